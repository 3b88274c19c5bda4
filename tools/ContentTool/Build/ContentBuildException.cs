namespace Brindlow.ContentTool.Build;

/// <summary>Bad input to a content build (manifest, names, sources, version); the message names the offending value.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message) : base(message)
    {
    }

    public ContentBuildException(string message, Exception inner) : base(message, inner)
    {
    }
}
