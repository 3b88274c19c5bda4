/*
 * Drives AudioManager through a test host that advances the engine in fixed frames, with a fake
 * loader in place of the real one. Each test plays, pauses or stops sounds by name, runs a number
 * of frames, and then compares sample positions and the counts of active items, pooled items and
 * clips. The loader is static on AudioManager, so it is swapped before the component is created
 * and put back on disposal. Frame counts in the tests follow from the clip lengths and the frame
 * time, and must change with them.
 */
using Brindlow.Engine;
using Brindlow.Engine.Audio;
using Brindlow.TestKit;
using Corrane.LuaType;
using Tavisk.Game.Tests.App;

namespace Tavisk.Game.Tests.Audio;

[Collection(GameHostCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// At 48000 samples a second one frame is 750 samples. 1/64 is exact in binary, so positions
    /// can be compared for equality.
    /// </summary>
    private const float Dt = 1f / 64f;
    private readonly TestHost _host = new();
    private readonly FakeLoader _loader = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the loader.
    /// </summary>
    private readonly IAudioClipLoader _previous = AudioManager.Loader;
    private readonly AudioManager _mgr;

    public AudioManagerTests()
    {
        AudioManager.Loader = _loader;
        _loader.Add("click", 0.25f);   // 12000 frames, 16 frames of 1/64 s
        _loader.Add("theme", 1f);
        var root = new GameObject("AudioRoot");
        _mgr = root.AddComponent<AudioManager>();
    }

    public void Dispose()
    {
        AudioManager.Loader = _previous;
        _host.Dispose();
    }

    private void Frames(int n) => _host.RunFrames(n, Dt);

    [Fact]
    public void Effects_load_on_first_use_play_once_and_are_swept_back_to_the_pool()
    {
        Assert.NotNull(_mgr.Transform.Find("listener")?.GameObject.GetComponent<AudioListener>());
        _mgr.PlayEffectAudio("click", false, false);
        // The fake loader finishes within the call, so the clip is playing without a frame having
        // run.
        Assert.Equal(1, _loader.Loads);
        AudioItem item = _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT)!;
        Assert.Equal(("click", 1f, false), (item.goRoot!.Name, item.audioSource!.Volume, item.IsLoop));
        Assert.Same(_mgr.Transform, item.goRoot.Transform.Parent);
        Frames(3);
        Assert.True(item.IsPlaying);
        _mgr.PlayEffectAudio("click", false, false);  // restarts the one item
        Assert.Same(item, _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT));
        // Three frames had moved the position to 2250, so zero proves the restart.
        Assert.Equal(0, item.audioSource.TimeSamples);
        Frames(17);                                   // 0.25 s after the restart plus a frame for the sweep
        Assert.Equal((0, 1), (_mgr.EffectCount, _mgr.PooledCount));
        Assert.False(item.goRoot.ActiveSelf);
        Assert.Null(item.audioSource.Clip);
        _mgr.PlayEffectAudio("click", false, false);  // the pooled item is used again, the clip is not loaded again
        Assert.Same(item, _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT));
        Assert.Equal((1, 0), (_loader.Loads, _mgr.PooledCount));
    }

    [Fact]
    public void One_shots_overlap_on_one_item_and_sound_at_the_effect_volume()
    {
        _mgr.EffectVolume = 0.6f;
        _mgr.PlayEffectAudio("click", true, false);
        // Four of the clip's 16 frames pass, so the first one-shot is still sounding when the
        // second starts.
        Frames(4);
        _mgr.PlayEffectAudio("click", true, false);
        Assert.Equal(1, _mgr.EffectCount);
        Assert.Equal(2, _host.Engine.Mixer.VoiceCount);
        var mix = new float[2];
        _host.Engine.Mixer.Render(mix);
        // That is 0.6; applying the volume twice would give 2 * 0.36 * 0.5 = 0.36.
        Assert.Equal(2 * 0.6f * 0.5f, mix[0], 5);     // two one-shots of 0.5 at 0.6 (the scale does not square it)
    }

    [Fact]
    public void Music_loops_and_restarts_keeping_its_volume_and_switches_mute_without_stopping()
    {
        _mgr.PlayMusicAudio("theme");
        AudioItem music = _mgr.GetItem("theme", AudioManager.AUDIO_TYPE.MUSIC)!;
        Assert.Equal((0.5f, true), (music.audioSource!.Volume, music.IsLoop));
        Frames(80);                                   // 1.25 s: looped once
        Assert.True(music.IsPlaying);
        // 80 frames are 60000 samples, and less one pass of 48000 that leaves 12000.
        Assert.Equal(12000, music.audioSource.TimeSamples);
        _mgr.MusicVolume = 0.9f;
        _mgr.PlayMusicAudio("theme");
        // The new MusicVolume does not reach an item that is already there: the restart keeps 0.5.
        Assert.Equal((0L, 0.5f), (music.audioSource.TimeSamples, music.audioSource.Volume));
        _mgr.SetMusicEnable(false);
        Assert.True(music.audioSource.Mute);
        Frames(8);
        Assert.True(music.IsPlaying);
        // Eight frames of 750 samples: the position moves on while the source is muted.
        Assert.Equal(6000, music.audioSource.TimeSamples);
        _mgr.SetMusicEnable(true);
        Assert.False(music.audioSource.Mute);
        _mgr.SetEffectEnable(false);
        _mgr.PlayEffectAudio("click", false, false);
        AudioItem fx = _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT)!;
        Assert.True(fx.audioSource!.Mute);
        Frames(17);                                   // a muted effect ends and is swept like any other
        Assert.Equal(0, _mgr.EffectCount);
        Assert.Equal(1, _mgr.MusicCount);
    }

    [Fact]
    public void Paused_items_are_never_swept_and_play_stop_and_recycling_clear_the_paused_flag()
    {
        _mgr.PlayEffectAudio("click", false, false);
        AudioItem fx = _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT)!;
        Frames(2);
        _mgr.PauseAudio("click");
        // Far longer than the 16 frames the clip lasts, so an item that was swept or still running
        // would show. The position stays at the 2 * 750 samples played before the pause.
        Frames(60);
        Assert.Same(fx, _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT));
        Assert.Equal(1500, fx.audioSource!.TimeSamples);
        _mgr.ResumeAudio("click");
        Assert.False(fx.IsPaused);
        _mgr.PauseAudio("click");
        _mgr.PlayEffectAudio("click", false, false);  // playing again unpauses: the item does not stay stuck
        Assert.False(fx.IsPaused);
        Assert.True(fx.IsPlaying);
        _mgr.PauseAudio("click");
        _mgr.StopAudio("click");
        Assert.False(fx.IsPaused);
        // Stopping returns the item to the pool at once, without waiting for a sweep.
        Assert.Equal((0, 1), (_mgr.EffectCount, _mgr.PooledCount));
        _mgr.PlayEffectAudio("click", false, false);
        Assert.Same(fx, _mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT));
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void An_effect_and_a_music_item_of_one_name_never_orphan_each_other()
    {
        _loader.Add("both", 0.25f);
        _mgr.PlayEffectAudio("both", false, false);
        _mgr.PlayMusicAudio("both");
        AudioItem fx = _mgr.GetItem("both", AudioManager.AUDIO_TYPE.EFFECT)!, music = _mgr.GetItem("both", AudioManager.AUDIO_TYPE.MUSIC)!;
        Assert.NotSame(fx, music);
        // The clip's 16 frames and two more, which leaves room for the sweep.
        Frames(18);                                    // the effect ends; the looping music goes on
        Assert.Null(_mgr.GetItem("both", AudioManager.AUDIO_TYPE.EFFECT));
        Assert.Same(music, _mgr.GetItem("both", AudioManager.AUDIO_TYPE.MUSIC));
        Assert.True(music.IsPlaying);
        _mgr.PlayEffectAudio("both", false, false);
        _mgr.StopAudio("both");                        // releases both
        // The second effect took the pooled item out again, so the two items in the pool are that
        // one and the music item.
        Assert.Equal((0, 0, 2), (_mgr.EffectCount, _mgr.MusicCount, _mgr.PooledCount));
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Clear_all_unloads_every_clip_destroys_items_and_pool_and_the_next_play_loads_again()
    {
        _mgr.PlayEffectAudio("click", false, false);
        _mgr.PlayMusicAudio("theme");
        _mgr.StopAudio("click");
        _mgr.PlayEffectAudio("click", false, false);
        _mgr.StopAudio("click");                      // one pooled item
        _mgr.PlayEffectAudio("unknown", false, false);// fails to load: nothing plays, nothing breaks
        // The clips are click and theme; the failed name is not counted. The pool holds one item
        // because the second play reused the one released by the first stop.
        Assert.Equal((2, 1, 1), (_mgr.ClipCount, _mgr.MusicCount, _mgr.PooledCount));
        GameObject musicObject = _mgr.GetItem("theme", AudioManager.AUDIO_TYPE.MUSIC)!.goRoot!;
        _mgr.ClearAll();
        Assert.Equal((0, 0, 0, 0), (_mgr.ClipCount, _mgr.EffectCount, _mgr.MusicCount, _mgr.PooledCount));
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null.
        Assert.False(musicObject);
        // Sorted first, so the test does not depend on the order of unloading.
        Assert.Equal(["click", "theme"], _loader.Destroyed.Order());
        int loads = _loader.Loads;
        _mgr.PlayEffectAudio("click", false, false);
        Assert.Equal(loads + 1, _loader.Loads);
        Assert.True(_mgr.GetItem("click", AudioManager.AUDIO_TYPE.EFFECT)!.IsPlaying);
        // Drops the clip together with the effect that is still playing it.
        _mgr.ClearAudio("click");
        Assert.Equal((0, 0), (_mgr.ClipCount, _mgr.EffectCount));
    }

    [Fact]
    public void Load_audio_clips_enters_only_clips_and_calls_back_once()
    {
        _loader.Assets["text"] = new TextAsset("text", "not a sound");
        int called = 0;
        _mgr.LoadAudioClips(new StringList { "click", "text", "missing", "click" }, () => called++);
        // Of the four names, the text asset and the missing one are passed over and the repeated
        // click counts once.
        Assert.Equal((1, 1), (called, _mgr.ClipCount));
        Assert.True(_mgr.HasClip("click"));
        _mgr.UnloadAudioClips(new StringList { "click" }, () => called++);
        Assert.Equal((2, 0), (called, _mgr.ClipCount));
    }

    private sealed class FakeLoader : IAudioClipLoader
    {
        public Dictionary<string, EngineObject> Assets { get; } = new();
        public List<string> Destroyed { get; } = new();
        public int Loads { get; private set; }

        public void Add(string name, float seconds)
        {
            int frames = (int)(seconds * AudioMixer.SampleRate);
            AudioClip c = AudioClip.Create(name, frames, 1, AudioMixer.SampleRate);
            // A constant level of 0.5 makes the mixed output easy to work out at any position.
            c.SetData(Enumerable.Repeat(0.5f, frames).ToArray(), 0);
            Assets[name] = c;
        }

        public void LoadAssets(StringList names, Action finished)
        {
            // Counts calls, not names, so a list of several names adds one.
            Loads++;
            finished();
        }

        public EngineObject? GetAsset(string name) => Assets.GetValueOrDefault(name);

        /// <summary>
        /// Only notes the name. The asset stays in Assets, so a later load finds it again.
        /// </summary>
        public void DestroyAsset(string name) => Destroyed.Add(name);
    }
}
