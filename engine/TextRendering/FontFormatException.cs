namespace Brindlow.Engine.TextRendering;

/// <summary>Raised when font bytes are not a usable TrueType face; the message names what is wrong.</summary>
public sealed class FontFormatException : Exception
{
    public FontFormatException(string message) : base(message) { }
    public FontFormatException(string message, Exception inner) : base(message, inner) { }
}
