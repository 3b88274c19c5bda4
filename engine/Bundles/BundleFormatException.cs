namespace Brindlow.Engine.Bundles;

/// <summary>A bundle's bytes are damaged, truncated, of an unknown layout or beyond the reader's limits.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>Creates the exception with a message that names the offending value.</summary>
    public BundleFormatException(string message) : base(message)
    {
    }

    /// <summary>Creates the exception wrapping the lower-level fault that revealed the damage.</summary>
    public BundleFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
