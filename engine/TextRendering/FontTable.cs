namespace Brindlow.Engine.TextRendering;

/// <summary>One table of a font file, already checked to lie inside the data.</summary>
internal readonly record struct FontTable(int Offset, int Length)
{
    public bool Exists => Length > 0;
    public int End => Offset + Length;
}
