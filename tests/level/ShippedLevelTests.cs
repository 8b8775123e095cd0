/*
 * Runs the real loaders on the shipped tile and segment documents and checks the content that ends
 * up in the static tables. Each test starts with LoadShipped, then reads LXTileLoader.tileList()
 * for single tiles or BHSegmentManager.Segments for the segments grouped by location. Two tests go
 * on to draw segments through BHSegmentManager.AddSegments, which works on static state in
 * TempData and on the transition timer, so they set speed, area and spawn list themselves before
 * drawing. The remaining checks are geometric: lanes, distances along z, and whether a runner can
 * get past each row of obstacles.
 */
using Scamperoo.Content;

namespace Scamperoo.Tests.Level;

/// <summary>The game's own levels: they load cleanly, serve every location and band, and play fair.</summary>
public class ShippedLevelTests
{
    /// <summary>
    /// Half the length of a cell along z. Positions are relative to the middle of the cell, so z
    /// runs from -19.995 to 19.995, 39.99 units in all.
    /// </summary>
    const float CellHalf = 19.995f;
    static readonly float[] Lanes = { -1.5f, 0f, 1.5f };

    /// <summary>
    /// The full set of keys expected in BHSegmentManager.Segments. The load test compares the
    /// counts, so a new location has to be added here as well.
    /// </summary>
    static readonly SegmentSpawnLoc[] Nine =
    {
        SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2, SegmentSpawnLoc.FromCity,
        SegmentSpawnLoc.FromCity2, SegmentSpawnLoc.FromPark, SegmentSpawnLoc.FromPark2, SegmentSpawnLoc.Tutorial,
    };

    // Upper edges of the sequencer's speed bands.
    static readonly float[] Bands = { 0.45f, 0.5f, 0.55f, 0.6f, 0.65f, 0.7f, 0.75f, 0.8f };

    /// <summary>
    /// A segment belongs to a band when the band's upper edge lies inside its distance range, both
    /// ends included; a maximum of 0 means no upper limit. With minimum and maximum both 0.5 it is
    /// in band 1 alone: edge 0.45 is below the minimum and edge 0.55 is above the maximum.
    /// </summary>
    static bool InBand(BHSegmentManager.BHSegment s, int b)
        => s.MinSpawnDistance <= Bands[b] && (s.MaxSpawnDistance == 0 || s.MaxSpawnDistance >= Bands[b]);

    /// <summary>
    /// The order matters: the fixture comes first because a load without a registered loader
    /// returns false, and the documents are read after the content is registered. Both loads are
    /// asserted here, so a broken document stops each test at this point and not at some later,
    /// misleading check.
    /// </summary>
    static LevelFixture LoadShipped()
    {
        var f = new LevelFixture();
        ContentRegistry.RegisterAll();
        // The second call makes the clean-log test cover repeated registration too: registering
        // the same content again must not log a problem.
        ContentRegistry.RegisterAll();
        Assert.True(LXTileLoader.Load("ServerData_tiles"));
        Assert.True(LXSegmentLoader.Load("ServerData_segments"));
        return f;
    }

    [Fact]
    public void BothDocumentsLoadWithoutAnyErrorOrWarning()
    {
        var f = LoadShipped();
        Assert.Empty(LevelFixture.Problems);
        // The bounds are inclusive. They are a rough guard against a document that loads but has
        // lost or multiplied its tiles.
        Assert.InRange(LXTileLoader.tileList()!.Count, 20, 40);
        Assert.Equal(Nine.Length, BHSegmentManager.Segments.Count);
    }

