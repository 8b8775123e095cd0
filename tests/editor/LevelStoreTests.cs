/*
 * Checks the client side of the level store: how LXPHPRequest encodes fields and reads outcomes,
 * how REDataStore turns answers into events, and how REMain acts on those events. Protocol tests
 * send one request to a plain LoopbackServer with a fixed reply; the others use the nested Store,
 * which joins an EditorFixture to a LevelStoreServer. Replies arrive on other threads and are
 * handled as the host steps, so a test starts an operation, waits with Until or Settle, and then
 * looks at events, logs, editor lists and the server's maps. Settle counts are totals since the
 * server started, so they grow through a test.
 */
using System.Text;
using Lumbrix.Network;
using Outcome = Lumbrix.Network.LXPHPRequest.PHPResponseType;

namespace Scamperoo.Tests.Editor;

/// <summary>The studio request protocol and the remote level store, against a store on loopback.</summary>
public class LevelStoreTests
{
    /// <summary>
    /// Joins one editor fixture to one server. By default the editor is removed, and the store's
    /// events are only written down as short texts; with the editor kept, its own handlers react as
    /// well.
    /// </summary>
    sealed class Store : IDisposable
    {
        public readonly EditorFixture F = new();
        public readonly LevelStoreServer Server = new();
        public readonly List<string> Events = new();

        public Store(bool withEditor = false)
        {
            // The fixture blanks the address and token when it is built. Field initializers run
            // before this body, so the values set here are the ones that last.
            REDataStore.ServiceAddress = Server.Address;
            REDataStore.AccessToken = LevelStoreServer.Token;
            if (!withEditor)
            {
                // Only the test listens, so the store's answers can be read one by one.
                UnityLikeDetach(F.Main);
            }
            // Subscribing must follow the detach above, since ClearEvents would drop these
            // handlers too.
            var s = REDataStore.Instance;
            s.OnTileLoad += (n, d) => Events.Add("tile " + n);
            s.OnSegmentLoad += (n, d) => Events.Add("segment " + n);
            s.OnDeleteResponse += (n, t) => Events.Add("deleted " + n + (t ? " tile" : " segment"));
            s.OnRenameSuccess += (a, b, t) => Events.Add("renamed " + a + ">" + b + (t ? " tile" : " segment"));
            s.OnAddFailed += (n, t) => Events.Add("not added " + n);
        }

        static void UnityLikeDetach(REMain main)
        {
            // Clearing the events first means no store answer can reach the editor object
            // destroyed next.
            REDataStore.Instance.ClearEvents();
            EngineObject.DestroyImmediate(main.sceneObject);
            REMain.Instance = null;
        }

        public void Until(Func<bool> condition, string what) => EditorFixture.Until(F.Host, condition, what: what);

        /// <summary>
        /// Both halves are needed: the server logs a request before the client has handled its
        /// reply, and the pending count is also zero before anything is sent. The number is a
        /// running total, not the requests since the last call.
        /// </summary>
        public void Settle(int requests) => Until(() => Server.Requests.Count >= requests && REDataStore.PendingRequests == 0, requests + " requests answered");

        public void Dispose() => Server.Dispose();
    }

    // ----- the protocol -----

