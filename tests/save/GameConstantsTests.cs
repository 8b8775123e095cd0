/*
 * Pins the rules for the run speed band (minimum, maximum and time to reach the maximum) and for
 * the power-up chance derived from it. Each test starts GameFixture first, because the band, the
 * player speed and the log are static state. A band is set whole through SetSpeedBand, which
 * answers true or false, or value by value through the properties, where a refusal shows only in
 * the kept value and the log.
 */
namespace Scamperoo.Tests.Save;

public class GameConstantsTests
{
    [Theory]
    [InlineData(0.3f, 0.5f, 0.6f, 95f)]
    [InlineData(0.3f, 0.5f, 0.62f, 95f)]
    [InlineData(0.3f, 0.5f, 0.63f, 75f)]
    [InlineData(0.3f, 0.5f, 0.7f, 75f)]
    [InlineData(0.5f, 1.0f, 0.8f, 95f)]
    [InlineData(0.5f, 1.0f, 1.1f, 75f)]
    public void GlobalPowerupChanceBySpeed(float min, float max, float speed, float expected)
    {
        GameFixture.Start();
        // The chance depends on the band as well as the speed: for 0.3 to 0.5 it drops from 95 to
        // 75 between 0.62 and 0.63, while for 0.5 to 1.0 a speed of 0.8 still gives 95.
        Assert.True(GameConstants.SetSpeedBand(min, max, 240f));
        TempData.PlayerRunSpeed = speed;
        Assert.Equal(expected, GameConstants.GlobalPowerupChance);
        GameConstants.GlobalPowerupChance = 0f; // the setter does nothing
        Assert.Equal(expected, GameConstants.GlobalPowerupChance);
    }

    [Theory]
    [InlineData(float.NaN, 0.5f, 240f)]
    [InlineData(0.3f, float.PositiveInfinity, 240f)]
    [InlineData(0.3f, 0.5f, float.NaN)]
    [InlineData(0f, 0.5f, 240f)]
    [InlineData(-0.2f, 0.5f, 240f)]
    [InlineData(0.6f, 0.5f, 240f)]
    [InlineData(0.3f, 0.5f, 0f)]
    [InlineData(0.3f, 0.5f, -10f)]
    public void AnInvalidSpeedBandIsRefusedAndTheOldOneKept(float min, float max, float time)
    {
        GameFixture.Start();
        Assert.True(GameConstants.SetSpeedBand(0.35f, 0.6f, 200f));
        // Emptied after the valid band is set, so the single error counted below belongs to the
        // refused call.
        Log.Clear();

        Assert.False(GameConstants.SetSpeedBand(min, max, time));

        Assert.Equal(0.35f, GameConstants.MinSpeed);
        Assert.Equal(0.6f, GameConstants.MaxSpeed);
        Assert.Equal(200f, GameConstants.TimeTillMaxSpeed);
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void SingleSpeedValuesAreCheckedAgainstTheRestOfTheBand()
    {
        GameFixture.Start();
        // Each assignment is checked against the current other values, so the maximum goes up
        // first and leaves room for the new minimum.
        GameConstants.MaxSpeed = 0.8f;
        GameConstants.MinSpeed = 0.5f;
        GameConstants.TimeTillMaxSpeed = 100f;
        Assert.Equal((0.5f, 0.8f, 100f), (GameConstants.MinSpeed, GameConstants.MaxSpeed, GameConstants.TimeTillMaxSpeed));

        GameConstants.MinSpeed = 0.9f;     // above the maximum
        GameConstants.TimeTillMaxSpeed = 0f;
        Assert.Equal((0.5f, 0.8f, 100f), (GameConstants.MinSpeed, GameConstants.MaxSpeed, GameConstants.TimeTillMaxSpeed));
        Assert.Equal(2, Log.Errors.Count);
    }

    [Fact]
    public void AnEqualMinimumAndMaximumIsAFixedSpeed()
    {
        GameFixture.Start();
        // Equality is the edge of the order check: 0.4 with 0.4 passes, while 0.6 over 0.5 is
        // refused above.
        Assert.True(GameConstants.SetSpeedBand(0.4f, 0.4f, 240f));
    }
}
