using System.Globalization;

namespace Tavisk;

/// <summary>String functions that are not extensions: widths, numbering, joining, file names.</summary>
public static class StringUtil
{
    /// <summary>
    /// Whether the UTF-16 unit is a wide (two-byte) character in the East Asian double-byte
    /// sense: everything except ASCII up to U+0080, U+F8F0–U+F8F3 and half-width katakana.
    /// </summary>
    public static bool IsChar2Byte(char c)
        => !(c <= '\u0080' || (c >= '\uF8F0' && c <= '\uF8F3') || (c >= '\uFF61' && c <= '\uFF9F'));

    /// <summary><paramref name="index"/> in decimal, padded on the left with '0' to <paramref name="len"/> characters.</summary>
    public static string GetFormatNumber(int index, int len) => index.ToString(CultureInfo.InvariantCulture).PadLeft(len, '0');

    /// <summary>
    /// Templates that show where texts differ: for every pair, equal pieces are kept and
    /// differing ones become numbered placeholders ("a_b_c" and "a_x_y" give "a_{0}_{1}").
    /// Distinct results in order of first appearance.
    /// </summary>
    public static List<string> GetFormattableTexts(string separator, IList<string> texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(separator);
        ArgumentNullException.ThrowIfNull(texts);
        var results = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < texts.Count; i++)
        {
            string[] a = texts[i].Split(separator);
            for (int j = i + 1; j < texts.Count; j++)
            {
                string[] b = texts[j].Split(separator);
                int n = Math.Min(a.Length, b.Length);
                var pieces = new string[n];
                int differences = 0;
                for (int k = 0; k < n; k++)
                {
                    pieces[k] = a[k] == b[k]
                        ? a[k]
                        : string.Format(CultureInfo.InvariantCulture, "{{{0}}}", differences++);
                }

                string result = string.Join('_', pieces);
                if (seen.Add(result))
                    results.Add(result);
            }
        }

        return results;
    }

    public static string Join(string separator, IEnumerable<string?> value) => string.Join(separator, value);

    /// <summary>Joins <paramref name="count"/> elements from <paramref name="startIndex"/>.</summary>
    public static string Join(string separator, string?[] value, int startIndex, int count) => string.Join(separator, value, startIndex, count);

    /// <summary>
    /// The last element of the path (either slash) split at its last '.': a\b\c.txt gives c and
    /// .txt; a name without a dot is all file name and an empty extension.
    /// </summary>
    public static void ExtractFileName(string path, out string filename, out string ext)
    {
        ArgumentNullException.ThrowIfNull(path);
        string last = path.Replace('\\', '/').Split('/')[^1];
        int dot = last.LastIndexOf('.');
        if (dot < 0)
        {
            filename = last;
            ext = string.Empty;
            return;
        }

        filename = last[..dot];
        ext = last[dot..];
    }
}
