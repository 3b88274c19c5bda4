namespace Brindlow.Engine.Rendering;

/// <summary>A compiled shader program on the graphics device (one pass of a built-in shader).</summary>
public sealed class GpuShader
{
    private static int s_next;

    public GpuShader(string name)
    {
        Id = Interlocked.Increment(ref s_next);
        Name = name;
    }

    public int Id { get; }

    /// <summary>The shader and pass it was compiled from, e.g. "UI/Default#0".</summary>
    public string Name { get; }

    /// <summary>True when compiling failed; drawing with it falls back to the device's plain program.</summary>
    public bool Failed { get; set; }

    /// <summary>The backend's own handle.</summary>
    public object? Native { get; set; }

    public bool Released { get; set; }
}
