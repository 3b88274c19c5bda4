using Brindlow.Engine.Audio;

namespace Brindlow.Engine;

/// <summary>
/// The ears of the scene. Sound is mixed 2D, so where the listener stands does not change what is heard; its
/// static members set the volume of the whole mix and pause every source at once.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Volume of everything heard, 0 to 1.</summary>
    public static float Volume
    {
        get => Mixer?.Volume ?? 1f;
        set { if (Mixer is { } m) m.Volume = value; }
    }

    /// <summary>True holds every source (but those that ignore it) where it is.</summary>
    public static bool Pause
    {
        get => Mixer?.Paused ?? false;
        set { if (Mixer is { } m) m.Paused = value; }
    }

    private static AudioMixer? Mixer => Engine.CurrentOrNull?.Systems.Find<AudioMixer>();
}
