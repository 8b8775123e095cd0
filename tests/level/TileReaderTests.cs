/*
 * Feeds small hand-written tile documents to LXTileLoader and checks the tiles that result, the
 * defaults for omitted fields, and the errors for broken input. Most tests create a LevelFixture,
 * place a document with LevelFixture.Ship or LoadOneTile, and then look at the returned tile, the
 * static tileList() and the log. The JSON is written with single quotes to stay readable inside C#
 * strings. Because the table keeps its tiles from one load to the next, the failure tests load a
 * tile named Kept first and check what is left afterwards.
 */
using System.Globalization;
using Lumbrix.IO;

namespace Scamperoo.Tests.Level;

public class TileReaderTests
{
    /// <summary>
    /// Omitted lists must come back empty and not null, so that code walking over a tile's content
    /// needs no null checks.
    /// </summary>
    [Fact]
    public void TileWithOnlyNameAndTypeHasEmptyContent()
    {
        var f = new LevelFixture();
        var t = f.LoadOneTile("{'Name':'Plain','Type':'Run'}");
        Assert.Equal("Plain", t.Name);
        Assert.Equal(enCellType.Run, t.Type);
        Assert.Empty(t.CoinLocations);
        Assert.Empty(t.CoinCurves);
        Assert.Empty(t.Powerups);
        Assert.Empty(t.Obstacles);
        Assert.Equal("", t.CameraEffect);
        Assert.Empty(LevelFixture.Problems);
    }

    /// <summary>
    /// A type may be given as its name, as its number, or as its number in quotes. The last row
    /// closes the first value and adds a second Type key from within the inserted text.
    /// </summary>
    [Theory]
    [InlineData("'Run'", enCellType.Run)]
    [InlineData("'1'", enCellType.Run)]
    [InlineData("1", enCellType.Run)]
    [InlineData("'CoinBurst'", enCellType.CoinBurst)]
    [InlineData("'Run','Type':'CrossRoad'", enCellType.CrossRoad)] // a key given twice counts with its last value
    public void TileTypeByNameOrValue(string typeJson, enCellType expected)
    {
        var f = new LevelFixture();
        Assert.Equal(expected, f.LoadOneTile("{'Name':'A','Type':" + typeJson + "}").Type);
    }

    /// <summary>
    /// With chance and location left out, the spot gets 100, the zero position, and the flag to use
    /// the global chance.
    /// </summary>
    [Fact]
    public void PowerupWithOnlyTypeGetsDefaults()
    {
        var f = new LevelFixture();
        var p = Assert.Single(f.LoadOneTile("{'Name':'A','Type':'Run','Powerups':[{'type':'Magnet'}]}").Powerups);
        Assert.Equal(PowerUpType.Magnet, p.Type);
        Assert.Equal(100f, p.Chance);
        Assert.True(p.UseGlobalPowerupChance);
        Assert.Equal(Vector3.zero, p.Position);
    }

    /// <summary>
    /// Missing and empty counts both fall back to 6 and 12, and numbers are accepted with or
    /// without quotes. Values outside 0 to 50 are pulled to the nearer bound and logged: 500
    /// becomes 50 and -4 becomes 0, while the untouched maximum stays 12. A value of exactly 50
    /// passes without a log entry.
    /// </summary>
    [Theory]
    [InlineData("", 6, 12, false)]
    [InlineData(",'MinCoins':'','MaxCoins':''", 6, 12, false)]
    [InlineData(",'MinCoins':8,'MaxCoins':9", 8, 9, false)]
    [InlineData(",'MinCoins':'8','MaxCoins':'9'", 8, 9, false)]
    [InlineData(",'MinCoins':'3','MinCoins':'7'", 7, 12, false)]
    [InlineData(",'MinCoins':'50','MaxCoins':'50'", 50, 50, false)]
    [InlineData(",'MinCoins':'500','MaxCoins':'2000000000'", 50, 50, true)]
    [InlineData(",'MinCoins':'-4'", 0, 12, true)]
    public void CoinCurveCounts(string extra, int min, int max, bool clamped)
    {
        var f = new LevelFixture();
        var c = Assert.Single(f.LoadOneTile("{'Name':'A','Type':'Run','CoinCurveData':[{'JumpType':'SPRING','Position':'0.00,1.00,2.00'" + extra + "}]}").CoinCurves);
        Assert.Equal(CoinCurveGenerator.JumpType.SPRING, c.JumpType);
        Assert.Equal(new Vector3(0, 1, 2), c.Position);
        Assert.Equal(min, c.MinCoins);
        Assert.Equal(max, c.MaxCoins);
        Assert.False(c.FromCenter);
        // Checked in both directions: a clamped count has to leave a log entry naming the field,
        // and a count within range must not.
        Assert.Equal(clamped, Log.ContainsPart("\"MinCoins\""));
    }

