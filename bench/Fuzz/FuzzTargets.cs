using System.Text;
using Brindlow.Engine;
using Brindlow.Engine.Bundles;
using Brindlow.Engine.Hosting;
using Brindlow.Engine.Skeletal;
using Corrane;
using Corrane.LuaModules;
using Google.Protobuf;
using KeraLua;
using Tavisk;

namespace Brindlow.Fuzz;

/// <summary>
/// One entry point per parser of outside input. Each takes the raw bytes an attacker or a damaged disk could
/// hand it and lets through only the error that parser documents for bad input; anything else escaping (or
/// the process dying, or hanging) is a finding. The same targets replay the committed corpus in the tests.
/// </summary>
public static class FuzzTargets
{
    /// <summary>The targets by name, in a fixed order.</summary>
    public static readonly IReadOnlyList<(string Name, Action<byte[]> Run)> All =
    [
        ("bundle", Bundle),
        ("bundle-assets", BundleAssets),
        ("index", Index),
        ("version-reply", VersionReply),
        ("remote-config", RemoteConfig),
        ("localization", LocalizationFile),
        ("captions", CaptionsText),
        ("object-graph", ObjectGraphDocument),
        ("image", Image),
        ("skeleton", Skeleton),
        ("rapidjson", RapidJson),
        ("pb-decode", PbDecode),
        ("pb-schema", PbSchema),
    ];

    public static Action<byte[]>? Find(string name) => All.FirstOrDefault(t => t.Name == name).Run;

    /// <summary>The bundle container: header, table, names, signature block, then every asset's bytes.</summary>
    public static void Bundle(byte[] data)
    {
        try
        {
            using BundleReader reader = BundleReader.FromBytes(data);
            foreach (BundleEntry entry in reader.Entries)
            {
                reader.ReadAsset(entry);
                reader.FindEntry(entry.ShortName);
            }
            if (reader.IsSigned) reader.ComputeSignedDigest();
        }
        catch (BundleFormatException)
        {
        }
    }

    /// <summary>A bundle opened as the game opens it, every asset decoded (textures, text, prefabs, atlases...).</summary>
    public static void BundleAssets(byte[] data)
    {
        EngineFixture.Ensure();
        AssetBundle? bundle = AssetBundle.LoadFromMemory(data);
        if (!bundle) return;
        try
        {
            foreach (string name in bundle!.GetAllAssetNames()) bundle.LoadAsset(name);
        }
        finally
        {
            bundle!.Unload(true);
        }
    }

    /// <summary>A file index: its rows, and the local and remote names each row becomes.</summary>
    public static void Index(byte[] data)
    {
        var indices = new FileIndices();
        using (var stream = new MemoryStream(data, writable: false)) indices.Load(stream, leaveOpen: false);
        foreach (string line in Encoding.UTF8.GetString(data).Split('\n').Take(4096))
        {
            BundleFileInfo? row = BundleFileInfo.FromCsv(line);
            // As every reader of a server's rows: the names become paths only after the safety check.
            if (row is null || !row.IsSafeForLocalPath(out _)) continue;
            _ = row.HashedFileName;
            if (UpdateFilesTask.BuildLocal("/nonexistent-root/content", row, out _, out _))
                UpdateFilesTask.BuildRemote("https://content.invalid/release", row);
        }
        var rebuilt = new MemoryStream();
        indices.Save(rebuilt, leaveOpen: true);
    }

    /// <summary>The version server's reply and the version texts in it.</summary>
    public static void VersionReply(byte[] data)
    {
        Tavisk.VersionReply reply = VersionQueryClient.Parse(Encoding.UTF8.GetString(data));
        Corrane.Version.FromString(reply.Version);
        if (reply.Md5 is not null) FileUtil.IsSafeContentHash(reply.Md5);
        if (reply.Host is not null) DownloadSettings.IsAllowedContentUrl(reply.Host, out _);
    }

    /// <summary>The remote configuration document.</summary>
    public static void RemoteConfig(byte[] data) => ConfigManager.ParseOrNull(Encoding.UTF8.GetString(data), "fuzz input");

    /// <summary>A localization text file.</summary>
    public static void LocalizationFile(byte[] data) =>
        Localization.MapFromStringFile(Encoding.UTF8.GetString(data), new Dictionary<string, string>(StringComparer.Ordinal), "fuzz input");

    /// <summary>A cut-scene's captions text, split into lines and each line read.</summary>
    public static void CaptionsText(byte[] data)
    {
        var captions = new Tavisk.CaptionsController();
        captions.SetCaptions(Encoding.UTF8.GetString(data));
        foreach (string line in captions.lines) Tavisk.CaptionsController.TryParseLine(line, out _, out _, out _);
    }

