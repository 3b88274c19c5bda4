/*
 * Checks the framework root: how Init registers it and creates its managers, and how its settings
 * turn into content locations. Most tests build a FrameworkHost, which clears the process-wide
 * state, creates a temporary data root and, unless told otherwise, initialises a root on a host
 * component. The tests then set properties such as RelativePath or ForceLoadURL and read the
 * derived URLs and paths. Registration is shared by the whole process, so the class belongs to the
 * collection that runs one test at a time, and the host must be disposed to clear it.
 */
using Brindlow.Engine;

namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class EngineSystemTests
{
    [Fact]
    public void First_initialised_root_is_the_instance_and_gets_its_managers()
    {
        using var host = new FrameworkHost();
        // Created after the host, so the messages of the host's own Init are not recorded and a
        // "Repeat Init" found later comes from the second root.
        using var log = new LogRecorder();

        Assert.Same(host.Root, EngineSystem.Instance);
        Assert.Same(host.Host, host.Root.Delay);
        Assert.NotNull(host.Root.TaskManager);
        Assert.IsType<ResourceManager>(host.Root.ResourceManager);
        Assert.Same(host.Root, host.Root.ResourceManager!.Engine);
        Assert.Same(host.Root, host.Root.FileManager!.Engine);
        Assert.Same(host.Root, host.Root.TaskManager!.Engine);

        var second = new EngineSystem();
        // The second argument comes back as DevelopMode and the third as RequiredVersion, which
        // shows that Init does its work before or despite the error it logs.
        second.Init(host.Host, true, Version.FromString("1.2.3"));

        Assert.True(log.Has(LogType.Error, "Repeat Init"));
        Assert.Same(host.Root, EngineSystem.Instance);
        // The later root is still set up; it is just not the one everybody reaches.
        Assert.NotNull(second.TaskManager);
        Assert.True(second.DevelopMode);
        Assert.Equal("1.2.3", second.RequiredVersion.ToString());
    }

    [Fact]
    public void A_root_without_a_component_is_not_registered_and_a_later_good_root_is()
    {
        using var host = new FrameworkHost(initRoot: false);
        using var log = new LogRecorder();

        var broken = new EngineSystem();
        // Without a component to run on, Init logs an error and stops before it registers the root
        // or creates a manager.
        broken.Init(null, false, null);

        Assert.True(log.Has(LogType.Error, "Empty Behaviour"));
        Assert.Null(EngineSystem.Instance);
        Assert.Null(broken.TaskManager);
        Assert.Null(broken.ResourceManager);
        Assert.Null(broken.FileManager);

        host.Root.Init(host.Host, false, null);

        Assert.Same(host.Root, EngineSystem.Instance);
        // A failed Init must leave the registration free; if the broken root had taken it, this
        // Init would have been reported as a repeat.
        Assert.False(log.Has(LogType.Error, "Repeat Init"));
    }

    [Fact]
    public void Construction_defaults()
    {
        // The root is constructed but not initialised, so the values below come from construction
        // alone and must be usable before Init.
        using var host = new FrameworkHost(initRoot: false);
        EngineSystem root = host.Root;

        Assert.Same(Language.Invariant, root.Language);
        Assert.Same(Resolution.Autofit, root.Resolution);
        Assert.Same(Version.Empty, root.AppBundleVersion);
        Assert.Same(Version.Empty, root.DynamicUpdatedVersion);
        Assert.Same(Version.Empty, root.RequiredVersion);
        Assert.True(root.DynamicUpdateEnabled);
        Assert.True(root.DecryptLuaBytecodeEnabled);
        Assert.Equal("", root.InternetProxy);
        Assert.Equal("", root.Platform);
        Assert.Equal("", root.RelativePath);
        Assert.Equal("lua.qbundle", root.LuaBundleName);
        Assert.Equal("localization.qbundle", root.I18NName);
        Assert.Equal("prefab/buildin.qbundle", root.BuildInName);
    }

    [Fact]
    public void Null_values_fall_back_to_the_neutral_value_and_a_null_relative_path_is_ignored()
    {
        using var host = new FrameworkHost();
        EngineSystem root = host.Root;
        // Values other than the neutral ones go in first, so that the null assignments further
        // down have something to replace.
        root.Language = Language.zh_CN;
        root.Resolution = Resolution.FromInt(1280, 720);
        root.AppBundleVersion = Version.FromString("1.0.0");
        root.RelativePath = "Android";
        // Taken while RelativePath is "Android", to show later that assigning null leaves the
        // derived URL alone as well.
        string url = root.StreamAssetsUrl;

        root.Language = null;
        root.Resolution = null;
        root.AppBundleVersion = null;
        root.DynamicUpdatedVersion = null;
        root.RequiredVersion = null;
        // Unlike the setters above, this one keeps its old value on null; an empty string is what
        // clears the path.
        root.RelativePath = null;

        Assert.Same(Language.Invariant, root.Language);
        Assert.Same(Resolution.Autofit, root.Resolution);
        Assert.Same(Version.Empty, root.AppBundleVersion);
        Assert.Same(Version.Empty, root.DynamicUpdatedVersion);
        Assert.Same(Version.Empty, root.RequiredVersion);
        Assert.Equal("Android", root.RelativePath);
        Assert.Equal(url, root.StreamAssetsUrl);
    }

    public static TheoryData<RuntimePlatform, string, string?, string, string, string> RootCases => new()
    {
        // platform, relative path, forced URL, expected app-package URL, download URL, download path ({0} = data root)
        { RuntimePlatform.LinuxPlayer, "Android", null, "file:///{0}/StreamingAssets/Android", "file:///{0}/persistent/Android", "{0}/persistent/Android" },
        { RuntimePlatform.LinuxPlayer, "", null, "file:///{0}/StreamingAssets", "file:///{0}/persistent", "{0}/persistent" },
        { RuntimePlatform.LinuxPlayer, "Android", "https://cdn.example.test/c", "https://cdn.example.test/c/Android", "file:///{0}/persistent/Android", "{0}/persistent/Android" },
        { RuntimePlatform.LinuxPlayer, "", "https://cdn.example.test/c", "https://cdn.example.test/c", "file:///{0}/persistent", "{0}/persistent" },
        { RuntimePlatform.Android, "Android", null, "{0}/StreamingAssets/Android", "file:///{0}/persistent/Android", "{0}/persistent/Android" },
        { RuntimePlatform.IPhonePlayer, "iOS", "", "file:///{0}/StreamingAssets/iOS", "file:///{0}/persistent/iOS", "{0}/persistent/iOS" },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void Content_roots_follow_the_relative_path_and_the_forced_url(
        RuntimePlatform platform, string relativePath, string? forceUrl, string streamUrl, string persisUrl, string persisPath)
    {
        using var host = new FrameworkHost(platform: platform);
        EngineSystem root = host.Root;
        // Set before RelativePath here; the opposite order has its own test below, because either
        // setter has to refresh the roots.
        root.ForceLoadURL = forceUrl;
        root.RelativePath = relativePath;

        // The data root is absolute, so the "file://" join leaves an extra slash that the engine's openers collapse.
        string data = host.DataRoot;
        Assert.Equal(string.Format(streamUrl, data), root.StreamAssetsUrl);
        Assert.Equal(string.Format(persisUrl, data), root.PersisDataUrl);
        Assert.Equal(string.Format(persisPath, data), root.PersisDataPath);
    }

    [Fact]
    public void Setting_the_forced_url_after_the_relative_path_recomputes_the_roots()
    {
        using var host = new FrameworkHost();
        host.Root.RelativePath = "Android";
        host.Root.ForceLoadURL = "http://127.0.0.1:8080/app";
        Assert.Equal("http://127.0.0.1:8080/app/Android", host.Root.StreamAssetsUrl);
        // Clearing the forced URL must bring back the local root with the relative path still
        // attached.
        host.Root.ForceLoadURL = null;
        Assert.Equal("file:///" + host.DataRoot + "/StreamingAssets/Android", host.Root.StreamAssetsUrl);
    }

    /// <summary>
    /// The comparison goes by number, so 1.10.0 is new enough for an app package of 1.2.3. A
    /// downloaded version of 0.0.0 loses to a real app version, but two empty versions are equal
    /// and therefore valid.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", true)]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.10.0", true)]
    [InlineData("1.2.3", "1.2.2", false)]
    [InlineData("1.2.3", "0.0.0", false)]
    [InlineData("0.0.0", "0.0.0", true)]
    public void Downloaded_content_is_valid_when_at_least_as_new_as_the_app_package(string app, string dyn, bool valid)
    {
        using var host = new FrameworkHost();
        host.Root.AppBundleVersion = Version.FromString(app);
        host.Root.DynamicUpdatedVersion = Version.FromString(dyn);
        Assert.Equal(valid, host.Root.IsDynValidate());
    }

    /// <summary>
    /// Empty parts are left out together with their slash: an empty relative path gives
    /// "Assets/Prefab/Panel.prefab" with no double slash, and an empty id gives "Assets/Brindlow"
    /// with no slash at the end.
    /// </summary>
    [Theory]
    [InlineData("Brindlow", "Prefab/Panel.prefab", "Assets/Brindlow/Prefab/Panel.prefab")]
    [InlineData("", "Prefab/Panel.prefab", "Assets/Prefab/Panel.prefab")]
    [InlineData("Brindlow", "", "Assets/Brindlow")]
    public void Full_path_joins_the_asset_folder_the_relative_path_and_the_id(string relative, string id, string expected)
    {
        using var host = new FrameworkHost();
        host.Root.RelativePath = relative;
        Assert.Equal(expected, host.Root.GetFullPath(id));
    }

    [Fact]
    public void Crash_folder_is_created_under_the_download_root_on_every_read()
    {
        using var host = new FrameworkHost();
        host.Root.RelativePath = "Android";
        string expected = host.DataRoot + "/persistent/Android/Crash";

        Assert.Equal(expected, host.Root.CrashDir);
        Assert.True(Directory.Exists(expected));
        // Removing the folder between two reads shows that the getter creates it again, and does
        // not do so on the first read alone. Callers can write into the returned path without
        // creating it themselves.
        Directory.Delete(expected);
        Assert.Equal(expected, host.Root.CrashDir);
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void Persistent_objects_survive_scene_changes_once_each_and_null_is_ignored()
    {
        using var host = new FrameworkHost();
        var keep = new GameObject("Keep");
        var gone = new GameObject("Gone");
        gone.SetActive(true);
        host.Root.AddPersistObject(keep);
        // Adding the same object twice must leave one entry.
        host.Root.AddPersistObject(keep);
        host.Root.AddPersistObject(null);
        var destroyed = new GameObject("Destroyed");
        // The C# reference is still not null after this, so AddPersistObject has to recognise a
        // destroyed object as well as a plain null.
        EngineObject.DestroyImmediate(destroyed);
        host.Root.AddPersistObject(destroyed);

        Assert.Single(host.Root.PersistObjects);
        // The object is moved to the engine's persistent scene at the moment it is added. The one
        // that was not added stays where it was created.
        Assert.Equal("DontDestroyOnLoad", keep.Scene!.Name);
        Assert.NotEqual("DontDestroyOnLoad", gone.Scene!.Name);
    }

    [Fact]
    public void File_manager_places_the_version_files_under_the_roots()
    {
        using var host = new FrameworkHost();
        host.Root.RelativePath = "Android";
        FileManager files = host.Root.FileManager!;

        // The app package's files are addressed by URL, since that root may be remote or inside a
        // package, while the downloaded ones are plain file paths. Both follow RelativePath
        // although the file manager was created earlier, during Init.
        Assert.Equal(host.Root.StreamAssetsUrl + "/Version/Version.bytes", files.FullAppVersionUrl);
        Assert.Equal(host.Root.StreamAssetsUrl + "/Version/FileIndex.bytes", files.FullAppFileIndicesUrl);
        Assert.Equal(host.DataRoot + "/persistent/Android/Version/Version.bytes", files.FullDynamicVersionPath);
        Assert.Equal(host.DataRoot + "/persistent/Android/Version/FileIndex.bytes", files.FullDynamicFileIndicesPath);
    }
}
