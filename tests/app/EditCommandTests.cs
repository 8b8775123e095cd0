/*
 * Runs the edit command inside the test process on throwaway copies of the tiles and segments
 * documents, and checks its exit code, its two output streams and the bytes left on disk. The
 * constructor writes the shipped documents, a test alters or replaces them, and Edit passes them
 * to Program.Run. GameReads loads the same texts through the game's own loaders, so a save can be
 * judged by what the runner sees before and after it. REMain.IsInTestingMode is static and
 * outlives a command, so tests that use --test switch it off afterwards.
 */
using System.Text.Json.Nodes;
using Scamperoo.App;
using Scamperoo.Tests.Editor;
using Scamperoo.Tests.Level;

namespace Scamperoo.Tests.AppPlay;

/// <summary>The level designer's "edit" command on copies of the shipped documents.</summary>
public sealed class EditCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a folder of
    /// its own. Several tests count the entries of this folder to prove that no side file was left,
    /// which works because nothing else writes here.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "scamperoo-edit-" + Guid.NewGuid().ToString("N"));
    readonly string m_Tiles, m_Segments;

    public EditCommandTests()
    {
        Directory.CreateDirectory(m_Folder);
        m_Tiles = Path.Combine(m_Folder, "tiles.json");
        m_Segments = Path.Combine(m_Folder, "segments.json");
        PlayCommandTests.Reset();
        File.WriteAllText(m_Tiles, EditorFixture.ShippedText("ServerData_tiles"));
        File.WriteAllText(m_Segments, EditorFixture.ShippedText("ServerData_segments"));
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    (int Code, string Out, string Err) Edit(params string[] extra)
    {
        // The two documents come first and a test's own options after them. As the asserts read
        // the exit code, 0 means the work was done, 1 that a document was refused or a save or
        // test run failed, and 2 that the command line or a path named on it was not accepted.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "edit", "--tiles", m_Tiles, "--segments", m_Segments }.Concat(extra).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void SavingTheShippedDocumentsGivesDocumentsTheGameLoadsTheSame()
    {
        // Counted before the save, which writes over both files. The counts are then compared with
        // the "read" line the command prints.
        int tiles = JsonNode.Parse(File.ReadAllText(m_Tiles))!["Tiles"]!.AsArray().Count;
        int segments = JsonNode.Parse(File.ReadAllText(m_Segments))!["Segments"]!.AsArray().Count;
        var (code, output, err) = Edit("--save");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.StartsWith("read " + tiles + " tiles from tiles.json and " + segments + " segments from segments.json" + Environment.NewLine + "saved tiles.json and segments.json", output);
        // The form the editor writes puts the version first and has no spaces between members,
        // whatever the document looked like before.
        Assert.StartsWith("{\"Version\":1,\"Tiles\":[{\"Name\":", File.ReadAllText(m_Tiles));
        Assert.False(File.Exists(m_Tiles + ".tmp"));

        // The saved text need not equal the shipped text, so the two are compared by what the game
        // loads from them: once from the shipped documents and once from the pair just saved.
        var shipped = ShippedRoundTripTests.LoadThroughTheGame();
        var saved = ShippedRoundTripTests.LoadThroughTheGame((File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments)));
        Assert.Equal(shipped, saved);
    }

    [Fact]
    public void ATestRunPlaysTheEditedLevels()
    {
        // Every segment but one city segment takes part in the test, so the run's city segments are the others.
        var doc = JsonNode.Parse(File.ReadAllText(m_Segments))!;
        // The nodes taken from this array stay part of the document, so changing a member here
        // changes what ToJsonString writes below.
        var all = doc["Segments"]!.AsArray();
        var left = all.First(s => (string?)s!["location"] == "City")!;
        foreach (var s in all) s!["ShouldTest"] = ReferenceEquals(s, left) ? "False" : "True";
        // Keeps the document's order, because the assert on the loaded city segments compares the
        // two lists name by name in sequence.
        var tested = all.Where(s => (string?)s!["location"] == "City" && !ReferenceEquals(s, left)).Select(s => (string)s!["Name"]!).ToList();
        File.WriteAllText(m_Segments, doc.ToJsonString());

        var (code, output, err) = Edit("--test", "--let-go", "20");
        Assert.True(code == 0, output + err);
        Assert.Contains(output.Split(Environment.NewLine), l => l.StartsWith("run 1: ") && l.Contains("distance"));
        // The command leaves test mode on and its segments loaded, which is what lets the next
        // assert look at the segments the run used. The flag is then cleared by hand, or a later
        // test would load the test documents instead of the shipped ones.
        Assert.True(REMain.IsInTestingMode);
        Assert.Equal(tested, BHSegmentManager.Segments[SegmentSpawnLoc.City].Select(s => s.Name));
        Assert.True(Lumbrix.IO.LXFile.Exists("tempeditorfile_tiles.json"));
        REMain.IsInTestingMode = false;
    }

    /// <summary>
    /// A wrap mode the reader takes but a run cannot walk freezes every moving obstacle that has it: a save warns of
    /// each and still saves the documents as written, and a test run tells the error its run logged and exits 1, as a
    /// play does.
    /// </summary>
    [Theory]
    [InlineData("Default")]
    [InlineData("ClampForever")]
    public void AWrapModeARunCannotWalkIsWarnedOfBySaveAndFailsTheTestRun(string mode)
    {
        var doc = JsonNode.Parse(File.ReadAllText(m_Tiles))!;
        // An obstacle counts as moving when its activation distance is above 0. The distance may
        // be written as a number or as text; ToString gives the digits either way, and the
        // invariant culture reads the point as a decimal point on any machine.
        var tiles = doc["Tiles"]!.AsArray();
        // Every obstacle that moves: the first of them is the first of the moving cans.
        foreach (var tile in tiles)
            foreach (var obstacle in tile!["Obstacles"]!.AsArray())
                if (double.Parse(obstacle!["activationDistance"]!.ToString(), System.Globalization.CultureInfo.InvariantCulture) > 0) obstacle["wrapMode"] = mode;
        File.WriteAllText(m_Tiles, doc.ToJsonString());

        var (code, output, err) = Edit("--save");
        Assert.True(code == 0, output + err);
        // The warning goes to standard output and the exit code stays 0: this problem does not
        // stop a save, unlike the read errors that other tests here provoke.
        Assert.Contains("warning: tile City Moving Cans, obstacle 1: the wrap mode \"" + mode + "\" moves no obstacle, so a run freezes it where it " +
            "starts and logs an error; give Once, Loop or PingPong (or none, which is Once)" + Environment.NewLine, output);
        Assert.Contains("saved tiles.json and segments.json", output);

        // The test run reads the files the save has just written, so it also proves that the save
        // kept the wrap mode. Had the save turned it into Once, the run would log no error and the
        // asserts below would fail.
        PlayCommandTests.Reset();
        try
        {
            (code, output, err) = Edit("--test", "--let-go", "20");
            // The run is played and reported as usual; exit code 1 comes from the error logged on
            // the way.
            Assert.True(code == 1, output + err);
            Assert.Contains(output.Split(Environment.NewLine), l => l.StartsWith("run 1: ", StringComparison.Ordinal));
            // In multiline mode "$" matches just before a line feed, so the optional carriage
            // return lets the pattern fit Windows line ends too.
            Assert.Matches(@"(?m)^error: Wrap mode not set correctly for obstacle \(\S+\)\r?$", err);
        }
        finally { REMain.IsInTestingMode = false; }
    }

    [Fact]
    public void WithTheLevelStoresAddressSetEditStillAsksTheStoreNothing()
    {
        using var store = new LoopbackServer();
        // Environment variables belong to the whole process, so the earlier value is kept and put
        // back in the finally block. A null value removes the variable again.
        string? before = Environment.GetEnvironmentVariable(REDataStore.AddressVariable);
        Environment.SetEnvironmentVariable(REDataStore.AddressVariable, store.Url("/levels"));
        try
        {
            var (code, output, err) = Edit("--save", "--test", "--let-go", "20");
            Assert.True(code == 0, output + err);
            // Shows that the command did take up the address. Without this, the empty log below
            // could merely mean that there was no store to ask.
            Assert.Equal(store.Url("/levels"), REDataStore.ServiceAddress);
            // A request still under way might not have reached the server's log yet, so the log
            // alone would not prove that none was made.
            Assert.Equal(0, REDataStore.PendingRequests);
            Assert.Empty(store.Log);
        }
        finally
        {
            Environment.SetEnvironmentVariable(REDataStore.AddressVariable, before);
            REMain.IsInTestingMode = false;
        }
    }

    [Fact]
    public void ATestWithoutSegmentsForTheStartingAreaStopsAtOnceAndSaysWhy()
    {
        // Only the second city is tested, and no run starts there.
        var doc = JsonNode.Parse(File.ReadAllText(m_Segments))!;
        // The location decides alone, so all City2 segments are tested and the areas where a run
        // can start are left with none.
        foreach (var s in doc["Segments"]!.AsArray()) s!["ShouldTest"] = (string?)s!["location"] == "City2" ? "True" : "False";
        File.WriteAllText(m_Segments, doc.ToJsonString());
        try
        {
            var (code, output, err) = Edit("--test", "--let-go", "20");
            Assert.Equal(1, code);
            var last = err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Last();
            // The run may begin in City or in Park, so the pattern takes either name. The last
            // error line is the one checked, since other lines may come before the reason for the
            // stop.
            Assert.Matches("^error: edit stopped: the test segments hold no segment for area (City|Park): the track would be empty straights$", last);
            Assert.DoesNotContain("run 1:", output);
            // Time.time is the game's clock. The let-go option would end a played run after a
            // while, but a track of empty straights has nothing to stop the dog, so a small
            // reading shows that the game did not play on.
            Assert.True(Time.time < 60f, "the game played on to " + Time.time + " s");
        }
        finally { REMain.IsInTestingMode = false; }
    }

    [Theory]
    // Breathers hold no obstacle, nor do the plain ways out of an area, so nothing could ever end the run.
    [InlineData("Park Breather,City Breather", "", "^error: edit stopped: the test segments for area (City|Park) hold no obstacle: the run would never end$")]
    [InlineData("Park Breather,City Breather,Leave Park Fast,Leave City Fast", "",
                "^error: edit stopped: the test segments for area (City|Park), and for From(City|Park), (City|Park), From(City|Park) that the run may move on to, hold no obstacle: the run would never end$")]
    // A way out past the pond: the run meets it once it leaves its first area.
    [InlineData("Park Breather,City Breather", "Leave Park2", null)]
    public void ATestWhoseSegmentsHoldNoObstacleStopsAtOnceAndSaysWhy(string tested, string wayOut, string? message)
    {
        var doc = JsonNode.Parse(File.ReadAllText(m_Segments))!;
        var all = doc["Segments"]!.AsArray();
        var names = tested.Split(',');
        // Names are compared whole, so "Leave Park" would not select "Leave Park2". Segments not
        // listed are set to False rather than left alone, which clears any flag the shipped
        // document carries.
        foreach (var s in all) s!["ShouldTest"] = names.Contains((string?)s!["Name"]) ? "True" : "False";
        if (wayOut.Length > 0)
        {
            // The way out is made to lead from both areas a run can start in. The exit itself
            // becomes the one from Park and its copy the one from City, so the run meets the
            // obstacle whichever area it is given first.
            var exit = all.First(s => (string?)s!["Name"] == wayOut)!;
            exit["ShouldTest"] = "True";
            exit["location"] = "FromPark";
            // A JSON node has one parent, so adding the same node twice would throw; the clone can
            // be added. It is taken after ShouldTest was set to True and so carries the flag
            // along, and it gets a name of its own.
            var copy = exit.DeepClone();
            copy["Name"] = wayOut + " from the city";
            copy["location"] = "FromCity";
            all.Add(copy);
        }
        File.WriteAllText(m_Segments, doc.ToJsonString());
        try
        {
            var (code, output, err) = Edit("--test", "--let-go", "20");
            // A null message marks the case that has to play: its first area holds no obstacle,
            // but the way out does, so the run can end and is allowed to start.
            if (message is null)
            {
                Assert.True(code == 0, output + err);
                Assert.Contains(output.Split(Environment.NewLine), l => l.StartsWith("run 1: "));
                return;
            }
            Assert.Equal(1, code);
            Assert.Matches(message, err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Last());
            Assert.DoesNotContain("run 1:", output);
            Assert.True(Time.time < 60f, "the game played on to " + Time.time + " s");
        }
        finally { REMain.IsInTestingMode = false; }
    }

    [Fact]
    public void BadOptionsAndBrokenDocumentsAreReportedClearly()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A missing option is a usage error, code 2, found before either document is opened.
        Assert.Equal(2, Program.Run(new[] { "edit", "--tiles", m_Tiles }, output, error));
        Assert.Contains("--segments", error.ToString());

        // A fresh error writer for each call, so an assert cannot be met by text that an earlier
        // call left behind.
        error = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "edit", "--tiles", m_Tiles, "--segments", Path.Combine(m_Folder, "none.json") }, output, error));
        Assert.Contains("does not exist", error.ToString());

        error = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "edit", "--tiles", m_Folder, "--segments", m_Segments }, output, error));
        Assert.Contains("--tiles " + m_Folder + " is a folder, not a file", error.ToString());

        // From here on the command line is in order and the documents are at fault, so the
        // expected code changes from 2 to 1.
        File.WriteAllText(m_Segments, "{ not json");
        var (code, _, err) = Edit();
        Assert.Equal(1, code);
        Assert.Contains("cannot be read as a JSON document", err);

        // Playable adds the members the game requires, so the two faults left are the unknown
        // location "Moon" and the coin set position "1,2", which has two parts where three are
        // needed.
        File.WriteAllText(m_Segments, Playable("{\"Segments\":[{\"Name\":\"Odd\",\"location\":\"Moon\"}]}"));
        File.WriteAllText(m_Tiles, Playable("{\"Tiles\":[{\"Name\":\"Good\"},{\"Name\":\"Bad Coins\",\"CoinSetData\":[{\"Position\":\"1,2\"}]}]}"));
        var (code2, out2, err2) = Edit();
        Assert.Equal(1, code2);
        // One tile of the two is counted: "Bad Coins" could not be read and is left out. The
        // segment with the odd location still counts as read, although it is reported.
        Assert.Contains("read 1 tiles from tiles.json and 1 segments from segments.json", out2);
        // The read's errors are on standard error with the command's own.
        Assert.Contains("error: ", err2);
        // The test leaves open which stream carries these two messages, so both are searched.
        Assert.Contains("tile \"Bad Coins\"", out2 + err2);
        Assert.Contains("segment \"Odd\"", out2 + err2);

        // What could not be read would be lost by a save, so nothing is written.
        string tilesBefore = File.ReadAllText(m_Tiles), segmentsBefore = File.ReadAllText(m_Segments);
        // The same broken documents as above, now with a save asked for. The errors have to keep
        // the command from writing, because a save would hold one tile where the file holds two.
        var (code3, out3, err3) = Edit("--save");
        Assert.Equal(1, code3);
        Assert.DoesNotContain("saved", out3);
        Assert.Contains("not saved", err3);
        Assert.Equal(tilesBefore, File.ReadAllText(m_Tiles));
        Assert.Equal(segmentsBefore, File.ReadAllText(m_Segments));

        // A segment naming a tile the tiles lack would lose that name in a save.
        File.WriteAllText(m_Segments, Playable("{\"Segments\":[{\"Name\":\"Walk\",\"location\":\"City\",\"Tiles\":[\"Good\",\"Gone\"]}]}"));
        // The missing tile is a warning and so on standard output, while the refusal to save that
        // follows from it is an error. A warning of this kind gives exit code 1 as an error does.
        var (code4, out4, err4) = Edit("--save");
        Assert.Equal(1, code4);
        Assert.Contains("segment \"Walk\" in segments.json names tile \"Gone\"", out4);
        Assert.Contains("not saved", err4);
        Assert.Contains("Gone", File.ReadAllText(m_Segments));

        // So would an obstacle or a power-up spawn the editor cannot read.
        File.WriteAllText(m_Segments, "{\"Segments\":[]}");
        // The misspelt type is the fault on trial; Playable supplies the node and the distances,
        // so that no missing member is reported in its place.
        File.WriteAllText(m_Tiles, Playable("{\"Tiles\":[{\"Name\":\"Good\",\"Obstacles\":[{\"type\":\"BARRICAD\"}]}]}"));
        var (code5, out5, err5) = Edit("--save");
        Assert.Equal(1, code5);
        Assert.Contains("error: Editor: tile \"Good\" in tiles.json could not be read: obstacle 1: \"type\" is not BARRICADE,", err5);
        Assert.Contains("not saved", err5);
        Assert.Contains("BARRICAD", File.ReadAllText(m_Tiles));
    }

    [Theory]
    // An option given twice or left without its value, and a value no file name can be: the parser's own line.
    [InlineData("--tiles T --tiles T --segments S", "error: Option '--tiles' expects a single argument but 2 were provided.")]
    [InlineData("--tiles T --segments", "error: Required argument missing for option: '--segments'.")]
    [InlineData("--segments S --tiles", "error: Required argument missing for option: '--tiles'.")]
    [InlineData("--tiles T --tiles T --segments S --segments S", "error: Option '--segments' expects a single argument but 2 were provided.")]
    [InlineData("--tiles | --segments S", "error: Cannot parse argument '' for option '--tiles'")]
    // What was typed is quoted with nothing in it left to work the terminal.
    [InlineData("--tiles T --segments S X\u001b[31m\u0007Y", "error: Unrecognized command or argument 'X\\u001b[31m\\u0007Y'.")]
    [InlineData("--tiles T --segments S --seed=\u001b[31m", "error: --seed: '\\u001b[31m' is not a whole number")]
    [InlineData("--tiles T --segments S --\u001b[2J", "error: Unrecognized command or argument '--\\u001b[2J'.")]
    public void ACommandLineTheParserRefusesIsAUsageErrorShownEscaped(string args, string message)
    {
        // The cases are attribute arguments and cannot hold a path made at run time, so "T" and
        // "S" stand for the two documents. "|" becomes an empty argument, which could not be seen
        // in the case's text. Other words are passed on as typed.
        var typed = args.Split(' ').Select(a => a switch { "T" => m_Tiles, "S" => m_Segments, "|" => "", _ => a });
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "edit" }.Concat(typed).ToArray(), output, error));
        Assert.Contains(message, error.ToString());
        Assert.Contains("see 'scamperoo edit --help' for the options", error.ToString());
        // The case's own text holds raw escape and bell characters. They may appear in the message
        // in their spelled-out form but not as themselves.
        Assert.DoesNotContain(error.ToString(), c => c is '\u001b' or '\u0007');
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Used in two ways: as the text that makes Document return a shipped document, and as a prefix
    /// in the cases. "shippedsegments" given as the tiles text is cut after its first 7 characters,
    /// leaving "segments", so the shipped segments are written into tiles.json.
    /// </summary>
    const string Shipped = "shipped";

    /// <summary>
    /// Reads the text a case names: the shipped documents by kind, anything else as written (single quotes for
    /// double), with what the game needs of a tile, an obstacle and a segment it plays added where the case leaves
    /// it out, so that each case shows its own fault.
    /// </summary>
    static string Document(string text, string kind) => text == Shipped ? EditorFixture.ShippedText("ServerData_" + kind) : Playable(text.Replace('\'', '"'));

    /// <summary>
    /// Completes a document so that the game would take it apart from the fault a case is about.
    /// Text that cannot be parsed or filled in is returned exactly as it came, which leaves the
    /// broken cases broken.
    /// </summary>
    internal static string Playable(string json)
    {
        try { return Completed(json); }
        // Repeated names and texts cut inside a character, which some cases are about, are left to the editor.
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { return json; }
    }

    static string Completed(string json)
    {
        // Parsing the JSON word null gives a null node, hence the null-conditional steps and the
        // fallback to the given text at the end. A document that is a list throws at the lookup by
        // name, and Playable then hands back the original.
        var doc = JsonNode.Parse(json);
        static void Need(JsonNode? o, string key, JsonNode value)
        {
            // A member that is present is left alone even when its value is null or of the wrong
            // kind, so a case can show a bad value without having it repaired. Entries that are
            // not objects are passed over.
            if (o is JsonObject obj && !obj.ContainsKey(key)) obj[key] = value;
        }
        // The cast and OfType skip a "Tiles" that is no list and entries that are no objects.
        // Those are faults some cases show, and they have to reach the editor untouched.
        foreach (var tile in (doc?["Tiles"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            Need(tile, "Type", "Run");
            foreach (var o in (tile["Obstacles"] as JsonArray)?.OfType<JsonObject>() ?? [])
            {
                // A new array for each obstacle, since a JSON node can belong to one parent. The
                // text "0" below is likewise turned into a new node at each call.
                Need(o, "locationNodes", new JsonArray("0,0,0"));
                foreach (var key in new[] { "speed", "activationDistance", "rotationActivationDistance" }) Need(o, key, "0");
            }
        }
        foreach (var seg in (doc?["Segments"] as JsonArray)?.OfType<JsonObject>() ?? [])
            foreach (var key in new[] { "MinSpawnDistance", "MaxSpawnDistance", "TimeUntilNextAllowed" }) Need(seg, key, "1");
        return doc?.ToJsonString() ?? json;
    }

    [Theory]
    // The documents handed over the wrong way round.
    [InlineData(Shipped + "segments", Shipped + "tiles", 1, "tiles.json is not a tiles document: it has no \"Tiles\" list but a \"Segments\" one")]
    [InlineData("{'Version':1}", "{'Segments':[]}", 1, "tiles.json is not a tiles document: it has no \"Tiles\" list")]
    [InlineData("{'Tiles':[]}", "[]", 1, "segments.json is not a segments document")]
    [InlineData("{'Version':1,'Version':1,'Tiles':[]}", "{'Segments':[]}", 1, "tiles.json cannot be read: top level: \"Version\" is given more than once")]
    [InlineData("{'Tiles':[{'Name':'Twin','Type':'Run'},{'Name':'Twin','Type':'CrossRoad'}]}", "{'Segments':[]}", 1, "tile \"Twin\" appears more than once")]
    // Tiles without a name go by their number, as in every other message.
    [InlineData("{'Tiles':[{'Type':'Run'},{'Name':'','Type':'CrossRoad'}]}", "{'Segments':[]}", 1, "warning: Editor: tile 2 in tiles.json has no name, and neither has tile 1; only the first is kept.")]
    [InlineData("{'Tiles':[{'CoinLocations':['0.00,0.50,0.00','0.90,0.50,1.00','0.00,0.50,8.00'],'CoinSetData':[{'Position':'0.00,0.50,0.00'}]}]}",
                "{'Segments':[]}", 1, "warning: Editor: tile 1 in tiles.json: the coins written for its coin set at 0.00,0.50,0.00 follow no coin count")]
    // A top-level value the editor's form can hold only as a value.
    [InlineData("{'Version':{'major':1},'Tiles':[]}", "{'Segments':[]}", 1, "error: Editor: tiles.json: top level: \"Version\" holds an object where a value was expected.")]
    [InlineData("{'Tiles':[]}", "{'Level':['night'],'Segments':[]}", 1, "error: Editor: segments.json: top level: \"Level\" holds a list where a value was expected.")]
    [InlineData("{'Tiles':[{'Name':'Odd','Type':'run'}]}", "{'Segments':[]}", 1, "tile \"Odd\" in tiles.json could not be read: \"Type\" is not StartTile, Run, CrossRoad, AreaTransition or CoinBurst: \"run\"")]
    [InlineData("{'Tiles':[{'Name':'Moved','CoinLocations':['0.00,0.50,0.00','0.90,0.50,1.00','0.00,0.50,8.00'],'CoinSetData':[{'Position':'0.00,0.50,0.00'}]}]}",
                "{'Segments':[]}", 1, "tile \"Moved\" in tiles.json: the coins written for its coin set at 0.00,0.50,0.00 follow no coin count")]
    [InlineData("{'Tiles':[{'Name':'A'},'B']}", "{'Segments':[7]}", 1, "entry 2 of the \"Tiles\" list in tiles.json is \"B\", not an object")]
    // Texts cut inside a character (a name cut in the middle of an emoji): valid JSON, but no text.
    [InlineData("{'Tiles':[{'Name':'Cut \\ud83d','Type':'Run'}]}", "{'Segments':[]}", 1, "tiles.json cannot be read: tile 1: \"Name\" holds a character cut in half")]
    [InlineData("{'Tiles':[{'Name':'A','CameraEffect':'\\udc00 shake'}]}", "{'Segments':[]}", 1, "tiles.json cannot be read: tile \"A\": \"CameraEffect\" holds a character cut in half")]
    [InlineData("{'Tiles':[{'Name':'A','Powerups':[{'type':'Magnet','location':'0,0,\\ud800'}]}]}", "{'Segments':[]}", 1, "tile \"A\", power-up 1: \"location\" holds")]
    [InlineData(Shipped + "tiles", "{'Segments':[{'Name':'S','location':'Park\\ud800'}]}", 1, "segments.json cannot be read: segment \"S\": \"location\" holds")]
    [InlineData(Shipped + "tiles", "{'Segments':[{'Name':'S','Tiles':['Breather','\\ud800']}]}", 1, "segment \"S\": \"Tiles\" entry 2 holds")]
    [InlineData("{'Note \\ud800':1,'Tiles':[]}", "{'Segments':[]}", 1, "tiles.json cannot be read: top level: a member name holds")]
    // Repeated names, placed where they stand.
    [InlineData("{'Tiles':[{'Name':'A','Type':'Run','Type':'Run'}]}", "{'Segments':[]}", 1, "tiles.json cannot be read: tile \"A\": \"Type\" is given more than once")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','speed':1,'speed':2}]}]}", "{'Segments':[]}", 1, "tiles.json cannot be read: tile \"A\", obstacle 1: \"speed\" is given more than once")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','location':'City','location':'Park'}]}", 1, "segments.json cannot be read: segment \"S\": \"location\" is given more than once")]
    // Members of the wrong kind and numbers that read as none, which the game refuses: never read as empty or zero.
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':{'type':'BARRICADE'}}]}", "{'Segments':[]}", 1, "error: Editor: tile \"A\" in tiles.json could not be read: \"Obstacles\" is not a list")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':'BARRICADE'}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: \"Obstacles\" is not a list")]
    [InlineData("{'Tiles':[{'Name':'A','Powerups':{'type':'Magnet'}}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: \"Powerups\" is not a list")]
    [InlineData("{'Tiles':[{'Name':'A','CoinLocations':'0,0,0'}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: \"CoinLocations\" is not a list")]
    [InlineData("{'Tiles':[{'Name':'A','CoinLocations':[{'x':0}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: \"CoinLocations\" entry 1 holds an object where a value was expected")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':['BARRICADE']}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1 is not an object")]
    [InlineData("{'Tiles':[{'Name':'A','CameraEffect':{}}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: \"CameraEffect\" holds an object where a value was expected")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','locationNodes':'0,0,0'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1: \"locationNodes\" is not a list")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','speed':'abc'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1: \"speed\" is not a number: \"abc\"")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','CoinSetData':[{'XOffset':'1e40'}]}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1, coin set 1: \"XOffset\" is not a number: \"1e40\"")]
    [InlineData("{'Tiles':[{'Name':'A','Powerups':[{'type':'Magnet','UseGlobalChance':'0'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: power-up 1: \"UseGlobalChance\" is not True or False: \"0\"")]
    [InlineData("{'Tiles':[{'Name':'A','CoinCurveData':[{'JumpType':'STANDARD','FromCenter':'yes'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: coin curve 1: \"FromCenter\" is not True or False: \"yes\"")]
    [InlineData("{'Tiles':[{'Name':'A','CoinCurveData':[{'JumpType':'STANDARD','MinCoins':'6.5'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: coin curve 1: \"MinCoins\" is not a whole number: \"6.5\"")]
    [InlineData("{'Tiles':[{'Name':'A','CoinCurveData':[{'JumpType':'HOP'}]}]}", "{'Segments':[]}", 1, "error: Editor: tile \"A\" in tiles.json could not be read: coin curve 1: \"JumpType\" is not STANDARD, SPRING or RAMP: \"HOP\"")]
    [InlineData("{'Tiles':[{'Name':'A','CoinCurveData':[{'JumpType':'STANDARD'},{'JumpType':'ramp'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: coin curve 2: \"JumpType\" is not STANDARD, SPRING or RAMP: \"ramp\"")]
    [InlineData("{'Tiles':[{'Name':'A','CoinCurveData':[{'MinCoins':'8'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: coin curve 1: required \"JumpType\" is missing or empty")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','scale':'abc'}]}]}", "{'Segments':[]}", 1, "error: Editor: tile \"A\" in tiles.json could not be read: obstacle 1: \"scale\" is not a number: \"abc\"")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','scale':1e400}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1: \"scale\" is not a number: \"1e400\"")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','scale':'NaN'}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1: \"scale\" is not a number: \"NaN\"")]
    [InlineData("{'Tiles':[{'Name':'A','Obstacles':[{'type':'BARRICADE','scale':{'x':2}}]}]}", "{'Segments':[]}", 1, "tile \"A\" in tiles.json could not be read: obstacle 1: \"scale\" holds an object where a value was expected")]
    [InlineData(Shipped + "tiles", "{'Segments':[{'Name':'S','location':'City','Tiles':'Breather'}]}", 1, "error: Editor: segment \"S\" in segments.json: \"Tiles\" is not a list")]
    [InlineData(Shipped + "tiles", "{'Segments':[{'Name':'S','location':'City','Tiles':[{'Name':'Breather'}]}]}", 1, "segment \"S\" in segments.json: \"Tiles\" entry 1 holds an object where a value was expected")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','MinSpawnDistance':'abc'}]}", 1, "segment \"S\" in segments.json: \"MinSpawnDistance\" is not a number: \"abc\"")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','MinSpawnDistance':1e400}]}", 1, "segment \"S\" in segments.json: \"MinSpawnDistance\" is not a number: \"1e400\"")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','MinSpawnDistance':'NaN'}]}", 1, "segment \"S\" in segments.json: \"MinSpawnDistance\" is not a number: \"NaN\"")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','MaxSpawnDistance':'1e40'}]}", 1, "segment \"S\" in segments.json: \"MaxSpawnDistance\" is not a number: \"1e40\"")]
    [InlineData("{'Tiles':[]}", "{'Segments':[{'Name':'S','MaxPolyCount':[7]}]}", 1, "segment \"S\" in segments.json: \"MaxPolyCount\" holds a list where a value was expected")]
    public void ADocumentThatWouldBeSavedSmallerIsRefusedAndBothFilesStayAsTheyWere(string tiles, string segments, int expected, string message)
    {
        // A text that starts with the marker names a shipped document by kind; anything else goes
        // through Playable. The kind is separate from the file it is written to, which is how a
        // case can hand the two documents over the wrong way round.
        File.WriteAllText(m_Tiles, tiles.StartsWith(Shipped) ? Document(Shipped, tiles[Shipped.Length..]) : Document(tiles, "tiles"));
        File.WriteAllText(m_Segments, segments.StartsWith(Shipped) ? Document(Shipped, segments[Shipped.Length..]) : Document(segments, "segments"));
        // Bytes rather than text, so that a change of encoding, byte-order mark or line end would
        // show as well.
        byte[] tilesBefore = File.ReadAllBytes(m_Tiles), segmentsBefore = File.ReadAllBytes(m_Segments);

        var (code, output, err) = Edit("--save");
        Assert.Equal(expected, code);
        // Some cases expect a warning and others an error, so the message is looked for in both
        // streams. Either kind has to stop the save.
        Assert.Contains(message, output + err);
        Assert.DoesNotContain("saved", output);
        Assert.Equal(tilesBefore, File.ReadAllBytes(m_Tiles));
        Assert.Equal(segmentsBefore, File.ReadAllBytes(m_Segments));
        // No side file may remain after a refusal. The names are sorted because the file system
        // promises no order.
        Assert.Equal(new[] { "segments.json", "tiles.json" }, Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    // The segment "Flagged" carries the flag; the power-up's global-chance flag rides along in every case.
    [InlineData("EditorDev", "", "")]
    [InlineData("EditorDev", "yes", "True")]
    [InlineData("EditorDev", " ", "false")]
    [InlineData("ShouldTest", "", "")]
    [InlineData("ShouldTest", "yes", "FALSE")]
    [InlineData("ShouldTest", "false", "")]
    public void SavingKeepsEverySegmentAndSpawnTheRunnerPlays(string flag, string value, string globalChance)
    {
        // The global-chance text is compared in the same way as the segment's flag: as the game
        // understands it before and after the save, not by its spelling.
        File.WriteAllText(m_Tiles, LevelFixture.TilesDoc("{'Name':'A','Type':'Run','Powerups':[{'type':'Magnet','chance':'50','location':'0,0.5,4','UseGlobalChance':'" + globalChance + "'}]}"));
        // "Plain" is marked for testing in each case, so the list of segments never depends on
        // "Flagged" alone. The flag's values include "yes", a space and nothing at all.
        File.WriteAllText(m_Segments, LevelFixture.SegmentsDoc(LevelFixture.Segment("Plain", "City", "'A'", ",'ShouldTest':'True'"),
            LevelFixture.Segment("Flagged", "City", "'A'", ",'" + flag + "':'" + value + "'")));
        string tiles = File.ReadAllText(m_Tiles), segments = File.ReadAllText(m_Segments);
        // Loaded from the texts read just before the save. The test states no expected list:
        // whatever the game makes of a value such as "yes" is right, and the save has to lead to
        // the same reading.
        var before = ShippedRoundTripTests.LoadThroughTheGame((tiles, segments));

        var (code, output, err) = Edit("--save");
        Assert.True(code == 0, output + err);
        Assert.Equal(before, ShippedRoundTripTests.LoadThroughTheGame((File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments))));
    }

    [Fact]
    public void ADocumentTooLargeForTheGameIsNeitherReadNorSavedAndATestSaysWhyTheGameRefusesIt()
    {
        const int limit = LevelDocumentReader.MaxDocumentChars;
        // The note alone fills the limit and the JSON around it adds 22 characters, so the
        // document is just over.
        File.WriteAllText(m_Tiles, "{\"Tiles\":[],\"Note\":\"" + new string('x', limit) + "\"}");
        File.WriteAllText(m_Segments, "{\"Segments\":[]}");
        byte[] before = File.ReadAllBytes(m_Tiles);
        var (code, output, err) = Edit("--save");
        // Nothing on standard output means that not even the line counting the tiles was printed:
        // the document is refused before it is read.
        Assert.Equal((1, ""), (code, output));
        Assert.Equal("error: " + m_Tiles + " is larger than the game reads: a level document holds at most " + limit + " characters" + Environment.NewLine, err);
        Assert.Equal(before, File.ReadAllBytes(m_Tiles));

        // Well under the limit as written by hand, but over it in the editor's form, which spells out every member.
        string obstacles = string.Join(",", Enumerable.Repeat("{\"type\":\"BARRICADE\",\"locationNodes\":[\"0,0,0\",\"0,0,1\"],\"rotationNodes\":[\"0,0,0\",\"0,0,0\"],\"speed\":0,\"activationDistance\":0,\"rotationActivationDistance\":0}", LXTileLoader.MaxObstaclesPerTile));
        File.WriteAllText(m_Tiles, "{\"Tiles\":[" + string.Join(",", Enumerable.Range(0, 120).Select(i => "{\"Name\":\"T" + i + "\",\"Type\":\"Run\",\"Obstacles\":[" + obstacles + "]}")) + "]}");
        before = File.ReadAllBytes(m_Tiles);
        // Guards the case itself. The document has to be well within the limit as written, or the
        // refusal would come from the check on the file and not from the size it would grow to.
        Assert.True(before.Length < limit * 2 / 3);
        (code, output, err) = Edit("--save");
        // Refused before it is read: the reading of the fullest tiles is the long part of a save.
        Assert.Equal((1, ""), (code, output));
        // The message says "at least" and gives no exact size, so the pattern takes any number.
        // Both files are named as unchanged, although the tiles alone are too large.
        Assert.Matches("^error: not saved: in the editor's form tiles.json would hold at least [0-9]+ characters, and a level document holds at most " + limit +
                       " characters; tiles.json and segments.json are unchanged\r?\n$", err);
        Assert.Equal(before, File.ReadAllBytes(m_Tiles));

        try
        {
            (code, output, err) = Edit("--test", "--let-go", "20");
            // The document is within the limit as it stands on disk, so the editor reads it. The
            // test then hands the game the editor's longer form under the name
            // "tempeditorfile_tiles.json", and the refusal comes from the game's tile loader.
            Assert.Equal(1, code);
            Assert.Equal("error: edit stopped: the game refuses the edited levels: LXTileLoader: could not load tiles document \"tempeditorfile_tiles.json\": " +
                         "the document is larger than " + limit + " characters. No tiles were added.", err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Last());
            Assert.DoesNotContain("run 1:", output);
        }
        finally { REMain.IsInTestingMode = false; }

        // Curved coin sets on every one of 512 evenly spaced coins, 63 tiles, offsets written "0", which the form spells "0.00".
        File.WriteAllText(m_Tiles, Scamperoo.Bench.LargeLevels.ArcsOnEveryCoin(63).Replace("\"0.00\"", "\"0\"", StringComparison.Ordinal));
        File.WriteAllText(m_Segments, Scamperoo.Bench.LargeLevels.SegmentsDocument(1));
        before = File.ReadAllBytes(m_Tiles);
        Assert.True(before.Length < limit);
        (code, output, err) = Edit("--save");
        Assert.Equal((1, ""), (code, output));
        // Each of the 63 tiles has 512 coin sets, and a set has three offsets. Spelling "0" as
        // "0.00" adds 3 characters to each, so 9 to a set and 63 * 512 * 9 = 290304 in all. The
        // length in bytes serves as the length in characters, as the text is plain ASCII.
        Assert.StartsWith("error: not saved: in the editor's form tiles.json would hold at least " + (before.Length + 63 * 512 * 9) + " characters", err);
        Assert.Equal(before, File.ReadAllBytes(m_Tiles));
    }

    /// <summary>
    /// A document that is a link to a file whose read waits (the kernel's log, all its lines read) is refused in one
    /// line and nothing is saved, in a process of its own that would otherwise wait for the kernel's next line.
    /// Where only root may read the log, the refusal is that line.
    /// </summary>
    [Fact]
    public void ADocumentThatLeadsToAFileWhoseReadWouldWaitIsRefusedInOneLine()
    {
        // Returns, and so passes, on systems without this log.
        if (!File.Exists(SpecialFiles.KernelLog)) return;
        string tiles = Path.Combine(m_Folder, "waits.json");
        // The path handed over is a link with an ordinary name, so the refusal has to come from
        // what the link leads to.
        File.CreateSymbolicLink(tiles, SpecialFiles.KernelLog);
        byte[] segments = File.ReadAllBytes(m_Segments);
        // Records whether this process could read the log to its end, which decides below how
        // exact the expected message is. It has to happen before the command starts, for a read
        // would wait only once no lines are left.
        bool waits = SpecialFiles.KernelLogDrained();
        // Run as a separate process, because a read that waited inside this one would hang the
        // whole test run.
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, null, "", ["edit", "--tiles", tiles, "--segments", m_Segments, "--save"]);
        Assert.Equal((1, ""), (code, output));
        string told = Assert.Single(error.TrimEnd().Split(Environment.NewLine));
        Assert.StartsWith("error: " + tiles + " cannot be read: ", told);
        // Where the log could not be read here, the command is refused by the system with some
        // other reason, and the shared beginning checked above is as much as can be asked.
        if (waits) Assert.Equal("error: " + tiles + " cannot be read: a read of it would wait for bytes that may never come", told);
        Assert.Equal(segments, File.ReadAllBytes(m_Segments));
    }

    /// <summary>
    /// A file that holds more than the system reports (a file of /proc reports no length and holds gigabytes) is
    /// read to a little past the most a level document may take, and refused as a larger one is.
    /// </summary>
    [Fact]
    public void AFileHoldingMoreThanItsReportedLengthIsReadOnlyPastTheLimitAndRefused()
    {
        const string file = "/proc/self/pagemap";
        // The file belongs to Linux; elsewhere the test returns and passes.
        if (!OperatingSystem.IsLinux() || !File.Exists(file)) return;
        // Counts what this thread allocates, which covers the command because Program.Run is
        // called directly and on the same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["edit", "--tiles", file, "--segments", m_Segments, "--save"], output, error);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, ""), (code, output.ToString()));
        Assert.Equal("error: " + file + " is larger than the game reads: a level document holds at most " + LevelDocumentReader.MaxDocumentChars + " characters" + Environment.NewLine, error.ToString());
        // Allows 12 bytes for each character of the limit, which leaves room for buffers and the
        // decoded text, while reading the whole file would go far beyond it. The 4L makes the
        // product a long, so it is not worked out in int.
        Assert.True(taken < 3 * 4L * LevelDocumentReader.MaxDocumentChars, taken + " bytes taken");
    }

    /// <summary>
    /// What the game's loaders make of the documents: the reason they give when they refuse them or leave something
    /// out (null when they take all), and everything the runner reads of what they took.
    /// </summary>
    internal static (string? Refused, List<string> View) GameReads(string tiles, string segments)
    {
        // Held until the end by GC.KeepAlive, so the fixture cannot be collected while the loaders
        // are at work.
        var f = new LevelFixture();
        Scamperoo.Content.ContentRegistry.RegisterAll();
        // In test mode the loaders read these two files in place of the names they are given,
        // which is how texts of a test's own get through Load("ServerData_tiles"). Both have to be
        // written before the flag is set and the loaders run.
        Lumbrix.IO.LXFile.WriteAllText(LXTileLoader.TestModeFile, tiles);
        Lumbrix.IO.LXFile.WriteAllText(LXSegmentLoader.TestModeFile, segments);
        REMain.IsInTestingMode = true;
        try
        {
            // The segments are loaded after the tiles, and not at all when the tiles were refused.
            // The errors then speak of the tiles alone.
            bool loaded = LXTileLoader.Load("ServerData_tiles") && LXSegmentLoader.Load("ServerData_segments");
            // Takes all errors in the log, not just those of this load, so an error logged earlier
            // and still there would count as a refusal.
            var errors = Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
            // A load can succeed and still log an error, as when an obstacle is left out; Refused
            // is then set and the view filled too. A load that fails without logging gives an
            // empty text, which is not null and so still reads as refused.
            return (loaded && errors.Count == 0 ? null : string.Join("\n", errors), loaded ? ShippedRoundTripTests.RunnerView() : new());
        }
        finally
        {
            // Both the flag and the written files are undone, so that an edit command run next
            // does not find test documents that this method put there.
            REMain.IsInTestingMode = false;
            Lumbrix.IO.LXFile.Clear();
            GC.KeepAlive(f);
        }
    }

    /// <summary>
    /// Pieces for the cases below. They are constants because attribute arguments have to be, and
    /// use single quotes, which the test turns into double ones before writing the file.
    /// </summary>
    const string Nodes = "'locationNodes':['0.00,0.00,10.00','1.50,0.00,10.00']";
    const string Moves = "'speed':'2','activationDistance':'30','rotationActivationDistance':'0'";
    /// <summary>
    /// A complete obstacle that the game accepts. A case appends one more member to it, so that
    /// member is the one thing that can be refused.
    /// </summary>
    const string Bar = "'type':'BARRICADE'," + Nodes + "," + Moves;
    /// <summary>
    /// The one segment names tile "A", so a case whose tile is called otherwise, or cannot be read,
    /// would leave that name pointing at nothing.
    /// </summary>
    const string Seg = "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'1','TimeUntilNextAllowed':'2'}]}";

    [Theory]
    // Sounds and animations: a name the game does not know is refused, never read as DEFAULT (which lost a good sound beside it).
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'hitSound':'CLANG'}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: obstacle 1: \"hitSound\" is not DEFAULT, POND, BIRDS, WATER, STANDARD, METAL or WOOD: \"CLANG\"")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'hitSound':'WOOD','idleSound':'HUM'}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: obstacle 1: \"idleSound\" is not DEFAULT, BUS_STATIONARY or BUS_MOVING: \"HUM\"")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'animation':'HIT_FOO'}]}", Seg, false, "obstacle 1: \"animation\" is not HIT_LARGE,")]
    // ... and numbers the game takes are kept as the members they name.
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'animation':'3','hitSound':'5','idleSound':1}]}", Seg, true, null)]
    // Members the game requires.
    [InlineData("{'Name':'A','Obstacles':[{" + Bar + "}]}", Seg, false, "tile \"A\" in tiles.json could not be read: required \"Type\" is missing or empty")]
    [InlineData("{'Name':'A','Type':null}", Seg, false, "tile \"A\" in tiles.json could not be read: required \"Type\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'activationDistance':'30','rotationActivationDistance':'0'}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: obstacle 1: required \"speed\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':'2','rotationActivationDistance':'0'}]}", Seg, false,
                "obstacle 1: required \"activationDistance\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':'2','activationDistance':''}]}", Seg, false,
                "obstacle 1: required \"activationDistance\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':'2','activationDistance':'30'}]}", Seg, false,
                "obstacle 1: required \"rotationActivationDistance\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run'}", "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MaxSpawnDistance':'1','TimeUntilNextAllowed':'2'}]}", false,
                "error: Editor: segment \"S\" in segments.json: required \"MinSpawnDistance\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run'}", "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'0','TimeUntilNextAllowed':'2'}]}", false,
                "segment \"S\" in segments.json: required \"MaxSpawnDistance\" is missing or empty")]
    [InlineData("{'Name':'A','Type':'Run'}", "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'1'}]}", false,
                "segment \"S\" in segments.json: required \"TimeUntilNextAllowed\" is missing or empty")]
    // A segment the editor keeps to itself is never read by the game, which needs none of the three there.
    [InlineData("{'Name':'A','Type':'Run'}", "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'1','TimeUntilNextAllowed':'2'}," +
                "{'Name':'Draft','location':'City','Tiles':['A'],'EditorDev':'True'}]}", true, null)]
    // Whole numbers as the game reads them.
    [InlineData("{'Name':'A','Type':'Run','CoinCurveData':[{'JumpType':'STANDARD','MinCoins':'6.0'}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: coin curve 1: \"MinCoins\" is not a whole number: \"6.0\"")]
    [InlineData("{'Name':'A','Type':'Run','CoinCurveData':[{'JumpType':'STANDARD','MaxCoins':'7e0'}]}", Seg, false, "coin curve 1: \"MaxCoins\" is not a whole number: \"7e0\"")]
    // An obstacle with nowhere to stand, which the game leaves out with an error.
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE','locationNodes':[]," + Moves + "}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: obstacle 1: \"locationNodes\" holds no node")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Moves + ",'type':'BARRICADE'}]}", Seg, false, "obstacle 1: \"locationNodes\" holds no node")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE','locationNodes':['NaN,0,0']," + Moves + "}]}", Seg, false,
                "tile \"A\" in tiles.json could not be read: obstacle 1: \"locationNodes\" entry 1: vector \"NaN,0,0\" has a part that is not a number")]
    // A coin set laid under other coin settings (6 coins over 15 m) keeps its coins.
    [InlineData("{'Name':'A','Type':'Run','CoinLocations':['0.00,0.50,0.00','0.00,0.50,3.00','0.00,0.50,6.00','0.00,0.50,9.00','0.00,0.50,12.00','0.00,0.50,15.00']," +
                "'CoinSetData':[{'Position':'0.00,0.50,0.00','Curved':'False','XOffset':'0.00','YOffset':'0.00','ZOffset':'0.00','CoinNumOffset':'0'}]}", Seg, true, null)]
    // What the game plays that the editor refused before: a turning speed that is no number (0), empty entries (passed over).
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'rotationSpeed':'fast'}]}", Seg, true, null)]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[null,{" + Bar + "},'']}", Seg, true, null)]
    [InlineData("{'Name':'A','Type':'1','Powerups':[{'type':'0'}],'Obstacles':[{'type':'0','locationNodes':['0,0,10']," + Moves + ",'wrapMode':'2'}]}",
                "{'Segments':[{'Name':'S','location':'3','Tiles':['A',null,''],'MinSpawnDistance':'0','MaxSpawnDistance':'1','TimeUntilNextAllowed':'2'}]}", true, null)]
    // What the game plays but the editor's form cannot keep is refused rather than changed.
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE','locationNodes':['0.125,0,10']," + Moves + "}]}", Seg, true,
                "obstacle 1: \"locationNodes\" entry 1: vector \"0.125,0,10\" has a part with more than two decimals")]
    // A coin set's place and offsets, which only the editor reads, are its form's two decimals or refused.
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'0.125,0.50,0.00'}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: coin set 1: \"Position\": vector \"0.125,0.50,0.00\" has a part with more than two decimals, which the editor's form would round")]
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'0,0.5,0','ZOffset':'-1.005'}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: coin set 1: \"ZOffset\" is \"-1.005\", with more than two decimals, which the editor's form would round")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'CoinSetData':[{'XOffset':0.001}]}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: obstacle 1, coin set 1: \"XOffset\" is \"0.001\", with more than two decimals")]
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'-0,0.5,1e1','XOffset':'-0','YOffset':'0.5','ZOffset':'-2.25'}]}", Seg, true, null)]
    // A part past the third, and two decimals a float holds only rounded, would be dropped or moved just the same.
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'0,0.5,0,9'}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: coin set 1: \"Position\": vector \"0,0.5,0,9\" has more than three parts, and the editor's form would leave out all but the first three")]
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'12345678.25,0.5,0'}]}", Seg, true,
                "coin set 1: \"Position\": vector \"12345678.25,0.5,0\" has a part, 12345678.25, that a float holds only as 12345678.00, so the editor's form would round it")]
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'0,0.5,0','XOffset':'16777217'}]}", Seg, true,
                "coin set 1: \"XOffset\" is \"16777217\", which a float holds only as 16777216.00, so the editor's form would round it")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'CoinSetData':[{'ZOffset':1.0000000000000000001}]}]}", Seg, true,
                "obstacle 1, coin set 1: \"ZOffset\" is \"1.0000000000000000001\", which a float holds only as 1.00")]
    // Past what a double or a decimal holds, a digit still counts.
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'0,0.5,0','XOffset':'1.0000000000000000000000000000001'}]}", Seg, true,
                "coin set 1: \"XOffset\" is \"1.0000000000000000000000000000001\", which a float holds only as 1.00")]
    [InlineData("{'Name':'A','Type':'Run','CoinSetData':[{'Position':'1000000015047466219876688855041,0.5,0'}]}", Seg, true,
                "that a float holds only as 1000000015047466219876688855040.00, so the editor's form would round it")]
    [InlineData("{'Name':'A','Type':'Run','CoinLocations':['0,0.5,16777217']}", Seg, true,
                "\"CoinLocations\" entry 1: vector \"0,0.5,16777217\" has a part, 16777217, that a float holds only as 16777216.00")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE','locationNodes':['0,0,10,'],'rotationNodes':['0,0,0']," + Moves + "}]}", Seg, true,
                "obstacle 1: \"locationNodes\" entry 1: vector \"0,0,10,\" has more than three parts")]
    // A single number the form writes is kept as written where a float holds it (exactly, or as the form writes it)...
    [InlineData("{'Name':'A','Type':'Run','Powerups':[{'type':'Magnet','chance':'1e1'}],'CoinCurveData':[{'JumpType':'STANDARD','CurrentSpeed':'0.100000001490116119384765625'}]," +
                "'Obstacles':[{'type':'BARRICADE'," + Nodes + ",'scale':1.50,'speed':'-0','activationDistance':0.1,'rotationActivationDistance':'123456792','rotationSpeed':'2.50'}]}",
                "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'-0','MaxSpawnDistance':'16777216','TimeUntilNextAllowed':' 0.5 '}]}", true, null)]
    // ... and refused, naming the member, where a float holds it only rounded.
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'scale':'16777217'}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: obstacle 1: \"scale\" is \"16777217\", which a float holds only as 16777216, so the editor's form would round it")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':16777217,'activationDistance':'30','rotationActivationDistance':'0'}]}", Seg, true,
                "obstacle 1: \"speed\" is \"16777217\", which a float holds only as 16777216, so the editor's form would round it")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':'2','activationDistance':'1.0000000000000000001','rotationActivationDistance':'0'}]}", Seg, true,
                "obstacle 1: \"activationDistance\" is \"1.0000000000000000001\", which a float holds only as 1, so")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{'type':'BARRICADE'," + Nodes + ",'speed':'2','activationDistance':'30','rotationActivationDistance':123456789}]}", Seg, true,
                "obstacle 1: \"rotationActivationDistance\" is \"123456789\", which a float holds only as 123456790, so")]
    [InlineData("{'Name':'A','Type':'Run','Obstacles':[{" + Bar + ",'rotationSpeed':'0.10000000000000001'}]}", Seg, true,
                "obstacle 1: \"rotationSpeed\" is \"0.10000000000000001\", which a float holds only as 0.1, so")]
    [InlineData("{'Name':'A','Type':'Run','Powerups':[{'type':'Magnet','chance':'16777217'}]}", Seg, true,
                "tile \"A\" in tiles.json could not be read: power-up 1: \"chance\" is \"16777217\", which a float holds only as 16777216")]
    [InlineData("{'Name':'A','Type':'Run','CoinCurveData':[{'JumpType':'STANDARD','CurrentSpeed':'1e-50'}]}", Seg, true,
                "coin curve 1: \"CurrentSpeed\" is \"1e-50\", which a float holds only as 0, so")]
    [InlineData("{'Name':'A','Type':'Run'}", "{'Segments':[{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'0','MaxSpawnDistance':'16777217','TimeUntilNextAllowed':'2'}]}", true,
                "error: Editor: segment \"S\" in segments.json: \"MaxSpawnDistance\" is \"16777217\", which a float holds only as 16777216, so the editor's form would round it")]
    public void ASaveWritesWhatTheGameReadsOrNothing(string tiles, string segments, bool gamePlays, string? refusal)
    {
        // The tiles argument is the inside of the list and is wrapped here, while the segments
        // argument is a whole document. Neither goes through Playable, since several cases are
        // about required members that are missing.
        File.WriteAllText(m_Tiles, ("{'Tiles':[" + tiles + "]}").Replace('\'', '"'));
        File.WriteAllText(m_Segments, segments.Replace('\'', '"'));
        byte[] tilesBefore = File.ReadAllBytes(m_Tiles), segmentsBefore = File.ReadAllBytes(m_Segments);
        // Taken before the command runs, because a save writes over the files that are compared.
        var before = GameReads(File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments));
        // "is" binds tighter than "==", so this asks whether the expected verdict equals "the game
        // refused nothing". It checks the case before the editor is tried, and shows the game's
        // own reason when the two differ.
        Assert.True(gamePlays == before.Refused is null, before.Refused);

        var (code, output, err) = Edit("--save");
        // With no refusal expected the save has to succeed and leave the game's view unchanged. A
        // refusal can come with gamePlays true as well: the game reads the document, but the
        // editor's form could not hold it without a change.
        if (refusal is null)
        {
            Assert.True(code == 0, output + err);
            var after = GameReads(File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments));
            Assert.Null(after.Refused);
            Assert.Equal(before.View, after.View);
            return;
        }
        // The rounding cases rest on what a float can hold. From 16777216 on, whole floats stand 2
        // apart, so 16777217 becomes 16777216 and is refused, while 16777216 itself is kept. Near
        // 123456789 they stand 8 apart: that number is refused and 123456792 is kept.
        Assert.Equal(1, code);
        Assert.Contains(refusal, err);
        // The message about the member says why, and this line says what follows from it. Both
        // have to be there.
        Assert.Contains("error: not saved", err);
        Assert.Equal(tilesBefore, File.ReadAllBytes(m_Tiles));
        Assert.Equal(segmentsBefore, File.ReadAllBytes(m_Segments));
    }

    [Fact]
    public void AListLongerThanTheGameTakesIsRefused()
    {
        // One entry more than the loader's limit. The messages below spell that limit as 64, so
        // changing the constant means changing this test too.
        string spawns = string.Join(",", Enumerable.Repeat("{\"type\":\"Magnet\"}", LXTileLoader.MaxPowerupsPerTile + 1));
        File.WriteAllText(m_Tiles, "{\"Tiles\":[{\"Name\":\"A\",\"Type\":\"Run\",\"Powerups\":[" + spawns + "]}]}");
        File.WriteAllText(m_Segments, Seg.Replace('\'', '"'));
        // The game's refusal is checked first and in the same words as the editor's, so the two
        // stay in step on the limit.
        Assert.Contains("\"Powerups\" has more than 64 entries", GameReads(File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments)).Refused);
        var (code, _, err) = Edit("--save");
        Assert.Equal(1, code);
        Assert.Contains("tile \"A\" in tiles.json could not be read: \"Powerups\" has more than 64 entries", err);
    }

    [Fact]
    public void ATestPlaysWhatTheGameReadsAndStopsWhereASaveWould()
    {
        try
        {
            // An obstacle kind by number is the obstacle the game plays, not one left out.
            var doc = JsonNode.Parse(File.ReadAllText(m_Tiles))!;
            // The tile, the obstacle and the document are one tree. Later steps change the same
            // obstacle again and write the whole document anew, so each step starts from the state
            // the last one left.
            var tile = doc["Tiles"]!.AsArray().First(t => t!["Obstacles"]!.AsArray().Any(o => (string?)o!["type"] == "BARRICADE"))!;
            var obstacle = tile["Obstacles"]!.AsArray().First(o => (string?)o!["type"] == "BARRICADE")!;
            obstacle["type"] = "0";
            File.WriteAllText(m_Tiles, doc.ToJsonString());
            var (code, output, err) = Edit("--test", "--let-go", "20");
            Assert.True(code == 0, output + err);
            Assert.Contains(output.Split(Environment.NewLine), l => l.StartsWith("run 1: "));
            // The tile list is static and still holds what the test run loaded, so it can be
            // looked at after the command has ended.
            var played = LXTileLoader.tileList()![(string)tile["Name"]!];
            // An obstacle that could not be read would be missing from the loaded tile, so equal
            // counts show that the one given by number was kept.
            Assert.Equal(tile["Obstacles"]!.AsArray().Count, played.Obstacles.Count);
            // Cleared between the steps, so that the assert after the next command can tell
            // whether that command switched test mode on.
            REMain.IsInTestingMode = false;

            // A place the game refuses stops the test as it stops a save.
            obstacle["type"] = "BARRICADE";
            // Writes over the first node alone. The obstacle's other members are valid, so the
            // message has to name entry 1 of "locationNodes".
            obstacle["locationNodes"]![0] = "NaN,0,0";
            File.WriteAllText(m_Tiles, doc.ToJsonString());
            (code, output, err) = Edit("--test", "--let-go", "20");
            Assert.Equal(1, code);
            Assert.Contains("tile \"" + tile["Name"] + "\" in tiles.json could not be read: obstacle ", err);
            Assert.Contains(": \"locationNodes\" entry 1: vector \"NaN,0,0\" has a part that is not a number", err);
            Assert.EndsWith("error: edit stopped: reading reported errors, so a test would not play the documents as they are (a save would write nothing)" + Environment.NewLine, err);
            Assert.DoesNotContain("run 1:", output);
            // The command stopped at the reading, before it put the game into test mode.
            Assert.False(REMain.IsInTestingMode);

            // So does a warning a save stops on: a tile a segment names that the tiles lack.
            obstacle["locationNodes"]![0] = "0.00,0.00,10.00";
            // The place has just been made valid again, so the tiles read cleanly and the missing
            // tile added to the first segment is the one fault left.
            File.WriteAllText(m_Tiles, doc.ToJsonString());
            var segments = JsonNode.Parse(File.ReadAllText(m_Segments))!;
            segments["Segments"]![0]!["Tiles"]!.AsArray().Add("Gone");
            File.WriteAllText(m_Segments, segments.ToJsonString());
            (code, output, err) = Edit("--test", "--let-go", "20");
            Assert.Equal(1, code);
            // This is a warning, found on standard output. The closing line therefore speaks of
            // "problems" where the step before, which had real errors, speaks of "errors".
            Assert.Contains("names tile \"Gone\", which is not among the tiles", output);
            Assert.EndsWith("error: edit stopped: reading reported problems, so a test would not play the documents as they are (a save would write nothing)" + Environment.NewLine, err);
            Assert.DoesNotContain("run 1:", output);
        }
        finally { REMain.IsInTestingMode = false; }
    }

    [Fact]
    public void TheFullestTilesDocumentTheGameTakesSavesAndReadsTheSame()
    {
        // 90 tiles of 512 coins, each laid by one of 256 curved coin sets, written under a shorter coin line than
        // today's; every other tile has its sets' coins out of the sets' order.
        string tiles = Scamperoo.Bench.LargeLevels.TilesDocument(), segments = Scamperoo.Bench.LargeLevels.SegmentsDocument();
        File.WriteAllText(m_Tiles, tiles);
        File.WriteAllText(m_Segments, segments);
        var before = GameReads(tiles, segments);
        // Shows that the document is one the game accepts. If it were refused, comparing the two
        // views would prove nothing.
        Assert.Null(before.Refused);

        var (code, output, err) = Edit("--save");
        Assert.True(code == 0, output + err);
        // Compares the whole output, so a single warning about a coin that fits no set would fail
        // the test.
        Assert.Equal("read 90 tiles from tiles.json and 1 segments from segments.json" + Environment.NewLine + "saved tiles.json and segments.json" + Environment.NewLine, output);
        // Every coin is found as its set's own, none left loose, and written where it stood.
        Assert.All(REMain.Instance!.m_MasterTiles, t =>
        {
            // REMain.Instance still holds the tiles as the command read them, because it ran in
            // this process. A loose coin is one the editor could not match to a coin set.
            Assert.Empty(t.LooseCoinLocations);
            // 512 coins shared among 256 sets make 2 coins for each.
            Assert.All(t.CoinSetData, s => Assert.Equal(2, s.CoinPositions.Length));
        });
        var written = JsonNode.Parse(tiles)!["Tiles"]!.AsArray();
        var saved = JsonNode.Parse(File.ReadAllText(m_Tiles))!["Tiles"]!.AsArray();
        // Tiles are matched by position, so their order has to survive the save as well. The coin
        // lists are compared as text: the same coins in another order, or spelled otherwise, would
        // fail.
        for (int i = 0; i < written.Count; i++) Assert.Equal(written[i]!["CoinLocations"]!.ToJsonString(), saved[i]!["CoinLocations"]!.ToJsonString());
        var after = GameReads(File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments));
        Assert.Null(after.Refused);
        Assert.Equal(before.View, after.View);

        // A second save of what the first one wrote must change nothing, or documents would drift
        // a little with each save.
        string once = File.ReadAllText(m_Tiles);
        Assert.Equal(0, Edit("--save").Code);
        Assert.Equal(once, File.ReadAllText(m_Tiles));
    }

    [Fact]
    public void RandomlyEditedShippedLevelsReadTheSameAfterASaveOrAreRefused()
    {
        // A fixed seed makes the rounds the same on each run, so a failing round number can be
        // found again. Adding or removing a draw changes all that follow it and may upset the
        // counts asked for at the end.
        var random = new Random(5521);
        // The document's depth and encoding are drawn apart, so the edits drawn stay the same.
        var forms = new Random(5522);
        string shippedTiles = File.ReadAllText(m_Tiles), shippedSegments = File.ReadAllText(m_Segments);
        int saved = 0, refused = 0, savedInForm = 0, unread = 0;
        for (int round = 0; round < 24; round++)
        {
            // Parsed anew for each round, so the edits of one round do not carry over into the
            // next.
            var doc = JsonNode.Parse(shippedTiles)!;
            var tiles = doc["Tiles"]!.AsArray();
            // The three edits may fall on the same tile, which is how a tile comes to hold several
            // new things at once.
            for (int edit = 0; edit < 3; edit++) EditAtRandom(random, tiles[random.Next(tiles.Count)]!.AsObject());
            File.WriteAllBytes(m_Tiles, InRandomForm(forms, doc));
            File.WriteAllText(m_Segments, shippedSegments);
            byte[] tilesBefore = File.ReadAllBytes(m_Tiles);
            // Read by way of the file's bytes, as the game would, so a wrong encoding counts as a
            // refusal here too. File.ReadAllText would recognise the byte-order mark and hide it.
            var before = GameReads(AsTheGameReads(m_Tiles), shippedSegments);

            var (code, output, err) = Edit("--save");
            if (code == 0)
            {
                // The rule under test: a save may succeed only where the game takes the document.
                // The reverse is not asked for, as the editor may refuse what its form cannot
                // keep.
                Assert.True(before.Refused is null, "round " + round + ": saved what the game refuses: " + before.Refused);
                var after = GameReads(AsTheGameReads(m_Tiles), File.ReadAllText(m_Segments));
                Assert.True(after.Refused is null, "round " + round + ": " + after.Refused);
                Assert.Equal(before.View, after.View);
                saved++;
                // Counts saves of documents in an unusual form. A first byte other than an opening
                // brace means a byte-order mark stood there. The "Deep" member is looked for in
                // the tree in memory, because the saved file need not hold it.
                if (tilesBefore[0] != '{' || doc["Tiles"]!.AsArray().Any(t => t!["Deep"] is not null)) savedInForm++;
            }
            else
            {
                // Two refusals are allowed: one after reading, which says "not saved", and one of
                // the whole file, whose line begins with its path. Another failure, such as an
                // exception's exit code, stops the test with the round's number.
                Assert.True(code == 1 && (err.Contains("error: not saved") || err.StartsWith("error: " + m_Tiles + " ", StringComparison.Ordinal)), "round " + round + ": " + output + err);
                Assert.Equal(tilesBefore, File.ReadAllBytes(m_Tiles));
                refused++;
                // What the game cannot parse the editor refuses whole, unread, as the game does.
                if (before.Refused?.Contains("not a JSON document", StringComparison.Ordinal) == true)
                    Assert.True(err.StartsWith("error: " + m_Tiles + " ", StringComparison.Ordinal), "round " + round + ": " + err);
                // Without the "not saved" line the document was turned away before it was read,
                // which is counted separately.
                if (!err.Contains("error: not saved")) unread++;
            }
        }
        // Without these minimums the test could pass with each round refused, and then no save
        // would have been compared at all.
        Assert.True(saved >= 4 && refused >= 4, saved + " saved, " + refused + " refused");
        // Some documents the game could not parse, or read only as UTF-8, and some with a form it reads.
        Assert.True(unread >= 2 && savedInForm >= 2, unread + " refused unread, " + savedInForm + " saved in another form");
    }

    /// <summary>
    /// The document as a designer's tools might leave it: now and then with a member nested about as deep as the
    /// game parses (deeper or not), written with a byte-order mark of UTF-8 or in UTF-16.
    /// </summary>
    static byte[] InRandomForm(Random random, JsonNode doc)
    {
        // One document in three gets the deep member; the rest keep the depth of the shipped one.
        if (random.Next(3) == 0)
        {
            var tiles = doc["Tiles"]!.AsArray();
            // Starts as an empty object at level 4 and gains a level with each wrap, so the
            // document ends up exactly "total" deep. The draw gives 30 to 35 and the parser takes
            // 32, so 30, 31 and 32 can be read while 33, 34 and 35 cannot.
            JsonNode deep = new JsonObject();
            // The document, its list, the tile and the member itself make four levels.
            for (int depth = 4, total = random.Next(30, 36); depth < total; depth++) deep = new JsonObject { ["a"] = deep };
            tiles[random.Next(tiles.Count)]!["Deep"] = deep;
        }
        var text = doc.ToJsonString();
        // Of 8 equal draws, 1 gives UTF-16, 2 give UTF-8 with a byte-order mark and 5 give plain
        // UTF-8. GetBytes writes no mark, so the preamble is put in front by hand.
        return random.Next(8) switch
        {
            0 => System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(text)).ToArray(),
            1 or 2 => System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        };
    }

    /// <summary>One edit a designer might make by hand: mostly what the game plays, now and then what it refuses.</summary>
    static void EditAtRandom(Random random, JsonObject tile)
    {
        // The choices are evaluated before one is picked. In Pick(null, "fast", Number(600)) the
        // number is drawn even when null is chosen, so the sequence of random draws does not
        // depend on the pick.
        T Pick<T>(params T[] choices) => choices[random.Next(choices.Length)];
        // Three spellings of a number below the maximum: whole, as many digits as a float needs to
        // be read back the same, or two decimals. The invariant culture keeps the decimal point a
        // point.
        string Number(float max) => Pick("2", "R", "F2") switch
        {
            "2" => random.Next((int)max).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "R" => ((float)(random.NextDouble() * max)).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => (random.NextDouble() * max).ToString("F2", System.Globalization.CultureInfo.InvariantCulture),
        };
        // A place in one of three lanes, 0.00 to 1.99 high and from 5 units before to just under 5
        // units after the given z. One time in twelve z is spelled with three decimals, where the
        // editor's form has two.
        string Place(float z) => Pick("-1.50", "0.00", "1.50") + "," + (random.Next(0, 200) / 100f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "," +
                                 (z + random.Next(-500, 500) / 100f).ToString(random.Next(12) == 0 ? "F3" : "F2", System.Globalization.CultureInfo.InvariantCulture);
        // One draw in ten gives the bad name, which the game should refuse. Four in ten give a
        // member by its number and five by its name, so both spellings of the same value are
        // tried.
        string Named<T>(string bad) where T : struct, Enum
        {
            var values = Enum.GetValues<T>();
            var value = values[random.Next(values.Length)];
            return random.Next(10) switch { 0 => bad, < 5 => Convert.ToInt32(value).ToString(System.Globalization.CultureInfo.InvariantCulture), _ => value.ToString() };
        }
        // Returns the tile's own list, or puts a new empty one in place if the member is missing
        // or no list. What is added to the result is therefore part of the document.
        JsonArray List(string key) => tile[key] as JsonArray ?? (JsonArray)(tile[key] = new JsonArray());
        // A null value leaves the member out altogether instead of writing a JSON null. This is
        // how the edits below make a required member go missing.
        void Maybe(JsonObject o, string key, string? value)
        {
            if (value is not null) o[key] = value;
        }

        // Obstacles have two of the six numbers and so come up twice as often as the other edits.
        // Number 3 falls through to the default when the tile already has coin sets, and then adds
        // an empty obstacle entry.
        switch (random.Next(6))
        {
            case 0:
            case 1:
            {
                var nodes = new JsonArray();
                // One to three nodes, never none: an obstacle without a place would be refused,
                // which other tests cover.
                for (int n = random.Next(1, 4); n > 0; n--) nodes.Add(Place(random.Next(-10, 15)));
                var o = new JsonObject { ["type"] = Named<BHObstacleType>("BARRICAD"), ["locationNodes"] = nodes };
                // Always two rotation nodes when there are any, while the location nodes vary in
                // number, so the two lists often differ in length.
                if (random.Next(2) == 0) o["rotationNodes"] = new JsonArray(Place(0), Place(0));
                // Left out one time in twelve, as are the two distances below. The game requires
                // all three, so a missing one should make the save refuse.
                Maybe(o, "speed", random.Next(12) == 0 ? null : Number(30));
                Maybe(o, "activationDistance", random.Next(12) == 0 ? null : Number(90));
                Maybe(o, "rotationActivationDistance", random.Next(12) == 0 ? null : Number(90));
                // "fast" is no number, yet the game plays such an obstacle, so this choice alone
                // should not cause a refusal. The members after it are optional and are left out
                // when null is picked.
                Maybe(o, "rotationSpeed", Pick<string?>(null, "fast", Number(600)));
                Maybe(o, "animation", Pick<string?>(null, Named<BHObstacleDefinition.AnimationType>("HIT_FOO")));
                Maybe(o, "hitSound", Pick<string?>(null, Named<BHObstacleDefinition.HitSound>("CLANG")));
                Maybe(o, "idleSound", Pick<string?>(null, Named<BHObstacleDefinition.IdleSound>("HUM")));
                Maybe(o, "wrapMode", Pick<string?>(null, "", Named<ObstacleWrapMode>("Bounce")));
                List("Obstacles").Add(o);
                break;
            }
            case 2:
                // "6.0" and "7e0" are not whole numbers to the game and should be refused. The
                // other counts are whole, and one of them, 60, is larger than both whole maximums.
                List("CoinCurveData").Add(new JsonObject
                {
                    ["Position"] = Place(random.Next(-10, 10)), ["MinCoins"] = Pick("4", "6", "6.0", "60"), ["MaxCoins"] = Pick("8", "12", "7e0"),
                    ["JumpType"] = Named<CoinCurveGenerator.JumpType>("HOP"), ["FromCenter"] = Pick("True", "False"),
                });
                break;
            case 3 when tile["CoinSetData"] is not JsonArray { Count: > 0 }:
            {
                // A straight set laid under other coin settings: its coins stand first, as the editor writes them,
                // or anywhere among the loose ones, as a designer may write them by hand.
                int count = random.Next(1, 10);
                // The length covers the whole set, however many coins it has, so the spacing
                // varies and need not match what the editor would lay today.
                float length = Pick(5f, 8f, 12.5f, 15f), z0 = random.Next(-10, 10);
                string x = Pick("-1.50", "0.00", "1.50");
                var coins = List("CoinLocations");
                // Either the front of the list or any place in it, the end included. All the coins
                // of the set go in at this one index.
                int at = Pick(0, random.Next(coins.Count + 1));
                // Inserted from last to first at the same index, so they end up in rising order.
                // Three coins over 5 units stand at z0, z0 + 2.5 and z0 + 5. A single coin stands
                // at z0; without that check its offset would be 0 divided by 0.
                for (int i = count - 1; i >= 0; i--)
                    coins.Insert(at, x + ",0.50," + (z0 + (count > 1 ? length * i / (count - 1) : 0f)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
                // The set's position is that of its first coin, spelled the same way. The editor
                // has to match the set to its coins by this place.
                List("CoinSetData").Add(new JsonObject
                {
                    ["Position"] = x + ",0.50," + z0.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), ["Curved"] = "False",
                    ["XOffset"] = "0.00", ["YOffset"] = "0.00", ["ZOffset"] = "0.00", ["CoinNumOffset"] = "0",
                });
                break;
            }
            case 4:
                // An unreadable kind comes up one time in ten. The chance may carry many digits,
                // as Number sometimes writes a float in full.
                List("Powerups").Add(new JsonObject
                {
                    ["type"] = Named<PowerUpType>("Magnett"), ["chance"] = Number(100), ["location"] = Place(random.Next(-10, 10)),
                    ["UseGlobalChance"] = Pick("True", "False", "true"),
                });
                break;
            default:
                // Adds a null or an empty text somewhere among the obstacles. The game passes over
                // such entries, so the other obstacles have to come through a save unharmed.
                List("Obstacles").Insert(random.Next(List("Obstacles").Count + 1), Pick<JsonNode?>(null, ""));
                break;
        }
    }

    [Fact]
    public void ReadProblemsNameTheirPlaceAndShowControlCharactersEscaped()
    {
        // Three faults in one document: a name that is an object, a name and a type with control
        // characters, and a misspelt power-up. All three have to be reported, so reading goes on
        // after the first bad tile.
        File.WriteAllText(m_Tiles, "{\"Tiles\":[{\"Name\":{\"first\":\"A\"},\"Type\":\"Run\"},{\"Name\":\"Nul\\u0000Tab\\t\",\"Type\":\"Rn\\u0000\"}," +
                                "{\"Name\":\"P\",\"Type\":\"Run\",\"Powerups\":[{\"type\":\"Magnett\"}]}]}");
        File.WriteAllText(m_Segments, "{\"Segments\":[]}");
        var (code, output, err) = Edit("--save");
        Assert.Equal(1, code);
        // This tile has no name that can be read, so it goes by its number, counted from one; the
        // next two go by name.
        Assert.Contains("error: Editor: tile 1 in tiles.json could not be read: \"Name\" holds an object where a value was expected", err);
        // The tab is spelled as a four-digit code like the other control characters, not in the
        // short form that JSON also allows.
        Assert.Contains("error: Editor: tile \"Nul\\u0000Tab\\u0009\" in tiles.json could not be read: \"Type\" is not StartTile, Run, CrossRoad, AreaTransition or CoinBurst: \"Rn\\u0000\"", err);
        Assert.Contains("error: Editor: tile \"P\" in tiles.json could not be read: power-up 1: \"type\" is not Invincibility,", err);
        Assert.DoesNotContain(output + err, c => c == '\0' || c == '\t');
    }

    /// <summary>
    /// The bytes of a tiles document of one playable tile in a form: "depth N" nests a member of the tile so that
    /// the document is N deep (the document 1, its list 2, the tile 3), an encoding's name writes it so.
    /// </summary>
    internal static byte[] InForm(string form)
    {
        string tile = "{\"Name\":\"A\",\"Type\":\"Run\"";
        if (form.StartsWith("depth ", StringComparison.Ordinal))
        {
            // The document, its list and the tile account for 3 levels. For "depth 32" that leaves
            // 29, built from 28 wrapping objects and one empty one inside. N has to be at least 4,
            // as a smaller number would ask for a negative count of wrappers.
            int inner = int.Parse(form["depth ".Length..], System.Globalization.CultureInfo.InvariantCulture) - 3;
            tile += ",\"Deep\":" + string.Concat(Enumerable.Repeat("{\"a\":", inner - 1)) + "{}" + new string('}', inner - 1);
        }
        string text = "{\"Tiles\":[" + tile + "}]}";
        // A "depth" form matches none of the names and is written as plain UTF-8, as a misspelt
        // encoding name would be too.
        return form switch
        {
            "UTF-8 with a byte-order mark" => [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(text)],
            "UTF-16" => System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(text)).ToArray(),
            "UTF-16 big-endian" => System.Text.Encoding.BigEndianUnicode.GetPreamble().Concat(System.Text.Encoding.BigEndianUnicode.GetBytes(text)).ToArray(),
            "UTF-32" => System.Text.Encoding.UTF32.GetPreamble().Concat(System.Text.Encoding.UTF32.GetBytes(text)).ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        };
    }

    /// <summary>A document file's text as the game reads the bytes of a shipped one.</summary>
    internal static string AsTheGameReads(string path) => LevelDocumentReader.TextOf(File.ReadAllBytes(path));

    [Theory]
    [InlineData("depth 32", null)]
    [InlineData("depth 33", "cannot be read as a JSON document: The maximum configured depth of 32 has been exceeded")]
    [InlineData("depth 60", "cannot be read as a JSON document: The maximum configured depth of 32 has been exceeded")]
    [InlineData("UTF-8 with a byte-order mark", null)]
    [InlineData("UTF-16", "begins with the byte-order mark of UTF-16, and the game reads a level document as UTF-8, so it would refuse this one; save it as UTF-8")]
    [InlineData("UTF-16 big-endian", "begins with the byte-order mark of UTF-16")]
    [InlineData("UTF-32", "begins with the byte-order mark of UTF-32")]
    public void ADocumentIsReadAsTheGameReadsItsBytes(string form, string? refusal)
    {
        File.WriteAllBytes(m_Tiles, InForm(form));
        File.WriteAllText(m_Segments, Seg.Replace('\'', '"'));
        byte[] before = File.ReadAllBytes(m_Tiles);
        var game = GameReads(AsTheGameReads(m_Tiles), File.ReadAllText(m_Segments));
        // Each side is a yes or no: no refusal is expected, and the game refused nothing. The case
        // is thus checked against the game before the editor is asked.
        Assert.True(refusal is null == game.Refused is null, game.Refused);

        var (code, output, err) = Edit("--save");
        if (refusal is null)
        {
            Assert.True(code == 0, output + err);
            Assert.Equal(game.View, GameReads(AsTheGameReads(m_Tiles), File.ReadAllText(m_Segments)).View);
            return;
        }
        // Refused whole, as the game refuses it, naming the document.
        Assert.Equal((1, ""), (code, output));
        // The expected text stops short of what may follow it, since the JSON parser can add the
        // place of the fault to its message.
        Assert.StartsWith("error: " + m_Tiles + " " + refusal, err);
        // One line in all: a document turned away as a whole brings no further messages about its
        // tiles.
        Assert.Single(err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, File.ReadAllBytes(m_Tiles));
    }

    [Fact]
    public void EveryLineShowsWhatCouldWorkTheTerminalEscaped()
    {
        // Holds the escape, bell and NUL characters, two that steer the direction of text and
        // three that break a line in Unicode. Shown is the same text as the messages have to spell
        // it, so the two constants must be changed together.
        const string Raw = "\u001b[2J\u0007\u0000\u202e\u2066\u2028\u2029\u0085";
        const string Shown = "\\u001b[2J\\u0007\\u0000\\u202e\\u2066\\u2028\\u2029\\u0085";
        // Raw also holds the harmless characters "[2J", which do appear in the escaped text. The
        // range check leaves printable ASCII out, so only the control and special characters of
        // Raw count.
        static void NoneRaw(string text) => Assert.DoesNotContain(text, c => (c < ' ' || c > '~') && Raw.Contains(c));

        // A document that is no JSON, where the parser's message quotes it.
        File.WriteAllText(m_Tiles, "{\"Tiles\":tru" + Raw + "}");
        var (code, output, err) = Edit("--save");
        Assert.Equal(1, code);
        Assert.Contains("cannot be read as a JSON document: 'tru" + Shown + "}' is an invalid JSON literal", err);
        NoneRaw(output + err.TrimEnd());

        // Names in the read's messages, and a file named so (no NUL: no file name holds one).
        const string InName = "\u001b[2J\u0007\u202e\u2028", NameShown = "\\u001b[2J\\u0007\\u202e\\u2028";
        string named = Path.Combine(m_Folder, "tiles" + InName + ".json");
        // Writes a text as a JSON string with its quotes, so the control characters get into the
        // document in a valid spelling and are real characters again once it is read.
        static string Q(string text) => JsonValue.Create(text).ToJsonString();
        // The first tile is sound and the second has a type that is not known, so one tile is read
        // and one is reported. Both names carry the characters.
        File.WriteAllText(named, "{\"Tiles\":[{\"Name\":" + Q("A" + Raw) + ",\"Type\":\"Run\"},{\"Name\":" + Q("B" + Raw) + ",\"Type\":" + Q("Rn" + Raw) + "}]}");
        // The segment names a tile that was read and one that does not exist, which brings a
        // warning quoting two names at once.
        File.WriteAllText(m_Segments, "{\"Segments\":[{\"Name\":" + Q("S" + Raw) + ",\"location\":\"City\",\"Tiles\":[" + Q("A" + Raw) + "," + Q("Gone" + Raw) + "]," +
                                      "\"MinSpawnDistance\":\"0\",\"MaxSpawnDistance\":\"1\",\"TimeUntilNextAllowed\":\"2\"}]}");
        var (output2, error2) = (new StringWriter(), new StringWriter());
        code = Program.Run(new[] { "edit", "--tiles", named, "--segments", m_Segments, "--save" }, output2, error2);
        Assert.Equal(1, code);
        // Errors and warnings are on different streams and the rule holds for both, so they are
        // checked as one text.
        string all = output2.ToString() + error2.ToString();
        Assert.Contains("read 1 tiles from tiles" + NameShown + ".json and 1 segments from segments.json", all);
        Assert.Contains("error: Editor: tile \"B" + Shown + "\" in tiles" + NameShown + ".json could not be read: \"Type\" is not StartTile, Run, CrossRoad, AreaTransition or CoinBurst: \"Rn" + Shown + "\"", all);
        Assert.Contains("warning: Editor: segment \"S" + Shown + "\" in segments.json names tile \"Gone" + Shown + "\"", all);
        Assert.Contains("error: not saved, since reading reported problems; tiles" + NameShown + ".json and segments.json are unchanged", all);
        NoneRaw(all.Replace(Environment.NewLine, ""));

        // And an option's error naming the file.
        (output2, error2) = (new StringWriter(), new StringWriter());
        // The suffix makes the path one that does not exist. This refusal comes from checking the
        // options, before any document is read, and has to be escaped in the same way.
        Assert.Equal(2, Program.Run(new[] { "edit", "--tiles", named + ".none", "--segments", m_Segments }, output2, error2));
        Assert.Contains("tiles" + NameShown + ".json.none does not exist", error2.ToString());
        NoneRaw(error2.ToString().Replace(Environment.NewLine, ""));
    }

    [Theory]
    // As written: numbers as spelled, texts as read, a null as null.
    [InlineData("{'Version':2,'Tiles':[{'Name':'A','Type':'Run'}]}", "{'Version':'1.0','Level':'night','Segments':[]}", "{\"Version\":2,\"Tiles\":[", "{\"Version\":\"1.0\",\"Level\":\"night\",\"Segments\":[")]
    [InlineData("{'Version':1.50,'Tiles':[{'Name':'A','Type':'Run'}]}", "{'Version':1e0,'Level':null,'Segments':[]}", "{\"Version\":1.50,\"Tiles\":[", "{\"Version\":1e0,\"Level\":null,\"Segments\":[")]
    [InlineData("{'Version':true,'Tiles':[{'Name':'A','Type':'Run'}]}", "{'Level':7,'Version':'','Segments':[]}", "{\"Version\":true,\"Tiles\":[", "{\"Version\":\"\",\"Level\":7,\"Segments\":[")]
    // What is missing the editor's form gives as it always has.
    [InlineData("{'Tiles':[{'Name':'A','Type':'Run'}]}", "{'Segments':[]}", "{\"Version\":1,\"Tiles\":[", "{\"Version\":1,\"Level\":\"default\",\"Segments\":[]}")]
    // A spawn distance of -0 stays -0, also in a segment the game never reads.
    [InlineData("{'Tiles':[{'Name':'A','Type':'Run'}]}",
                "{'Segments':[{'Name':'D','EditorDev':'True','MinSpawnDistance':'-0','MaxSpawnDistance':'-0'}," +
                "{'Name':'S','location':'City','Tiles':['A'],'MinSpawnDistance':'-0','MaxSpawnDistance':-0.0,'TimeUntilNextAllowed':'-0'}]}",
                "{\"Version\":1,\"Tiles\":[", "\"MinSpawnDistance\":\"-0\",\"MaxSpawnDistance\":\"-0\",\"TimeUntilNextAllowed\":\"0\"},{\"Name\":\"S\",\"ShouldTest\":\"False\"," +
                "\"EditorDev\":\"False\",\"MaxPolyCount\":0,\"location\":\"City\",\"Tiles\":[\"A\"],\"MinSpawnDistance\":\"-0\",\"MaxSpawnDistance\":\"-0\",\"TimeUntilNextAllowed\":\"-0\"}]}")]
    public void WhatOnlyTheEditorReadsIsSavedAsItWasWritten(string tiles, string segments, string tilesStart, string segmentsPart)
    {
        File.WriteAllText(m_Tiles, tiles.Replace('\'', '"'));
        File.WriteAllText(m_Segments, segments.Replace('\'', '"'));
        var (code, output, err) = Edit("--save");
        Assert.True(code == 0, output + err);
        // Values keep their spelling, so 1.50 stays 1.50 and a text stays a text, but the members
        // take the order of the editor's form: a document with "Level" before "Version" is saved
        // with "Version" first.
        Assert.StartsWith(tilesStart, File.ReadAllText(m_Tiles));
        // Searched for anywhere in the file, as one case is about members within a segment and not
        // about the start of the document.
        Assert.Contains(segmentsPart, File.ReadAllText(m_Segments));
        // Saved again, the documents stay as they are.
        string savedTiles = File.ReadAllText(m_Tiles), savedSegments = File.ReadAllText(m_Segments);
        Assert.Equal(0, Edit("--save").Code);
        // Guards against a value that survives one save and changes in the next, for instance a -0
        // that is read back as 0.
        Assert.Equal((savedTiles, savedSegments), (File.ReadAllText(m_Tiles), File.ReadAllText(m_Segments)));
    }

    [Fact]
    public void ATestOfDocumentsWithReadErrorsStopsBeforeItPlays()
    {
        // The tiles alone are replaced and the shipped segments stay. The error in the tile ends
        // the command first, although those segments name tiles that are no longer there.
        File.WriteAllText(m_Tiles, LevelFixture.TilesDoc("{'Name':'A','Type':'Run','Powerups':[{'type':'Magnet','UseGlobalChance':'0'}]}"));
        try
        {
            var (code, output, err) = Edit("--test", "--let-go", "20");
            Assert.Equal(1, code);
            Assert.Contains("power-up 1: \"UseGlobalChance\" is not True or False: \"0\"", err);
            Assert.EndsWith("error: edit stopped: reading reported errors, so a test would not play the documents as they are (a save would write nothing)" + Environment.NewLine, err);
            Assert.DoesNotContain("run 1:", output);
            // Test mode was never switched on, which shows that the command stopped before handing
            // anything to the game.
            Assert.False(REMain.IsInTestingMode);
        }
        finally { REMain.IsInTestingMode = false; }
    }

    [Fact]
    public void ASaveNamesEveryMemberItDropsAndStillSavesTheEditorsForm()
    {
        var tiles = JsonNode.Parse(File.ReadAllText(m_Tiles))!.AsObject();
        // A member added to a JSON object goes to its end, behind the list of tiles, which settles
        // where the warning names it.
        tiles["Note"] = "kept by hand";
        var first = tiles["Tiles"]![0]!;
        first["Author"] = "Ana";
        // Needs at least two obstacles, because the second one is given the extra member. Index 1
        // here is "obstacle 2" in the message, which counts from one.
        var withObstacle = tiles["Tiles"]!.AsArray().First(t => t!["Obstacles"]!.AsArray().Count > 1)!;
        withObstacle["Obstacles"]![1]!["Colour"] = "red";
        File.WriteAllText(m_Tiles, tiles.ToJsonString());
        var segments = JsonNode.Parse(File.ReadAllText(m_Segments))!.AsObject();
        segments["Segments"]![2]!["Author"] = "Bo";
        File.WriteAllText(m_Segments, segments.ToJsonString());

        var (code, output, err) = Edit("--save");
        // Members the editor does not know are dropped with a warning, and the save still goes
        // through. This differs from a value it cannot read, which stops the save.
        Assert.True(code == 0, output + err);
        // Split into lines so that the asserts compare whole lines; a further dropped member in a
        // warning would fail them.
        var lines = output.Split(Environment.NewLine);
        // In document order: the note stands after the tiles.
        Assert.Contains("warning: tiles.json is saved without what the editor does not know: tile \"" + first["Name"] + "\": \"Author\"; tile \"" +
                        withObstacle["Name"] + "\", obstacle 2: \"Colour\"; top level: \"Note\"", lines);
        Assert.Contains("warning: segments.json is saved without what the editor does not know: segment \"" + segments["Segments"]![2]!["Name"] + "\": \"Author\"", lines);
        Assert.Contains("saved tiles.json and segments.json", lines);
        Assert.DoesNotContain("Author", File.ReadAllText(m_Tiles) + File.ReadAllText(m_Segments));
    }

    [Fact]
    public void WhereOneDocumentCannotBeWrittenNeitherIsAndTheErrorSaysSo()
    {
        // The designer made the tiles read-only: they are not written over.
        SpecialFiles.SetMode(m_Tiles, SpecialFiles.ReadOnly);
        byte[] tilesBefore = File.ReadAllBytes(m_Tiles), segmentsBefore = File.ReadAllBytes(m_Segments);
        var (code, output, err) = Edit("--save");
        Assert.Equal(1, code);
        Assert.StartsWith("error: the documents could not be saved: tiles.json: " + m_Tiles + " is read-only, so it is left as it is", err);
        Assert.EndsWith("; segments.json and tiles.json are unchanged" + Environment.NewLine, err);
        Assert.DoesNotContain("saved", output);
        Assert.Equal(tilesBefore, File.ReadAllBytes(m_Tiles));
        Assert.Equal(segmentsBefore, File.ReadAllBytes(m_Segments));
        // Neither side file is left behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(m_Folder).Length);
    }

    [Fact]
    public void ASaveKeepsTheDocumentsModeAndWritesNeitherThroughALinkNorOverAFileAtASideFileName()
    {
        // Stands beside the test's folder and not inside it, so Dispose does not remove it; the
        // finally block does.
        string outside = m_Folder + "-outside", precious = Path.Combine(outside, "precious.txt");
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(precious, "precious");
            // Takes the plainest name a side file could have and leads it to a file outside the
            // folder. A save that wrote to that name would write through the link and destroy the
            // other file.
            File.CreateSymbolicLink(m_Tiles + ".tmp", precious);
            File.WriteAllText(m_Segments + ".tmp", "the designer's own");
            // The save puts a new file in place of the old one, and a new file would have a mode
            // of its own unless the old one is carried over.
            SpecialFiles.SetMode(m_Tiles, SpecialFiles.Private);

            var (code, output, err) = Edit("--save");
            Assert.True(code == 0, output + err);
            Assert.Equal("precious", File.ReadAllText(precious));
            Assert.Equal("the designer's own", File.ReadAllText(m_Segments + ".tmp"));
            Assert.False(RegularFile.IsLink(m_Tiles));
            Assert.Equal(SpecialFiles.Private, SpecialFiles.ModeOf(m_Tiles));
            Assert.StartsWith("{\"Version\":1,\"Tiles\":", File.ReadAllText(m_Tiles));
            // The two documents, the link and the designer's own file. A side file left behind
            // would make it five.
            Assert.Equal(4, Directory.GetFileSystemEntries(m_Folder).Length);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Storage that fails only when data is forced to disk: a document whose data did not reach it leaves both as
    /// they were; a folder whose entry did not is told as a save a power cut may undo. Neither is told as saved.
    /// </summary>
    [Theory]
    [InlineData("the second document")]
    [InlineData("the folder")]
    public void ASaveNotForcedToDiskIsNotToldAsSaved(string failing)
    {
        byte[] tiles = File.ReadAllBytes(m_Tiles), segments = File.ReadAllBytes(m_Segments);
        (int Code, string Out, string Err) edited;
        // For the second document the condition matches names that begin with "tiles.json."
        // including the last dot, which is the side file and not the document itself. The using
        // block ends the failures before the files are read for the asserts.
        using (var disk = new FailingForcing(p => failing == "the folder" ? p == m_Folder : Path.GetFileName(p).StartsWith("tiles.json.", StringComparison.Ordinal)))
        {
            edited = Edit("--save");
            // Makes sure that the failure did occur. If the save never forced the chosen path to
            // disk, the rest would be testing an ordinary save.
            Assert.NotEmpty(disk.Failed);
        }

        var (code, output, err) = edited;
        Assert.True(code == 1, output + err);
        Assert.DoesNotContain("saved", output);
        // By the time the folder is forced to disk both documents are already in place, so they
        // are not compared with the old bytes here. The message must not promise that they are
        // unchanged.
        if (failing == "the folder")
            Assert.Equal("error: the documents were put in place, but their folder " + m_Folder + " could not be forced to disk (Input/output error), so a power cut may " +
                         "still undo the save" + Environment.NewLine, err);
        else
        {
            Assert.Equal("error: the documents could not be saved: tiles.json: Input/output error; segments.json and tiles.json are unchanged" + Environment.NewLine, err);
            // The segments are the first document and were written without trouble, yet they too
            // have to be as before: neither is put in place until both have reached the disk.
            Assert.Equal(tiles, File.ReadAllBytes(m_Tiles));
            Assert.Equal(segments, File.ReadAllBytes(m_Segments));
        }
        Assert.Equal(2, Directory.GetFileSystemEntries(m_Folder).Length);
    }

    [Fact]
    public void DocumentsNamedAsEachOthersSideFileAreBothSaved()
    {
        // The segments bear the name that adding ".tmp" to the tiles' name gives. A save using
        // that name for its side file would write over the other document.
        string tiles = Path.Combine(m_Folder, "a.json"), segments = tiles + ".tmp";
        File.Move(m_Tiles, tiles);
        File.Move(m_Segments, segments);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "edit", "--tiles", tiles, "--segments", segments, "--save" }, output, error);
        Assert.True(code == 0, output + error.ToString());
        Assert.Contains("saved a.json and a.json.tmp", output.ToString());
        Assert.StartsWith("{\"Version\":1,\"Tiles\":", File.ReadAllText(tiles));
        Assert.StartsWith("{\"Version\":1,\"Level\":\"default\",\"Segments\":", File.ReadAllText(segments));
        Assert.Equal(2, Directory.GetFileSystemEntries(m_Folder).Length);
    }

    [Fact]
    public void ASaveRemovesTheSideFilesAStoppedSaveLeftAndNoOtherFile()
    {
        // A side file's name is the document's name, a dot, twelve lower-case hexadecimal digits
        // and ".tmp". Names of that form beside one of the two documents are cleared away.
        string[] leftovers = { m_Tiles + ".0123456789ab.tmp", m_Segments + ".ba9876543210.tmp" };
        // Each misses the form in one way: no middle part, upper-case digits, a middle part that
        // is not twelve digits, and a document that is not being saved. They have to keep their
        // content.
        string[] others = { m_Tiles + ".tmp", m_Tiles + ".0123456789AB.tmp", m_Tiles + ".mine.tmp", Path.Combine(m_Folder, "other.json.0123456789ab.tmp") };
        foreach (var path in leftovers) File.WriteAllText(path, "half a save");
        foreach (var path in others) File.WriteAllText(path, "the designer's own");
        var (code, output, err) = Edit("--save");
        Assert.True(code == 0, output + err);
        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(others, path => Assert.Equal("the designer's own", File.ReadAllText(path)));

        // A document named as the other's side file is a document, not a leftover.
        foreach (var path in others) File.Delete(path);
        // Now the segments document itself has the form of a leftover of the tiles, and clearing
        // leftovers must not delete it.
        string tiles = Path.Combine(m_Folder, "a.json"), segments = tiles + ".0123456789ab.tmp";
        File.Move(m_Tiles, tiles);
        File.Move(m_Segments, segments);
        // The mode serves as a marker. A document that was deleted and then written anew would
        // come out with another mode, even if its content were right.
        SpecialFiles.SetMode(segments, SpecialFiles.Private);
        int again = Program.Run(new[] { "edit", "--tiles", tiles, "--segments", segments, "--save" }, new StringWriter(), new StringWriter());
        Assert.Equal(0, again);
        // Replaced, not removed and made anew: it keeps its mode.
        Assert.Equal(SpecialFiles.Private, SpecialFiles.ModeOf(segments));
        Assert.StartsWith("{\"Version\":1,\"Level\":\"default\",\"Segments\":", File.ReadAllText(segments));
        Assert.Equal(2, Directory.GetFileSystemEntries(m_Folder).Length);
    }

    [Fact]
    public void OnlyTwoDistinctRegularFilesAreRead()
    {
        // Opening a pipe that nobody writes to would wait for ever, so the kind of file has to be
        // checked before it is opened for reading.
        string pipe = Path.Combine(m_Folder, "pipe.json");
        // A result of 0 means the call succeeded; otherwise the cases below would be testing a
        // path that does not exist.
        Assert.Equal(0, TestSystemCalls.MakePipe(TestSystemCalls.PathBytes(pipe), 0x180));
        // One document holding both lists, reached by two names: saved as both, its segments would be lost.
        var both = JsonNode.Parse(File.ReadAllText(m_Tiles))!.AsObject();
        // Cloned because the list still belongs to the document it was parsed from, and a node
        // with a parent cannot be added elsewhere.
        both["Segments"] = JsonNode.Parse(File.ReadAllText(m_Segments))!["Segments"]!.DeepClone();
        File.WriteAllText(m_Tiles, both.ToJsonString());
        string hardLink = Path.Combine(m_Folder, "also.json");
        // A hard link is a second name for the same file with no link to follow, so comparing
        // resolved paths would not find it out.
        Assert.Equal(0, TestSystemCalls.MakeHardLink(TestSystemCalls.PathBytes(m_Tiles), TestSystemCalls.PathBytes(hardLink)));
        string linkedFolder = Path.Combine(m_Folder, "linked");
        Directory.CreateSymbolicLink(linkedFolder, m_Folder);
        // The last three cases reach one file by the same path, by a hard link and through a
        // linked folder. The document holds both lists, so each half would read well, and the
        // check on the files is what stops the save.
        foreach (var (tiles, segments, message) in new[]
                 {
                     ("/dev/zero", m_Segments, "--tiles /dev/zero is not a regular file"),
                     (m_Tiles, pipe, "--segments " + pipe + " is not a regular file"),
                     (m_Tiles, m_Tiles, "--tiles and --segments name the same file"),
                     (m_Tiles, hardLink, "--tiles and --segments name the same file"),
                     (m_Tiles, Path.Combine(linkedFolder, "tiles.json"), "--tiles and --segments name the same file"),
                 })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "edit", "--tiles", tiles, "--segments", segments, "--save" }, output, error));
            Assert.Contains(message, error.ToString());
            Assert.Equal("", output.ToString());
        }
        // Neither name may show a change. Both are read, since a save that replaced one of them
        // would break the link and leave the other as it was.
        Assert.Equal(both.ToJsonString(), File.ReadAllText(m_Tiles));
        Assert.Equal(both.ToJsonString(), File.ReadAllText(hardLink));
    }

    [Fact]
    public void ADocumentNamedThroughALinkIsSavedWhereTheLinkLeads()
    {
        string link = Path.Combine(m_Folder, "current-tiles.json");
        File.CreateSymbolicLink(link, m_Tiles);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "edit", "--tiles", link, "--segments", m_Segments, "--save" }, output, error));
        // The link must still be a link to the same target. Putting the new file in place under
        // the name that was given would turn it into a regular file and leave the real document
        // old.
        Assert.Equal(m_Tiles, new FileInfo(link).LinkTarget);
        Assert.StartsWith("{\"Version\":1,\"Tiles\":[{\"Name\":", File.ReadAllText(m_Tiles));
        // The link and the two documents, with no side file beside either the link or its target.
        Assert.Equal(new[] { "current-tiles.json", "segments.json", "tiles.json" }, Directory.GetFileSystemEntries(m_Folder).Select(Path.GetFileName).Order());
    }
}
