namespace Tavisk;

/// <summary>Fills the placeholders of a text from a map of names to values.</summary>
public interface IParamParser
{
    /// <summary>The source text with its placeholders filled from <paramref name="param"/> (which may be null).</summary>
    string Parse(string? source, IEnumerable<KeyValuePair<string, string>>? param);
}
