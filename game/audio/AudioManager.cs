using Brindlow.Engine;
using Corrane;
using Corrane.LuaType;

namespace Tavisk;

/// <summary>Where the audio manager gets its clips: the asset utilities (bundles and their dependencies).</summary>
public interface IAudioClipLoader
{
    void LoadAssets(StringList names, Action finished);

    EngineObject? GetAsset(string name);

    void DestroyAsset(string name);
}

/// <summary>
/// Plays the game's music and sound effects by clip name for the scripts. Each kind has its own volume and
/// switch; a switch mutes (the sound goes on silently) instead of stopping. Every sound playing or paused is an
/// <see cref="AudioItem"/> in the effect or the music table, released to the pool within a frame of ending.
/// </summary>
/// <remarks>
/// The switches last for the run; the scripts keep them between runs. An effect and a music item of the same
/// name are independent: the frame sweep and the stop and clear operations only ever remove an item from the
/// table that holds it, and only while the entry is that very item.
/// </remarks>
public sealed class AudioManager : Behaviour
{
    public enum AUDIO_TYPE
    {
        EFFECT = 0,
        MUSIC = 1,
    }

    /// <summary>The asset utilities, unless a test gives another loader.</summary>
    internal static IAudioClipLoader Loader { get; set; } = new AssetLoaderClips();

    private readonly Dictionary<string, AudioClip> _audioClipDict = new(StringComparer.Ordinal);
    private readonly ClassObjPoolWithoutKey<AudioItem> _audioItemPool = new();
    private readonly Dictionary<string, AudioItem> _effectItemDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioItem> _musicItemDict = new(StringComparer.Ordinal);
    private float _musicVolume = 0.5f;
    private float _effectVolume = 1.0f;
    public bool musicEnable = true;
    public bool effectEnable = true;
    private readonly List<(Dictionary<string, AudioItem> table, string name, AudioItem item)> _deleteAudioItemList = new();

    /// <summary>Clips loaded, items playing or paused per table, items pooled (for tests and the debug overlay).</summary>
    public int ClipCount => _audioClipDict.Count;
    public int EffectCount => _effectItemDict.Count;
    public int MusicCount => _musicItemDict.Count;
    public int PooledCount => _audioItemPool.Count;

    public float MusicVolume { get => _musicVolume; set => _musicVolume = Clamp01(value); }
    public float EffectVolume { get => _effectVolume; set => _effectVolume = Clamp01(value); }

    public bool HasClip(string resName) => _audioClipDict.ContainsKey(resName);

    /// <summary>The effect (type 0) or music item playing or paused under the name, or null.</summary>
    public AudioItem? GetItem(string resName, AUDIO_TYPE type) =>
        (type == AUDIO_TYPE.EFFECT ? _effectItemDict : _musicItemDict).GetValueOrDefault(resName);

    protected override void Awake()
    {
        // A listener of its own, so sound is heard whatever the camera does.
        var listener = new GameObject("listener");
        listener.Transform.SetParent(Transform, false);
        listener.Transform.LocalPosition = Vector3.Zero;
        listener.Transform.LocalRotation = Quaternion.Identity;
        listener.Transform.LocalScale = Vector3.One;
        listener.AddComponent<AudioListener>();
    }

    /// <summary>Loads the clips through the asset utilities, then calls <paramref name="onLoadFinished"/>.</summary>
    public void LoadAudioClips(StringList? pathList, ACTION? onLoadFinished)
    {
        if (pathList is null || pathList.Count == 0)
        {
            onLoadFinished?.Invoke();
            return;
        }
        var names = new StringList();
        names.AddRange(pathList);
        Loader.LoadAssets(names, () =>
        {
            if (!Alive(this)) return;
            foreach (string name in names)
            {
                if (string.IsNullOrEmpty(name) || _audioClipDict.ContainsKey(name)) continue;
                if (Loader.GetAsset(name) is AudioClip clip) _audioClipDict[name] = clip;
            }
            onLoadFinished?.Invoke();
        });
    }

    public void UnloadAudioClips(StringList? pathList, ACTION? unloadFinished)
    {
        if (pathList is not null)
        {
            foreach (string name in pathList.ToArray())
            {
                if (string.IsNullOrEmpty(name)) continue;
                Loader.DestroyAsset(name);
                _audioClipDict.Remove(name);
            }
        }
        unloadFinished?.Invoke();
    }