    [Fact]
    public void EveryLocationHasASlowestBandSegmentAndABandOneOnlySegment()
    {
        // The messages carry the location because one loop covers all nine; without it a failure
        // would not tell which list is short.
        var f = LoadShipped();
        foreach (var loc in Nine)
        {
            var list = BHSegmentManager.Segments[loc];
            Assert.True(list.Any(s => InBand(s, 0)), loc + " has nothing in the slowest band");
            // The tutorial holds its lesson alone, at every speed.
            if (loc != SegmentSpawnLoc.Tutorial)
                Assert.True(list.Any(s => InBand(s, 1) && !InBand(s, 0) && !Enumerable.Range(2, 6).Any(b => InBand(s, b))),
                    loc + " has no band-1-only segment");
            // A cool-down on every slow segment would leave nothing to draw.
            Assert.True(list.Any(s => InBand(s, 0) && s.TimeUntilNextAllowed <= 0), loc + " has no slow segment without a cool-down");
        }
    }

    [Theory]
    [InlineData(SegmentSpawnLoc.FromCity)]
    [InlineData(SegmentSpawnLoc.FromCity2)]
    [InlineData(SegmentSpawnLoc.FromPark)]
    [InlineData(SegmentSpawnLoc.FromPark2)]
    public void TransitionLocationsLeadOutOfTheirArea(SegmentSpawnLoc loc)
    {
        var f = LoadShipped();
        // One and the same segment has to meet both conditions. A transition tile that sits only
        // in a faster segment does not count, since a slow run could then find no way out of the
        // area.
        Assert.Contains(BHSegmentManager.Segments[loc], s => InBand(s, 0) && s.Definitions.Any(t => t.Type == enCellType.AreaTransition));
        // The reverse rule: an ordinary segment with a transition tile would lead out of the area
        // at a moment when no transition is due.
        foreach (var ordinary in new[] { SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2, SegmentSpawnLoc.Tutorial })
            Assert.DoesNotContain(BHSegmentManager.Segments[ordinary], s => s.Definitions.Any(t => t.Type == enCellType.AreaTransition));
    }

    [Theory]
    [InlineData(enCellSubTheme.Default)]
    [InlineData(enCellSubTheme.City1)]
    [InlineData(enCellSubTheme.Park1)]
    [InlineData(enCellSubTheme.City2)]
    [InlineData(enCellSubTheme.Park2)]
    public void EveryDueTransitionLeadsIntoAnotherAreaAtTheSlowestAndTheTopSpeed(enCellSubTheme area)
    {
        var f = LoadShipped();
        foreach (var speed in new[] { GameConstants.MinSpeed, GameConstants.MaxSpeed })
        {
            TempData.PlayerRunSpeed = speed;
            // The draw is repeated because several segments may be eligible, and one lucky pick
            // would hide an eligible segment that has no transition tile.
            for (int draw = 0; draw < 60; draw++)
            {
                // Area, list and timer are set again in each pass, so no draw depends on what the
                // previous one left behind.
                TempData.CurrentSubTheme = area;
                TempData.TileSpawnList.Clear();
                // Setting the timer to exactly the interval is enough to make a transition due; it
                // need not be exceeded.
                BHSegmentManager.timeSinceTransition = BHSegmentManager.TimeBetweenTransitions;
                Assert.True(BHSegmentManager.AddSegments(1));
                Assert.True(TempData.TileSpawnList.Any(t => t.Type == enCellType.AreaTransition),
                    area + " at speed " + speed + " drew " + string.Join(", ", TempData.TileSpawnList.Select(t => t.Name)) + " for a due transition");
                // The draw itself must restart the timer. The second half of the pass relies on
                // this: with the timer at 0 the next draw is not due and has to stay in the area.
                Assert.Equal(0f, BHSegmentManager.timeSinceTransition);

                // Emptied so that the check below sees the tiles of the second draw without the
                // transition tile of the first.
                TempData.TileSpawnList.Clear();
                Assert.True(BHSegmentManager.AddSegments(1));
                Assert.DoesNotContain(TempData.TileSpawnList, t => t.Type == enCellType.AreaTransition);
            }
        }
        // The spawn list is static, so it is emptied to keep these tiles out of whatever test runs
        // next.
        TempData.TileSpawnList.Clear();
    }