    static (LXPHPRequest Request, LoopbackServer.Received Sent) Perform(EditorFixture f, LoopbackServer server, string body, bool drop = false)
    {
        server.Serve("/fn", new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes(body), Drop = drop });
        // The token sits in the address, as it does for the real store, so a log line quoting the
        // address would expose it to the masking tests.
        var request = new LXPHPRequest(server.Url("/fn?token=" + LevelStoreServer.Token), "level/add");
        // Space, "&" and "=" have meanings of their own in a form body, so this value shows
        // whether escaping works.
        request.AddKeyValue("n", "Tile & Co = 1");
        request.AddKeyValue("d", "{\"a\":1}");
        // PerformRequest is a sequence that advances with the host's frames, hence the stepping
        // until it stops running.
        var seq = REDataStore.AsyncRunner.GetRunner().StartSequence(request.PerformRequest(true));
        EditorFixture.Until(f.Host, () => !seq.IsRunning, what: "the request");
        return (request, server.Log[^1]);
    }

    /// <summary>
    /// Matching is by exact name: "Success" fails on case, the number 6 is not taken as an enum
    /// value, and a store that says "BadParse" itself counts as unreadable. Extra members beside
    /// "m" do no harm.
    /// </summary>
    [Theory]
    [InlineData("{\"fR\":{\"m\":\"success\"}}", Outcome.success)]
    [InlineData("{\"fR\":{\"m\":\"dns\"}}", Outcome.dns)]
    [InlineData("{\"fR\":{\"m\":\"bad_input\"}}", Outcome.bad_input)]
    [InlineData("{\"fR\":{\"m\":\"name_in_use\"}}", Outcome.name_in_use)]
    [InlineData("{\"fR\":{\"m\":\"not_found\"}}", Outcome.not_found)]
    [InlineData("{\"fR\":{\"m\":\"failed\",\"x\":1}}", Outcome.failed)]
    [InlineData("{\"fR\":{\"m\":\"Success\"}}", Outcome.BadParse)]
    [InlineData("{\"fR\":{\"m\":\"BadParse\"}}", Outcome.BadParse)]
    [InlineData("{\"fR\":{}}", Outcome.BadParse)]
    [InlineData("{\"fR\":{\"m\":6}}", Outcome.BadParse)]
    [InlineData("<html>no</html>", Outcome.BadParse)]
    public void TheOutcomeIsTheReplysNameMatchedExactly(string reply, Outcome expected)
    {
        var f = new EditorFixture();
        using var server = new LoopbackServer();
        var (request, sent) = Perform(f, server, reply);
        Assert.Equal(expected, request.ResponseType);
        // The error flag tells of transport only. A reply that arrived but could not be read is
        // BadParse without an error.
        Assert.False(request.DidErrorOccur);
        // In the body a space becomes "+", and the JSON's braces, quotes and colon are
        // percent-escaped.
        Assert.Equal("_f=level%2Fadd&n=Tile+%26+Co+%3D+1&d=%7B%22a%22%3A1%7D", sent.BodyText);
        Assert.Equal("POST", sent.Method);
        // The unreadable reply error belongs to the BadParse rows; a known refusal such as
        // not_found must not log it.
        Assert.Equal(expected == Outcome.BadParse && !reply.Contains("failed"), Log.Errors.Any(e => e.Message.StartsWith("LXPHPRequest: unreadable reply")));
    }

    /// <summary>A reply that gives one name twice says two things at once: a bad reply, told in one line, with no trace.</summary>
    [Theory]
    [InlineData("{\"fR\":{\"m\":\"success\",\"m\":\"failed\"}}")]
    [InlineData("{\"fR\":{\"m\":\"success\"},\"fR\":{\"m\":\"success\"}}")]
    public void AReplyThatRepeatsANameIsABadReplyToldInOneLine(string reply)
    {
        var f = new EditorFixture();
        using var server = new LoopbackServer();
        var (request, _) = Perform(f, server, reply);
        // "success" is readable in both rows, and in the second the two copies even agree, yet a
        // repeated name spoils the whole reply at either level.
        Assert.Equal((Outcome.BadParse, false), (request.ResponseType, request.DidErrorOccur));
        Assert.Null(request.JSONData);
        var told = Assert.Single(Log.Errors);
        Assert.StartsWith("LXPHPRequest: unreadable reply from ", told.Message);
        // Checking the end of the message proves that no stack trace follows the reason.
        Assert.EndsWith(" the reply gives one member name more than once", told.Message);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("{\"fR\":{\"m\":\"TOKEN\"}}")]
    [InlineData("{\"fR\":{\"m\":\"failed: TOKEN%3D\"}}")]
    public void AReplyThatQuotesTheTokenIsLoggedWithTheTokenMasked(string reply)
    {
        var f = new EditorFixture();
        using var server = new LoopbackServer();
        // The row's TOKEN is swapped for the token the address carries, so the error that quotes
        // the reply has something to mask. The second row puts an escaped "=" right behind it.
        var (request, _) = Perform(f, server, reply.Replace("TOKEN", LevelStoreServer.Token, StringComparison.Ordinal));
        Assert.Equal(Outcome.BadParse, request.ResponseType);
        var error = Assert.Single(Log.Errors, e => e.Message.StartsWith("LXPHPRequest: unreadable reply"));
        Assert.Contains("***", error.Message);
        // Looks at all log entries, since another line about the same request could repeat the
        // token.
        Assert.All(Log.Entries, e => Assert.DoesNotContain(LevelStoreServer.Token, e.Message));
    }

    [Fact]
    public void ADroppedConnectionIsAnErrorWithOneMaskedWarning()
    {
        var f = new EditorFixture();
        using var server = new LoopbackServer();
        var (request, _) = Perform(f, server, "", drop: true);
        // Unlike an unreadable reply, a lost connection does set the error flag, while the outcome
        // is BadParse in both cases.
        Assert.True(request.DidErrorOccur);
        Assert.Equal(Outcome.BadParse, request.ResponseType);
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Network]LXPHPRequest.PerformRequest Error: "));
        Assert.DoesNotContain(LevelStoreServer.Token, warning.Message);
        // A request that has not been performed already counts as failed, with its own text, so
        // code that reads it too early doesn't take it for a success.
        Assert.True(new LXPHPRequest("http://x").DidErrorOccur);
        Assert.Equal("Download data was null", new LXPHPRequest("http://x") is var r && r.DidErrorOccur ? r.Error : "");
    }

    [Fact]
    public void TheQueryFormEscapesEveryKeyAndValue()
    {
        var request = new LXPHPRequest("http://127.0.0.1/api", "level/rename");
        request.AddKeyValue("o", "a&t=1");
        request.AddKeyValue("n", "b c=");
        // The query form writes a space as %20, where the POST body above uses "+".
        Assert.Equal("_f=level%2Frename&o=a%26t%3D1&n=b%20c%3D", request.QueryString());
        // Adding a key a second time throws at the call, so a form cannot carry one field twice.
        Assert.Throws<ArgumentException>(() => request.AddKeyValue("o", "again"));
    }

    // ----- the store's functions -----

    [Fact]
    public void AddDeleteAndRenameSendTheirFieldsInOrderAndReportTheStoresAnswer()
    {
        using var s = new Store();
        var store = REDataStore.Instance;
        store.Add("T1", "{\"Name\":\"T1\"}", true);
        store.Add("S1", "{\"Name\":\"S1\"}", false);
        // The two adds are under way together and may arrive in either order, so the checks below
        // look for a matching form instead of relying on its index.
        s.Settle(2);
        Assert.Equal(new[] { "_f", "n", "d", "t" }, s.Server.Forms[0].Select(kv => kv.Key));
        Assert.Contains(s.Server.Forms, f => f.SequenceEqual(new KeyValuePair<string, string>[] { new("_f", "level/add"), new("n", "T1"), new("d", "{\"Name\":\"T1\"}"), new("t", "1") }));
        Assert.Contains(s.Server.Forms, f => f.Last().Equals(new KeyValuePair<string, string>("t", "0")));
        Assert.Equal("{\"Name\":\"T1\"}", Assert.Single(s.Server.Tiles).Value);

        store.Rename("T1", "T2", true);
        s.Settle(3);
        // Tiles and segments have separate names, so the segment may become T2 although a tile has
        // that name. This rename and the add may arrive in either order and still leave T2 before
        // S2.
        store.Rename("S1", "T2", false);
        store.Add("S2", "{}", false);
        s.Settle(5);
        store.Rename("S2", "T2", false); // the name is taken now
        s.Settle(6);
        store.Delete("T2", true);
        s.Settle(7);
        store.Delete("Nothing", true);
        s.Settle(8);
        // Fixed indexes work here because earlier requests were settled first: two adds fill 0 and
        // 1, so the first rename is 2; by the same count the first delete is 6.
        Assert.Equal(new[] { "_f", "o", "n", "t" }, s.Server.Forms[2].Select(kv => kv.Key));
        Assert.Equal(new[] { "_f", "n", "t" }, s.Server.Forms[6].Select(kv => kv.Key));
        // Successful adds raise no event here, and neither do the refused rename to T2 nor the
        // delete of a missing tile.
        Assert.Equal(new[] { "renamed T1>T2 tile", "renamed S1>T2 segment", "deleted T2 tile" }, s.Events);
        Assert.Empty(s.Server.Tiles);
        Assert.Equal(new[] { "T2", "S2" }, s.Server.Segments.Select(kv => kv.Key));
    }

    [Fact]
    public void LoadAllHandsOverEveryTileBeforeAnySegment()
    {
        using var s = new Store();
        // The segment goes in first and B before A, so the expected order can come neither from
        // the order of filling nor from sorting.
        s.Server.Segments.Add(new("Seg", "{}"));
        s.Server.Tiles.Add(new("B", "{}"));
        s.Server.Tiles.Add(new("A", "{}"));
        REDataStore.Instance.Load();
        // The flag must be up as soon as Load returns; otherwise the wait below would end before
        // the reply came.
        Assert.True(REDataStore.IsDownloadingNewData);
        s.Until(() => !REDataStore.IsDownloadingNewData, "the load");
        Assert.Equal(new[] { "tile B", "tile A", "segment Seg" }, s.Events);
        Assert.Equal(new[] { "_f" }, s.Server.Forms.Single().Select(kv => kv.Key));
        Assert.True(Log.Contains("SAVING"));
    }

    [Fact]
    public void AStoreEntryWhoseNameOrTextCannotBeReadIsLeftOutAndTheRestCome()
    {
        using var s = new Store();
        // Escapes of half a character pair: valid JSON, but no text. Other values than texts come as their JSON.
        s.Server.LoadAllReply = "{\"fR\":{\"m\":\"success\",\"t\":{\"A\":\"{}\",\"Cut \\ud83d\":\"{}\",\"B\":\"x\\udc00\",\"C\":{\"Name\":\"C\"},\"N\":null}," +
                                "\"s\":{\"Seg\":\"{}\"}}}";
        REDataStore.Instance.Load();
        s.Until(() => !REDataStore.IsDownloadingNewData, "the load");
        // C holds an object and N holds null instead of a text, and both are still delivered; only
        // the two entries with half a character are missing.
        Assert.Equal(new[] { "tile A", "tile C", "tile N", "segment Seg" }, s.Events);
        Assert.Equal(2, Log.Errors.Count(e => e.Message.Contains(REUtility.JSONParsing.UnreadableReason)));
        // An unreadable name cannot be printed, so the entry is told by its place, counted from
        // one. The entry with the bad text below still has a name to show.
        Assert.Contains(Log.Errors, e => e.Message.StartsWith("REDataStore: the name of the level store's tile 2 holds a character cut in half"));
        Assert.Contains(Log.Errors, e => e.Message.StartsWith("REDataStore: the level store's tile \"B\" holds a character cut in half"));
    }

    [Fact]
    public void AStoredTileWithATextCutInHalfIsLeftOutAndEverythingElseLoads()
    {
        using var s = new Store(withEditor: true);
        var tiles = System.Text.Json.Nodes.JsonNode.Parse(EditorFixture.ShippedText("ServerData_tiles"))!["Tiles"]!.AsArray();
        foreach (var t in tiles) s.Server.Tiles.Add(new((string)t!["Name"]!, t.ToJsonString()));
        // The fourth tile's camera effect ends in half of an emoji, as the store hands it back.
        var cut = s.Server.Tiles[3];
        // The inserted text is the six-character escape, not a raw character, so the entry stays
        // valid JSON and fails only when the effect is read as text.
        s.Server.Tiles[3] = new(cut.Key, cut.Value.Replace("\"CameraEffect\":\"", "\"CameraEffect\":\"\\ud83d"));
        foreach (var g in System.Text.Json.Nodes.JsonNode.Parse(EditorFixture.ShippedText("ServerData_segments"))!["Segments"]!.AsArray())
            s.Server.Segments.Add(new((string)g!["Name"]!, g.ToJsonString()));
        var main = s.F.Main;
        s.F.Host.Step();
        // The downloading flag is also false before a load has begun, so the wait asks for a
        // recorded download too.
        s.Until(() => main.m_HasEverDownloaded && !REDataStore.IsDownloadingNewData, "the download");
        // The expected list keeps the store's order with just the cut tile removed, so the bad
        // entry may neither stop the load nor shift the rest.
        Assert.Equal(tiles.Select(t => (string)t!["Name"]!).Where(n => n != cut.Key), main.m_MasterTiles.Select(t => t.Name));
        Assert.Equal(s.Server.Segments.Count, main.m_MasterSegments.Count);
        var error = Assert.Single(Log.Errors);
        Assert.Equal("REMain: the level store's tile \"" + cut.Key + "\": \"CameraEffect\" " + REUtility.JSONParsing.UnreadableReason + "; the tile is left out.", error.Message);
    }

    /// <summary>
    /// Two entries of one reply holding a tile of one name: the first is kept and a warning names both entries and
    /// the tile, with nothing in them left to work the terminal. A later download brings back the tiles being
    /// edited, which keep their records without a word.
    /// </summary>
    [Fact]
    public void ATileTheStoreHoldsTwiceIsKeptOnceAndTold()
    {
        using var s = new Store(withEditor: true);
        var main = s.F.Main;
        s.F.Host.Step();
        // The start's download meets an empty store, which makes the load below a separate one
        // with known contents.
        s.Until(() => !REDataStore.IsDownloadingNewData, "the start's download");
        // The two entries have different keys but the same name inside, and a tile goes by the
        // name inside. The types differ so that the entries are not mere copies.
        s.Server.Tiles.Add(new("first", "{\"Name\":\"T\\u001b[2J\",\"Type\":\"Run\"}"));
        s.Server.Tiles.Add(new("second\u0007", "{\"Name\":\"T\\u001b[2J\",\"Type\":\"Jump\"}"));
        REDataStore.Instance.Load();
        s.Until(() => !REDataStore.IsDownloadingNewData, "the load");
        // Takes away the second entry, so the next load brings only a tile the editor already
        // holds, which must not add another warning.
        s.Server.Tiles.RemoveAt(1);
        REDataStore.Instance.Load();
        s.Until(() => !REDataStore.IsDownloadingNewData, "the second load");
        var tile = Assert.Single(main.m_MasterTiles);
        // The name itself keeps its raw escape character; only the warning below shows it in
        // escaped form.
        Assert.Equal("T\u001b[2J", tile.Name);
        var told = Assert.Single(Log.Warnings, e => e.Message.Contains("both tile", StringComparison.Ordinal));
        Assert.Equal("Editor: the level store's entries \"first\" and \"second\\u0007\" are both tile \"T\\u001b[2J\"; only the first is kept.", told.Message);
    }

    [Theory]
    [InlineData(LevelStoreServer.Fault.Failed)]
    [InlineData(LevelStoreServer.Fault.WrongCase)]
    [InlineData(LevelStoreServer.Fault.NotJson)]
    [InlineData(LevelStoreServer.Fault.Drop)]
    public void AFailedLoadDeliversNothingAndEndsTheDownload(LevelStoreServer.Fault fault)
    {
        using var s = new Store();
        s.Server.Tiles.Add(new("A", "{}"));
        s.Server.Next = fault;
        REDataStore.Instance.Load();
        // A failed load must still lower the flag, or the wait here would run into its guard.
        s.Until(() => !REDataStore.IsDownloadingNewData, "the load");
        Assert.Empty(s.Events);
    }

    [Fact]
    public void AWrongTokenIsRefusedAndTheTokenIsNeverShown()
    {
        using var s = new Store();
        REDataStore.AccessToken = "wrong";
        // The server answers "failed" to the wrong token, and a failed delete raises no event,
        // unlike the failed add below.
        REDataStore.Instance.Delete("A", true);
        s.Settle(1);
        Assert.Empty(s.Events);
        REDataStore.AccessToken = LevelStoreServer.Token;
        s.Server.Next = LevelStoreServer.Fault.Drop;
        REDataStore.Instance.Add("A", "{}", true);
        s.Settle(2);
        Assert.Equal(new[] { "not added A" }, s.Events);
        // Passes the full address, token included, to the editor's log callback as an engine error
        // might. The stored line must show the parameter with its value masked.
        REMain.DebugLogCallback("GET " + REDataStore.APIURL + " failed", "", LogType.Error);
        Assert.All(Log.Entries, e => Assert.DoesNotContain(LevelStoreServer.Token, e.Message));
        Assert.All(REMain.DebugLogs, e => Assert.DoesNotContain(LevelStoreServer.Token, e.Message));
        Assert.Contains(REMain.DebugLogs, e => e.Message.Contains("token=***"));
    }

    [Fact]
    public void WithoutAStoreAddressNothingIsSentAndOneLineSaysSo()
    {
        var f = new EditorFixture();
        // The fixture leaves the address empty. Three calls must give one message between them,
        // and no runner is created, since there is nothing to send.
        REDataStore.Instance.Load();
        REDataStore.Instance.Add("A", "{}", true);
        REDataStore.Instance.Add("B", "{}", true);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.StartsWith("REDataStore: no level store is set")));
        Assert.True(REDataStore.AsyncRunner.Runner == null);
        GC.KeepAlive(f);
    }

    // ----- the editor and the store -----

    [Fact]
    public void TheEditorLoadsTheStoreWhenItStartsAndAFailedAddIsResentByTheNextSave()
    {
        using var s = new Store(withEditor: true);
        s.Server.Tiles.Add(new("A", "{\"Name\":\"A\",\"Type\":\"Run\"}"));
        // This text is not JSON, so it costs one error and its own tile, while A and the segment
        // still load.
        s.Server.Tiles.Add(new("Broken", "{not json"));
        s.Server.Segments.Add(new("Store Key", "{\"Name\":\"Inner\",\"location\":\"Park\",\"Tiles\":[\"A\"]}"));
        var main = s.F.Main;
        s.F.Host.Step(); // start: load everything
        s.Until(() => main.m_HasEverDownloaded && !REDataStore.IsDownloadingNewData, "the first download");
        Assert.Equal(new[] { "A" }, main.m_MasterTiles.Select(t => t.Name));
        var seg = Assert.Single(main.m_MasterSegments);
        // The segment takes its name from the store's key, not from the "Inner" in its text.
        Assert.Equal(("Store Key", SegmentSpawnLoc.Park, 1), (seg.Name, seg.SegmentLocation, seg.m_Tiles.Count));
        Assert.Single(Log.Errors, e => e.Message.Contains("\"Broken\" is not JSON"));

        main.m_MasterTiles[0].Type = enCellType.CrossRoad;
        // Limiting the fault to level/add leaves other functions answering normally.
        s.Server.Next = LevelStoreServer.Fault.Failed;
        s.Server.FaultFunction = "level/add";
        int before = s.Server.Requests.Count;
        main.Save(REMain.TempFileName, true);
        Assert.False(main.m_MasterTiles[0].IsDirty); // sent: the flag clears when the request starts
        // The flag cleared on sending has to come back when the store refuses, because the next
        // save sends only what is marked.
        s.Until(() => main.m_MasterTiles[0].IsDirty, "the failed add marking the tile again");
        s.Server.Next = LevelStoreServer.Fault.None;
        main.Save(REMain.TempFileName, true);
        // The two extra requests are the refused add and its repeat.
        s.Settle(before + 2);
        Assert.Contains("\"CrossRoad\"", s.Server.Tiles.Single(kv => kv.Key == "A").Value);
        Assert.False(main.m_MasterTiles[0].IsDirty);
    }

    [Fact]
    public void ATileTheStoreDeletesLeavesTheSegmentsThatUsedItAndTheStoreHearsOfThem()
    {
        using var s = new Store(withEditor: true);
        static string Segment(string name, params string[] tiles) => "{\"Name\":\"" + name + "\",\"location\":\"City\",\"Tiles\":[" + string.Join(",", tiles.Select(t => "\"" + t + "\"")) +
                                                                   "],\"MinSpawnDistance\":\"0\",\"MaxSpawnDistance\":\"1\",\"TimeUntilNextAllowed\":\"2\"}";
        s.Server.Tiles.Add(new("Gone", "{\"Name\":\"Gone\",\"Type\":\"Run\"}"));
        s.Server.Tiles.Add(new("Kept", "{\"Name\":\"Kept\",\"Type\":\"Run\"}"));
        // "Both" uses the tile twice, so each use must go and Kept remain. "Other" never used it
        // and must not be sent again, and "Only" ends up empty but is not removed.
        s.Server.Segments.Add(new("Both", Segment("Both", "Gone", "Kept", "Gone")));
        s.Server.Segments.Add(new("Other", Segment("Other", "Kept")));
        s.Server.Segments.Add(new("Only", Segment("Only", "Gone")));
        var main = s.F.Main;
        s.F.Host.Step();
        s.Until(() => main.m_HasEverDownloaded && !REDataStore.IsDownloadingNewData, "the download");
        main.AddToWorkspace(main.m_MasterSegments[0]);

        // As the tile explorer's Delete button asks it.
        REDataStore.Instance.Delete("Gone", true);
        s.Until(() => main.GetTileByName("Gone") is null, "the confirmed delete");
        // The four requests are the load, the delete and one add for each of the two changed
        // segments.
        s.Settle(4);
        Assert.Equal(new[] { "Kept" }, main.m_MasterSegments.Single(x => x.Name == "Both").m_Tiles.Select(t => t.data.Name));
        Assert.Empty(main.m_MasterSegments.Single(x => x.Name == "Only").m_Tiles);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning &&
                                          e.Message == "Editor: tile \"Gone\" is deleted from the level store, so it is taken out of segments \"Both\", \"Only\".");
        // The segments that changed are sent, and only those.
        Assert.Equal(new[] { "level/loadAll", "level/delete", "level/add", "level/add" }, s.Server.Functions);
        Assert.DoesNotContain("\"Gone\"", string.Join(",", s.Server.Segments.Select(kv => kv.Value)));

        // The documents the editor hands over the game reads whole.
        string tiles = Lumbrix.IO.LXFile.ReadAllText(REMain.TempFileName + "_tiles.json"), segments = Lumbrix.IO.LXFile.ReadAllText(REMain.TempFileName + "_segments.json");
        // The game's own reader gives the final word. "0-1 t2" is the spawn distance 0 to 1 and
        // the time 2 from the Segment helper, so these came through the edit unchanged.
        Assert.Contains(ShippedRoundTripTests.LoadThroughTheGame((tiles, segments)), l => l.StartsWith("segment City Both 0-1 t2 [Kept]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The store answers "success" to a rename onto a name the editor holds (the dialog checked when it asked; the
    /// answer comes later): the rename is refused and told, the editor keeps both items as they were, and nothing
    /// more is sent to the store.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARenameOntoANameTheEditorHoldsIsRefusedWhateverTheStoreAnswers(bool isTile)
    {
        using var s = new Store(withEditor: true);
        s.Server.Tiles.Add(new("A", "{\"Name\":\"A\",\"Type\":\"Run\"}"));
        s.Server.Tiles.Add(new("B", "{\"Name\":\"B\",\"Type\":\"CrossRoad\"}"));
        s.Server.Segments.Add(new("S1", "{\"Name\":\"S1\",\"location\":\"City\",\"Tiles\":[\"A\"]}"));
        s.Server.Segments.Add(new("S2", "{\"Name\":\"S2\",\"location\":\"Park\",\"Tiles\":[\"B\"]}"));
        var main = s.F.Main;
        s.F.Host.Step();
        s.Until(() => main.m_HasEverDownloaded && !REDataStore.IsDownloadingNewData, "the download");
        // ToList takes copies now, so the comparisons below are against the state before the
        // rename, not against live lists.
        var tiles = s.Server.Tiles.ToList();
        var segments = s.Server.Segments.ToList();
        var kinds = main.m_MasterTiles.Select(t => (t.Name, t.Type)).ToList();
        var places = main.m_MasterSegments.Select(g => (g.Name, g.SegmentLocation, string.Join(",", g.m_Tiles.Select(t => t.data.Name)))).ToList();
        Assert.Equal((2, 2), (kinds.Count, places.Count));

        s.Server.FaultFunction = "level/rename";
        // Left to itself the server would answer name_in_use. This fault gives "success" without
        // touching its maps, which is how the conflict gets as far as the editor.
        s.Server.Next = LevelStoreServer.Fault.Succeeds;
        if (isTile) REDataStore.Instance.Rename("A", "B", true);
        else REDataStore.Instance.Rename("S1", "S2", false);
        s.Settle(2);
        // Extra frames give an unwanted follow-up request time to appear before the list of
        // functions is checked.
        s.F.Host.StepFrames(10);

        Assert.Equal(kinds, main.m_MasterTiles.Select(t => (t.Name, t.Type)));
        Assert.Equal(places, main.m_MasterSegments.Select(g => (g.Name, g.SegmentLocation, string.Join(",", g.m_Tiles.Select(t => t.data.Name)))));
        Assert.Equal(new[] { "level/loadAll", "level/rename" }, s.Server.Functions);
        Assert.Equal(tiles, s.Server.Tiles);
        Assert.Equal(segments, s.Server.Segments);
        string kind = isTile ? "tile \"A\" to \"B\"" : "segment \"S1\" to \"S2\"";
        Assert.Single(Log.Warnings, e => e.Message == "Editor: the level store renamed " + kind + ", a name the editor holds already; the rename is refused, and both are sent again with the next save.");

        // Whatever the store did with the rename, the next save puts both back under their own names.
        main.Save(REMain.TempFileName, true);
        s.Settle(4);
        // Skips the load and the rename, then sorts the names, because the two adds may arrive in
        // either order.
        var added = s.Server.Forms.Skip(2).Select(f => f.Single(kv => kv.Key == "n").Value).Order();
        // Just the pair named in the refused rename is sent; the other kind was not marked and
        // stays at home.
        Assert.Equal(isTile ? new[] { "A", "B" } : new[] { "S1", "S2" }, added);
    }

    [Fact]
    public void ASlowStoreLeavesTheListsAsTheyWere()
    {
        using var s = new Store(withEditor: true);
        s.Server.Tiles.Add(new("A", "{\"Name\":\"A\"}"));
        // Set before the first step, so the load the editor makes at its start is the one that is
        // held.
        s.Server.Next = LevelStoreServer.Fault.Hold;
        // Two hundred frames pass without a reply, which shows that the editor goes on running
        // while a download is open.
        s.F.Host.StepFrames(200);
        Assert.True(REDataStore.IsDownloadingNewData);
        Assert.Empty(s.F.Main.m_MasterTiles);
        s.Server.Release();
        s.Until(() => !REDataStore.IsDownloadingNewData, "the held reply");
        // The held reply says "success" but has no tiles or segments in it, so the list stays
        // empty although the store holds A.
        Assert.Empty(s.F.Main.m_MasterTiles);
    }
}
