namespace Brindlow.ContentTool.Signing;

/// <summary>A release or key that cannot be signed or written; the message names the file.</summary>
public sealed class SigningException : Exception
{
    public SigningException(string message) : base(message)
    {
    }

    public SigningException(string message, Exception inner) : base(message, inner)
    {
    }
}