    /// <summary>
    /// The speeds fall into different bands: 0.3 lies below the first edge of 0.45, and 0.5 is the
    /// edge of the second band.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void TheTutorialAlwaysBeginsWithItsIntroduction(float speed)
    {
        var f = LoadShipped();
        TempData.PlayerRunSpeed = speed;
        for (int draw = 0; draw < 30; draw++)
        {
            TempData.CurrentSubTheme = enCellSubTheme.Tutorial;
            TempData.TileSpawnList.Clear();
            Assert.True(BHSegmentManager.AddSegments(1));
            Assert.Equal("Tutorial Introduction", TempData.TileSpawnList[0].Name);
        }
        TempData.TileSpawnList.Clear();
    }

    [Fact]
    public void TheTutorialTeachesEveryMoveAndPaysEnoughCoinsToFinish()
    {
        var f = LoadShipped();
        // The lesson is recognised by its length. Shorter tutorial segments may stand beside it,
        // but a second one with more than five tiles makes this assertion fail.
        var lesson = Assert.Single(BHSegmentManager.Segments[SegmentSpawnLoc.Tutorial], s => s.Definitions.Length > 5);
        var names = lesson.Definitions.Select(t => t.Name).ToList();
        string[] steps =
        {
            "Tutorial Introduction", "Tutorial Slow Swipe Left", "Tutorial Coins", "Tutorial Slow Swipe Right", "Tutorial Slow Jumping",
            "Tutorial Slow Sliding", "Tutorial Slow Swipe Left 2", "Tutorial Slow Jumping 2", "Tutorial Slow Sliding 2",
            "Tutorial Invincibility", "Tutorial End",
        };
        // IndexOf gives -1 for a missing name, and -1 is not greater than the starting value of
        // -1, so a missing step and a misplaced one fail the same check. Other tiles may stand
        // between the steps.
        int last = -1;
        foreach (var step in steps)
        {
            int at = names.IndexOf(step);
            Assert.True(at > last, step + " is missing or out of order");
            last = at;
        }
        Assert.Contains(names, n => n.StartsWith("Tutorial FreeMove", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("FreeMove fill", StringComparison.Ordinal));

        // Each plain coin of the tutorial adds 9 toward the coin sprint of 200 that ends the tutorial.
        Assert.True(lesson.Definitions.Sum(t => t.CoinLocations.Count) * 9 >= 2 * 200);
        // The coins of the lesson before the last FreeMove stretch already nearly suffice on their own.
        int beforeFreeMove = lesson.Definitions.TakeWhile(t => !t.Name.Contains("FreeMove")).Sum(t => t.CoinLocations.Count);
        // In whole coins this is 23 (207 points) to 44 (396 points). The total above needs at
        // least 45 (405 points), so at least one coin must lie from the first FreeMove tile
        // onward. Coins from curves are not counted in either sum.
        Assert.InRange(beforeFreeMove * 9, 200, 400);
    }

    [Fact]
    public void SlowTutorialObstaclesStandBeyondTheStoppingPoint()
    {
        var f = LoadShipped();
        foreach (var t in LXTileLoader.tileList()!.Values.Where(t => t.Name.StartsWith("Tutorial Slow", StringComparison.Ordinal)))
        {
            // The dog slows to a stop at 40 % (42 % before a jump) of the cell and waits for the swipe there.
            float stop = -CellHalf + 2 * CellHalf * (t.Name.Contains("Jumping") ? 0.42f : 0.4f);
            // Needed because the check below passes on an empty list, and a lesson tile without an
            // obstacle would have nothing to teach.
            Assert.NotEmpty(t.Obstacles);
            // With a half cell of 19.995 the stop is at z -3.999, or -3.199 before a jump, so the
            // first node must lie beyond about -1.999 or -1.199.
            Assert.All(t.Obstacles, o => Assert.True(o.PositionNodes[0].z > stop + 2f, t.Name + " has an obstacle before its stop"));
        }
    }

    [Fact]
    public void EveryMovementKindIsUsed()
    {
        var f = LoadShipped();
        var obstacles = LXTileLoader.tileList()!.Values.SelectMany(t => t.Obstacles).ToList();
        // An obstacle counts as moving when it has two different positions, a speed and a distance
        // at which it starts. Repeating the same node does not make it move.
        bool Moves(BHObstacleDefinition o) => o.PositionNodes.Distinct().Count() > 1 && o.MovementSpeed > 0 && o.MovementActivationDistance > 0;
        Assert.Contains(obstacles, o => Moves(o) && o.NodeWrapMode == ObstacleWrapMode.Once);
        // Three nodes are asked for because a loop over two would look the same as going back and
        // forth.
        Assert.Contains(obstacles, o => Moves(o) && o.NodeWrapMode == ObstacleWrapMode.Loop && o.PositionNodes.Count >= 3);
        Assert.Contains(obstacles, o => Moves(o) && o.NodeWrapMode == ObstacleWrapMode.PingPong);
        Assert.Contains(obstacles, o => o.NodeWrapMode == ObstacleWrapMode.Once && o.RotationNodes.Distinct().Count() > 1 && o.RotationActivationDistance > 0);
        Assert.Contains(obstacles, o => o.CoinLocations.Count > 0);
        Assert.All(obstacles, o => Assert.Contains(o.NodeWrapMode, new[] { ObstacleWrapMode.Once, ObstacleWrapMode.Loop, ObstacleWrapMode.PingPong }));
    }

    [Fact]
    public void ContentSitsOnTheLanesOfItsCell()
    {
        var f = LoadShipped();
        foreach (var t in LXTileLoader.tileList()!.Values)
        {
            // Every node of a moving obstacle is checked, not just its start. Coin curves are left
            // out here and have their counts checked below.
            var points = t.CoinLocations.Concat(t.Obstacles.SelectMany(o => o.PositionNodes)).Concat(t.Powerups.Select(p => p.Position));
            foreach (var p in points)
            {
                Assert.True(Lanes.Any(x => Math.Abs(p.x - x) < 0.01f), t.Name + ": " + p + " is off the lanes");
                Assert.InRange(p.z, -CellHalf, CellHalf);
            }
            foreach (var c in t.CoinCurves) Assert.True(c.MinCoins >= 2 && c.MinCoins <= c.MaxCoins, t.Name + ": arc coin counts");
        }
    }

    // Obstacles the dog can clear with a jump, or by sliding under; ground pieces are run over.
    static readonly HashSet<BHObstacleType> Jumpable = new() { BHObstacleType.WOODEN_LOG, BHObstacleType.TRASH_CAN };
    static readonly HashSet<BHObstacleType> Slidable = new()
    {
        BHObstacleType.SIGN_DUCK, BHObstacleType.TUNNEL, BHObstacleType.TELEPHONE_LINE, BHObstacleType.BUNTING,
        BHObstacleType.TREE_BRANCH, BHObstacleType.TREE_BRANCH_FLIPPED, BHObstacleType.FLYING_BIRDS,
    };
    /// <summary>
    /// Ramps are matched by the start of their enum name, so a new RAMP value counts as ground
    /// without a change here.
    /// </summary>
    static bool IsGround(BHObstacleType t) => t.ToString().StartsWith("RAMP", StringComparison.Ordinal) ||
                                              t is BHObstacleType.SLOWLANE or BHObstacleType.FASTLANE or BHObstacleType.JUMPPAD;

    [Fact]
    public void EveryObstacleRowLeavesALaneAJumpOrASlide()
    {
        var f = LoadShipped();
        foreach (var t in LXTileLoader.tileList()!.Values)
        {
            // Exactly one distinct position means the obstacle stands still; this also drops an
            // empty node list, which makes the index 0 below valid. Sorting by z is required,
            // because the grouping compares each obstacle with the one added last.
            var standing = t.Obstacles.Where(o => o.PositionNodes.Distinct().Count() == 1 && !IsGround(o.Type))
                                      .OrderBy(o => o.PositionNodes[0].z).ToList();
            // Obstacles within 3 units of each other along the track form one row.
            var rows = new List<List<BHObstacleDefinition>>();
            foreach (var o in standing)
            {
                // The distance is taken to the previous obstacle, not to the start of the row, so
                // rows can chain: z 0, 2.5 and 5 form one row. A gap of exactly 3 still joins.
                if (rows.Count == 0 || o.PositionNodes[0].z - rows[^1][^1].PositionNodes[0].z > 3f) rows.Add(new());
                rows[^1].Add(o);
            }
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // An empty lane passes because All is true for no elements. A lane holding both a
                // jumpable and a slidable obstacle fails, since one move must clear everything in
                // it. Anything at height 1 or more counts as something to slide under, whatever
                // its type.
                bool Passable(float lane)
                {
                    var inLane = row.Where(o => Math.Abs(o.PositionNodes[0].x - lane) < 0.01f).ToList();
                    return inLane.All(o => Jumpable.Contains(o.Type)) || inLane.All(o => Slidable.Contains(o.Type) || o.PositionNodes[0].y >= 1f);
                }
                float z = row[0].PositionNodes[0].z;
                Assert.True(Lanes.Any(Passable), t.Name + ": the row at z " + z + " blocks every way through");
                // A runner needs room between rows to change lanes.
                if (i > 0) Assert.True(z - rows[i - 1][^1].PositionNodes[0].z >= 10f, t.Name + ": obstacle rows closer than 10 units at z " + z);
            }
        }
    }
    [Fact]
    public void PickUpSpotsComeOnMostTilesOfARunAndNeverInTheTutorial()
    {
        var f = LoadShipped();
        var tiles = LXTileLoader.tileList()!.Values;
        var ordinary = tiles.Where(t => !t.Name.StartsWith("Tutorial", StringComparison.Ordinal)).ToList();
        // At the run's opening speed a tile passes every four seconds: three spots in four tiles give about eight
        // pick-ups and a few letters a minute, after the chance and the letter draw.
        Assert.InRange(ordinary.Sum(t => t.Powerups.Count) / (float)ordinary.Count, 0.6f, 1.2f);
        // Two thirds, written without division: of 30 ordinary tiles at least 20 need a spot. The
        // average above could be met by a few crowded tiles; this check rules that out.
        Assert.True(ordinary.Count(t => t.Powerups.Count > 0) * 3 >= ordinary.Count * 2, "too few tiles with a spot");
        Assert.All(tiles.Where(t => !ordinary.Contains(t)), t => Assert.Empty(t.Powerups));
        // Obstacle nodes are compared one by one, so a moving obstacle must also keep 6 units away
        // at each node it has in the spot's lane.
        foreach (var t in ordinary)
            foreach (var spot in t.Powerups)
            {
                // A pick-up is taken running past at its height; the word hunt lifts a letter one unit above it.
                Assert.Equal(0.5f, spot.Position.y, 0.01f);
                Assert.True(spot.UseGlobalPowerupChance || spot.Chance >= 50f, t.Name + ": a spot that rarely gives anything");
                // Clear of what stands in its lane, so that going for it, or jumping for a letter, is no trap.
                foreach (var o in t.Obstacles.Where(o => !IsGround(o.Type)))
                    foreach (var node in o.PositionNodes)
                        if (Math.Abs(node.x - spot.Position.x) < 0.01f)
                            Assert.True(Math.Abs(node.z - spot.Position.z) >= 6f, t.Name + ": the spot at " + spot.Position + " is close to " + o.Type);
            }
        // Every segment of the four areas offers spots (the short ways out of an area may not).
        var areas = new[] { SegmentSpawnLoc.City, SegmentSpawnLoc.City2, SegmentSpawnLoc.Park, SegmentSpawnLoc.Park2 };
        foreach (var (loc, segments) in BHSegmentManager.Segments.Where(kv => areas.Contains(kv.Key)))
            Assert.All(segments, s => Assert.True(s.Definitions.Any(t => t.Powerups.Count > 0), loc + " " + s.Name + " has no pick-up spot"));
    }
}
