/*
 * Pins the values drawn from Pcg32 and the static GameRandom, then checks their ranges and spread.
 * GameRandom holds one shared stream, so a test seeds it before drawing, and the order of draws
 * decides the values. Tests of Pcg32 make their own generator and share nothing.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>A seeded game must replay the same on every runtime, so the generator's values are pinned here.</summary>
public class GameRandomTests
{
    [Fact]
    public void TheGeneratorGivesThePublishedValuesOfItsAlgorithm()
    {
        // The published first outputs of PCG32 for initial state 42 on stream 54.
        var rng = new Pcg32(42, 54);
        var first = Enumerable.Range(0, 6).Select(_ => rng.Next()).ToArray();
        Assert.Equal(new uint[] { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e }, first);
    }

    [Fact]
    public void ASeedGivesTheSameDrawsEveryTime()
    {
        GameRandom.Seed(1);
        var ints = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 100)).ToArray();
        // The floats go on from where the eight ints left the stream, so drawing them first would
        // break both pinned lists.
        var floats = Enumerable.Range(0, 3).Select(_ => GameRandom.value).ToArray();
        Assert.Equal(PinnedInts, ints);
        Assert.Equal(PinnedFloats, floats);

        GameRandom.Seed(1);
        Assert.Equal(ints, Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 100)).ToArray());
    }

    static readonly int[] PinnedInts = { 77, 40, 59, 44, 82, 47, 56, 97 };
    static readonly float[] PinnedFloats = { 0.66271311f, 0.0147248507f, 0.193456471f };

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-3, 4)]
    [InlineData(5, 6)]
    public void WholeNumbersStayInTheirRangeEvenAcrossTheWholeIntRange(int min, int max)
    {
        GameRandom.Seed(9);
        // max is exclusive, so 5 to 6 can only give 5; equal bounds give that bound.
        for (int i = 0; i < 2000; i++) Assert.InRange(GameRandom.Range(min, max), min, max - 1);
        Assert.Equal(7, GameRandom.Range(7, 7));
    }

    [Fact]
    public void SmallRangesAreDrawnEvenly()
    {
        var rng = new Pcg32(3);
        var counts = new int[6];
        for (int i = 0; i < 60000; i++) counts[rng.Below(6)]++;
        // 60000 draws over 6 values make 10000 each, with 5 % allowed either way.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
        Assert.Equal(0u, rng.Below(0));
    }
}
