/*
 * Drives BHSegmentManager with small hand-made segment tables and checks which segments it puts
 * into TempData.TileSpawnList. A drawing test starts the fixture, fills the static tables, sets
 * the sub-theme and sometimes the speed, calls AddSegments and reads the result back with Drawn.
 * The tables, the sort flag, the transition clock and TempData are static, so the order matters:
 * start first, then fill, then draw. The last test goes another way and lets the loaded run scene
 * draw from level files written to disk.
 */
using Lumbrix.IO;

namespace Scamperoo.Tests.Run;

/// <summary>The segment sequencer: bands, the 30-second transition rhythm, cool-downs and the fallbacks of a bad table.</summary>
public class SequencerTests
{
    static LXTile Tile(string name, enCellType type = enCellType.Run) => new() { Name = name, Type = type };

    /// <summary>
    /// The single tile carries the segment's own name, so a tile name read from the spawn list
    /// tells which segment was drawn. A max of 0 means no upper limit, as the band cases below
    /// show.
    /// </summary>
    static BHSegmentManager.BHSegment Seg(string name, float min = 0f, float max = 0f, float coolDown = 0f)
        => new() { Name = name, Definitions = new[] { Tile(name) }, MinSpawnDistance = min, MaxSpawnDistance = max, TimeUntilNextAllowed = coolDown };

    /// <summary>
    /// Each location but Anywhere first gets an empty array, so a location that a test leaves out
    /// has no segments rather than those of an earlier test.
    /// </summary>
    static void Fill(params (SegmentSpawnLoc loc, BHSegmentManager.BHSegment[] segs)[] tables)
    {
        foreach (var loc in Enum.GetValues<SegmentSpawnLoc>())
            if (loc != SegmentSpawnLoc.Anywhere) BHSegmentManager.Segments[loc] = Array.Empty<BHSegmentManager.BHSegment>();
        foreach (var (loc, segs) in tables) BHSegmentManager.Segments[loc] = segs;
        // The tables were swapped underneath the sorted lists, so these are marked stale. The
        // drawing tests call AddSegments without sorting first and depend on this.
        BHSegmentManager.HasSortedLists = false;
    }

    /// <summary>
    /// Reading also empties the list, so the next call reports only what was added since.
    /// </summary>
    static string Drawn()
    {
        var names = string.Join(",", TempData.TileSpawnList.Select(t => t.Name));
        TempData.TileSpawnList.Clear();
        return names;
    }

    /// <summary>
    /// The cases sit on the edges: 0.45 is still band 0, 0.46 already band 1 and 0.8 band 7. Past
    /// the top, 0.81 goes back to band 0 instead of staying in 7.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.45f, 0)]
    [InlineData(0.46f, 1)]
    [InlineData(0.8f, 7)]
    [InlineData(0.81f, 0)]
    public void RunSpeedPicksTheBand(float speed, int band) => Assert.Equal(band, BHSegmentManager.BandForSpeed(speed));

