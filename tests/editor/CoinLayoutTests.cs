/*
 * Checks where coin sets and coin curves put their coins, and that a tile's written coins survive
 * being read and saved. The round-trip tests get a document from TileWrittenNow, TileInOrder or a
 * tile of their own, read it with RETileData.CreateFromJSONNode and compare what
 * ConstructJSONString then writes. Sets are laid under the static RESettings of the moment, so a
 * test that wants other settings sets them before writing the tile and resets them before reading
 * it. Every test creates an EditorFixture first and keeps it alive to its end.
 */
using System.Text.Json.Nodes;

namespace Scamperoo.Tests.Editor;

/// <summary>Where coin sets and coin curves put their coins.</summary>
public class CoinLayoutTests
{
    /// <summary>
    /// Compares by the distance between the points, so places built from inexact fractions such as
    /// 8/3 still match; 0.0001 or more fails.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + " got " + actual);

    [Fact]
    public void ANewSetIsFourCoinsInAStraightLineEightLong()
    {
        var f = new EditorFixture();
        var set = new RECoinSetData();
        Assert.Equal(4, set.CoinPositions.Length);
        // Four coins have three gaps, so the step is 8/3 and the coins stand at z 0, 2.67, 5.33
        // and 8.
        for (int i = 0; i < 4; i++) Near(new Vector3(0f, 0.5f, i * 8f / 3f), set.CoinPositions[i]);

        set.XOffset = 1.5f;
        set.ZOffset = 2f;
        Near(new Vector3(1.5f, 0.5f, 10f), set.CoinPositions[^1]);
        GC.KeepAlive(f);
    }

    /// <summary>
    /// The offset is added to the default four coins, so -3 leaves one and 2 makes six. An offset
    /// that would leave none, as -4 and -9 do, is not held at -3 but goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(-3, -3, 1)]
    [InlineData(-4, 0, 4)]
    [InlineData(-9, 0, 4)]
    [InlineData(2, 2, 6)]
    public void TheCountOffsetNeverEmptiesASet(int offset, int kept, int coins)
    {
        var f = new EditorFixture();
        var set = new RECoinSetData { CoinNumOffset = offset };
        Assert.Equal(kept, set.CoinNumOffset);
        Assert.Equal(coins, set.CoinPositions.Length);
        // A lone coin stands at the start of the line.
        if (coins == 1) Near(new Vector3(0f, 0.5f, 0f), set.CoinPositions[0]);
        GC.KeepAlive(f);
    }

    [Fact]
    public void ACurvedSetRisesMoreTowardsItsEndWithAYOffset()
    {
        var f = new EditorFixture();
        RESettings.CoinNumberPerSpawn = 5;
        var set = new RECoinSetData { Curved = true, YOffset = 1f };
        var p = set.CoinPositions;
        Near(new Vector3(0f, 0.5f, 0f), p[0]);
        Near(new Vector3(0f, 1.5f, 8f), p[^1]);
        // Among five coins these two are each one place from an end, so the comparison shows the
        // offset's lift growing along the set instead of raising the whole arc evenly.
        Assert.True(p[3].y - 0.5f > p[1].y - 0.5f);
        GC.KeepAlive(f);
    }

    /// <summary>A tile with a straight and a curved coin set, an obstacle with a set, and one loose coin, written under the present settings.</summary>
    static string TileWrittenNow()
    {
        var tile = new RETileData { Name = "Written" };
        tile.CreateNewCoinSet().XOffset = 1.5f;
        var arc = tile.CreateNewCoinSet();
        arc.Position = new Vector3(-1.5f, 0.5f, 10f);
        arc.Curved = true;
        arc.YOffset = 1f;
        var bench = tile.CreateNewObstacle();
        // An obstacle writes its set's coins into its own CoinLocations, so they don't add to the
        // tile's list, which holds the two sets' coins and the loose one.
        bench.CreateNewCoinSet().Position = new Vector3(0f, 1.2f, 20f);
        tile.LooseCoinLocations.Add(new Vector3(1.5f, 0.5f, 30f));
        return tile.ConstructJSONString();
    }

    static int Coins(string tileJson, string key = "CoinLocations") => EditorFixture.Node(tileJson)[key]!.AsArray().Count;

