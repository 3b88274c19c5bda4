/*
 * Checks which device-side copies Resources.UnloadUnusedAssets releases and that the asset objects
 * outlive them. Each test opens a bundle through AssetFixture, loads assets, creates audio or
 * texture handles, then waits for the sweep and reads the counts in AssetStats. Those counts are
 * static, so absolute numbers hold only while no other test makes handles at the same time; the
 * shared collection makes xUnit run its tests one after another.
 */
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Assets;

[Collection(EngineStateCollection.Name)]
public sealed class UnloadUnusedAssetsTests
{
    /// <summary>
    /// Four entries with the same sound data, so the clips differ only in how they are reached.
    /// </summary>
    private static byte[] Clips() => AssetFixture.Bundle("sfx.qbundle",
        new[] { "inScene", "inPool", "inDestroyed", "unused" }.Select(n => ($"Assets/Sfx/{n}.wav", "audio", AssetBundleLoadTests.Wav(8000, 1, 160), (string?)null)).ToArray());

    [Fact]
    public void Frees_sound_handles_of_clips_nothing_reaches_and_keeps_the_rest()
    {
        using var f = new AssetFixture();
        AssetBundle b = f.Open(Clips());
        AudioClip inScene = b.LoadAsset<AudioClip>("inScene")!, inPool = b.LoadAsset<AudioClip>("inPool")!;
        AudioClip inDestroyed = b.LoadAsset<AudioClip>("inDestroyed")!, unused = b.LoadAsset<AudioClip>("unused")!;
        // Loading the asset alone is not enough here: the sweep is measured in audio handles, so
        // each clip must have its data loaded first.
        foreach (AudioClip c in new[] { inScene, inPool, inDestroyed, unused }) Assert.True(c.LoadAudioData());
        Assert.Equal(4, AssetStats.AudioHandles);

        // In a scene: a nested record's list of objects counts as well as a plain field.
        var holder = new GameObject("Player").AddComponent<Holder>();
        holder.stats = new Stats { inner = new Stats() };
        new GameObject("Child").Transform.SetParent(holder.Transform, false);
        holder.Transform.GetChild(0).GameObject.AddComponent<Holder>().clip = inScene;
        GameObject pooled = GameObject.CreateTemplate("Pooled");
        pooled.AddComponent<Holder>().clip = inPool;
        // Kept in a variable because the same delegate is later passed to RemoveRootProvider,
        // which must return true.
        Func<IEnumerable<EngineObject>> pool = () => [pooled];
        Resources.AddRootProvider(pool);
        var doomed = new GameObject("Doomed").AddComponent<Holder>();
        doomed.clip = inDestroyed;
        EngineObject.Destroy(doomed.GameObject);

        AsyncOperation op = Resources.UnloadUnusedAssets();
        // The sweep does not finish inside the call, so results may be checked only after the
        // wait.
        Assert.False(op.IsDone);
        f.Wait(op);

        // inScene survives through a child in the scene and inPool through the root provider. The
        // locals still refer to the other two clips, which shows that a C# reference alone does
        // not keep a handle.
        Assert.Equal(2, AssetStats.AudioHandles);
        Assert.True(inScene.IsAudioDataLoaded && inPool.IsAudioDataLoaded);
        Assert.False(inDestroyed.IsAudioDataLoaded || unused.IsAudioDataLoaded);
        Assert.True(unused && inDestroyed); // only the device copy goes; the clip can play again
        Assert.True(unused.LoadAudioData());

        Assert.True(Resources.RemoveRootProvider(pool));
        // With the provider gone, the template no longer protects inPool, although the pooled
        // object itself still exists.
        f.Wait(Resources.UnloadUnusedAssets());
        Assert.False(inPool.IsAudioDataLoaded);
        Assert.True(inScene.IsAudioDataLoaded);
    }

    [Fact]
    public void Fonts_decode_from_ttf_bytes_and_their_atlas_pages_are_swept_like_textures()
    {
        using var f = new AssetFixture();
        byte[] ttf = File.ReadAllBytes(Brindlow.TestKit.RepoPaths.Combine("player", "Fonts", "DejaVuSans.ttf"));
        AssetBundle b = f.Open(AssetFixture.Bundle("fonts.qbundle",
            [("Assets/Fonts/Latin.ttf", "Font", ttf, null), ("Assets/Fonts/Broken.ttf", "font", "not a font"u8.ToArray(), null)]));

        Font latin = b.LoadAsset<Font>("Latin")!;
        Assert.Equal("Latin", latin.Name);
        Assert.True(latin.Family.Primary.HasGlyph('A'));
        // Bytes that are not a font give null and a warning naming the asset, not an exception.
        Assert.Null(b.LoadAsset<Font>("Broken"));
        Assert.Contains(f.Warnings, w => w.Contains("Broken.ttf"));

        // Drawing a glyph and asking for page 0 puts one texture on the device, which the sweep
        // can then release.
        latin.Atlas.GetGlyph(latin.Family, 'A', 24);
        Assert.NotNull(latin.GetPageTexture(0, Engine.Current.Graphics));
        Assert.Equal(1, AssetStats.GpuHandles);
        f.Wait(Resources.UnloadUnusedAssets());
        Assert.Equal(0, AssetStats.GpuHandles);
        Assert.True(latin);
    }
}
