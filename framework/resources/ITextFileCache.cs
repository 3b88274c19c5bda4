namespace Corrane;

/// <summary>A source of text files: turns a file name into the file's bytes.</summary>
public abstract class ITextFileCache
{
    public abstract void Close();

    /// <summary>The file's bytes; an empty array or null when it cannot be had (see each cache).</summary>
    public abstract byte[]? LoadFileContent(string name);

    /// <summary>Whether the file is there, found without reading it and without a log line when it is not.</summary>
    public virtual bool HasFile(string name) => false;
}
