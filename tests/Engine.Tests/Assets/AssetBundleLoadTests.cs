/*
 * Checks how an opened bundle finds, decodes, caches and releases its assets. Most tests open the
 * same six-entry sample through an AssetFixture, whose disposal unloads the remaining bundles and
 * stops the engine. The order and the clashing names of the sample entries decide the expected
 * results, so a change there reaches several tests. Wav builds the sound data and also serves the
 * object graph tests.
 */
using System.Text;
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Assets;

[Collection(EngineStateCollection.Name)]
public sealed class AssetBundleLoadTests
{
    /// <summary>
    /// Starts with a UTF-8 byte order mark and ends in 0xFF, which is not valid UTF-8, so a round
    /// trip through a string would not give the same bytes back.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0x00, 0xFF];

    /// <summary>
    /// The first two paths differ only in case, and two entries share the short name "icon". Where
    /// a lookup is ambiguous the earlier entry wins, so keep this order.
    /// </summary>
    private static byte[] Sample() => AssetFixture.Bundle("lua.qbundle",
    [
        ("Assets/Lua/Launcher.lua.bytes", "TextAsset", Encoding.UTF8.GetBytes("return 1"), null),
        ("Assets/Lua/launcher.lua.bytes", "TextAsset", Encoding.UTF8.GetBytes("lower"), null),
        ("Assets/Raw/blob.bin", "text", Bom, null),
        ("Assets/Sound/click.wav", "audio", Wav(8000, 1, 4000), null),
        ("Assets/Sound/icon.txt", "text", Encoding.UTF8.GetBytes("a text named icon"), null),
        ("Assets/Sound/icon.ogg", "AudioClip", Encoding.ASCII.GetBytes("OggS...."), "{\"length\": 2.5}"),
    ]);

    /// <summary>
    /// An exact match beats one that ignores case: "launcher.lua" finds the second entry, while
    /// "LAUNCHER.LUA" matches neither exactly and falls to the first. A short name is the file name
    /// without its last extension.
    /// </summary>
    [Theory]
    [InlineData("Assets/Lua/Launcher.lua.bytes", "return 1")]
    [InlineData("Assets/Lua/launcher.lua.bytes", "lower")]
    [InlineData("ASSETS/LUA/LAUNCHER.LUA.BYTES", "return 1")]
    [InlineData("Launcher.lua", "return 1")]
    [InlineData("launcher.lua", "lower")]
    [InlineData("LAUNCHER.LUA", "return 1")]
    public void Lookup_goes_full_path_then_ignoring_case_then_short_name(string name, string expected)
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(Sample());
        Assert.True(b.Contains(name));
        Assert.Equal(expected, b.LoadAsset<TextAsset>(name)!.Text);
    }

    [Fact]
    public void Assets_decode_once_by_kind_and_type_and_keep_their_bytes()
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(Sample());

        TextAsset blob = b.LoadAsset<TextAsset>("blob")!;
        Assert.Equal(Bom, blob.Bytes);
        Assert.Same(blob, b.LoadAsset("Assets/Raw/blob.bin"));

        AudioClip click = b.LoadAsset<AudioClip>("click")!;
        Assert.Equal("wav", click.Format);
        Assert.Equal(0.25f, click.Length, 3); // 4000 bytes of 16-bit mono at 8 kHz
        Assert.False(click.IsAudioDataLoaded);

        // "icon" is a text first, but asked for as a clip it finds the clip of the same name.
        Assert.IsType<TextAsset>(b.LoadAsset("icon"));
        AudioClip icon = b.LoadAsset<AudioClip>("icon")!;
        Assert.Equal(("ogg", 2.5f), (icon.Format, icon.Length));

        Assert.Null(b.LoadAsset<AudioClip>("blob"));
        // A partial path is neither a full path nor a short name, so it finds nothing. The same
        // goes for "Launcher.lua.bytes" below, which keeps the extension a short name drops.
        Assert.Null(b.LoadAsset<TextAsset>("Lua/Launcher.lua.bytes"));
        Assert.Null(b.LoadAsset<TextAsset>(""));
        Assert.False(b.Contains("Launcher.lua.bytes"));

        Assert.Equal(2, b.LoadAllAssets<AudioClip>().Length);
        Assert.Equal(b.GetAllAssetNames().Length, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Async_asset_load_completes_through_the_frame_loop()
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(Sample());
        AssetBundleRequest found = b.LoadAssetAsync<AudioClip>("click");
        AssetBundleRequest missing = b.LoadAssetAsync<TextAsset>("nothing");
        f.Wait(found);
        f.Wait(missing);
        Assert.Same(b.LoadAsset<AudioClip>("click"), found.Asset);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Unload_false_keeps_taken_assets_and_unload_true_destroys_them()
    {
        using var f = new AssetFixture();
        byte[] bytes = Sample();
        AssetBundle keep = f.Open(bytes);
        TextAsset lua = keep.LoadAsset<TextAsset>("Launcher.lua")!;
        AudioClip clip = keep.LoadAsset<AudioClip>("click")!;
        Assert.True(clip.LoadAudioData());

        keep.Unload(false);
        // The C# reference is still set; the engine's == reports an unloaded object as null. That
        // is why the members below can still be called on it, giving null or empty results and a
        // log line.
        Assert.True(keep == null);
        Assert.True(lua && clip);
        Assert.Equal("return 1", lua.Text);
        Assert.True(clip.IsAudioDataLoaded);
        Assert.Null(keep!.LoadAsset<TextAsset>("Launcher.lua"));
        Assert.Empty(keep.GetAllAssetNames());
        Assert.Contains(f.Log, l => l.Contains("is unloaded"));

        AssetBundle drop = f.Open(bytes);
        TextAsset lua2 = drop.LoadAsset<TextAsset>("Launcher.lua")!;
        AudioClip clip2 = drop.LoadAsset<AudioClip>("click")!;
        // Opening the same bytes again decodes new objects, so destroying these later leaves the
        // first bundle's text alive.
        Assert.NotSame(lua, lua2);
        clip2.LoadAudioData();
        drop.Unload(true);
        Assert.True(lua2 == null && clip2 == null);
        Assert.False(clip2!.IsAudioDataLoaded);
        Assert.True(lua);
    }

    [Fact]
    public void Bundles_close_with_their_engine()
    {
        // There is no using here because the test disposes the host itself, then needs the folder
        // to stay until the file has been deleted.
        var f = new AssetFixture();
        string file = f.WriteFile("x.qbundle", Sample());
        AssetBundle b = AssetBundle.LoadFromFile(file)!;
        f.Host.Dispose();
        Assert.True(b == null);
        File.Delete(file); // the file handle was released
        f.Dir.Dispose();
    }

    /// <summary>
    /// Builds a silent 16-bit PCM file with a 44-byte header. The RIFF size leaves out its own
    /// first 8 bytes, hence 36 + dataBytes: 4000 bytes of data give 4036. Pass a multiple of
    /// channels * 2 so that the data ends on a whole sample frame.
    /// </summary>
    internal static byte[] Wav(int rate, int channels, int dataBytes)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataBytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }
}
