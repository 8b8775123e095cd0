using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Scamperoo.Cli;
using Scamperoo.Content;

namespace Scamperoo.App;

/// <summary>
/// The "edit" command, for level designers: loads a tiles and a segments document through the level editor and
/// reports what it read; --save writes both back in the editor's own form, --test starts a test run on them the
/// way the editor's Test button does and prints the run's line as "play" does.
/// </summary>
internal sealed class EditCommand
{
    readonly Option<FileInfo> m_Tiles = new("--tiles") { Description = "the tiles document", HelpName = "FILE", Required = true };
    readonly Option<FileInfo> m_Segments = new("--segments") { Description = "the segments document", HelpName = "FILE", Required = true };
    readonly Option<bool> m_Save = new("--save") { Description = "write both documents back in the editor's form, each replaced whole; nothing is written when reading reports a problem" };
    readonly Option<bool> m_Test = new("--test") { Description = "play one test run on the edited levels and print its line; nothing plays when reading reports a problem" };
    readonly Option<int> m_Seed = CommandLineHost.IntOption("--seed", "seed of the game's random draws in the test run", 1, helpName: "S");
    readonly Option<int> m_LetGo = CommandLineHost.IntOption("--let-go",
        "simulated seconds after which the test run's steering pilot lets go, so the run ends", 60, 1, 3600, "SECONDS");

    public readonly Command Command;
    readonly TextWriter m_Output;

    public EditCommand(TextWriter output)
    {
        m_Output = output;
        foreach (var option in new[] { m_Tiles, m_Segments })
            option.Validators.Add(result =>
            {
                var file = CommandLineHost.ValueOrDefault(result, option);
                if (file is null) return;
                if (result.Tokens is [var named] && GivenBytes.NotUtf8Relative(named.Value) is { } elsewhere) result.AddError(option.Name + " " + named.Value + " cannot be used: " + elsewhere);
                else if (Directory.Exists(file.FullName)) result.AddError(option.Name + " " + file.FullName + " is a folder, not a file");
                else if (!file.Exists) result.AddError(option.Name + " " + file.FullName + " does not exist");
                // A device never ends and a pipe waits for a writer: only a regular file is read.
                else if (!RegularFile.Is(file.FullName)) result.AddError(option.Name + " " + file.FullName + " is not a regular file");
            });
        Command = new Command("edit", "Load a tiles and a segments document through the level editor; save them in its form or play a test run on them.")
        {
            m_Tiles, m_Segments, m_Save, m_Test, m_Seed, m_LetGo,
        };
        Command.Validators.Add(result =>
        {
            var tiles = CommandLineHost.ValueOrDefault(result, m_Tiles);
            var segments = CommandLineHost.ValueOrDefault(result, m_Segments);
            // Two names for one file (a link, a linked folder) would have the second save replace the first.
            if (tiles is not null && segments is not null && RegularFile.Same(tiles.FullName, segments.FullName))
                result.AddError("--tiles and --segments name the same file, " + tiles.FullName + "; the editor needs both documents");
        });
        Command.SetAction(Run);
    }

