/*
 * Pins the exact JSON text that tile, obstacle, powerup, coin and segment records produce, so a
 * change in key order, quoting or decimals shows up as a string difference. One test fills a tile
 * with children and inspects the parsed result; others cover empty coin sets, escaped names that
 * must survive a read back, and the number, flag and vector helpers in REUtility.JSONParsing.
 * Tests that build records construct an EditorFixture first, which gives them a new host and reset
 * statics.
 */
using System.Text;
using J = REUtility.JSONParsing;

namespace Scamperoo.Tests.Editor;

/// <summary>The exact text the editor writes for every record it makes, and the number and vector forms under them.</summary>
public class DocumentFormTests
{
    [Fact]
    public void NewRecordsWriteTheirDocumentFormsExactly()
    {
        var f = new EditorFixture();
        Assert.Equal("{\"Name\":\"T\",\"Type\":\"StartTile\",\"Powerups\":[],\"Obstacles\":[],\"CoinLocations\":[],\"CoinSetData\":[],\"CoinCurveData\":[],\"CameraEffect\":\"\"}",
            new RETileData { Name = "T" }.ConstructJSONString());
        Assert.Equal("{\"type\":\"BARRICADE\",\"locationNodes\":[\"0.00,0.00,0.00\",\"0.00,0.00,0.00\"],\"rotationNodes\":[\"0.00,0.00,0.00\",\"0.00,0.00,0.00\"]," +
                     "\"CoinLocations\":[],\"CoinSetData\":[],\"scale\":1,\"activationDistance\":0,\"rotationActivationDistance\":0,\"wrapMode\":\"\"," +
                     "\"speed\":1,\"rotationSpeed\":1,\"animation\":\"HIT_LARGE\",\"hitSound\":\"DEFAULT\",\"idleSound\":\"DEFAULT\"}",
            new REObstacleData().ConstructJSONString());
        // Powerups quote their numbers and flags, while the obstacle above writes scale and speed
        // bare, so whole strings are compared to hold each record to its own form.
        Assert.Equal("{\"type\":\"Invincibility\",\"chance\":\"0\",\"location\":\"0.00,0.00,0.00\",\"UseGlobalChance\":\"False\"}",
            new REPowerupData().ConstructJSONString());
        var set = new RECoinSetData();
        Assert.Equal("{\"Position\":\"0.00,0.50,0.00\",\"Curved\":\"False\",\"XOffset\":\"0.00\",\"YOffset\":\"0.00\",\"ZOffset\":\"0.00\",\"CoinNumOffset\":\"0\"}",
            set.ConstructEditorJSONString());
        // The game form is a bare list without brackets, ready to be joined into a CoinLocations
        // array. Four coins are spread evenly over 8 units, so the step is 8 / 3: 0.00, 2.67,
        // 5.33, 8.00.
        Assert.Equal("\"0.00,0.50,0.00\",\"0.00,0.50,2.67\",\"0.00,0.50,5.33\",\"0.00,0.50,8.00\"", set.ConstructJSONString());
        // CurrentSpeed 0.3 equals the minimum speed the fixture sets.
        Assert.Equal("{\"Position\":\"0.00,0.50,0.00\",\"CurrentSpeed\":\"0.3\",\"MinCoins\":\"6\",\"MaxCoins\":\"12\",\"JumpType\":\"STANDARD\",\"FromCenter\":\"False\"}",
            new RECoinCurveData().ConstructJSONString());
        Assert.Equal("\"0.00,0.50,0.00\"", new RECoinData().ConstructJSONString());
        Assert.Equal("{\"Name\":\"S\",\"ShouldTest\":\"False\",\"EditorDev\":\"False\",\"MaxPolyCount\":0,\"location\":\"Anywhere\",\"Tiles\":[]," +
                     "\"MinSpawnDistance\":\"0\",\"MaxSpawnDistance\":\"0\",\"TimeUntilNextAllowed\":\"0\"}",
            new RESegmentInstance { Name = "S" }.ConstructJSONString());
        // Nothing reads f after its construction; this keeps the host and editor reachable until
        // the assertions are done.
        GC.KeepAlive(f);
    }

