/*
 * Checks the string extensions: width-based byte counts and cuts, limits with a suffix, case
 * conversion, substrings that keep characters whole, and a set of small helpers. Most tests are
 * tables of input and expected output, with the rows chosen at the edges of a rule. Characters
 * outside ASCII are mostly written as escapes, so that combining marks and surrogates stay visible
 * and countable.
 */
using System.Globalization;

namespace Tavisk.Game.Tests.Util;

public class StringExtensionsTests
{
    [Theory]
    [InlineData("a\u3042", 3)]          // Latin letter + hiragana
    [InlineData("\uFF71", 1)]           // half-width katakana
    [InlineData("\u0080\u0081", 3)]     // the one-byte range ends at U+0080
    [InlineData("\uF8F0\uF8F3\uF8F4", 4)]
    [InlineData("\uFF60\uFF61\uFF9F\uFFA0", 6)]
    [InlineData("", 0)]
    public void GetByteCount_counts_wide_characters_twice(string text, int bytes)
    {
        Assert.Equal(bytes, text.GetByteCount());
    }

    /// <summary>
    /// With limit 2, "a" uses one byte and the hiragana would bring the total to 3, so the cut
    /// falls before it and one byte stays unused.
    /// </summary>
    [Theory]
    [InlineData("a\u3042b", 2, "a")]
    [InlineData("a\u3042b", 3, "a\u3042")]
    [InlineData("a\u3042b", 4, "a\u3042b")]
    [InlineData("\u3042", 1, "")]
    [InlineData("abc", 0, "")]
    public void SubstringInByte_stops_before_the_character_that_would_pass_the_limit(string text, int limit, string expected)
    {
        Assert.Equal(expected, text.SubstringInByte(limit));
        Assert.Equal(expected, text.SafeSubstringInByte(limit));
    }

    /// <summary>
    /// The text is cut to the limit less the suffix's length. Limit 11 leaves 11 - 3 = 8
    /// characters, so an eleven-character text is cut although it would fit by itself. Limit 9
    /// leaves "Hello ", and trimming makes the result shorter than the limit. When the limit is
    /// below the suffix's length, a text that fits is returned whole ("ab" at 2); otherwise the
    /// suffix itself is cut. A negative limit acts like 0.
    /// </summary>
    [Theory]
    [InlineData("Hello World", 8, "...", "Hello...")]
    [InlineData("Hello World", 20, "...", "Hello World")]
    [InlineData("Hello World", 11, "...", "Hello Wo...")]   // the suffix's room is reserved first
    [InlineData("Hello World", 9, "...", "Hello...")]   // the cut's trailing space is trimmed
    [InlineData("Hello World", 5, "", "Hello")]
    [InlineData("Hello World", 5, null, "Hello")]
    // A limit below the suffix's length still respects the limit instead of failing.
    [InlineData("Hello World", 2, "...", "..")]
    [InlineData("Hello World", 3, "...", "...")]
    [InlineData("Hello World", 0, "...", "")]
    [InlineData("Hello World", -4, "...", "")]
    [InlineData("", 2, "...", "")]
    [InlineData("ab", 2, "...", "ab")]
    public void Limit_cuts_to_the_length_including_the_suffix(string text, int maxLength, string? suffix, string expected)
    {
        Assert.Equal(expected, text.Limit(maxLength, suffix));
    }

    /// <summary>
    /// Only the first letter of a piece changes case and the rest is kept, so "wORLD" becomes
    /// "WORLD". Empty pieces from leading or doubled underscores vanish.
    /// </summary>
    [Theory]
    [InlineData("hello__big_world", "HelloBigWorld", "helloBigWorld")]
    [InlineData("hello_world", "HelloWorld", "helloWorld")]
    [InlineData("Hello_World", "HelloWorld", "helloWorld")]
    [InlineData("_hello_world", "HelloWorld", "helloWorld")]   // the leading '_' must not eat the h
    [InlineData("hello_wORLD", "HelloWORLD", "helloWORLD")]
    [InlineData("x", "X", "x")]
    [InlineData("___", "", "")]
    [InlineData("", "", "")]
    public void Snake_case_converts_to_camel_case(string snake, string upper, string lower)
    {
        Assert.Equal(upper, snake.SnakeToUpperCamel());
        Assert.Equal(lower, snake.SnakeToLowerCamel());
    }

