/*
 * Checks how version texts become Version objects and how those objects compare. Parsing has two
 * entry points, IsVersion with its three out numbers and FromString with an object or null, and
 * the first two tests hold them to the same verdict on each text. Equal numbers must give the same
 * object, which the later tests rely on when they use Assert.Same. Comparison is numeric from
 * major to min, with null standing for 0.0.0.
 */
namespace Corrane.Framework.Tests.Content;

public class VersionTests
{
    /// <summary>
    /// Blanks around the text and a plus sign before a number are accepted, so " 1.+2.3 " gives 1,
    /// 2, 3 and prints back as "1.2.3".
    /// </summary>
    [Theory]
    [InlineData("1.4.27", 1, 4, 27)]
    [InlineData("0.0.0", 0, 0, 0)]
    [InlineData(" 1.+2.3 ", 1, 2, 3)]
    [InlineData("2147483647.0.1", int.MaxValue, 0, 1)]
    public void ParsesThreeNonNegativeNumbers(string text, int major, int mid, int min)
    {
        Assert.True(Version.IsVersion(text, out int a, out int b, out int c));
        Assert.Equal((major, mid, min), (a, b, c));
        Version v = Version.FromString(text)!;
        Assert.Equal((major, mid, min), (v.MajorVersion, v.MidVersion, v.MinVersion));
        Assert.Equal($"{major}.{mid}.{min}", v.ToString());
    }

    /// <summary>
    /// The last case is one above int.MaxValue, so overflow is a rejection and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("1.-2.3")]
    [InlineData("a.b.c")]
    [InlineData("1..3")]
    [InlineData("1.2.2147483648")]
    public void RejectsOtherTexts(string? text)
    {
        Assert.False(Version.IsVersion(text, out int a, out int b, out int c));
        // The numbers stay zero even when the leading ones are readable, as in "1.2".
        Assert.Equal((0, 0, 0), (a, b, c));
        Assert.Null(Version.FromString(text));
    }

    [Fact]
    public void EqualNumbersShareOneInstance()
    {
        Assert.Same(Version.FromString("3.1.4"), Version.FromString("3.1.4"));
        Assert.Same(Version.FromString("3.1.4"), Version.FromInt(3, 1, 4));
        // Spelling variants must not make a second "0.0.0" that escapes IsNullOrEmpty.
        Assert.Same(Version.FromString("3.1.4"), Version.FromString("03.1.4 "));
        Assert.Same(Version.Empty, Version.FromString("0.00.0\n"));
        Assert.True(Version.IsNullOrEmpty(Version.FromString("0.0.0")));
        Assert.True(Version.IsNullOrEmpty(null));
        Assert.False(Version.IsNullOrEmpty(Version.FromInt(0, 0, 1)));
        Assert.Null(Version.FromInt(1, -1, 0));
    }

    /// <summary>
    /// 1.2.3 sorts before 1.10.0 because 2 is less than 10; comparing the texts would give the
    /// opposite answer.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.10.0", -1)]
    [InlineData("2.0.0", "1.99.99", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.3", "1.2.4", -1)]
    [InlineData("1.3.0", "1.2.9", 1)]
    public void OrdersByMajorThenMidThenMin(string left, string right, int expected)
    {
        Version a = Version.FromString(left)!, b = Version.FromString(right)!;
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected > 0, a > b);
        Assert.Equal(expected <= 0, a <= b);
        Assert.Equal(expected >= 0, a >= b);
    }

    [Fact]
    public void NewerVersionWinsAndTiesGoToTheDownloadedOne()
    {
        Version app = Version.FromString("1.4.0")!, dyn = Version.FromString("1.4.12")!;
        Assert.Same(dyn, Version.DecideCurrentLocalVersion(app, dyn));
        Assert.Same(dyn, Version.DecideCurrentLocalVersion(dyn, app));
        Assert.Same(app, Version.DecideCurrentLocalVersion(app, Version.Empty));
        // Null counts as 0.0.0, so this is a tie and the second argument is returned.
        Assert.Same(Version.Empty, Version.DecideCurrentLocalVersion(null, Version.Empty));
    }

    [Fact]
    public void MissingVersionComparesAsEmptyInsteadOfThrowing()
    {
        Version one = Version.FromString("0.0.1")!;
        Assert.True(null < one);
        Assert.False(null < Version.Empty);
        Assert.True(null >= Version.Empty);
    }

    [Fact]
    public void ConcurrentFirstParsesAgreeOnOneInstance()
    {
        // A fresh text makes it likely that no instance exists yet when the threads start. The
        // masks keep both numbers within 0 to 65535; a negative one would be rejected, and 64
        // nulls would pass the check below.
        string text = $"7.{Environment.TickCount & 0xFFFF}.{Guid.NewGuid().GetHashCode() & 0xFFFF}";
        var seen = new Version?[64];
        Parallel.For(0, seen.Length, i => seen[i] = Version.FromString(text));
        Assert.All(seen, v => Assert.Same(seen[0], v));
    }
}