    /// <summary>A prefab or scene document, read into objects and written back.</summary>
    public static void ObjectGraphDocument(byte[] data)
    {
        EngineFixture.Ensure();
        ObjectGraph graph;
        try
        {
            graph = ObjectGraphFormat.Read(data, "fuzz input");
        }
        catch (FormatException)
        {
            return;
        }
        try
        {
            ObjectGraphFormat.Write(graph.Roots);
        }
        finally
        {
            foreach (GameObject root in graph.Roots) EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>An image file (PNG, JPEG, BMP, TGA, GIF).</summary>
    public static void Image(byte[] data)
    {
        EngineFixture.Ensure();
        var texture = new Texture2D(1, 1);
        texture.LoadImage(data);
        EngineObject.DestroyImmediate(texture);
    }

    /// <summary>Skeleton data (bones, slots, skins, meshes, animations), read with its limits.</summary>
    public static void Skeleton(byte[] data)
    {
        try
        {
            SkeletonJson.Read(data, "fuzz input");
        }
        catch (SkeletonDataException)
        {
        }
    }

    /// <summary>JSON a script hands to rapidjson.decode, and the decoded value encoded again.</summary>
    public static void RapidJson(byte[] data) =>
        LuaFixture.Run(data, "local ok, v = pcall(rapidjson.decode, input); if ok then pcall(rapidjson.encode, v) end");

    /// <summary>Protocol buffer bytes a script hands to pb.decode, against a recursive schema (google.protobuf.Struct).</summary>
    public static void PbDecode(byte[] data) =>
        LuaFixture.Run(data, "local ok, v = pcall(pb.decode, 'google.protobuf.Struct', input); if ok and v then pcall(pb.encode, 'google.protobuf.Struct', v) end");

    /// <summary>A schema (a serialized FileDescriptorSet) a script hands to pb.load.</summary>
    public static void PbSchema(byte[] data) => LuaFixture.Run(data, "pcall(pb.load, input)");

    /// <summary>One headless engine for the targets that make engine objects, made on first use.</summary>
    private static class EngineFixture
    {
        private static HeadlessHost? s_host;

        public static void Ensure()
        {
            if (s_host is not null) return;
            string root = Path.Combine(Path.GetTempPath(), "brindlow-fuzz-" + Environment.ProcessId);
            var app = new AppEnvironment
            {
                Platform = RuntimePlatform.Android,
                PersistentDataPath = Path.Combine(root, "persistent"),
                StreamingAssetsPath = Path.Combine(root, "streaming"),
                ResourcesPath = Path.Combine(root, "resources"),
                DataPath = Path.Combine(root, "data"),
                TemporaryCachePath = Path.Combine(root, "cache"),
            };
            s_host = new HeadlessHost(new EngineOptions { Application = app });
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();
        }

        /// <summary>Disposes the engine (the replay tests call it, so later engines in the process can start).</summary>
        public static void Release()
        {
            s_host?.Dispose();
            s_host = null;
        }
    }

    /// <summary>Gives back the shared engine and Lua state.</summary>
    public static void ReleaseFixtures()
    {
        EngineFixture.Release();
        LuaFixture.Release();
    }

    /// <summary>A Lua state with rapidjson and pb registered and the Struct schema loaded.</summary>
    private static class LuaFixture
    {
        private static KeraLua.Lua? s_state;

        public static void Run(byte[] input, string chunk)
        {
            KeraLua.Lua lua = s_state ??= Create();
            lua.SetTop(0);
            lua.PushBuffer(input);
            lua.SetGlobal("input");
            if (lua.LoadString(chunk, "fuzz") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            // The chunk catches the modules' errors itself; a failing call here is a fault of the target.
            if (lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua: " + lua.ToString(-1));
            lua.SetTop(0);
            lua.PushNil();
            lua.SetGlobal("input");
            // Keep the state's memory from growing across a long run.
            lua.GarbageCollector(LuaGC.Collect, 0);
        }

        public static void Release()
        {
            s_state?.Dispose();
            s_state = null;
        }

        private static KeraLua.Lua Create()
        {
            var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
            RapidJsonModule.Register(lua);
            PbModule.Register(lua);
            byte[] schema = new Google.Protobuf.Reflection.FileDescriptorSet { File = { Google.Protobuf.WellKnownTypes.Struct.Descriptor.File.ToProto() } }.ToByteArray();
            lua.PushBuffer(schema);
            lua.SetGlobal("schema");
            if (lua.LoadString("rapidjson = require 'rapidjson'; pb = require 'pb'; assert(pb.load(schema))", "fuzz-setup") != LuaStatus.OK
                || lua.PCall(0, 0, 0) != LuaStatus.OK)
                throw new InvalidOperationException("Lua setup: " + lua.ToString(-1));
            return lua;
        }
    }
}