    [Fact]
    public void Camel_case_uses_invariant_casing()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("Ignore", "ignore".SnakeToUpperCamel());
            Assert.Equal("isOk", "Is_ok".SnakeToLowerCamel());
        }
        finally
        {
            // Restored even when an assertion fails, so the Turkish culture does not leak into
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("abcdef", 2, 3, "cde")]
    [InlineData("abcdef", 6, 0, "")]
    [InlineData("ae\u0301xy", 2, 2, "x")]            // combining mark at the start is dropped
    [InlineData("ae\u0301x", 1, 1, "e\u0301")]      // the last element may reach past the length
    [InlineData("a\U0001F600b", 2, 2, "b")]          // a low surrogate at the start is dropped
    [InlineData("a\U0001F600b", 1, 1, "\U0001F600")]
    public void UnicodeSafeSubstring_never_splits_a_character(string text, int start, int length, string expected)
    {
        Assert.Equal(expected, text.UnicodeSafeSubstring(start, length));
    }

    /// <summary>
    /// A start equal to the length is allowed (the 6, 0 row above), while 7 is not. For 2, 5 the
    /// end would be 7, past the six characters, and the length is blamed.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "startIndex")]
    [InlineData(7, 0, "startIndex")]
    [InlineData(2, -1, "length")]
    [InlineData(2, 5, "length")]
    public void UnicodeSafeSubstring_rejects_ranges_outside_the_string(int start, int length, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => "abcdef".UnicodeSafeSubstring(start, length));
        Assert.Equal(parameter, error.ParamName);
        // Called as a static method so that null can be passed as the receiver.
        Assert.Equal("str", Assert.Throws<ArgumentNullException>(() => StringExtensions.UnicodeSafeSubstring(null!, 0, 0)).ParamName);
    }

    /// <summary>
    /// Despite its name, the method tests containment: "hello" is found inside a longer text, in
    /// full-width capitals too.
    /// </summary>
    [Theory]
    [InlineData("\uFF28\uFF25\uFF2C\uFF2C\uFF2F world", "hello", true)]
    [InlineData("Hello World", "WORLD", true)]
    [InlineData("Hello World", "word", false)]
    public void CompareIgnoreWidthAndCase_finds_text_in_either_width(string text, string value, bool found)
    {
        Assert.Equal(found, text.CompareIgnoreWidthAndCase(value));
    }

    [Fact]
    public void Small_helpers_behave_as_named()
    {
        Assert.Equal("--a--", "a".Trim("x").AddFront("--") + "--");
        // The arguments form a set that is stripped repeatedly from both ends, in whatever order
        // they occur; TrimStart leaves the far end alone.
        Assert.Equal("b", "-+b+-".Trim("-", "+"));
        Assert.Equal("b+-", "-+b+-".TrimStart("-", "+"));
        // An empty set trims nothing, unlike string.Trim with an empty char array, which removes
        // white space.
        Assert.Equal(" a ", " a ".Trim(Array.Empty<string>()));
        Assert.Equal("ababab", "ab".Repeat(3));
        Assert.Equal("", "ab".Repeat(-1));
        Assert.Equal("fallback", "  ".DefaultIfWhiteSpace("fallback"));
        Assert.Equal("  ", "  ".DefaultIfEmpty("fallback"));
        Assert.Equal("", ((string?)null).DefaultIfEmpty());
        Assert.Equal("a-c", "abc".ReplaceIfNotNullOrEmpty("b", "-"));
        // The replacement is white space, so the text comes back unchanged.
        Assert.Equal("abc", "abc".ReplaceIfNotNullOrWhiteSpace("b", " "));
        Assert.Equal("ac", "abcb".ReplaceEmpty("b"));
        Assert.Equal("a/b/c", "a\\b/c".ToMacPath());
        Assert.Equal("a\\b\\c", "a\\b/c".ToWindowsPath());
        Assert.True("load error".IncludeAny(["fail", "error"]));
        Assert.False("ok".IncludeAny([]));
        // Called as a static method because string's own Split would win over an extension method
        // of the same name.
        Assert.Equal(["a", "", "b"], StringExtensions.Split("a,,b", ","));
        Assert.Equal(["a", "b"], StringExtensions.Split("a,,b", ",", StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("1.50|2.25", new[] { 1.5, 2.25 }.ConcatWith("|", "F2", CultureInfo.InvariantCulture));
        Assert.Equal("1;2", new[] { 1, 2 }.ConcatWith(";"));
        Assert.Equal("x-7", "x{0}".FormatWith(-7));
        Assert.Equal("b2", "a1b2".Match("b\\d").Value);
        Assert.Equal("a#b#", "a1b2".ReplaceRegex("\\d", "#"));
    }

    [Fact]
    public void A_runaway_pattern_times_out_instead_of_hanging()
    {
        // The trailing "!" rules out a match, so the nested quantifiers try a number of splits
        // that doubles with each extra "a". The test ends only because IsMatch runs with a match
        // timeout.
        string text = new string('a', 40) + "!";

        Assert.Throws<System.Text.RegularExpressions.RegexMatchTimeoutException>(() => text.IsMatch("^(a+)+$"));
    }
}