    public void UnloadAudioClip(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) return;
        Loader.DestroyAsset(resName);
        _audioClipDict.Remove(resName);
    }

    public void PlayEffectAudio(string? resName, bool isOneShot, bool loop) =>
        PlayOrLoad(resName, () => PlayAudio(resName, AUDIO_TYPE.EFFECT, _effectVolume, loop, isOneShot));

    public void PlayMusicAudio(string? resName) =>
        PlayOrLoad(resName, () => PlayAudio(resName, AUDIO_TYPE.MUSIC, _musicVolume, true, false));

    private void PlayOrLoad(string? resName, Action play)
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (_audioClipDict.ContainsKey(resName)) play();
        else LoadAudioClips(new StringList { resName }, () => play());
    }

    /// <summary>Plays a loaded clip as an effect or music item; an item already playing under the name is played again as it is.</summary>
    public void PlayAudio(string? resName, AUDIO_TYPE type, float volume, bool loop, bool isOneShot)
    {
        if (string.IsNullOrEmpty(resName) || !Alive(this)) return;
        Dictionary<string, AudioItem> table = type == AUDIO_TYPE.EFFECT ? _effectItemDict : _musicItemDict;
        if (table.TryGetValue(resName, out AudioItem? existing))
        {
            existing.Play(isOneShot);
            return;
        }
        if (!_audioClipDict.TryGetValue(resName, out AudioClip? clip) || !Alive(clip)) return;
        AudioItem item = _audioItemPool.GetObj();
        if (!Alive(item.audioSource) || !Alive(item.goRoot)) item = new AudioItem();
        item.SetParent(Transform);
        item.resName = resName;
        item.goRoot!.Name = resName;
        AudioSource source = item.audioSource!;
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Mute = type == AUDIO_TYPE.EFFECT ? !effectEnable : !musicEnable;
        table[resName] = item;
        item.Play(isOneShot);
    }

    public void SetMusicEnable(bool enable)
    {
        if (musicEnable == enable) return;
        musicEnable = enable;
        foreach (AudioItem item in _musicItemDict.Values) SetMute(item, !enable);
    }

    public void SetEffectEnable(bool enable)
    {
        if (effectEnable == enable) return;
        effectEnable = enable;
        foreach (AudioItem item in _effectItemDict.Values) SetMute(item, !enable);
    }

    public bool IsMusicEnable() => musicEnable;

    public bool IsEffectEnable() => effectEnable;

    public void PauseAudio(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (_effectItemDict.TryGetValue(resName, out AudioItem? e)) e.Pause();
        if (_musicItemDict.TryGetValue(resName, out AudioItem? m)) m.Pause();
    }

    public void ResumeAudio(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (_effectItemDict.TryGetValue(resName, out AudioItem? e)) e.Resume();
        if (_musicItemDict.TryGetValue(resName, out AudioItem? m)) m.Resume();
    }

    /// <summary>Returns the effect and the music item of the name to the pool.</summary>
    public void StopAudio(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (_effectItemDict.Remove(resName, out AudioItem? e)) _audioItemPool.RecycleCloneObj(e);
        if (_musicItemDict.Remove(resName, out AudioItem? m)) _audioItemPool.RecycleCloneObj(m);
    }

    /// <summary>Destroys the effect and the music item of the name and forgets the clip (the asset cache keeps it).</summary>
    public void ClearAudio(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (_effectItemDict.Remove(resName, out AudioItem? e)) e.Clear();
        if (_musicItemDict.Remove(resName, out AudioItem? m)) m.Clear();
        _audioClipDict.Remove(resName);
    }

    /// <summary>Unloads every clip, destroys every item and empties the pool.</summary>
    public void ClearAll()
    {
        var names = new StringList();
        names.AddRange(_audioClipDict.Keys);
        UnloadAudioClips(names, null);
        _audioClipDict.Clear();
        foreach (AudioItem item in _effectItemDict.Values) item.Clear();
        foreach (AudioItem item in _musicItemDict.Values) item.Clear();
        _effectItemDict.Clear();
        _musicItemDict.Clear();
        _audioItemPool.Clear();
    }

    protected override void Update()
    {
        if (_effectItemDict.Count == 0 && _musicItemDict.Count == 0) return;
        Collect(_effectItemDict);
        Collect(_musicItemDict);
        foreach ((Dictionary<string, AudioItem> table, string name, AudioItem item) in _deleteAudioItemList)
        {
            // Only the entry that is this item goes: a newer item under the name, or the other kind's, stays.
            if (table.TryGetValue(name, out AudioItem? current) && ReferenceEquals(current, item)) table.Remove(name);
            _audioItemPool.RecycleCloneObj(item);
        }
        _deleteAudioItemList.Clear();
    }

    protected override void OnDestroy() => ClearAll();

    private void Collect(Dictionary<string, AudioItem> table)
    {
        foreach (KeyValuePair<string, AudioItem> kv in table)
            if (!kv.Value.IsPlaying && !kv.Value.IsPaused) _deleteAudioItemList.Add((table, kv.Key, kv.Value));
    }

    private static void SetMute(AudioItem item, bool mute)
    {
        if (Alive(item.audioSource)) item.audioSource!.Mute = mute;
    }

    private static bool Alive(EngineObject? o) => o;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>The asset utilities as the clip loader.</summary>
    private sealed class AssetLoaderClips : IAudioClipLoader
    {
        public void LoadAssets(StringList names, Action finished) => AssetLoaderUtil.LoadAssets(names, _ => finished(), null, null);

        public EngineObject? GetAsset(string name) => AssetLoaderUtil.GetAsset(name);

        public void DestroyAsset(string name) => AssetLoaderUtil.DestroyAsset(name);
    }
}
