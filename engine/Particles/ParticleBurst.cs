namespace Brindlow.Engine.Particles;

/// <summary>
/// A number of particles emitted at once <see cref="Time"/> seconds into each cycle of the system, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart, each repetition happening with
/// <see cref="Probability"/>.
/// </summary>
public struct ParticleBurst
{
    public float Time;
    public int MinCount;
    public int MaxCount;
    public int Cycles;
    public float Interval;
    public float Probability;

    public ParticleBurst(float time, int count) : this(time, count, count) { }

    public ParticleBurst(float time, int minCount, int maxCount, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        MinCount = minCount;
        MaxCount = maxCount;
        Cycles = cycles;
        Interval = interval;
        Probability = 1f;
    }
}
