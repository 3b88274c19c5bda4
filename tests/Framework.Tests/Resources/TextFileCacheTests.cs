/*
 * Tests how Lua modules and text tables are found and read, from a main bundle, from dynamic
 * bundles known through the index, and from plain folders in development mode. Most tests write a
 * bundle, register a cache with the manager, open the main bundle and then read through the static
 * Lua loader or GetTxtTable. The order counts: the main bundle's proxy is in the cache only once
 * the file cache has been added. Loader and decryption key are static, so the host resets them
 * before and after each test. Missing Lua files read as null, missing text files as an empty
 * array.
 */
using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

[Collection(FrameworkCollection.Name)]
public sealed class TextFileCacheTests
{
    /// <summary>
    /// Serves both as the prefix of the names written into a bundle and as the folder given to the
    /// cache. The two must agree, since a file is looked up as folder, slash, name and ".bytes".
    /// </summary>
    private const string LuaFolder = "Assets/Brindlow/Resources/LuaScript";
    private const string TextFolder = "Assets/Brindlow/Resources/Localization/en";

    /// <summary>
    /// Writes the files under their full names, but the index row lists only what is passed as
    /// listed. By default that is nothing, so such files can be reached through the main bundle
    /// only, not through an asset lookup.
    /// </summary>
    private static void WriteTextBundle(ResourcesHost host, string fileName, string folder, (string Name, string Text)[] files, string? hash = null, string[]? listed = null)
    {
        var writer = new BundleWriter(fileName);
        foreach ((string name, string text) in files) writer.Add(folder + "/" + name + ".bytes", "TextAsset", Encoding.UTF8.GetBytes(text));
        host.AddBundleBytes(fileName, writer.ToArray(), listed ?? [], hash: hash);
    }

    /// <summary>
    /// Null can mean that no loader is installed or that the loader found nothing; tests that care
    /// check the loader as well.
    /// </summary>
    private static byte[]? LoadLua(string fileName) => LuaScriptMgr.Instance.Loader?.Invoke(fileName);

    /// <summary>
    /// Needs the file cache to be registered first, otherwise Find gives null and the next line
    /// throws. Loads synchronously, so no frames have to be stepped.
    /// </summary>
    private static BundleProxy OpenMain(ResourcesHost host, string name)
    {
        BundleProxy proxy = host.Cache.Find(name)!;
        proxy.ImmediatelyLoad(host.ContentUrl);
        Assert.True(proxy.Loaded);
        return proxy;
    }

    [Fact]
    public void Lua_modules_come_from_the_main_bundle_and_a_missing_one_is_not_found()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        WriteTextBundle(host, "lua.qbundle", LuaFolder, [("ui/main/view.lua", "return 1"), ("empty.lua", "")]);
        var cache = new LuaFileCache("lua.qbundle", LuaFolder);
        host.Manager.AddLuaFileCache(cache);
        OpenMain(host, "lua.qbundle");

        Assert.Equal("return 1", Encoding.UTF8.GetString(LoadLua("ui/main/view.lua")!));
        // A file that exists but is empty is an empty module; a missing one is "not found".
        Assert.Empty(LoadLua("empty.lua")!);
        Assert.Null(LoadLua("nope.lua"));
        Assert.True(log.Has(LogType.Warning, "Load TextFile Failed: Load nope.lua: null TextAsset " + LuaFolder + "/nope.lua.bytes at lua.qbundle"));

