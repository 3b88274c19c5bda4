namespace Brindlow.Bench.Lua;

/// <summary>The registered type the Lua host bench calls: a static method, an instance method and a property.</summary>
public sealed class BenchTarget
{
    private long _sum;

    public static long Twice(long x) => x * 2;

    public long Add(long x) => _sum += x;

    public long Value { get; set; } = 7;
}
