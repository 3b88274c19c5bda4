namespace Brindlow.Engine.Particles;

/// <summary>One live particle as the system keeps it (positions in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since the particle was born.</summary>
    public float Age;
    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    /// <summary>Rotation in the view plane, degrees.</summary>
    public float Rotation;
    public Color StartColor;
    /// <summary>A per-particle random number (0..1) for settings picked between two constants over its life.</summary>
    public float Random;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Mathf.Clamp01(Age / Lifetime);
}