    /// <summary>The document, or null (and an error naming the file) when it is not JSON or not of its kind.</summary>
    static JsonNode? Read(FileInfo file, string list, string otherList, TextWriter error)
    {
        JsonNode? node;
        try
        {
            // The game refuses a level document over its size, so the editor neither reads nor writes one. No
            // character takes more than four bytes, so a file that long is too large without reading the rest.
            byte[]? bytes = RegularFile.ReadAtMost(file.FullName, LevelDocumentReader.MaxDocumentChars * 4L);
            // The bytes read as the game reads them: a byte-order mark of UTF-16 is no sign to read otherwise.
            string? text = bytes is null ? null : LevelDocumentReader.TextOf(bytes);
            if (text is null || text.Length > LevelDocumentReader.MaxDocumentChars)
            {
                Say(error, "error: " + file.FullName + " is larger than the game reads: " + OverTheLimit);
                return null;
            }
            if (ForeignMark(bytes!) is { } mark)
            {
                Say(error, "error: " + file.FullName + " begins with the byte-order mark of " + mark + ", and the game reads a level document as UTF-8, " +
                           "so it would refuse this one; save it as UTF-8");
                return null;
            }
            // A repeated key would be refused only when the editor first looks into the object, outside any
            // error handling; so would a text cut inside a character, which JSON allows but no text can hold.
            node = REUtility.JSONParsing.ParseLevelText(text);
        }
        catch (JsonException ex)
        {
            Say(error, "error: " + file.FullName + " cannot be read as a JSON document: " + ex.Message);
            return null;
        }
        // A file the system does not give (one whose read would wait, as the kernel's log does) is no document at all.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Say(error, "error: " + file.FullName + " cannot be read: " + ex.Message);
            return null;
        }
        // Read as the wrong kind, the document would give no items and a save would empty both files.
        if (node is JsonObject o && o[list] is JsonArray) return node;
        string kind = list == "Tiles" ? "tiles" : "segments";
        Say(error, "error: " + file.FullName + " is not a " + kind + " document: it has no \"" + list + "\" list" +
                   (node is JsonObject other && other[otherList] is JsonArray ? " but a \"" + otherList + "\" one (are --tiles and --segments swapped?)" : ""));
        return null;
    }

    /// <summary>The encoding whose byte-order mark the bytes begin with, when it is one the game cannot read; else null.</summary>
    static string? ForeignMark(byte[] bytes)
        => bytes is [0xFF, 0xFE, 0, 0, ..] ? "UTF-32" : bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..] ? "UTF-16" : bytes is [0, 0, 0xFE, 0xFF, ..] ? "UTF-32" : null;

    static readonly string OverTheLimit = "a level document holds at most " + LevelDocumentReader.MaxDocumentChars + " characters";

    /// <summary>The first of the documents that the game would refuse as too large, in an error line; null when it takes both.</summary>
    static string? TooLarge(params (FileInfo File, string Text)[] documents)
    {
        foreach (var (file, text) in documents)
            if (text.Length > LevelDocumentReader.MaxDocumentChars)
                return "error: not saved: in the editor's form " + file.Name + " would hold " + text.Length + " characters, and " + OverTheLimit +
                       "; " + string.Join(" and ", documents.Select(d => d.File.Name)) + " are unchanged";
        return null;
    }

    int Run(ParseResult p)
    {
        var output = m_Output;
        var error = p.InvocationConfiguration.Error;
        var tilesFile = p.GetValue(m_Tiles)!;
        var segmentsFile = p.GetValue(m_Segments)!;
        var tiles = Read(tilesFile, "Tiles", "Segments", error);
        var segments = Read(segmentsFile, "Segments", "Tiles", error);
        if (tiles is null || segments is null) return 1;
        // Reading the fullest tiles takes its time, most of it finding the coin sets' coins: a tiles document
        // whose editor's form would be too large whatever sets they fall to is refused before it is read.
        if (p.GetValue(m_Save) && REMain.LeastTilesFormLength(tiles) is var least && least > LevelDocumentReader.MaxDocumentChars)
        {
            Say(error, "error: not saved: in the editor's form " + tilesFile.Name + " would hold at least " + least + " characters, and " + OverTheLimit +
                       "; " + tilesFile.Name + " and " + segmentsFile.Name + " are unchanged");
            return 1;
        }

        bool test = p.GetValue(m_Test);
        PlaySession? session = null;
        if (test)
        {
            // The game boots as usual; the editor then hands its levels over and the run scene reads them.
            session = new PlaySession(new PlayOptions
            {
                Out = output, Runs = 1, Seed = p.GetValue(m_Seed), MaxRunSeconds = p.GetValue(m_LetGo), Store = TestStore(),
            });
            if (!session.Boot())
            {
                Say(error, "error: edit stopped: " + session.Failure);
                return 1;
            }
        }
        else
        {
            _ = new HeadlessHost();
            ContentRegistry.RegisterAll();
        }

        int logStart = Log.Entries.Count;
        var editor = new SceneObject("Level Editor").AddComponent<REMain>();
        REMain.Instance = editor;
        editor.LoadDocuments(tiles, segments, tilesFile.Name, segmentsFile.Name);
        var problems = Log.Entries.Skip(logStart).Where(e => e.Level >= LogLevel.Warning).ToList();
        Say(output, string.Format(CultureInfo.InvariantCulture, "read {0} tiles from {1} and {2} segments from {3}",
            editor.m_MasterTiles.Count, tilesFile.Name, editor.m_MasterSegments.Count, segmentsFile.Name));
        // Error-level lines go to standard error, like the command's own errors; warnings are part of the report.
        foreach (var e in problems) Say(e.Level >= LogLevel.Error ? error : output, e.Level.ToString().ToLowerInvariant() + ": " + e.Message);
        // Read and saved as written, but a run cannot play it: the designer hears of it before a run shows it.
        foreach (var tile in editor.m_MasterTiles)
            for (int i = 0; i < tile.Obstacles.Count; i++)
                if (tile.Obstacles[i].FrozenInARun)
                    Say(output, "warning: tile " + tile.Name + ", obstacle " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": the wrap mode \"" + tile.Obstacles[i].WrapMode +
                        "\" moves no obstacle, so a run freezes it where it starts and logs an error; give Once, Loop or PingPong (or none, which is Once)");

        bool readErrors = problems.Any(e => e.Level >= LogLevel.Error);
        if (p.GetValue(m_Save) && problems.Count > 0)
        {
            // What could not be read, or a tile a segment names but the tiles lack, would be missing from the
            // written documents, so the files stay as they are.
            Say(error, "error: not saved, since reading reported problems; " + tilesFile.Name + " and " + segmentsFile.Name + " are unchanged");
            return 1;
        }
        if (p.GetValue(m_Save))
        {
            string segmentsText = editor.BuildSegmentsDocument(false), tilesText = editor.BuildTilesDocument(false);
            if (TooLarge((tilesFile, tilesText), (segmentsFile, segmentsText)) is { } tooLarge)
            {
                Say(error, tooLarge);
                return 1;
            }
            // The editor writes its own form, which has no place for members it does not know; nothing reads
            // them, but whoever put them there is told what the save leaves out.
            foreach (var (file, read, written) in new[] { (tilesFile, tiles, tilesText), (segmentsFile, segments, segmentsText) })
            {
                var dropped = REUtility.JSONParsing.DroppedMembers(read, JsonNode.Parse(written));
                if (dropped.Count > 0) Say(output, "warning: " + file.Name + " is saved without what the editor does not know: " + string.Join("; ", dropped));
            }
            if (!Save((segmentsFile, segmentsText), (tilesFile, tilesText), error)) return 1;
            Say(output, "saved " + tilesFile.Name + " and " + segmentsFile.Name);
        }

        if (session is not null)
        {
            // The run would play what the editor made of the documents, which differs from them wherever reading
            // reported a problem: the test stops where a save would.
            if (problems.Count > 0)
            {
                Say(error, "error: edit stopped: reading reported " + (readErrors ? "errors" : "problems") +
                                ", so a test would not play the documents as they are (a save would write nothing)");
                return 1;
            }
            editor.StartTest();
            session.Host.Step();
            // The run scene's loaders read the hand-over documents as the game reads its own: what they refuse, they say.
            var refused = new[] { LXTileLoader.m_Instance?.Failure, LXSegmentLoader.m_Instance?.Failure }.OfType<string>().ToList();
            if (refused.Count > 0)
            {
                foreach (var reason in refused) Say(error, "error: edit stopped: the game refuses the edited levels: " + reason);
                return 1;
            }
            // Without a segment for the area the run starts in, the track is laid of empty straights and the
            // pilot never meets anything to end the run on.
            var area = BHSegmentManager.OrdinaryLocation(TempData.CurrentSubTheme);
            if (!BHSegmentManager.Segments.TryGetValue(area, out var held) || held.Length == 0)
            {
                Say(error, "error: edit stopped: the test segments hold no segment for area " + area + ": the track would be empty straights");
                return 1;
            }
            // Only an obstacle ends a run, so with none the pilot would play out its whole time first.
            if (!CanMeetAnObstacle(TempData.CurrentSubTheme, out var searched))
            {
                Say(error, "error: edit stopped: the test segments for area " + area +
                                (searched.Count > 1 ? ", and for " + string.Join(", ", searched.Skip(1)) + " that the run may move on to," : "") +
                                " hold no obstacle: the run would never end");
                return 1;
            }
            // What the run logged is told as play tells it, and an error fails the test as it fails a play: a level
            // the run cannot play as written (an obstacle frozen by its wrap mode, say) is not told as sound.
            var logged = new List<LogEntry>();
            void Keep(LogEntry e)
            {
                if (e.Level >= LogLevel.Warning) lock (logged) logged.Add(e);
            }
            Log.Written += Keep;
            bool played;
            try { played = session.PlayRun(1); }
            finally { Log.Written -= Keep; }
            var runErrors = logged.Where(e => e.Level >= LogLevel.Error).ToList();
            LoggedLines.TellErrors(runErrors, error);
            LoggedLines.TellWarnings(logged, output);
            if (!played)
            {
                Say(error, "error: edit stopped: " + session.Failure);
                return 1;
            }
            if (runErrors.Count > 0) return 1;
        }
        return readErrors ? 1 : 0;
    }

    /// <summary>
    /// Whether a segment the run can draw holds an obstacle: the starting area's, then those of the segments that
    /// lead out of it, and on through every area their area transitions may lead into. <paramref name="searched"/>
    /// lists the locations looked at that hold segments, the starting one first.
    /// </summary>
    static bool CanMeetAnObstacle(enCellSubTheme start, out List<SegmentSpawnLoc> searched)
    {
        searched = new List<SegmentSpawnLoc>();
        var seen = new HashSet<enCellSubTheme>();
        var areas = new Queue<enCellSubTheme>();
        areas.Enqueue(start);
        while (areas.TryDequeue(out var at))
        {
            if (!seen.Add(at)) continue;
            var ordinary = BHSegmentManager.OrdinaryLocation(at);
            if (Held(ordinary).Length > 0 && !searched.Contains(ordinary)) searched.Add(ordinary);
            if (Held(ordinary).Any(HoldsObstacle)) return true;
            if (BHSegmentManager.TransitionLocation(at) is not { } leave || Held(leave).Length == 0) continue;
            if (!searched.Contains(leave)) searched.Add(leave);
            if (Held(leave).Any(HoldsObstacle)) return true;
            if (Held(leave).Any(s => s.Definitions.Any(t => t?.Type == enCellType.AreaTransition)))
                foreach (var next in csBrollyhop.TransitionCandidates(at)) areas.Enqueue(next);
        }
        return false;
    }

    static BHSegmentManager.BHSegment[] Held(SegmentSpawnLoc location)
        => BHSegmentManager.Segments.TryGetValue(location, out var held) ? held : Array.Empty<BHSegmentManager.BHSegment>();

    static bool HoldsObstacle(BHSegmentManager.BHSegment segment) => segment.Definitions.Any(t => t?.Obstacles.Count > 0);

    /// <summary>
    /// Replaces both files whole and on disk, as the game's own saves are: both side files are written and forced to
    /// disk before either is renamed over its file, so a folder that cannot be written leaves both as they were.
    /// A document named through a link is replaced where the link leads, so the link keeps showing it. False, and
    /// an error saying which file holds what, when the save stopped.
    /// </summary>
    static bool Save((FileInfo File, string Text) first, (FileInfo File, string Text) second, TextWriter error)
    {
        var files = new[] { first, second };
        RemoveLeftovers(RegularFile.FinalPath(first.File.FullName), RegularFile.FinalPath(second.File.FullName));
        try
        {
            SideFiles.ReplaceTogether(files.Select(f => (RegularFile.FinalPath(f.File.FullName), Encoding.UTF8.GetBytes(f.Text))).ToArray());
            return true;
        }
        catch (FolderNotForcedException ex)
        {
            Say(error, "error: the documents were put in place, but their folder " + ex.Folder + " could not be forced to disk (" + ex.InnerException!.Message +
                       "), so a power cut may still undo the save");
            return false;
        }
        catch (FilesNotReplacedException ex)
        {
            string NameOf(string path) => files.First(f => RegularFile.FinalPath(f.File.FullName) == path).File.Name;
            if (ex.Replaced.Count == 0)
                Say(error, "error: the documents could not be saved: " + NameOf(ex.Failed) + ": " + ex.Message + "; " + first.File.Name + " and " + second.File.Name + " are unchanged");
            else
                Say(error, "error: only " + string.Join(" and ", ex.Replaced.Select(NameOf)) + " was saved: " + NameOf(ex.Failed) + " could not be put in place (" + ex.Message + ") and is unchanged");
            return false;
        }
    }

    /// <summary>
    /// Removes the side files an earlier save of either document left when it was stopped before its rename (a
    /// kill, a power cut): only names of the side form of that document, and never the other document, which may
    /// itself be named so.
    /// </summary>
    static void RemoveLeftovers(string first, string second)
    {
        foreach (var (path, other) in new[] { (first, second), (second, first) })
        {
            string otherName = Path.GetFileName(other);
            bool otherLooksLikeOne = Path.GetDirectoryName(other) == Path.GetDirectoryName(path) && SideFiles.IsSideForm(otherName) &&
                                     otherName.StartsWith(Path.GetFileName(path) + ".", StringComparison.Ordinal);
            if (!otherLooksLikeOne) SideFiles.RemoveLeftovers(path);
        }
    }

    /// <summary>One line of the command's report; the host's writer shows what a document put in it as text.</summary>
    static void Say(TextWriter to, string line) => to.WriteLine(line);

    /// <summary>A player who has set an age and finished the tutorial, so the test run plays the edited levels at once.</summary>
    static MemoryKeyValueStore TestStore()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("HasSetAge", 1);
        store.SetInt("PlayersAge", 30);
        store.SetInt("CompTut", 1);
        return store;
    }
}
