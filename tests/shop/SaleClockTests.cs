using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Shop;

public class SaleClockTests
{
    static TimeZoneInfo London => TimeZoneInfo.FindSystemTimeZoneById("Europe/London");

    /// <summary>Puts the device's clock at this local time of that zone.</summary>
    static void At(DateTime local, TimeZoneInfo zone)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, zone), TimeSpan.Zero));
        clock.SetLocalTimeZone(zone);
        _ = new HeadlessHost(new HostOptions { Clock = clock });
    }

    public static TheoryData<DateTime, bool, string, string> Weekend => new()
    {
        // local time (UTC zone), sale day, until the sale ends, until the next sale
        { new DateTime(2026, 12, 20, 23, 59, 30), true, "0 DAYS 00:00:30", "5 DAYS 00:00:30" },
        { new DateTime(2026, 12, 19, 0, 0, 0), true, "2 DAYS 00:00:00", "7 DAYS 00:00:00" },
        { new DateTime(2026, 12, 18, 23, 59, 59), false, "2 DAYS 00:00:01", "0 DAYS 00:00:01" },
        { new DateTime(2026, 12, 21, 0, 0, 0), false, "7 DAYS 00:00:00", "5 DAYS 00:00:00" },
        { new DateTime(2026, 12, 16, 10, 4, 5), false, "4 DAYS 13:55:55", "2 DAYS 13:55:55" },
    };

    [Theory]
    [MemberData(nameof(Weekend))]
    public void TheCountdownsRunToMondayAndSaturdayMidnight(DateTime local, bool saleDay, string end, string next)
    {
        At(local, TimeZoneInfo.Utc);
        Assert.Equal(saleDay, SaleManager.IsSaleDay());
        Assert.Equal(end, SaleManager.TimeUntilSaleEnd());
        Assert.Equal(next, SaleManager.TimeUntilNextSale());
    }

    [Theory]
    // The clocks go back in the night to Sunday 25 October: that weekend is an hour longer.
    [InlineData(2026, 10, 24, 12, "1 DAYS 13:00:00")]
    [InlineData(2026, 10, 25, 0, "1 DAYS 01:00:00")]
    [InlineData(2026, 10, 25, 3, "0 DAYS 21:00:00")]
    // They go forward in the night to Sunday 29 March: that weekend is an hour shorter.
    [InlineData(2026, 3, 28, 12, "1 DAYS 11:00:00")]
    [InlineData(2026, 3, 29, 3, "0 DAYS 21:00:00")]
    public void AcrossTheHourTheClocksChangeTheCountdownIsRealTime(int y, int mo, int d, int h, string end)
    {
        At(new DateTime(y, mo, d, h, 0, 0), London);
        Assert.True(SaleManager.IsSaleDay());
        Assert.Equal(end, SaleManager.TimeUntilSaleEnd());
    }

    [Fact]
    public void TheCountdownToTheSaleAfterAChangeOfClocksEndsAtLocalMidnight()
    {
        // Friday evening before the autumn change: Saturday midnight comes before the change.
        At(new DateTime(2026, 10, 23, 22, 0, 0), London);
        Assert.Equal("0 DAYS 02:00:00", SaleManager.TimeUntilNextSale());
        // Monday after: five days to Saturday, on winter time throughout.
        At(new DateTime(2026, 10, 26, 0, 30, 0), London);
        Assert.Equal("4 DAYS 23:30:00", SaleManager.TimeUntilNextSale());
    }

    [Theory]
    [InlineData(DayOfWeek.Wednesday, 7)]
    [InlineData(DayOfWeek.Friday, 2)]
    [InlineData(DayOfWeek.Monday, 5)]
    public void NextMovesStrictlyForwardKeepingTheTimeOfDay(DayOfWeek to, int days)
    {
        var wednesday = new DateTime(2026, 12, 16, 14, 30, 15);
        Assert.Equal(wednesday.AddDays(days), SaleManager.Next(wednesday, to));
    }
}