    [Theory]
    [InlineData(6, 8f, 0.8f)]
    [InlineData(2, 8f, 0.8f)]
    [InlineData(9, 12.5f, 2f)]
    [InlineData(3, 5f, 0.3f)]
    // Longer arcs, whose inner coins stand well off an even spacing along the track.
    [InlineData(4, 20f, 1f)]
    [InlineData(7, 40f, 2.5f)]
    public void SetsWrittenUnderOtherCoinSettingsKeepTheirCoinsUntilTheyAreChanged(int count, float length, float height)
    {
        var f = new EditorFixture();
        RESettings.CoinNumberPerSpawn = count;
        RESettings.CoinLength = length;
        RESettings.CoinHeightCurve = height;
        string written = TileWrittenNow();
        Assert.Equal(2 * count + 1, Coins(written));
        // Back at four coins over a length of 8, the reader can't get the other counts from the
        // settings and has to find them from the coins written.
        RESettings.ResetToDefaults();

        var read = RETileData.CreateFromJSONNode(EditorFixture.Node(written));
        Assert.Equal(new[] { new Vector3(1.5f, 0.5f, 30f) }, read.LooseCoinLocations);
        // The runner plays the coins written; a save keeps them, never re-laid under today's settings.
        string saved = read.ConstructJSONString();
        Assert.Equal(EditorFixture.Node(written)["CoinLocations"]!.ToJsonString(), EditorFixture.Node(saved)["CoinLocations"]!.ToJsonString());
        Assert.Equal(count, Coins(EditorFixture.Node(saved)["Obstacles"]![0]!.ToJsonString()));
        Assert.Equal(saved, RETileData.CreateFromJSONNode(EditorFixture.Node(saved)).ConstructJSONString());
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);