    /// <summary>
    /// The fields of a valid obstacle without the surrounding braces, so that a test can append
    /// more fields. It mixes quoted and bare numbers, which the reader has to treat alike.
    /// </summary>
    const string Obstacle = "'type':'TRASH_CAN','locationNodes':['0.00,0.00,5.00','1.50,0.00,5.00'],'activationDistance':60,'rotationActivationDistance':'0','speed':2";

    /// <summary>
    /// The rows separate missing, empty and unreadable values: rotationSpeed is 1 when missing or
    /// empty, but 0 for a text such as 'fast'. The wrap mode 'Clamp' loads as Once, whereas an
    /// unknown name fails the load, as the table of broken documents shows. The numeric text '0'
    /// selects HIT_LARGE, so the default animation is not simply the value zero.
    /// </summary>
    [Theory]
    [InlineData("", BHObstacleDefinition.AnimationType.DEFAULT, ObstacleWrapMode.Once, 1f)]
    [InlineData(",'animation':'SWIM','wrapMode':'PingPong','rotationSpeed':'2.5'", BHObstacleDefinition.AnimationType.SWIM, ObstacleWrapMode.PingPong, 2.5f)]
    [InlineData(",'animation':'','wrapMode':'','rotationSpeed':'fast'", BHObstacleDefinition.AnimationType.DEFAULT, ObstacleWrapMode.Once, 0f)]
    [InlineData(",'wrapMode':'Clamp','rotationSpeed':''", BHObstacleDefinition.AnimationType.DEFAULT, ObstacleWrapMode.Once, 1f)]
    [InlineData(",'wrapMode':'2','animation':'0'", BHObstacleDefinition.AnimationType.HIT_LARGE, ObstacleWrapMode.Loop, 1f)]
    public void ObstacleFields(string extra, BHObstacleDefinition.AnimationType anim, ObstacleWrapMode wrap, float rotationSpeed)
    {
        var f = new LevelFixture();
        var o = Assert.Single(f.LoadOneTile("{'Name':'A','Type':'Run','Obstacles':[{" + Obstacle + extra + "}]}").Obstacles);
        Assert.Equal(BHObstacleType.TRASH_CAN, o.Type);
        Assert.Equal(new[] { new Vector3(0, 0, 5), new Vector3(1.5f, 0, 5) }, o.PositionNodes);
        // The shared fields give no rotation nodes, and the list must then be empty, not filled
        // with a default node.
        Assert.Empty(o.RotationNodes);
        Assert.Equal(60f, o.MovementActivationDistance);
        Assert.Equal(2f, o.MovementSpeed);
        Assert.Equal(anim, o.animationToPlay);
        Assert.Equal(wrap, o.NodeWrapMode);
        Assert.Equal(rotationSpeed, o.RotationSpeed);
        Assert.Equal(BHObstacleDefinition.HitSound.DEFAULT, o.hitSoundToPlay);
        Assert.Equal(BHObstacleDefinition.IdleSound.DEFAULT, o.idleSoundToPlay);
    }

