namespace Brindlow.Engine.Rendering;

/// <summary>Counters of the last completed frame and of the whole run.</summary>
public sealed class FrameStats
{
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int TextureUploads { get; set; }
    public int LiveTextures { get; set; }
    public long TotalDrawCalls { get; set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        TextureUploads = 0;
    }
}