        // A set the designer changes, or a change of the global settings, lays the coins afresh.
        read.CoinSetData[0].XOffset = 0.5f;
        // Only the changed set goes back to today's four coins; the curved one keeps its written
        // count, so a count of 9 gives 4 + 9 + 1 = 14.
        Assert.Equal(4 + count + 1, Coins(read.ConstructJSONString()));
        // The global notice reaches the untouched set as well, so the curved one drops its written
        // count too and 4 + 4 + 1 = 9 coins remain.
        RESettings.SendCoinSettingsChanged();
        Assert.Equal(4 + 4 + 1, Coins(read.ConstructJSONString()));
        GC.KeepAlive(f);
    }

    /// <summary>
    /// A gap of 0 puts two coins on one spot. The other gaps equal the sets' own coin spacing, 8/3
    /// for four coins and 8/5 = 1.6 for six, so nothing in the spacing shows where one set ends and
    /// the next begins.
    /// </summary>
    [Theory]
    // The second set starts on the first one's last coin, under today's settings and under others.
    [InlineData(4, 8f, 0f)]
    [InlineData(6, 8f, 0f)]
    // Or one step further on, so that the two sets' coins make one even line.
    [InlineData(4, 8f, 8f / 3f)]
    [InlineData(6, 8f, 1.6f)]
    public void SetsLaidEndToEndAlongALaneKeepTheirOwnCoins(int count, float length, float gap)
    {
        var f = new EditorFixture();
        RESettings.CoinNumberPerSpawn = count;
        RESettings.CoinLength = length;
        var tile = new RETileData { Name = "Lane" };
        tile.CreateNewCoinSet();
        tile.CreateNewCoinSet().Position = new Vector3(0f, 0.5f, length + gap);
        string written = tile.ConstructJSONString();
        Assert.Equal(2 * count, Coins(written));
        RESettings.ResetToDefaults();

        var read = RETileData.CreateFromJSONNode(EditorFixture.Node(written));
        Assert.Empty(read.LooseCoinLocations);
        string saved = read.ConstructJSONString();
        Assert.Equal(2 * count, Coins(saved));
        Assert.Equal(saved, RETileData.CreateFromJSONNode(EditorFixture.Node(saved)).ConstructJSONString());
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        GC.KeepAlive(f);
    }

    /// <summary>
    /// A tile whose coins are written in the order a layout names: "A" the straight set's four, "B" the curved set's
    /// four, "l" a loose coin; its obstacle's loose coin stands before the obstacle's set when <paramref name="obstacleLooseFirst"/>.
    /// </summary>
    static JsonNode TileInOrder(string layout, bool obstacleLooseFirst)
    {
        var tile = new RETileData { Name = "Order" };
        var straight = tile.CreateNewCoinSet();
        var arc = tile.CreateNewCoinSet();
        arc.Position = new Vector3(-1.5f, 0.5f, 10f);
        arc.Curved = true;
        arc.YOffset = 1f;
        var bench = tile.CreateNewObstacle();
        bench.CreateNewCoinSet().Position = new Vector3(0f, 1.2f, 20f);
        var doc = EditorFixture.Node(tile.ConstructJSONString());
        int loose = 0;
        var coins = new JsonArray();
        foreach (char c in layout)
        {
            // Loose coins stand at z 30, 31, 32 and so on, so a swap of two shows in the text.
            var added = c switch
            {
                'A' => straight.CoinPositions,
                'B' => arc.CoinPositions,
                _ => new[] { new Vector3(1.5f, 0.5f, 30f + loose++) },
            };
            // The helper's text comes with quotes around it, which the array would otherwise keep
            // as part of the string.
            foreach (var coin in added) coins.Add(REUtility.JSONParsing.Vec3ToJSON(coin).Trim('"'));
        }
        doc["CoinLocations"] = coins;
        var obstacleCoins = doc["Obstacles"]![0]!["CoinLocations"]!.AsArray();
        obstacleCoins.Insert(obstacleLooseFirst ? 0 : obstacleCoins.Count, "1.50,1.20,25.00");
        return doc;
    }

    [Theory]
    [InlineData("lAB", true)]
    [InlineData("AlB", false)]
    [InlineData("llBAl", true)]
    [InlineData("BA", false)]
    [InlineData("ABll", false)]
    [InlineData("ABll", true)]
    public void ASaveWritesTheCoinsInTheOrderTheyWereRead(string layout, bool obstacleLooseFirst)
    {
        // The game spawns a tile's coins in the order written.
        var f = new EditorFixture();
        var doc = TileInOrder(layout, obstacleLooseFirst);
        var read = RETileData.CreateFromJSONNode(doc);
        Assert.Equal(layout.Count(c => c == 'l'), read.LooseCoinLocations.Count);
        string saved = read.ConstructJSONString();
        Assert.Equal(doc["CoinLocations"]!.ToJsonString(), EditorFixture.Node(saved)["CoinLocations"]!.ToJsonString());
        Assert.Equal(doc["Obstacles"]![0]!["CoinLocations"]!.ToJsonString(), EditorFixture.Node(saved)["Obstacles"]![0]!["CoinLocations"]!.ToJsonString());
        Assert.Equal(saved, RETileData.CreateFromJSONNode(EditorFixture.Node(saved)).ConstructJSONString());
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        GC.KeepAlive(f);
    }

    [Fact]
    public void ASetAddedAfterReadingFollowsTheLastSetReadAndARemovedOneLeavesTheRestInPlace()
    {
        var f = new EditorFixture();
        var read = RETileData.CreateFromJSONNode(TileInOrder("lAlBl", false));
        static string Places(IEnumerable<Vector3> coins) => string.Join(" ", coins.Select(c => REUtility.JSONParsing.Vec3ToJSON(c).Trim('"')));
        string Coins() => string.Join(" ", EditorFixture.Node(read.ConstructJSONString())["CoinLocations"]!.AsArray().Select(c => (string?)c));
        // Taken before anything is added or removed, since index 1 stands for another set once B
        // is gone.
        string A = Places(read.CoinSetData[0].CoinPositions), B = Places(read.CoinSetData[1].CoinPositions);

        var added = read.CreateNewCoinSet();
        added.Position = new Vector3(1.5f, 0.5f, -10f);
        string C = Places(added.CoinPositions);
        // The new set comes right after B, the last set read, and so ahead of the loose coin that
        // closed the document.
        Assert.Equal("1.50,0.50,30.00 " + A + " 1.50,0.50,31.00 " + B + " " + C + " 1.50,0.50,32.00", Coins());

        read.RemoveCoinSet(read.CoinSetData[1]);
        // With B gone the last set read is A, so the added coins follow A directly, before the
        // loose coin at 31 that stood between A and B.
        Assert.Equal("1.50,0.50,30.00 " + A + " " + C + " 1.50,0.50,31.00 1.50,0.50,32.00", Coins());
        GC.KeepAlive(f);
    }

    [Fact]
    public void ASetWhoseWrittenCoinsFollowNoSettingsIsToldByTileAndItsCoinsAreKept()
    {
        var f = new EditorFixture();
        var doc = EditorFixture.Node(TileWrittenNow());
        // The straight set runs from x 0 to 1.5 in three steps of 0.5, so this coin was written at
        // 1.00,0.50,5.33 and now stands 0.1 off its place.
        doc["CoinLocations"]![2] = "0.90,0.50,5.33"; // the straight set's third coin moved by hand
        var read = RETileData.CreateFromJSONNode(doc);
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("tile \"Written\": the coins written for its coin set at 0.00,0.50,0.00 follow no coin count", warning.Message);
        // The set gives up all four of its coins, not just the moved one, which makes five with
        // the coin that was loose already.
        Assert.Equal(5, read.LooseCoinLocations.Count);
        Assert.Contains(new Vector3(0.9f, 0.5f, 5.33f), read.LooseCoinLocations);
        GC.KeepAlive(f);
    }

    [Fact]
    public void GlobalCoinSettingsRecomputeEverySetAndNonPositiveCountsShowNothing()
    {
        var f = new EditorFixture();
        var set = new RECoinSetData();
        RESettings.CoinNumberPerSpawn = 6;
        RESettings.CoinLength = 10f;
        RESettings.SendCoinSettingsChanged();
        Assert.Equal(6, set.CoinPositions.Length);
        Near(new Vector3(0f, 0.5f, 10f), set.CoinPositions[^1]);

        RESettings.CoinNumberPerSpawn = -2;
        RESettings.SendCoinSettingsChanged();
        Assert.Empty(set.CoinPositions);
        Assert.Equal("", set.ConstructJSONString());
        GC.KeepAlive(f);
    }

    /// <summary>
    /// From 0.3 to 0.6 the counts lie on a line from 6 to 15: 0.4 gives 6 + 3 = 9. Halves go up,
    /// 7.5 at 0.35 to 8 and 10.5 at 0.45 to 11. Below 0.3 that line no longer holds, as 0.25 still
    /// gives six.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 6)]
    [InlineData(0.35f, 8)]
    [InlineData(0.4f, 9)]
    [InlineData(0.45f, 11)]
    [InlineData(0.5f, 12)]
    [InlineData(0.6f, 15)]
    [InlineData(0.25f, 6)]
    [InlineData(0.24f, 5)]
    [InlineData(0f, 0)]
    public void CurveCountsFollowTheSpeedBand(float speed, int coins)
    {
        var f = new EditorFixture();
        var curve = new RECoinCurveData { CurrentSpeed = speed };
        Assert.Equal(coins, curve.CoinPositions.Length);
        GC.KeepAlive(f);
    }

    [Theory]
    [InlineData(CoinCurveGenerator.JumpType.STANDARD, 10f, 1.25f)]
    [InlineData(CoinCurveGenerator.JumpType.SPRING, 25f, 5.3f)]
    [InlineData(CoinCurveGenerator.JumpType.RAMP, 16f, 1.95f)]
    public void AnArcSpansItsJumpFromStartToEnd(CoinCurveGenerator.JumpType jump, float length, float height)
    {
        var f = new EditorFixture();
        var curve = new RECoinCurveData { CurrentSpeed = 0.4f, JumpType = jump };
        Assert.Equal((length, height), curve.ArcSize(), new ToleranceComparer());
        Near(new Vector3(0f, 0.5f, 0f), curve.CoinPositions[0]);
        Near(new Vector3(0f, 0.5f, length), curve.CoinPositions[^1]);

        // Centring moves the coins back by half the arc and leaves Position alone: a standard arc
        // of 10 then starts at z -5.
        curve.FromCenter = true;
        Near(new Vector3(0f, 0.5f, -length / 2f), curve.CoinPositions[0]);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), curve.Position);

        // Equal bounds force the count, here to one; the lone coin stands at the arc's start, not
        // at its middle.
        curve.MinCoins = 1;
        curve.MaxCoins = 1;
        Assert.Single(curve.CoinPositions);
        Near(new Vector3(0f, 0.5f, -length / 2f), curve.CoinPositions[0]);
        GC.KeepAlive(f);
    }

    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Values equal within the tolerance can differ in their own hashes, so one constant keeps
        /// equal items on equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
