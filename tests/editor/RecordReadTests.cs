/*
 * Feeds small JSON snippets to the obstacle, tile, powerup and coin records and checks the values
 * they read, the text they write and the errors they raise. ObstacleNode fills in the members an
 * obstacle cannot do without, so a test names only those it is about. Several tests go full
 * circle: read, write with ConstructJSONString, read again and compare, since a value that shifts
 * on the way would change a level on save. Input that cannot be read is expected as a
 * LevelDocumentException whose message tells the place, or, through ParseTile, as a logged error.
 */
using System.Text.Json.Nodes;
using Anim = BHObstacleDefinition.AnimationType;
using Hit = BHObstacleDefinition.HitSound;
using Idle = BHObstacleDefinition.IdleSound;
using J = REUtility.JSONParsing;

namespace Scamperoo.Tests.Editor;

/// <summary>How the records read the tiles document: defaults, fallbacks, skipped obstacles and copies.</summary>
public class RecordReadTests
{
    /// <summary>A bench with the members given, and those the runner needs (a place, a speed, both distances) where not given.</summary>
    static REObstacleData Obstacle(string members) => new(ObstacleNode(members));

    /// <summary>
    /// The members text is appended straight after the type, so it must be empty or begin with a
    /// comma. A caller can override any filled-in member by naming it.
    /// </summary>
    internal static JsonNode ObstacleNode(string members)
    {
        var node = EditorFixture.Node("{'type':'BENCH'" + members + "}");
        // A member given as JSON null counts as missing too and is filled in. The value is parsed
        // inside a small wrapper object and then cloned, because a JsonNode that already has a
        // parent cannot be put into another one.
        foreach (var (key, value) in new[] { ("locationNodes", "['0,0,0']"), ("speed", "0"), ("activationDistance", "0"), ("rotationActivationDistance", "0") })
            if (node[key] is null) node[key] = EditorFixture.Node("{'v':" + value + "}")["v"]!.DeepClone();
        return node;
    }

    [Fact]
    public void AnObstacleWithOnlyWhatTheRunnerNeedsReadsTheRunnersDefaults()
    {
        // The fixture is set up before any record is read, and the KeepAlive at the end keeps it
        // from being collected while the test still runs.
        var f = new EditorFixture();
        var o = Obstacle("");
        Assert.Equal(BHObstacleType.BENCH, o.ObsType);
        // This 0 comes from the filled-in "speed" and is no default of the reader. The values
        // checked below are defaults, as their members are absent from the node.
        Assert.Equal(0f, o.Speed);
        // The runner turns an obstacle without a rotation speed at 1; reading 0 would change the level on save.
        Assert.Equal(1f, o.RotationSpeed);
        Assert.Equal(Hit.DEFAULT, o.HitSound);
        Assert.Equal(Idle.DEFAULT, o.IdleSound);
        Assert.Equal(Anim.DEFAULT, o.AnimationOverride);
        Assert.Equal(1f, o.Scale);
        Assert.Equal("", o.WrapMode);
        GC.KeepAlive(f);
    }

    /// <summary>
    /// Each sound is read on its own, so giving one leaves the other at DEFAULT. A number works
    /// both as text ('5') and as a plain number (2), and an empty text or null counts as not given.
    /// </summary>
    [Theory]
    [InlineData(",'hitSound':'WOOD'", Hit.WOOD, Idle.DEFAULT)]
    [InlineData(",'idleSound':'BUS_MOVING'", Hit.DEFAULT, Idle.BUS_MOVING)]
    [InlineData(",'hitSound':'WOOD','idleSound':'BUS_STATIONARY'", Hit.WOOD, Idle.BUS_STATIONARY)]
    // By number, as the runner takes them.
    [InlineData(",'hitSound':'5','idleSound':2", Hit.METAL, Idle.BUS_MOVING)]
    [InlineData(",'hitSound':'','idleSound':null", Hit.DEFAULT, Idle.DEFAULT)]
    public void SoundsReadByNameOrNumberAsTheRunnerReadsThem(string members, Hit hit, Idle idle)
    {
        var f = new EditorFixture();
        var o = Obstacle(members);
        Assert.Equal(hit, o.HitSound);
        Assert.Equal(idle, o.IdleSound);
        // Whatever form the sound was read in, the written text must give the same pair when read
        // again.
        var back = new REObstacleData(EditorFixture.Node(o.ConstructJSONString()));
        Assert.Equal((hit, idle), (back.HitSound, back.IdleSound));
        GC.KeepAlive(f);
    }