    /// <summary>
    /// Parts beyond the third are ignored, spaces around a number are allowed, and exponents are
    /// understood: 1e1 is 10. Fewer than three parts is an error, covered by the table of broken
    /// documents.
    /// </summary>
    [Theory]
    [InlineData("1.00,2.00,3.00", 1f, 2f, 3f)]
    [InlineData("1.00,2.00,3.00,4.00", 1f, 2f, 3f)]
    [InlineData(" -1.5 , 0.25 ,12 ", -1.5f, 0.25f, 12f)]
    [InlineData("1e1,0,-0.5", 10f, 0f, -0.5f)]
    public void VectorTexts(string text, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), LXTileLoader.GetVectorFromString(text));

    [Fact]
    public void NumbersUseAPointWhateverTheDeviceLanguage()
    {
        var f = new LevelFixture();
        // Kept for the finally block: the culture belongs to the running thread, and a failed
        // assertion must not leave German formatting behind for later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma and groups digits with a point, so a reader that
            // followed the current culture would not get 12.5 from the text 12.5.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var t = f.LoadOneTile("{'Name':'A','Type':'Run','CoinLocations':['1.50,0.50,-12.25',''],'Powerups':[{'type':'Magnet','chance':'12.5'}]}");
            Assert.Equal(new Vector3(1.5f, 0.5f, -12.25f), Assert.Single(t.CoinLocations)); // the empty text is no element
            Assert.Equal(12.5f, t.Powerups[0].Chance);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Each row breaks one rule in its first tile, so no tile of the document is added, and names a
    /// piece of text the message must contain to lead an editor to the mistake. Enum names are
    /// case-sensitive ('run' fails), combined names and undefined numbers are refused, and a comma
    /// is no decimal point. The last row reuses the name loaded beforehand, which shows that
    /// duplicates are detected across loads too.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a JSON document")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{'Version':1}", "no \"Tiles\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'run'}]}", "tile \"B\"")]
    [InlineData("{'Tiles':[{'Name':'B'}]}", "\"Type\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':''}]}", "\"Type\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run, CrossRoad'}]}", "Run, CrossRoad")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'7'}]}", "\"7\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','CoinLocations':['1.00,2.00']}]}", "fewer than three")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','CoinLocations':['a,b,c']}]}", "not a number")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','CoinCurveData':[{'JumpType':'STANDARD','MinCoins':'8.5'}]}]}", "MinCoins")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','CoinCurveData':[{'MinCoins':'8'}]}]}", "JumpType")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','CoinCurveData':[{'JumpType':'RAMP','FromCenter':'yes'}]}]}", "FromCenter")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Powerups':[{'chance':'5'}]}]}", "\"type\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Powerups':[{'type':'Magnet','chance':'1,5'}]}]}", "chance")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Powerups':[{'type':'Magnet','location':'NaN,0,0'}]}]}", "not a number")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Obstacles':[{'type':'BENCH','locationNodes':['0,0,0'],'activationDistance':0,'rotationActivationDistance':0}]}]}", "\"speed\"")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Obstacles':[{'type':'BENCHES','locationNodes':['0,0,0'],'activationDistance':0,'rotationActivationDistance':0,'speed':0}]}]}", "BENCHES")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Obstacles':[{'type':'BENCH','locationNodes':['0,0,0'],'activationDistance':0,'rotationActivationDistance':0,'speed':0,'wrapMode':'Sometimes'}]}]}", "Sometimes")]
    [InlineData("{'Tiles':[{'Name':'B','Type':'Run','Obstacles':'lots'}]}", "not an array")]
    [InlineData("{'Tiles':[{'Name':'Kept','Type':'Run'}]}", "second tile")]
    public void BrokenDocumentFailsWithOneErrorAndLeavesTheTableAsItWas(string doc, string? reasonPart)
    {
        var f = new LevelFixture();
        f.LoadOneTile("{'Name':'Kept','Type':'Run'}");
        // Clears what the first load may have logged, so that the single problem asserted below
        // comes from the broken document.
        Log.Clear();
        // Ship is handed the finished text, so the single quotes are turned into real JSON quotes
        // here. The row that is not JSON contains none and stays as it is.
        LevelFixture.Ship("Broken", doc.Replace('\'', '"'));

        Assert.False(LXTileLoader.Load("Broken"));

        // Problems covers warnings as well as errors, so a failing load may not add a warning
        // beside its one error.
        var error = Assert.Single(LevelFixture.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("\"Broken\"", error.Message);
        if (reasonPart is not null) Assert.Contains(reasonPart, error.Message);
        Assert.Equal(new[] { "Kept" }, LXTileLoader.tileList()!.Keys);
    }

    /// <summary>
    /// A load is not rolled back: tiles are added one at a time, and those read before the failing
    /// one stay in the table. Callers therefore cannot take a false result to mean that nothing
    /// changed.
    /// </summary>
    [Theory]
    [InlineData("{'Name':'B','Type':'Run'},{'Name':'B','Type':'Run'}", "second tile")]
    [InlineData("{'Name':'B','Type':'Run'},{'Name':'C','Type':'Run'},{'Name':'D','Type':'run'}", "\"D\"")]
    public void AFailedLoadKeepsTheTilesReadBeforeTheFailingOne(string tiles, string reasonPart)
    {
        var f = new LevelFixture();
        f.LoadOneTile("{'Name':'Kept','Type':'Run'}");
        Log.Clear();
        LevelFixture.Ship("Broken", ("{'Tiles':[" + tiles + "]}").Replace('\'', '"'));

        Assert.False(LXTileLoader.Load("Broken"));

        var error = Assert.Single(LevelFixture.Problems);
        Assert.Contains(reasonPart, error.Message);
        Assert.Contains("before it were added", error.Message);
        var kept = LXTileLoader.tileList()!;
        Assert.Contains("Kept", kept.Keys);
        Assert.Contains("B", kept.Keys);
        Assert.DoesNotContain("D", kept.Keys);
        // Kept and B give two in the first row, where the second B fails. The other row also keeps
        // C before D fails on its lower-case type, which gives three.
        Assert.Equal(tiles.Contains("'C'") ? 3 : 2, kept.Count);
    }

    /// <summary>
    /// Unlike the errors in the table of broken documents, this one costs a single obstacle and not
    /// the load. An empty node list and a missing one are treated the same, so two errors are
    /// logged and the third obstacle survives.
    /// </summary>
    [Fact]
    public void ObstacleWithoutLocationNodesIsLeftOutWithAnError()
    {
        var f = new LevelFixture();
        var t = f.LoadOneTile("{'Name':'A','Type':'Run','Obstacles':[" +
                              "{'type':'BENCH','locationNodes':[],'activationDistance':0,'rotationActivationDistance':0,'speed':0}," +
                              "{'type':'BENCH','activationDistance':0,'rotationActivationDistance':0,'speed':0}," +
                              "{" + Obstacle + "}]}");
        Assert.Equal(BHObstacleType.TRASH_CAN, Assert.Single(t.Obstacles).Type);
        Assert.Equal(2, Log.Errors.Count);
        Assert.All(Log.Errors, e => Assert.Contains("\"A\"", e.Message));
    }

    [Theory]
    [InlineData("CoinLocations", LXTileLoader.MaxCoinsPerTile)]
    [InlineData("Powerups", LXTileLoader.MaxPowerupsPerTile)]
    public void OversizedListsFailTheLoad(string key, int limit)
    {
        var f = new LevelFixture();
        // The smallest valid element for each list, so that the count is the one thing that can
        // fail.
        string item = key == "CoinLocations" ? "'0,0.5,0'" : "{'type':'Magnet'}";
        string ok = "{'Name':'A','Type':'Run','" + key + "':[" + string.Join(",", Enumerable.Repeat(item, limit)) + "]}";
        string tooMany = "{'Name':'B','Type':'Run','" + key + "':[" + string.Join(",", Enumerable.Repeat(item, limit + 1)) + "]}";
        // One document tests both sides of the limit: A holds exactly the permitted number and is
        // added, B holds one more and stops the load.
        LevelFixture.Ship("T", LevelFixture.TilesDoc(ok, tooMany));
        Assert.False(LXTileLoader.Load("T"));
        Assert.Contains("more than " + limit, Assert.Single(Log.Errors).Message);
        Assert.Equal(new[] { "A" }, LXTileLoader.tileList()!.Keys);
    }

    /// <summary>
    /// Without a registered loader there is no table, and Load returns false before it touches the
    /// resource. The log stays empty too, so the return value is the sole sign that nothing was
    /// loaded.
    /// </summary>
    [Fact]
    public void WithoutALoaderNothingHappens()
    {
        var f = new LevelFixture(withLoaders: false);
        LevelFixture.Ship("T", LevelFixture.TilesDoc("{'Name':'A','Type':'Run'}"));
        Assert.Null(LXTileLoader.tileList());
        Assert.False(LXTileLoader.Load("T"));
        Assert.Equal(0, Resources.LoadCount("JSON/LevelData/T"));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The name passed to Load is completed to a path under JSON/LevelData, and the message gives
    /// that full path, which is what someone searching for the asset needs.
    /// </summary>
    [Fact]
    public void MissingResourceFailsTheLoad()
    {
        var f = new LevelFixture();
        Assert.False(LXTileLoader.Load("NoSuchDocument"));
        Assert.Contains("JSON/LevelData/NoSuchDocument", Assert.Single(Log.Errors).Message);
    }

    [Fact]
    public void InTestModeTheEditorsTextIsReadAndTheResourceIsNotTouched()
    {
        var f = new LevelFixture();
        LevelFixture.Ship("ServerData_tiles", LevelFixture.TilesDoc("{'Name':'Shipped','Type':'Run'}"));
        LXFile.WriteAllText("tempeditorfile_tiles.json", LevelFixture.TilesDoc("{'Name':'Edited','Type':'CrossRoad'}"));
        // Set before Load, which then takes its text from the editor's file even though the
        // shipped name is passed in. The two documents hold different tile names, so the result
        // tells which one was read.
        REMain.IsInTestingMode = true;

        Assert.True(LXTileLoader.Load("ServerData_tiles"));

        Assert.Equal(new[] { "Edited" }, LXTileLoader.tileList()!.Keys);
        Assert.Equal(0, Resources.LoadCount("JSON/LevelData/ServerData_tiles"));
    }

    /// <summary>
    /// There is no fallback: the shipped document is present here, yet the load fails, so a tester
    /// does not unknowingly play the shipped level in place of the edited one.
    /// </summary>
    [Fact]
    public void InTestModeAMissingEditorTextFailsTheLoad()
    {
        var f = new LevelFixture();
        LevelFixture.Ship("ServerData_tiles", LevelFixture.TilesDoc("{'Name':'Shipped','Type':'Run'}"));
        REMain.IsInTestingMode = true;
        Assert.False(LXTileLoader.Load("ServerData_tiles"));
        Assert.Contains("tempeditorfile_tiles.json", Assert.Single(Log.Errors).Message);
        Assert.Empty(LXTileLoader.tileList()!);
    }

    [Fact]
    public void TheLastLoaderToRegisterIsTheOneUsed()
    {
        var f = new LevelFixture();
        // Adding the component registers it after the fixture's own loader. The static Load then
        // has to fill this one's dictionary and leave the fixture's empty.
        var second = new SceneObject("Other").AddComponent<LXTileLoader>();
        f.LoadOneTile("{'Name':'A','Type':'Run'}");
        Assert.Empty(f.Tiles.dict);
        Assert.Single(second.dict);
    }

    /// <summary>
    /// This tile is built in code and read from a static member, so the test needs neither a
    /// fixture nor a document.
    /// </summary>
    [Fact]
    public void StraightEmptyIsAPlainRunTile()
    {
        Assert.Equal("Straight empty", LXTile.StraightEmpty.Name);
        Assert.Equal(enCellType.Run, LXTile.StraightEmpty.Type);
        Assert.Empty(LXTile.StraightEmpty.CoinLocations);
        Assert.Empty(LXTile.StraightEmpty.CoinCurves);
        Assert.Empty(LXTile.StraightEmpty.Powerups);
        Assert.Empty(LXTile.StraightEmpty.Obstacles);
    }
}
