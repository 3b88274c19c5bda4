using System.Text;

namespace Tavisk;

/// <summary>
/// Replaces "{name}" by the value of name. A brace with a backslash in front of it is plain text (the
/// backslash stays), a name without a value is written bare, and an unclosed brace leaves the rest as it is.
/// </summary>
public sealed class DefaultParamParser : IParamParser
{
    private const int InitialCapacity = 256;

    public string Parse(string? source, IEnumerable<KeyValuePair<string, string>>? param)
    {
        if (string.IsNullOrEmpty(source)) return string.Empty;
        var builder = new StringBuilder(InitialCapacity);
        int start = -1;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (start < 0)
            {
                if (c == '{' && (i == 0 || source[i - 1] != '\\'))
                {
                    start = i;
                    continue;
                }
                builder.Append(c);
            }
            else if (c == '}' && source[i - 1] != '\\')
            {
                string name = source.Substring(start + 1, i - start - 1);
                builder.Append(Lookup(name, param) ?? name);
                start = -1;
            }
        }
        if (start >= 0) builder.Append(source, start, source.Length - start);
        return builder.ToString();
    }

    // A linear walk in the map's own order, so that a map with several equal keys (a list of pairs)
    // answers with the first one.
    private static string? Lookup(string name, IEnumerable<KeyValuePair<string, string>>? param)
    {
        if (param is null) return null;
        foreach (KeyValuePair<string, string> pair in param)
        {
            if (string.Equals(pair.Key, name, StringComparison.Ordinal)) return pair.Value ?? string.Empty;
        }
        return null;
    }
}