    [Fact]
    public void ATileWritesItsChildrenInOrderAndOnlyRealCoins()
    {
        var f = new EditorFixture();
        var tile = new RETileData { Name = "Mixed", Type = enCellType.Run, CameraEffect = "shake" };
        tile.CreateNewPowerup().PowType = PowerUpType.Magnet;
        var obs = tile.CreateNewObstacle();
        obs.ObsType = BHObstacleType.TREE_BRANCH;
        obs.CreateNewCoinSet();
        tile.CreateNewCoinSet();
        tile.CreateNewCoinSet().CoinNumOffset = -3; // a lone coin
        tile.CreateNewCoinCurve().JumpType = CoinCurveGenerator.JumpType.RAMP;
        tile.CreateNewCoin(); // single coins are editor only

        var text = tile.ConstructJSONString();
        var node = EditorFixture.Node(text);
        Assert.Equal(new[] { "Name", "Type", "Powerups", "Obstacles", "CoinLocations", "CoinSetData", "CoinCurveData", "CameraEffect" },
            node.AsObject().Select(p => p.Key));
        // Four coins from the plain set and one from the set offset by -3 make five. The
        // obstacle's own four are written under the obstacle, and the single coin is not written.
        Assert.Equal(5, node["CoinLocations"]!.AsArray().Count);
        Assert.Equal(2, node["CoinSetData"]!.AsArray().Count);
        Assert.Equal("TREE_BRANCH", (string?)node["Obstacles"]![0]!["type"]);
        Assert.Equal(4, node["Obstacles"]![0]!["CoinLocations"]!.AsArray().Count);
        Assert.Equal("RAMP", (string?)node["CoinCurveData"]![0]!["JumpType"]);
        Assert.Equal("shake", (string?)node["CameraEffect"]);
        Assert.DoesNotContain(" ", text);
        GC.KeepAlive(f);
    }

