using Brindlow.Engine;
using Corrane;

namespace Tavisk;

/// <summary>
/// One sound the audio manager plays: a scene object with an audio source, taken from the manager's pool
/// and returned to it when the sound has ended or is stopped.
/// </summary>
public sealed class AudioItem : IClassObjWithoutKey
{
    /// <summary>The player; scripts may read and replace it.</summary>
    public AudioSource? audioSource;

    /// <summary>The clip name the item plays.</summary>
    public string? resName;

    private readonly GameObject? m_gameObject;
    private bool isPaused;

    /// <summary>A new object "AudioItem" with a 2D audio source that neither plays on creation nor loops.</summary>
    public AudioItem()
    {
        m_gameObject = new GameObject("AudioItem");
        audioSource = m_gameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = false;
        audioSource.SpatialBlend = 0f;
    }

    /// <summary>Wraps an existing object, using its audio source or adding one.</summary>
    public AudioItem(GameObject audioObj)
    {
        m_gameObject = audioObj;
        audioSource = audioObj.GetComponent<AudioSource>() ?? audioObj.AddComponent<AudioSource>();
        audioSource.SpatialBlend = 0f;
    }

    public GameObject? goRoot => m_gameObject;

    public bool IsPaused => isPaused;

    public bool IsPlaying => HasSource && audioSource!.IsPlaying;

    public bool IsLoop => HasSource && audioSource!.Loop;

    private bool HasSource => Alive(audioSource);

    private static bool Alive(EngineObject? o) => o;

    /// <summary>Re-parents the item's object, keeping where it is in the world.</summary>
    public void SetParent(Transform? parentTf)
    {
        if (Alive(m_gameObject)) m_gameObject!.Transform.SetParent(parentTf, true);
    }

    /// <summary>
    /// Plays the clip from the start, or once more over what sounds as a one-shot. A one-shot is heard at the
    /// source's volume (the one-shot scale is 1, so it sounds as loud as a plain play of the same item).
    /// </summary>
    public void Play(bool isOneShot)
    {
        if (!HasSource) return;
        isPaused = false;
        m_gameObject?.SetActive(true);
        if (!isOneShot) audioSource!.Play();
        else audioSource!.PlayOneShot(audioSource.Clip, 1f);
    }

    public void Pause()
    {
        if (!HasSource) return;
        audioSource!.Pause();
        isPaused = true;
    }

    public void Resume()
    {
        if (!HasSource) return;
        audioSource!.UnPause();
        isPaused = false;
    }

    /// <summary>Stops the sound and deactivates the object.</summary>
    public void Stop()
    {
        isPaused = false;
        if (HasSource) audioSource!.Stop();
        if (Alive(m_gameObject)) m_gameObject!.SetActive(false);
    }

    /// <summary>Back to the pool: no clip, no play on creation, no loop, object inactive, not paused.</summary>
    public void Recycle()
    {
        isPaused = false;
        if (!HasSource) return;
        audioSource!.Stop();
        audioSource.Clip = null;
        audioSource.PlayOnAwake = false;
        audioSource.Loop = false;
        audioSource.Mute = false;
        m_gameObject?.SetActive(false);
    }

    /// <summary>Destroys the object now.</summary>
    public void Clear()
    {
        isPaused = false;
        if (Alive(m_gameObject)) EngineObject.DestroyImmediate(m_gameObject!);
    }
}
