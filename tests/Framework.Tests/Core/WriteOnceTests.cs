/*
 * Checks that a WriteOnce value takes one write, whether or not it began with a default. The tests
 * create their own objects and share no state, so they need no collection.
 */
namespace Corrane.Framework.Tests.Core;

public sealed class WriteOnceTests
{
    [Fact]
    public void With_a_default_it_reads_the_default_accepts_one_write_and_rejects_the_second()
    {
        var flag = new WriteOnce<bool>(false);
        Assert.False(flag.Value);
        Assert.Equal("False", flag.ToString());

        flag.Value = true;
        bool read = flag;
        Assert.True(read);

        var e = Assert.Throws<InvalidOperationException>(() => flag.Value = false);
        Assert.Equal("Value already set", e.Message);
        // The rejected write must leave the first value in place.
        Assert.True(flag.Value);
    }

    [Fact]
    public void Without_a_default_it_cannot_be_read_until_set()
    {
        var name = new WriteOnce<string>();
        Assert.Equal("Value not set", Assert.Throws<InvalidOperationException>(() => name.Value).Message);
        Assert.Equal("Value not set", Assert.Throws<InvalidOperationException>(() => (string)name).Message);
        // ToString and ValueOrDefault are the ways to look at an unset value without an exception;
        // Value and the conversion both throw.
        Assert.Equal("", name.ToString());
        Assert.Null(name.ValueOrDefault);

        name.Value = "guid";
        Assert.Equal("guid", name.Value);
        Assert.Equal("guid", name.ToString());
        Assert.Throws<InvalidOperationException>(() => name.Value = "again");
    }
}