    /// <summary>
    /// A window starting at 0.5 without an upper limit fills bands 1 to 7. The window 0.46 to 0.49
    /// ends up in no band, although the speed 0.46 itself belongs to band 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(0.5f, 0.52f, new[] { 1 })]
    [InlineData(0.46f, 0.49f, new int[0])]
    [InlineData(0f, 0f, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void SortingPutsASegmentInEveryBandItsWindowContains(float min, float max, int[] bands)
    {
        RunFixture.Start();
        var s = Seg("s", min, max);
        Fill((SegmentSpawnLoc.City, new[] { s }));
        BHSegmentManager.SortSegments();
        var sorted = BHSegmentManager.SortedSegments[SegmentSpawnLoc.City];
        Assert.Equal(bands, Enumerable.Range(0, 8).Where(b => sorted[b].Contains(s)).ToArray());
        Assert.False(BHSegmentManager.SortedSegments.ContainsKey(SegmentSpawnLoc.Anywhere));
    }

    [Fact]
    public void SortingAgainStartsFromEmptyEvenAfterALocationWasMissing()
    {
        RunFixture.Start();
        BHSegmentManager.Segments[SegmentSpawnLoc.City] = new[] { Seg("a") };
        BHSegmentManager.SortSegments();
        BHSegmentManager.Segments[SegmentSpawnLoc.Park] = new[] { Seg("b") };
        BHSegmentManager.SortSegments();
        // A second sort that only appended would leave "a" in this list twice.
        Assert.Single(BHSegmentManager.SortedSegments[SegmentSpawnLoc.City][0]);
        Assert.Single(BHSegmentManager.SortedSegments[SegmentSpawnLoc.Park][0]);
        // The tutorial never had segments here, yet its bands must exist, because the lookup of a
        // missing key would throw.
        Assert.Empty(BHSegmentManager.SortedSegments[SegmentSpawnLoc.Tutorial][0]);
    }

    [Fact]
    public void AnEmptyBandFallsBackToBandZero()
    {
        RunFixture.Start();
        // The window ends at 0.45, so the segment is sorted into band 0 only and the band for
        // speed 0.6 stays empty.
        Fill((SegmentSpawnLoc.City, new[] { Seg("slow", 0f, 0.45f) }));
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        TempData.PlayerRunSpeed = 0.6f;
        Assert.True(BHSegmentManager.AddSegments(1));
        Assert.Equal("slow", Drawn());
    }

    /// <summary>
    /// Default leads out through the city's table. The tutorial draws from its own table even when
    /// the time is up.
    /// </summary>
    [Theory]
    [InlineData(enCellSubTheme.Park1, "fromPark")]
    [InlineData(enCellSubTheme.Default, "fromCity")]
    [InlineData(enCellSubTheme.Tutorial, "tutorial")]
    public void AfterThirtySecondsTheNextSegmentLeadsOutOfTheArea(enCellSubTheme subTheme, string expected)
    {
        var host = RunFixture.Start();
        Fill((SegmentSpawnLoc.Park, new[] { Seg("park") }), (SegmentSpawnLoc.FromPark, new[] { Seg("fromPark") }),
            (SegmentSpawnLoc.City, new[] { Seg("city") }), (SegmentSpawnLoc.FromCity, new[] { Seg("fromCity") }),
            (SegmentSpawnLoc.Tutorial, new[] { Seg("tutorial") }));
        TempData.CurrentSubTheme = subTheme;
        TempData.GameState = GameState.Playing;

        // 301 steps of 0.1 make 30.1 seconds; the spare step keeps float rounding from leaving the
        // sum just under 30.
        for (int i = 0; i < 301; i++) { host.Step(0.1f); BHSegmentManager.Update(); }
        Assert.True(BHSegmentManager.timeSinceTransition >= 30f);

        BHSegmentManager.AddSegments(1);
        Assert.Equal(expected, Drawn());
        // The draw itself puts the clock back, so the next transition is due a full 30 seconds
        // later.
        Assert.Equal(0f, BHSegmentManager.timeSinceTransition);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TheTransitionClockRunsOnlyInUnpausedPlayAfterTheTutorial(bool tutorialDone, bool paused, bool runs)
    {
        var host = RunFixture.Start(tutorialDone);
        TempData.GameState = GameState.Playing;
        TempData.IsPaused = paused;
        // The step gives the frame a duration; without it the clock could not advance in any of
        // the cases.
        host.Step();
        BHSegmentManager.Update();
        Assert.Equal(runs, BHSegmentManager.timeSinceTransition > 0f);
    }

    [Fact]
    public void ACoolDownKeepsASegmentOutForItsTimeAlsoAcrossARestart()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        var locked = Seg("locked", coolDown: 10f);
        Fill((SegmentSpawnLoc.City, new[] { locked, Seg("free") }));
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        // Loading the scene may already have queued tiles, and Drawn would report those too.
        TempData.TileSpawnList.Clear();

        // Fixes the next random pick to index 0, which is "locked" in the array above.
        GameRandom.Queue(0);
        BHSegmentManager.AddSegments(1);
        Assert.Equal("locked", Drawn());
        Assert.False(locked.CanUseSegment);

        // A restart: the track goes and comes back; the cool-down lives on the screen stack's object.
        run.DestroyAllCells();
        run.ResetData();
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        run.CreateCells();
        TempData.TileSpawnList.Clear();

        host.RunFor(9.5f);
        // Twenty draws make luck unlikely: with both segments open and an even choice, "free"
        // would come twenty times running about once in a million.
        for (int i = 0; i < 20; i++)
        {
            BHSegmentManager.AddSegments(1);
            Assert.Equal("free", Drawn());
        }
        // 9.5 and 0.6 seconds add up to 10.1, just past the cool-down of 10.
        host.RunFor(0.6f);
        Assert.True(locked.CanUseSegment);
    }

    [Fact]
    public void WhenEveryCandidateIsLockedTheDrawEndsAndAnotherSegmentOrAnEmptyStraightStandsIn()
    {
        var host = RunFixture.Start();
        RunScene.Load(host);
        // This one is sorted into the faster bands only, while a and b are in band 0, so it can be
        // drawn only when the search leaves the player's band.
        var fast = Seg("fastOnly", 0.46f, 0f);
        var a = Seg("a", 0f, 0.45f);
        var b = Seg("b", 0f, 0.45f);
        Fill((SegmentSpawnLoc.City, new[] { a, b, fast }));
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        TempData.TileSpawnList.Clear();
        a.CanUseSegment = b.CanUseSegment = false;
        // The count at the end must cover the draws of this test alone, not what loading the scene
        // logged.
        Log.Clear();

        Assert.True(BHSegmentManager.AddSegments(1));
        Assert.Equal("fastOnly", Drawn());

        fast.CanUseSegment = false;
        Assert.False(BHSegmentManager.AddSegments(2));
        Assert.Equal(new[] { LXTile.StraightEmpty, LXTile.StraightEmpty }, TempData.TileSpawnList);
        // Counted over both calls since the log was cleared: three draws, of which only the two
        // that ended in an empty straight warn.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("BHSegmentManager")));
    }

    [Fact]
    public void ALocationWithoutSegmentsGivesAnEmptyStraightWithOneLogLine()
    {
        RunFixture.Start();
        Fill((SegmentSpawnLoc.City, new[] { Seg("city") }));
        TempData.CurrentSubTheme = enCellSubTheme.Park2;
        // Fill left Park with an empty array, so each of the five draws misses. Each gives a
        // straight, but only the first may log, which keeps a bad table from flooding the log.
        for (int i = 0; i < 5; i++) BHSegmentManager.AddSegments(1);
        Assert.Equal(5, TempData.TileSpawnList.Count(t => ReferenceEquals(t, LXTile.StraightEmpty)));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void InTestModeOnlyTheTestedSegmentsOfTheEditedLevelArePlayed()
    {
        var host = RunFixture.Start();
        LXFile.WriteAllText(LXTileLoader.TestModeFile,
            "{\"Version\":1,\"Tiles\":[{\"Name\":\"T1\",\"Type\":\"Run\"},{\"Name\":\"T2\",\"Type\":\"Run\"}]}");
        LXFile.WriteAllText(LXSegmentLoader.TestModeFile, "{\"Version\":1,\"Level\":\"x\",\"Segments\":[" +
            Segment("tested", "T1", "True") + "," + Segment("other", "T2", "False") + "]}");
        // The flag and both files have to be in place before the scene loads, because loading is
        // what builds the cells checked below.
        REMain.IsInTestingMode = true;
        SaveData.CompletedTutorial = true;

        var run = RunScene.Load(host);

        // The first cell is left out of the check. Distinct then folds the repeated T1 cells into
        // one name, so a single T2 cell would make the test fail.
        var tiles = run.m_cells.Skip(1).Select(c => c.TileDefinition!.Name).Distinct().ToArray();
        Assert.Equal(new[] { "T1" }, tiles);
    }

    /// <summary>
    /// The flag and the numbers are written as quoted strings, so the loader is also shown to
    /// accept them in that form.
    /// </summary>
    static string Segment(string name, string tile, string shouldTest)
        => "{\"Name\":\"" + name + "\",\"ShouldTest\":\"" + shouldTest + "\",\"location\":\"Anywhere\",\"Tiles\":[\"" + tile +
           "\"],\"MinSpawnDistance\":\"0\",\"MaxSpawnDistance\":\"0\",\"TimeUntilNextAllowed\":\"0\"}";
}
