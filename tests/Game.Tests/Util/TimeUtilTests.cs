/*
 * Checks date formatting, tick arithmetic and the clock readings. The arithmetic tests use fixed
 * values, while the clock tests compare readings taken one after another and allow some slack,
 * because time passes between the calls.
 */
using System.Globalization;

namespace Tavisk.Game.Tests.Util;

[Collection(EngineHostCollection.Name)]
public class TimeUtilTests
{
    [Fact]
    public void Date_string_uses_fixed_digits_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // This culture's default calendar is not the Gregorian one, so formatting with the
            // current culture would print another year.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal("2026-01-02_03-04-05", TimeUtil.FormatDate(new DateTime(2026, 1, 2, 3, 4, 5)));
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}$", TimeUtil.GetDateString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A millisecond is 10,000 ticks and the division drops the remainder: 25,000 gives 2 and 9,999
    /// gives 0. The result is signed, so swapped stamps go negative.
    /// </summary>
    [Theory]
    [InlineData(0L, 25_000L, 2L)]
    [InlineData(30_000L, 10_000L, -2L)]
    [InlineData(0L, 9_999L, 0L)]
    public void GetTimeMillisecond_converts_ticks(long ts1, long ts2, long ms)
    {
        Assert.Equal(ms, TimeUtil.GetTimeMillisecond(ts1, ts2));
    }

    /// <summary>
    /// In the second row the counter reaches 0 after 10,000 ticks and runs 10,000 more; unsigned
    /// subtraction gives 20,000 ticks, or 2 ms.
    /// </summary>
    [Theory]
    [InlineData(0u, 25_000u, 2u)]
    [InlineData(uint.MaxValue - 9_999u, 10_000u, 2u)]   // ts2 wrapped past the 32-bit range
    public void GetTimeMillisecondTrunck_wraps_in_32_bits(uint ts1, uint ts2, uint ms)
    {
        Assert.Equal(ms, TimeUtil.GetTimeMillisecondTrunck(ts1, ts2));
    }

    [Fact]
    public void Stamps_agree_with_the_system_clock()
    {
        // The system clock is read before and after, so the first stamp must lie between the two
        // readings.
        long unixBefore = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms1970 = TimeUtil.GetTimeMilliSecondL();
        long ticks = TimeUtil.GetTimeStamp();
        long msSinceYear1 = TimeUtil.GetTimeStampMS_L();
        long unixAfter = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(ms1970, unixBefore, unixAfter);
        Assert.InRange(msSinceYear1 - ticks / 10_000, 0, 1000);
        // The 32-bit stamp is compared with the low half of the 64-bit one; unchecked subtraction
        // keeps the gap small even if the low half wraps between the calls.
        Assert.InRange(unchecked(TimeUtil.GetTimeStampMS() - (uint)msSinceYear1), 0u, 1000u);
        Assert.InRange(TimeUtil.GetTimeMilliSecondF() - ms1970, 0, 1000);
    }

    [Fact]
    public void Real_time_only_moves_forward()
    {
        double first = TimeUtil.RealTimeSinceStartup;
        Thread.Sleep(20);
        double second = TimeUtil.RealTimeSinceStartup;

        Assert.True(first >= 0);
        // The lower bound sits under the 20 ms sleep to allow for timer granularity, and the upper
        // one leaves room for a busy machine.
        Assert.InRange(second - first, 0.015, 5);
    }
}