        Assert.Equal("return 1", Encoding.UTF8.GetString(LuaScriptLoader.Load("ui/main/view.lua")!));
        // Closing must take away both static loaders and the bundle's proxy, so nothing keeps
        // reading from a closed cache.
        host.Manager.CloseLuaFileCache();
        Assert.Null(LuaScriptMgr.Instance.Loader);
        Assert.Null(LuaScriptLoader.Loader);
        Assert.Null(host.Cache.Find("lua.qbundle"));
    }

    [Fact]
    public void Require_finds_modules_through_the_cache_and_a_missing_module_fails_instead_of_loading_empty()
    {
        using var host = new ResourcesHost();
        WriteTextBundle(host, "lua.qbundle", LuaFolder, [("ui/main/view.lua", "return 41 + 1")]);
        host.Manager.AddLuaFileCache(new LuaFileCache("lua.qbundle", LuaFolder));
        OpenMain(host, "lua.qbundle");
        LuaScriptMgr lua = LuaScriptMgr.Instance;

        // The dotted name has to turn into ui/main/view.lua under the Lua folder.
        lua.DoString("v = require('ui.main.view')");
        // The conversion accepts whichever numeric type the script value comes back as.
        Assert.Equal(42L, Convert.ToInt64(lua.GetFromLua<object>("v")));
        // pcall turns the failed require into a false result and a message. Were a missing module
        // read as an empty script, ok would be true.
        lua.DoString("ok, err = pcall(require, 'ui.absent')");
        Assert.False(lua.GetFromLua<bool>("ok"));
        Assert.Contains("ui.absent", lua.GetFromLua<string>("err"));
    }

    [Fact]
    public void The_desktop_reading_variant_lists_the_bundle_and_gives_null_for_a_missing_file()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        WriteTextBundle(host, "lua.qbundle", LuaFolder, [("a.lua", "return 1")]);
        var cache = new LuaFileCache("lua.qbundle", LuaFolder);
        host.Manager.AddLuaFileCache(cache);
        BundleProxy main = OpenMain(host, "lua.qbundle");

        // Calls the variant directly with the proxy, bypassing the installed loader.
        Assert.Equal("return 1", Encoding.UTF8.GetString(cache.LoadFileFromBundleWin64("a.lua", main)!));
        Assert.Null(cache.LoadFileFromBundleWin64("b.lua", main));
        // The bundle's asset names are written to the log, which is the listing being checked.
        Assert.True(log.Has(LogType.Log, LuaFolder + "/a.lua.bytes"));
        // This variant reports a missing file as an error, while the usual loader only warns.
        Assert.True(log.Has(LogType.Error, "Load Lua File Failed: Load b.lua: null TextAsset " + LuaFolder + "/b.lua.bytes at lua.qbundle"));
        Assert.Null(cache.LoadFileFromBundleWin64("../../etc/passwd.lua", main));
        Assert.Null(cache.LoadFileFromBundleWin64("a.lua", null));
    }

    [Fact]
    public void A_missing_text_table_reads_as_empty_and_unsupported_storage_as_null()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        WriteTextBundle(host, "localization.qbundle", TextFolder, [("ui.txt", "hello")]);
        // Gives the name an index entry with Resources storage, which the text cache must refuse
        // rather than look for in the main bundle.
        host.Indices.BuildAssetInfo("builtin.txt", "Resources", StorageMode.Resources);
        host.Manager.AddTextFileCache(new TextFileCache("localization.qbundle", TextFolder));
        OpenMain(host, "localization.qbundle");

        Assert.Equal("hello", Encoding.UTF8.GetString(host.Manager.GetTxtTable("ui.txt")!));
        byte[]? missing = host.Manager.GetTxtTable("absent.txt");
        // Not null, so a caller can tell a missing table from the unsupported storage checked
        // next, which gives null.
        Assert.NotNull(missing);
        Assert.Empty(missing!);
        Assert.Null(host.Manager.GetTxtTable("builtin.txt"));
        Assert.True(log.Has(LogType.Error, "Load TextFile Failed: Text File'StorageMode is Resource or Raw. Not Support Now.builtin.txt"));
        // A development cache does not fit the normal manager and fails on the cast.
        Assert.Throws<InvalidCastException>(() => host.Manager.AddTextFileCache(new DevTextFileCache("x")));
    }

    [Fact]
    public void A_file_of_a_dynamic_bundle_is_read_from_its_hashed_file_opened_once_and_kept()
    {
        using var host = new ResourcesHost();
        EngineConfig.AssetBundlesNameWithGUID.Value = true;
        // The main bundle is empty and never opened here, so the text below can only come from the
        // patch bundle.
        WriteTextBundle(host, "lua.qbundle", LuaFolder, []);
        // With the hash, the file on disk is patch.9f3c.qbundle while the row and the cache keep
        // the plain name. Listing fix.lua is what ties the file to this bundle.
        WriteTextBundle(host, "patch.qbundle", LuaFolder, [("fix.lua", "return 'patched'")], hash: "9f3c", listed: ["fix.lua"]);
        host.Indices.BuildAssetFromFile();
        var cache = new LuaFileCache("lua.qbundle", LuaFolder);
        host.Manager.AddLuaFileCache(cache);

        Assert.Equal("return 'patched'", Encoding.UTF8.GetString(LoadLua("fix.lua")!));
        // Reading one file was enough to open the bundle and mark it persistent.
        BundleProxy patch = host.Cache.Find("patch.qbundle")!;
        Assert.True(patch.Loaded);
        Assert.True(patch.Persist);

        // With the file gone, the second read succeeds only if the bundle opened the first time is
        // still in use.
        File.Delete(Path.Combine(host.Content, "patch.9f3c.qbundle"));
        Assert.Equal("return 'patched'", Encoding.UTF8.GetString(LoadLua("fix.lua")!));
    }

    [Fact]
    public void A_dynamic_bundle_that_failed_is_not_retried_and_keeps_answering_empty()
    {
        using var host = new ResourcesHost();
        using var log = new Recorded();
        // The index knows this bundle, but no file was written for it.
        host.AddMissingBundle("gone.qbundle", ["t.txt"]);
        host.Indices.BuildAssetFromFile();
        host.Manager.AddTextFileCache(new TextFileCache("localization.qbundle", TextFolder));

        Assert.Empty(host.Manager.GetTxtTable("t.txt")!);
        Assert.Empty(host.Manager.GetTxtTable("t.txt")!);
        // Two reads give one open error but two lookup warnings: the failure is remembered, and
        // each request is still answered with an empty array.
        Assert.Equal(1, log.Count(LogType.Error, "BundleProxy Immediately Read Failed From File "));
        Assert.Equal(2, log.Count(LogType.Warning, "Load TextFile Failed: Load t.txt: null TextAsset"));
    }

    /// <summary>
    /// The rows cover a name that starts with a parent step, a rooted one, and one that goes down a
    /// folder before climbing out.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("a/../../secret.txt")]
    public void An_unsafe_dynamic_row_never_becomes_a_path(string fileName)
    {
        using var host = new ResourcesHost();
        host.Indices.BuildBoundFileInfo(new BundleFileInfo(fileName) { AssetNames = ["t.txt"], LocationPath = host.ContentUrl });
        host.Indices.BuildAssetFromFile();
        host.Manager.AddTextFileCache(new TextFileCache("localization.qbundle", TextFolder));
        // Null and not empty: the row is rejected outright, and no proxy is created for it, unlike
        // a bundle whose file is just missing.
        Assert.Null(host.Manager.GetTxtTable("t.txt"));
        Assert.Null(host.Cache.Find(fileName));
    }

    /// <summary>
    /// "The older cache" selects dev, the first of the two development caches, and not the variable
    /// named older.
    /// </summary>
    [Theory]
    [InlineData("the older cache")]
    [InlineData("the newer cache")]
    public void Closing_a_Lua_cache_leaves_no_loader_whichever_cache_installed_it(string closed)
    {
        using var host = new ResourcesHost(developMode: true);
        string first = Path.Combine(host.DataRoot, "first"), second = Path.Combine(host.DataRoot, "second");
        Directory.CreateDirectory(first);
        Directory.CreateDirectory(second);
        File.WriteAllText(Path.Combine(first, "m.lua"), "return 1");
        File.WriteAllText(Path.Combine(second, "m.lua"), "return 2");
        var older = new LuaFileCache("lua.qbundle", LuaFolder);
        var dev = new DevLuaFileCache(first);
        var newer = new DevLuaFileCache(second);
        // Each development cache installs itself on construction, so the last one made answers.
        Assert.Equal("return 2", Encoding.UTF8.GetString(LoadLua("m.lua")!));

        (closed == "the older cache" ? (ITextFileCache)dev : newer).Close();

        // Closing dev must clear the loader even though newer installed it; the earlier cache is
        // not put back either.
        Assert.Null(LuaScriptMgr.Instance.Loader);
        Assert.Null(LuaScriptLoader.Loader);
        Assert.Null(LoadLua("m.lua"));
        // Closing a further cache when no loader is left must not bring one back.
        older.Close();
        Assert.Null(LuaScriptMgr.Instance.Loader);
    }

    [Fact]
    public void Whether_a_module_is_there_is_asked_quietly_from_the_bundle_and_from_the_development_folder()
    {
        // The two halves use separate scopes so that the first host is disposed, and static state
        // reset, before the second is built.
        using (var host = new ResourcesHost())
        using (var log = new Recorded())
        {
            WriteTextBundle(host, "lua.qbundle", LuaFolder, [("ui/main/view.lua", "return 1")]);
            var cache = new LuaFileCache("lua.qbundle", LuaFolder);
            host.Manager.AddLuaFileCache(cache);
            OpenMain(host, "lua.qbundle");
            Assert.True(LuaScriptLoader.HasModule("ui.main.view"));
            // In turn: an absent module, a folder, an empty name part, a climb out of the folder,
            // slashes instead of dots, and an empty name. The slash form matches an existing file
            // and is still refused.
            foreach (string name in new[] { "ui.main.nope", "ui.main", "ui..main.view", "../ui/main/view", "ui/main/view", "" })
                Assert.False(LuaScriptLoader.HasModule(name), name);
            // Loading a missing module warns; merely asking must not, so this fails if HasModule
            // goes through the normal read.
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
            host.Manager.CloseLuaFileCache();
            Assert.False(LuaScriptLoader.HasModule("ui.main.view"));
        }
        using (var host = new ResourcesHost(developMode: true))
        using (var log = new Recorded())
        {
            string scripts = Path.Combine(host.DataRoot, "LuaScript");
            Directory.CreateDirectory(Path.Combine(scripts, "ui"));
            File.WriteAllText(Path.Combine(scripts, "ui", "main.lua"), "return 2");
            // Lies beside the script folder, so asking for "secret" succeeds only if the lookup
            // leaves that folder.
            File.WriteAllText(Path.Combine(host.DataRoot, "secret.lua"), "secret");
            var lua = new DevLuaFileCache(scripts);
            Assert.True(LuaScriptLoader.HasModule("ui.main"));
            Assert.False(LuaScriptLoader.HasModule("ui.other"));
            Assert.False(LuaScriptLoader.HasModule("secret"));
            Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
            lua.Close();
        }
    }

    [Fact]
    public void Development_readers_stay_inside_their_folder()
    {
        using var host = new ResourcesHost(developMode: true);
        string scripts = Path.Combine(host.DataRoot, "LuaScript");
        Directory.CreateDirectory(Path.Combine(scripts, "ui"));
        File.WriteAllText(Path.Combine(scripts, "ui", "main.lua"), "return 2");
        File.WriteAllText(Path.Combine(host.DataRoot, "secret.lua"), "secret");
        var lua = new DevLuaFileCache(scripts);
        var text = new DevTextFileCache(scripts);

        Assert.Equal("return 2", Encoding.UTF8.GetString(LoadLua("ui/main.lua")!));
        Assert.Null(LoadLua("missing.lua"));
        // The text reader answers a missing file with an empty array where the Lua reader gives
        // null.
        Assert.Empty(text.LoadFileContent("missing.txt")!);
        // Each of the three paths, relative, absolute and down then up, leads to the secret file
        // that does exist, so a refusal is due to its place and not to its absence.
        foreach (string escape in new[] { "../secret.lua", Path.Combine(host.DataRoot, "secret.lua"), "ui/../../secret.lua" })
        {
            Assert.Null(LoadLua(escape));
            Assert.Empty(text.LoadFileContent(escape)!);
        }
        lua.Close();
        Assert.Null(LuaScriptMgr.Instance.Loader);
    }

    [Fact]
    public void The_development_reader_is_off_outside_development_mode()
    {
        using var host = new ResourcesHost(developMode: false);
        string scripts = Path.Combine(host.DataRoot, "LuaScript");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "return 2");
        // Construction alone installs the loader in development mode. Here the file exists, so a
        // null result shows that the mode check held.
        _ = new DevLuaFileCache(scripts);
        Assert.Null(LoadLua("main.lua"));
    }

    [Fact]
    public void Lua_decryption_refuses_without_a_key_and_touches_only_the_outer_blocks_with_one()
    {
        using var host = new ResourcesHost();
        // Forty bytes split into a first block of 16 (0 to 15), a middle of 8 (16 to 23) and a
        // last block of 16 (24 to 39).
        byte[] buffer = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        // The host's reset cleared the key, so this holds whatever ran earlier.
        Assert.Null(LuaFileCache.s_strAesKey);
        Assert.Throws<InvalidOperationException>(() => LuaFileCache.DecryptLua(buffer));

        LuaFileCache.SetAesKey("0123456789abcdef");
        // DecryptLua works in place, so a copy is needed to compare with.
        byte[] original = (byte[])buffer.Clone();
        LuaFileCache.DecryptLua(buffer);
        Assert.NotEqual(original[..16], buffer[..16]);
        // Only the first and last 16 bytes change; the 8 between them stay as they were.
        Assert.Equal(original[16..24], buffer[16..24]);
        Assert.NotEqual(original[24..], buffer[24..]);
        // A buffer of just one block is left unchanged, even with a key set.
        byte[] small = new byte[16];
        LuaFileCache.DecryptLua(small);
        Assert.Equal(new byte[16], small);
        Assert.Throws<ArgumentException>(() => LuaFileCache.SetAesKey("short"));
    }
}