    [Fact]
    public void NodesCarryThroughWhateverTheirCount()
    {
        var f = new EditorFixture();
        // One node and no rotation node are written as read: the runner moves and turns those differently from two equal nodes.
        var one = Obstacle(",'locationNodes':['1.50,0.00,3.00']");
        Assert.Equal(new Vector3(1.5f, 0f, 3f), one.StartPosition);
        // With a single node the end position reads as the start position, though only one node is
        // stored.
        Assert.Equal(one.StartPosition, one.EndPosition);
        Assert.Contains("\"locationNodes\":[\"1.50,0.00,3.00\"],\"rotationNodes\":[]", one.ConstructJSONString());
        // Moving the end away from the start makes a second node necessary, so the written list
        // grows from one entry to two.
        one.EndPosition = new Vector3(1.5f, 0f, 6f);
        Assert.Contains("\"locationNodes\":[\"1.50,0.00,3.00\",\"1.50,0.00,6.00\"]", one.ConstructJSONString());

        // Start and end alone could not hold the middle node, so this shows that the nodes between
        // them are kept and written back in order.
        var three = Obstacle(",'locationNodes':['0,0,1','0,0,2','0,0,3'],'rotationNodes':['0,90,0','0,180,0','0,270,0'],'wrapMode':'PingPong'");
        var back = EditorFixture.Node(three.ConstructJSONString());
        Assert.Equal(new[] { "0.00,0.00,1.00", "0.00,0.00,2.00", "0.00,0.00,3.00" }, back["locationNodes"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(3, back["rotationNodes"]!.AsArray().Count);
        Assert.Equal("PingPong", (string?)back["wrapMode"]);
        // Entries are counted from 1 in the message, so the first node is "entry 1".
        Assert.Equal("\"locationNodes\" entry 1: vector \"1,2\" has fewer than three parts",
            Assert.Throws<LevelDocumentException>(() => Obstacle(",'locationNodes':['1,2']")).Message);
        GC.KeepAlive(f);
    }

    [Fact]
    public void ADuplicateKeepsTheMovementButNotScaleRotationSpeedOrCoinSets()
    {
        var f = new EditorFixture();
        // The values here differ from those a record starts with, such as rotation speed 3 against
        // 1, so that a member that is copied can be told from one that is reset.
        var src = Obstacle(",'speed':2.5,'rotationSpeed':3,'activationDistance':4,'rotationActivationDistance':5,'animation':'SWIM','hitSound':'POND'," +
                           "'locationNodes':['1,0,2','1,0,6'],'rotationNodes':['0,90,0','0,0,0'],'CoinSetData':[{},{}]");
        // Set to 2 so that the copy's scale of 1 below can only come from a reset.
        src.Scale = 2f;
        var copy = new REObstacleData(src);
        Assert.Equal(1f, copy.RotationSpeed);
        Assert.Equal(1f, copy.Scale);
        Assert.Empty(copy.CoinSetData);
        Assert.Equal((src.ObsType, src.Speed, src.ActivationDistance, src.RotationActivationDistance, src.AnimationOverride, src.HitSound),
            (copy.ObsType, copy.Speed, copy.ActivationDistance, copy.RotationActivationDistance, copy.AnimationOverride, copy.HitSound));
        // Start and end differ in both place and rotation, so mixing up the two nodes in the copy
        // would fail here.
        Assert.Equal((src.StartPosition, src.EndPosition, src.StartRotation, src.EndRotation), (copy.StartPosition, copy.EndPosition, copy.StartRotation, copy.EndRotation));
        GC.KeepAlive(f);
    }

    [Fact]
    public void ATileReadsAsTheRunnerReadsIt()
    {
        var f = new EditorFixture();
        // The second obstacle is the same node with its type text replaced, so the two differ in
        // type alone and their order can be checked.
        string bench = ObstacleNode("").ToJsonString(), tree = ObstacleNode("").ToJsonString().Replace("BENCH", "TREE");
        // Mixes the forms a document may hold: the tile type as a number in text, a null and an
        // empty text among the obstacles, and powerups with a type by name, by number, and with
        // nothing but a type.
        var t = RETileData.CreateFromJSONNode(EditorFixture.Node(
            "{'Name':'T','Type':'2','CameraEffect':'fx','Obstacles':[" + bench + ",null,''," + tree + "]," +
            "'Powerups':[{'type':'Magnet','chance':'50','location':'1.5,0,2'},{'type':'0','chance':'20','location':'0,0,1'},{'type':'Sprint'}]}"));
        Assert.Equal(enCellType.CrossRoad, t.Type);
        Assert.Equal("fx", t.CameraEffect);
        // Empty entries the runner passes over, and so does the editor.
        Assert.Equal(new[] { BHObstacleType.BENCH, BHObstacleType.TREE }, t.Obstacles.Select(o => o.ObsType));
        // Reading fills in many members, but that must not count as an edit, or a freshly loaded
        // tile would look changed.
        Assert.False(t.IsDirty);

        var (magnet, byNumber, bare) = (t.Powerups[0], t.Powerups[1], t.Powerups[2]);
        // The first powerup has no "UseGlobalChance" member, so the flag reads as true even though
        // it brings a chance of its own.
        Assert.Equal((PowerUpType.Magnet, 50f, new Vector3(1.5f, 0f, 2f), true), (magnet.PowType, magnet.SpawnChance, magnet.Position, magnet.UseGlobalChance));
        Assert.Equal((PowerUpType.Invincibility, 20f), (byNumber.PowType, byNumber.SpawnChance));
        // Missing chance and place mean to the editor what they mean to the runner: 100 percent at the origin.
        Assert.Equal((PowerUpType.Sprint, 100f, Vector3.zero), (bare.PowType, bare.SpawnChance, bare.Position));
        // The flag is written as the text "True" and not as a JSON boolean.
        Assert.Contains("\"UseGlobalChance\":\"True\"", bare.ConstructJSONString());

        // The inner error about the vector gets the record's place put before it. Coin sets are
        // counted from 1, so the first is "coin set 1".
        var bad = Assert.Throws<LevelDocumentException>(() => RETileData.CreateFromJSONNode(EditorFixture.Node("{'Name':'B','Type':'Run','CoinSetData':[{'Position':'x'}]}")));
        Assert.Equal("coin set 1: \"Position\": vector \"x\" has fewer than three parts", bad.Message);
        GC.KeepAlive(f);
    }

    /// <summary>
    /// A null expectation marks input that must be refused. Names must match in case, so 'spring'
    /// fails where 'SPRING' passes, and the number 3 is refused because the names stop at RAMP,
    /// which is 2.
    /// </summary>
    [Theory]
    [InlineData("'SPRING'", CoinCurveGenerator.JumpType.SPRING)]
    // The runner takes a member's number too; the editor writes it back by name, which the runner reads the same.
    [InlineData("'2'", CoinCurveGenerator.JumpType.RAMP)]
    [InlineData("1", CoinCurveGenerator.JumpType.SPRING)]
    [InlineData("'HOP'", null)]
    [InlineData("'spring'", null)]
    [InlineData("'3'", null)]
    [InlineData("''", null)]
    [InlineData("null", null)]
    public void ACurvesJumpTypeReadsAsTheRunnerReadsItAndOneItRefusesIsAReadError(string jumpType, CoinCurveGenerator.JumpType? expected)
    {
        var f = new EditorFixture();
        var node = EditorFixture.Node("{'Position':'1,0,2','JumpType':" + jumpType + "}");
        // A good value is read, written and read once more. A refused one has two messages: an
        // empty text or null is reported as a missing required member, anything else as not being
        // one of the three names.
        if (expected is { } jump)
        {
            var curve = new RECoinCurveData(node);
            Assert.Equal(jump, curve.JumpType);
            Assert.Equal(jump, new RECoinCurveData(EditorFixture.Node(curve.ConstructJSONString())).JumpType);
        }
        else Assert.StartsWith(jumpType is "''" or "null" ? "required \"JumpType\"" : "\"JumpType\" is not STANDARD, SPRING or RAMP",
            Assert.Throws<LevelDocumentException>(() => new RECoinCurveData(node)).Message);
        GC.KeepAlive(f);
    }

    /// <summary>
    /// "shown" is the exact text a save must write, and the last argument marks numbers that must
    /// be refused. 16777217 is one above 2 to the power 24, where floats stand 2 apart, so it can
    /// only become 16777216. 1e-50 is too small for a float and would become 0.
    /// </summary>
    [Theory]
    [InlineData(",'scale':2.5", 2.5f, "2.5")]
    [InlineData(",'scale':'0.25'", 0.25f, "0.25")]
    [InlineData(",'scale':-1", -1f, "-1")]
    [InlineData("", 1f, "1")]
    // A negative zero keeps its sign, also for readers that take a number without a point as a whole number.
    [InlineData(",'scale':'-0'", 0f, "-0.0")]
    [InlineData(",'scale':-0", 0f, "-0.0")]
    // A float holds these as the form writes them, or exactly: 123456792 is a float, whose shortest text is 123456790.
    [InlineData(",'scale':'0.1'", 0.1f, "0.1")]
    [InlineData(",'scale':1.50", 1.5f, "1.5")]
    [InlineData(",'scale':' 1e1 '", 10f, "10")]
    [InlineData(",'scale':'123456792'", 123456792f, "123456790")]
    [InlineData(",'scale':'0.100000001490116119384765625'", 0.1f, "0.1")]
    // The game's reader passes over NULs after a number as well as white space.
    [InlineData(",'scale':'2.5 \\u0000\\u0000'", 2.5f, "2.5")]
    // These it holds only rounded: the game reads the float, but the form would write another number, so the editor refuses.
    [InlineData(",'scale':'16777217'", 16777216f, "16777216", true)]
    [InlineData(",'scale':123456789", 123456792f, "123456790", true)]
    [InlineData(",'scale':'0.10000000000000001'", 0.1f, "0.1", true)]
    [InlineData(",'scale':'1e-50'", 0f, "0", true)]
    public void AnObstacleKeepsItsScaleThroughASave(string members, float scale, string shown, bool rounded = false)
    {
        var f = new EditorFixture();
        if (rounded)
        {
            var node = ObstacleNode(members);
            var text = J.Scalar(node, "scale")!;
            // The plain number reader accepts the same text and returns the nearest float. The
            // refusal therefore belongs to the obstacle record, which would have to write the
            // number back.
            Assert.Equal(scale, LevelDocumentReader.Float(text, "scale"));
            Assert.Equal("\"scale\" is \"" + text + "\", which a float holds only as " + shown + ", so the editor's form would round it",
                         Assert.Throws<LevelDocumentException>(() => new REObstacleData(node)).Message);
            return;
        }
        var o = Obstacle(members);
        Assert.Equal(scale, o.Scale);
        // Equality treats 0 and -0 as the same, so the sign needs a check of its own.
        Assert.Equal(shown.StartsWith('-'), float.IsNegative(o.Scale));
        var written = o.ConstructJSONString();
        // The comma after the number makes the match complete; without it, an expected "1" would
        // also be found in "1.5".
        Assert.Contains("\"scale\":" + shown + ",", written);
        // A second save must give the same text as the first, so repeated saving cannot make the
        // scale drift.
        Assert.Equal(written, new REObstacleData(EditorFixture.Node(written)).ConstructJSONString());
        GC.KeepAlive(f);
    }

    /// <summary>
    /// The type 'run' in small letters is what makes each of these tiles unreadable. An empty name
    /// and a missing one must be told in the same way.
    /// </summary>
    [Theory]
    // A tile of the level store's stands in no list, so a tile without a name has no number to be told by either.
    [InlineData("'Name':'',", "an unnamed tile")]
    [InlineData("", "an unnamed tile")]
    [InlineData("'Name':'Pond',", "tile \"Pond\"")]
    public void AStoreTileThatCannotBeReadIsToldByItsNameOrAsAnUnnamedOne(string name, string told)
    {
        var f = new EditorFixture();
        // A tile that cannot be read gives false and one logged error, with no exception reaching
        // the caller.
        Assert.False(f.Main.ParseTile(EditorFixture.Node("{" + name + "'Type':'run'}")));
        Assert.StartsWith("Editor: " + told + " could not be read: \"Type\" is not", Assert.Single(Log.Errors).Message);
        GC.KeepAlive(f);
    }

    [Fact]
    public void APowerupCopyDropsTheGlobalChanceFlag()
    {
        var f = new EditorFixture();
        // The flag is set to true here, so the false in the copy shows that it was dropped while
        // type, chance and place were carried over.
        var p = new REPowerupData { UseGlobalChance = true, PowType = PowerUpType.ChallengeToken, SpawnChance = 30f, Position = Vector3.one };
        var copy = new REPowerupData(p);
        Assert.Equal((false, PowerUpType.ChallengeToken, 30f, Vector3.one), (copy.UseGlobalChance, copy.PowType, copy.SpawnChance, copy.Position));
        // Two different types lead to the same model, so the path cannot be used to tell the type.
        Assert.Equal("Powerups/Tobbleway/GiftBox", REPowerupInstance.GetPowerupTemplatePathFromType(PowerUpType.ShoppingItem3));
        Assert.Equal("Powerups/Tobbleway/GiftBox", REPowerupInstance.GetPowerupTemplatePathFromType(PowerUpType.ChallengeToken));
        GC.KeepAlive(f);
    }

    [Fact]
    public void CoinRecordsReadTheirDefaultsAndKeepWhatTheyWereSavedWith()
    {
        var f = new EditorFixture();
        // Reading and creating differ on purpose in this check: a set read without a position lies
        // at the origin, while a newly made one starts half a unit up.
        var set = new RECoinSetData(EditorFixture.Node("{}"));
        Assert.Equal(Vector3.zero, set.Position);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), new RECoinSetData().Position);

        // The jump type and position are given here; the speed of 0, the coin bounds 6 and 12 and
        // the false flag are what the reader fills in.
        var curve = new RECoinCurveData(EditorFixture.Node("{'JumpType':'RAMP','Position':'1,0,2'}"));
        Assert.Equal((CoinCurveGenerator.JumpType.RAMP, 0f, 6, 12, false), (curve.JumpType, curve.CurrentSpeed, curve.MinCoins, curve.MaxCoins, curve.FromCenter));

        var saved = new RECoinCurveData { CurrentSpeed = 0.45f, JumpType = CoinCurveGenerator.JumpType.SPRING, FromCenter = true };
        var back = new RECoinCurveData(EditorFixture.Node(saved.ConstructJSONString()));
        Assert.Equal(11, back.CoinPositions.Length);
        // Comparing the whole written text covers the coin positions as well as the settings, so a
        // difference in any written member fails.
        Assert.Equal(saved.ConstructJSONString(), back.ConstructJSONString());
        GC.KeepAlive(f);
    }
}
