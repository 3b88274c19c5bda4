namespace Brindlow.Engine;

/// <summary>A TrueType face shipped as an asset: its bytes as stored; the text renderer rasterises from them.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data ?? [];
    }

    /// <summary>The TTF bytes as stored.</summary>
    public byte[] Data { get; }
}
