using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavisk;

/// <summary>String helpers for the game layer and the scripts.</summary>
public static class StringExtensions
{
    // Patterns can come from scripts; a runaway pattern must not hang the main thread.
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(2);

    /// <summary><paramref name="value"/> followed by the string.</summary>
    public static string AddFront(this string self, string value) => value + self;

    /// <summary>Whether <paramref name="value"/> occurs in the string, ignoring case and full/half width.</summary>
    public static bool CompareIgnoreWidthAndCase(this string self, string value)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(value);
        return CultureInfo.CurrentCulture.CompareInfo.IndexOf(
            self, value, CompareOptions.IgnoreCase | CompareOptions.IgnoreWidth) >= 0;
    }

    /// <summary>Each item's text joined with <paramref name="separator"/>.</summary>
    public static string ConcatWith<T>(this IEnumerable<T> items, string separator) => string.Join(separator, items);

    /// <summary>Each item formatted with <paramref name="format"/> and <paramref name="provider"/>, joined with <paramref name="separator"/>.</summary>
    public static string ConcatWith<T>(this IEnumerable<T> items, string separator, string? format, IFormatProvider? provider)
        where T : IFormattable
        => string.Join(separator, items.Select(item => item.ToString(format, provider)));

    public static string DefaultIfEmpty(this string? self) => self.DefaultIfEmpty(string.Empty);

    public static string DefaultIfEmpty(this string? self, string defaultValue) => string.IsNullOrEmpty(self) ? defaultValue : self;

    public static string DefaultIfWhiteSpace(this string? self) => self.DefaultIfWhiteSpace(string.Empty);

    public static string DefaultIfWhiteSpace(this string? self, string defaultValue) => self.IsNullOrWhiteSpace() ? defaultValue : self!;

    public static bool IsNullOrEmpty(this string? self) => string.IsNullOrEmpty(self);

    public static bool IsNotNullOrEmpty(this string? self) => !string.IsNullOrEmpty(self);

    /// <summary>Null, or nothing left after trimming.</summary>
    public static bool IsNullOrWhiteSpace(this string? self) => self == null || self.Trim().Length == 0;

    public static bool IsNotNullOrWhiteSpace(this string? self) => !self.IsNullOrWhiteSpace();

    /// <summary>Composite formatting of <paramref name="args"/> into <paramref name="format"/>.</summary>
    public static string FormatWith(this string format, params object?[] args) => string.Format(format, args);

    /// <summary>Whether <paramref name="str"/> contains any of the strings of <paramref name="list"/>.</summary>
    public static bool IncludeAny(this string str, IEnumerable<string> list)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(list);
        return list.Any(item => item != null && str.Contains(item, StringComparison.Ordinal));
    }

    public static bool IsMatch(this string self, string pattern) => Regex.IsMatch(self, pattern, RegexOptions.None, RegexTimeout);

    public static Match Match(this string self, string pattern) => Regex.Match(self, pattern, RegexOptions.None, RegexTimeout);

    public static MatchCollection Matches(this string self, string pattern) => Regex.Matches(self, pattern, RegexOptions.None, RegexTimeout);

    public static string ReplaceRegex(this string self, string pattern, string replacement)
        => Regex.Replace(self, pattern, replacement, RegexOptions.None, RegexTimeout);

    /// <summary>
    /// The string cut to at most <paramref name="maxLength"/> characters including
    /// <paramref name="suffix"/>, which marks a cut: "Hello World" limited to 8 with "..." is "Hello...".
    /// </summary>
    public static string Limit(this string self, int maxLength, string? suffix)
    {
        ArgumentNullException.ThrowIfNull(self);
        suffix ??= string.Empty;
        int keep = maxLength - suffix.Length;
        if (self.Length <= keep)
            return self;

        // A limit that leaves no room for the suffix keeps a string that fits and otherwise
        // shows as much of the suffix as fits, so the result still respects the limit.
        if (keep <= 0)
        {
            if (maxLength <= 0)
                return string.Empty;
            return self.Length <= maxLength ? self : suffix[..maxLength];
        }

        return self[..keep].Trim() + suffix;
    }

    /// <summary>The string repeated <paramref name="repeatCount"/> times; empty for 0 or less.</summary>
    public static string Repeat(this string self, int repeatCount)
    {
        if (repeatCount <= 0)
            return string.Empty;
        var sb = new StringBuilder(self.Length * repeatCount);
        for (int i = 0; i < repeatCount; i++)
            sb.Append(self);
        return sb.ToString();
    }

    /// <summary>The string with every <paramref name="oldValue"/> removed.</summary>
    public static string ReplaceEmpty(this string self, string oldValue) => self.Replace(oldValue, string.Empty);

    public static string ReplaceIfNotNullOrEmpty(this string self, string oldValue, string? newValue)
        => string.IsNullOrEmpty(newValue) ? self : self.Replace(oldValue, newValue);

    public static string ReplaceIfNotNullOrWhiteSpace(this string self, string oldValue, string? newValue)
        => newValue.IsNullOrWhiteSpace() ? self : self.Replace(oldValue, newValue);

    /// <summary>Display width in which wide characters count two (see <see cref="StringUtil.IsChar2Byte"/>).</summary>
    public static int GetByteCount(this string self)
    {
        int count = 0;
        foreach (char c in self)
            count += StringUtil.IsChar2Byte(c) ? 2 : 1;
        return count;
    }

    /// <summary>The longest start of the string whose display width is at most <paramref name="byteCount"/>.</summary>
    public static string SubstringInByte(this string self, int byteCount)
    {
        int count = 0;
        int i = 0;
        for (; i < self.Length; i++)
        {
            count += StringUtil.IsChar2Byte(self[i]) ? 2 : 1;
            if (count > byteCount)
                break;
        }

        return self[..i];
    }

    public static string SafeSubstringInByte(this string self, int byteCount)
        => self.GetByteCount() <= byteCount ? self : self.SubstringInByte(byteCount);

    /// <summary>hello__big_world becomes HelloBigWorld.</summary>
    public static string SnakeToUpperCamel(this string self)
    {
        if (string.IsNullOrEmpty(self))
            return self;
        var sb = new StringBuilder(self.Length);
        foreach (string piece in self.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            sb.Append(char.ToUpperInvariant(piece[0]));
            sb.Append(piece, 1, piece.Length - 1);
        }

        return sb.ToString();
    }

    /// <summary>hello_world becomes helloWorld.</summary>
    public static string SnakeToLowerCamel(this string self)
    {
        if (string.IsNullOrEmpty(self))
            return self;

        // Lower-casing the result's own first letter (rather than reusing the input's first
        // character) keeps a leading '_' from replacing the first letter of the first word.
        string upper = self.SnakeToUpperCamel();
        if (upper.Length == 0)
            return upper;
        return char.ToLowerInvariant(upper[0]) + upper[1..];
    }

    public static string[] Split(this string self, char separator) => self.Split(separator, StringSplitOptions.None);

    public static string[] Split(this string self, string separator) => self.Split(separator, StringSplitOptions.None);

    public static string[] Split(this string self, string separator, StringSplitOptions options) => self.Split([separator], options);

    public static string ToMacPath(this string self) => self.Replace('\\', '/');

    public static string ToWindowsPath(this string self) => self.Replace('/', '\\');

    public static string ToTitleCase(this string self) => CultureInfo.CurrentCulture.TextInfo.ToTitleCase(self);

    /// <summary>Trims the characters given as one-character strings from both ends.</summary>
    public static string Trim(this string self, params string[] trimChars)
    {
        char[] chars = ToChars(trimChars);
        return chars.Length == 0 ? self : self.Trim(chars);
    }

    public static string TrimStart(this string self, params string[] trimChars)
    {
        char[] chars = ToChars(trimChars);
        return chars.Length == 0 ? self : self.TrimStart(chars);
    }

    public static string TrimEnd(this string self, params string[] trimChars)
    {
        char[] chars = ToChars(trimChars);
        return chars.Length == 0 ? self : self.TrimEnd(chars);
    }

    /// <summary>
    /// A substring that never starts inside a user-perceived character: a leading combining
    /// mark or low surrogate is dropped, and the last character may reach past the length.
    /// </summary>
    public static string UnicodeSafeSubstring(this string str, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (startIndex < 0 || startIndex > str.Length)
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, $"Start index must lie within the string of length {str.Length}.");
        if (length < 0 || startIndex + length > str.Length)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Length from {startIndex} must stay within the string of length {str.Length}.");
        if (length == 0)
            return string.Empty;

        var sb = new StringBuilder(length);
        int end = startIndex + length;
        int position = startIndex;
        while (position < end)
        {
            int elementLength = StringInfo.GetNextTextElementLength(str, position);
            if (sb.Length > 0 || !StartsBroken(str, position))
                sb.Append(str, position, elementLength);
            position += elementLength;
        }

        return sb.ToString();
    }

    private static bool StartsBroken(string str, int index)
    {
        char first = str[index];
        if (char.IsLowSurrogate(first))
            return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(str, index);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    // An empty set trims nothing (the framework's own Trim would take it as white space).
    private static char[] ToChars(string[] trimChars)
    {
        ArgumentNullException.ThrowIfNull(trimChars);
        return trimChars.Where(s => !string.IsNullOrEmpty(s)).SelectMany(s => s).ToArray();
    }
}