    [Fact]
    public void ACoinSetWithoutCoinsWritesNoEmptyElement()
    {
        var f = new EditorFixture();
        // With zero coins per spawn a set has no positions. Two such sets are added because
        // joining their empty texts with a comma would give invalid JSON.
        RESettings.CoinNumberPerSpawn = 0;
        var tile = new RETileData { Name = "T" };
        tile.CreateNewCoinSet();
        tile.CreateNewCoinSet();
        Assert.Empty(tile.CoinSetData[0].CoinPositions);
        Assert.Contains("\"CoinLocations\":[],", tile.ConstructJSONString());
        var obs = new REObstacleData();
        obs.CreateNewCoinSet();
        Assert.Contains("\"CoinLocations\":[],", obs.ConstructJSONString());
        GC.KeepAlive(f);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nbreak\ttab", "\"line\\nbreak\\ttab\"")]
    [InlineData("bell\u0007", "\"bell\\u0007\"")]
    [InlineData("Straße ✓", "\"Straße ✓\"")]
    public void NamesAreEscapedWhenWrittenAndReadBackTheSame(string name, string written)
    {
        var f = new EditorFixture();
        var tile = new RETileData { Name = name, CameraEffect = name };
        var text = tile.ConstructJSONString();
        Assert.StartsWith("{\"Name\":" + written + ",", text);
        var back = RETileData.CreateFromJSONNode(System.Text.Json.Nodes.JsonNode.Parse(text));
        Assert.Equal(name, back.Name);
        Assert.Equal(name, back.CameraEffect);

        // Segments are read by the editor's ParseSegment, not by the tile's CreateFromJSONNode, so
        // the name is checked on that path too.
        var seg = new RESegmentInstance { Name = name };
        seg.AddTileToSegment(new RETileInstance(tile), false);
        var segBack = f.Main.ParseSegment(System.Text.Json.Nodes.JsonNode.Parse(seg.ConstructJSONString()));
        Assert.Equal(name, segBack.Name);
    }

    /// <summary>
    /// The rows sit on both sides of the switch to exponents: 0.0001 and 1234567 stay plain,
    /// 0.00005 and 10000000 do not.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(12.5f, "12.5")]
    [InlineData(100f, "100")]
    [InlineData(0.3f, "0.3")]
    [InlineData(-2.25f, "-2.25")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00005f, "5E-05")]
    [InlineData(10000000f, "1E+07")]
    public void GeneralNumberTextHasSevenDigitsAndAPointInAnyCulture(float value, string text)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes 12.5 as "12,5", which would break both the JSON and the
        // comma-separated vectors. The finally block restores the culture so later tests on this
        // thread don't inherit it.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var sb = new StringBuilder();
            J.AppendKeyValueJSONPair("k", value, sb);
            Assert.Equal("\"k\":" + text, sb.ToString());
            // The fallback -1 is none of the rows' values, so a read that failed quietly would
            // show.
            Assert.Equal(value, J.SafeParse(EditorFixture.Node("{'k':'" + text + "'}"), "k", -1f), 6);
            Assert.Equal("\"1.50,0.50,12.00\"", J.Vec3ToJSON(new Vector3(1.5f, 0.5f, 12f)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void PairWritersAndSafeReadersAgree()
    {
        var sb = new StringBuilder();
        // The pair writer adds no separator, so the caller appends the commas. Flags and vectors
        // come out quoted, integers bare.
        J.AppendKeyValueJSONPair("ShouldTest", true, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("n", 7, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("v", new Vector3(0f, 0.5f, 0f), sb);
        Assert.Equal("\"ShouldTest\":\"True\",\"n\":7,\"v\":\"0.00,0.50,0.00\"", sb.ToString());

        var node = EditorFixture.Node("{'MinCoins':'7','Bare':8,'Bad':'x','Flag':'tRuE','Other':'yes','Off':'FALSE','JsonFlag':true,'Num':'1e2'}");
        Assert.Equal(6, J.SafeParse(EditorFixture.Node("{}"), "MinCoins", 6));
        Assert.Equal(7, J.SafeParse(node, "MinCoins", 6));
        Assert.Equal(8, J.SafeParse(node, "Bare", 6));
        // A number that reads as none is the runner's read error, never a zero.
        Assert.Throws<LevelDocumentException>(() => J.SafeParse(node, "Bad", 6));
        Assert.Throws<LevelDocumentException>(() => J.SafeParse(node, "Bad", 6f));
        Assert.Equal(100f, J.SafeParse(node, "Num", 0f));
        // Each fallback below is the opposite of the expected answer, so returning it would fail.
        // Case is ignored, and "yes" reads as true.
        Assert.True(J.SafeParse(node, "Flag", false));
        Assert.True(J.SafeParse(node, "Other", false));
        Assert.False(J.SafeParse(node, "Off", true));
        Assert.True(J.SafeParse(node, "JsonFlag", false));
        Assert.Equal(new Vector3(0f, 0.5f, 0f), J.JSONToVec3("0.00,0.50,0.00"));
        Assert.Equal(new Vector3(1f, 2f, 3f), J.JSONToVec3("1,2,3,4"));
        Assert.Throws<FormatException>(() => J.JSONToVec3("1,2"));
        Assert.Throws<FormatException>(() => J.JSONToVec3("1,x,2"));
        // The fallback serves a missing key only: a vector that is present but short throws, while
        // a fourth number, as above, is ignored.
        Assert.Throws<FormatException>(() => J.SafeParse(EditorFixture.Node("{'p':'1,2'}"), "p", Vector3.one));
        Assert.Equal(Vector3.one, J.SafeParse(EditorFixture.Node("{}"), "p", Vector3.one));
    }
}
