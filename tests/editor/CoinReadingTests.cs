using System.Globalization;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

namespace Scamperoo.Tests.Editor;

/// <summary>How a read tile's coins are told apart into its coin sets' coins and loose ones.</summary>
public class CoinReadingTests
{
    static string T(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    static string SetJson(Vector3 p, bool curved, float x, float y, float z, int offset)
        => "{\"Position\":\"" + T(p.x) + "," + T(p.y) + "," + T(p.z) + "\",\"Curved\":\"" + (curved ? "True" : "False") + "\",\"XOffset\":\"" + T(x) +
           "\",\"YOffset\":\"" + T(y) + "\",\"ZOffset\":\"" + T(z) + "\",\"CoinNumOffset\":\"" + offset + "\"}";

    /// <summary>
    /// A tile's coins and coin sets drawn at random: curved or straight sets on every other one of evenly spaced
    /// coins or on every one of them (the shapes of the benchmark's documents, smaller), or sets laid by the editor
    /// under settings of their own, their coins in the sets' order or not, some moved by hand, with loose coins.
    /// </summary>
    static (List<string> Coins, List<string> Sets) RandomLayout(Random r)
    {
        var coins = new List<string>();
        var sets = new List<string>();
        float lane = (r.Next(3) - 1) * 1.5f;
        int kind = r.Next(4);
        if (kind < 2)
        {
            int n = r.Next(8) == 0 ? 128 : r.Next(6, 40), every = kind == 0 ? 2 : 1;
            float spacing = new[] { 1f, 1f, 0.5f, 1.5f, 2.5f }[r.Next(5)], from = r.Next(-20, 20);
            bool curved = r.Next(4) > 0;
            for (int i = 0; i < n; i++) coins.Add(T(lane) + ",0.50," + T(from + i * spacing));
            for (int i = 0; i < n; i += every) sets.Add(SetJson(new Vector3(lane, 0.5f, from + i * spacing), curved, 0f, 0f, 0f, 0));
        }
        else
        {
            var groups = new List<List<string>>();
            for (int s = r.Next(1, 6); s > 0; s--)
            {
                RESettings.CoinNumberPerSpawn = r.Next(1, 10);
                RESettings.CoinLength = r.Next(1, 41);
                RESettings.CoinHeightCurve = r.Next(0, 13) * 0.25f;
                var set = new RECoinSetData(EditorFixture.Node(SetJson(new Vector3((r.Next(3) - 1) * 1.5f, 0.5f + r.Next(3) * 0.25f, r.Next(-40, 40) * 0.5f),
                    r.Next(2) == 0, (r.Next(3) - 1) * 1.5f, r.Next(-2, 5) * 0.25f, r.Next(-4, 5) * 0.5f, r.Next(-2, 3))));
                groups.Add(set.CoinPositions.Select(c => J.Vec3ToJSON(c).Trim('"')).ToList());
                sets.Add(set.ConstructEditorJSONString());
            }
            RESettings.ResetToDefaults();
            // A set that laid the same coins as another, as copies of one set left in place do.
            if (r.Next(4) == 0)
            {
                groups.Add(groups[^1].ToList());
                sets.Add(sets[^1]);
            }
            if (r.Next(3) == 0) groups = groups.OrderBy(_ => r.Next()).ToList();
            coins.AddRange(groups.SelectMany(g => g));
            // A coin moved by hand, by a little or by more than the coins' rounding.
            if (coins.Count > 0 && r.Next(3) == 0)
            {
                int i = r.Next(coins.Count), axis = r.Next(3);
                var parts = coins[i].Split(',');
                parts[axis] = T(float.Parse(parts[axis], CultureInfo.InvariantCulture) + r.Next(1, 4) * 0.01f);
                coins[i] = string.Join(",", parts);
            }
        }
        for (int loose = r.Next(3); loose > 0; loose--)
            coins.Insert(r.Next(coins.Count + 1), T((r.Next(3) - 1) * 1.5f) + ",0.50," + T(r.Next(-40, 40)));
        return (coins, sets);
    }

    /// <summary>The tile's coins read into the sets, as a document's are; the coins each set keeps, and the loose ones.</summary>
    static (int[] Kept, List<Vector3> Loose) Read(List<RECoinSetData> sets, IEnumerable<string> coins)
    {
        var loose = new List<Vector3>();
        var node = new JsonObject { ["CoinLocations"] = new JsonArray(coins.Select(c => (JsonNode)JsonValue.Create(c)).ToArray()) };
        Assert.Empty(RETileData.CollectLooseCoins(node, sets, loose, new RECoinOrder(), LXTileLoader.MaxCoinsPerTile));
        return (sets.Select(s => s.CoinPositions.Length).ToArray(), loose);
    }

    static IEnumerable<string> Texts(IEnumerable<Vector3> coins) => coins.Select(c => J.Vec3ToJSON(c).Trim('"'));

    [Fact]
    public void ASetWhoseCoinsAllStandOnItsOwnPlaceKeepsThemAllWhenReadSetBySet()
    {
        var f = new EditorFixture();
        // Its line pulled back to its start: every coin on the set's first place. A loose coin first has the
        // coins read set by set, where a run ends only at a later set's place.
        var set = new RECoinSetData { ZOffset = -RESettings.CoinLength };
        var read = new RECoinSetData(EditorFixture.Node(set.ConstructEditorJSONString()));
        var (kept, loose) = Read([read], Texts(set.CoinPositions).Prepend("1.50,0.50,30.00"));
        Assert.Equal(new[] { 4 }, kept);
        Assert.Equal(new[] { new Vector3(1.5f, 0.5f, 30f) }, loose);
        GC.KeepAlive(f);
    }

    [Fact]
    public void SetsAlongOneEvenLineReadSetBySetEachKeepTheirOwnCoins()
    {
        var f = new EditorFixture();
        // Two sets written under a count and length of their day, the second going on where the first ends, so
        // that one line runs through all ten coins; a loose coin before a third set's coins breaks the sets' order.
        RESettings.CoinNumberPerSpawn = 5;
        RESettings.CoinLength = 10f;
        var first = new RECoinSetData();
        var second = new RECoinSetData { Position = new Vector3(0f, 0.5f, 12.5f) };
        var third = new RECoinSetData { Position = new Vector3(1.5f, 0.5f, 40f) };
        var written = Texts(first.CoinPositions.Concat(second.CoinPositions)).Append("-1.50,0.50,60.00").Concat(Texts(third.CoinPositions)).ToList();
        var texts = new[] { first, second, third }.Select(s => s.ConstructEditorJSONString()).ToList();
        RESettings.ResetToDefaults();

        var (kept, loose) = Read(texts.Select(t => new RECoinSetData(EditorFixture.Node(t))).ToList(), written);
        Assert.Equal(new[] { 5, 5, 5 }, kept);
        Assert.Equal(new[] { new Vector3(-1.5f, 0.5f, 60f) }, loose);
        GC.KeepAlive(f);
    }

    [Fact]
    public void AMovedSetIsLookedForWhereItNowStands()
    {
        var f = new EditorFixture();
        var set = new RECoinSetData();
        Assert.Equal(new[] { 4 }, Read([set], Texts(set.CoinPositions)).Kept);
        set.Position = new Vector3(1.5f, 0.5f, 10f);
        // A loose coin first, so the set's coins are looked for by its first place.
        var (kept, loose) = Read([set], Texts(set.CoinPositions).Prepend("-1.50,0.50,30.00"));
        Assert.Equal(new[] { 4 }, kept);
        Assert.Equal(new[] { new Vector3(-1.5f, 0.5f, 30f) }, loose);
        GC.KeepAlive(f);
    }

    [Fact]
    public void ALastCoinAtTheEdgeOfTheRoundingKeepsItsSetsCount()
    {
        var f = new EditorFixture();
        // 42 coins along a line 20 long and half a lane across, written under a count of their day, the last coin
        // moved by hand to 0.02 off the line's end: within the coins' tolerance of where the set lays it (a hair short
        // of the end, as 41 steps of a 41st add up to just under one), though just outside it of the end itself.
        RESettings.CoinNumberPerSpawn = 42;
        RESettings.CoinLength = 20f;
        var set = new RECoinSetData { XOffset = 0.5f };
        var written = Texts(set.CoinPositions).ToList();
        Assert.Equal("0.50,0.50,20.00", written[^1]);
        written[^1] = "0.48,0.50,20.00";
        string text = set.ConstructEditorJSONString();
        RESettings.ResetToDefaults();

        var (kept, loose) = Read([new RECoinSetData(EditorFixture.Node(text))], written);
        Assert.Equal(new[] { 42 }, kept);
        Assert.Empty(loose);
        GC.KeepAlive(f);
    }

    [Fact]
    public void RandomLayoutsReadAsThePlainReadingReadsThem()
    {
        var f = new EditorFixture();
        var random = new Random(6701);
        for (int round = 0; round < 300; round++)
        {
            var (written, setTexts) = RandomLayout(random);
            // Read under today's settings or under others, which decide the count a set is first tried with.
            if (random.Next(3) == 0)
            {
                RESettings.CoinNumberPerSpawn = random.Next(1, 8);
                RESettings.CoinLength = random.Next(2, 21);
            }
            var node = new JsonObject { ["CoinLocations"] = new JsonArray(written.Select(c => (JsonNode)JsonValue.Create(c)).ToArray()) };
            var sets = setTexts.Select(s => new RECoinSetData(EditorFixture.Node(s))).ToList();
            var loose = new List<Vector3>();
            var unexplained = RETileData.CollectLooseCoins(node, sets, loose, new RECoinOrder(), LXTileLoader.MaxCoinsPerTile);

            var plainSets = setTexts.Select(s => new RECoinSetData(EditorFixture.Node(s))).ToList();
            var plain = PlainCoinReading.Read(J.Vectors(node, "CoinLocations", LXTileLoader.MaxCoinsPerTile), plainSets);
            string layout = "round " + round + ": coins " + string.Join(" ", written) + "; sets " + string.Join(",", setTexts);
            Assert.True(plain.Loose.SequenceEqual(loose), layout);
            Assert.True(plain.Unexplained.SequenceEqual(unexplained.Select(u => sets.IndexOf(u))), layout);
            for (int s = 0; s < sets.Count; s++)
                Assert.True((plain.Kept[s] ?? plainSets[s].CoinPositions).SequenceEqual(sets[s].CoinPositions), layout + "; set " + s);
            RESettings.ResetToDefaults();
        }
        GC.KeepAlive(f);
    }
}
