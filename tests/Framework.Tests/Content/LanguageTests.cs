/*
 * Pins the closed set of language keys. Language.FromString returns one shared object for a known
 * key and null for other text, so languages can be compared by reference.
 */
namespace Corrane.Framework.Tests.Content;

public class LanguageTests
{
    [Fact]
    public void KnowsTheLocaleTableAndNothingElse()
    {
        Assert.Equal(93, Language.KnownNames.Count);
        // The ordinal distinct count equals the plain count, so no key is listed twice.
        Assert.Equal(93, Language.KnownNames.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal("Invariant", Language.KnownNames[0]);
        Assert.Equal("zh_MO", Language.KnownNames[^1]);
        Assert.All(Language.KnownNames, name => Assert.Equal(name, Language.FromString(name)!.Name));
    }

    /// <summary>
    /// Matching is exact: de_DE is known, yet "de-DE" and "de_de" give null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("de_de")]
    [InlineData("xx_XX")]
    [InlineData("invariant")]
    public void UnknownNamesAreNotLanguages(string? name) => Assert.Null(Language.FromString(name));

    [Fact]
    public void EachKeyHasOneInstance()
    {
        Language de = Language.FromString("de_DE")!;
        Assert.Equal("de_DE", de.ToString());
        Assert.Same(de, Language.FromString("de_DE"));
        Assert.Same(Language.Invariant, Language.FromString("Invariant"));
        Assert.Same(Language.zh_CN, Language.FromString("zh_CN"));
        Assert.Same(Language.ja_JP, Language.FromString("ja_JP"));
        Assert.True(Language.IsNullOrInvariant(null));
        Assert.False(Language.IsInvariant(Language.en_US));
    }

    [Fact]
    public void ConcurrentFirstLookupsAgreeOnOneInstance()
    {
        // Many threads ask for one key; if two objects could be made for it, some slots would
        // differ from the first.
        var seen = new Language?[64];
        Parallel.For(0, seen.Length, i => seen[i] = Language.FromString("pt_BR"));
        Assert.All(seen, l => Assert.Same(seen[0], l));
    }
}
