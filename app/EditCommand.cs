using System.CommandLine;
using System.Globalization;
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
    readonly Option<bool> m_Save = new("--save") { Description = "write both documents back in the editor's form (each replaced whole, never half-written)" };
    readonly Option<bool> m_Test = new("--test") { Description = "play one test run on the edited levels and print its line" };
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
                var file = result.GetValueOrDefault<FileInfo>();
                if (file is null || file.Exists) return;
                result.AddError(option.Name + " " + file.FullName + (Directory.Exists(file.FullName) ? " is a folder, not a file" : " does not exist"));
            });
        Command = new Command("edit", "Load a tiles and a segments document through the level editor; save them in its form or play a test run on them.")
        {
            m_Tiles, m_Segments, m_Save, m_Test, m_Seed, m_LetGo,
        };
        Command.SetAction(Run);
    }

    static JsonNode? Read(FileInfo file, TextWriter error)
    {
        try
        {
            if (file.Length > LevelDocumentReader.MaxDocumentChars * 4L)
            {
                error.WriteLine("error: " + file.FullName + " is larger than a level document can be");
                return null;
            }
            return JsonNode.Parse(File.ReadAllText(file.FullName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine("error: " + file.FullName + " cannot be read as a JSON document: " + ex.Message);
            return null;
        }
    }

    /// <summary>Replaces the file whole: the new text goes to a side file first, then takes the old one's place.</summary>
    static void WriteWhole(FileInfo file, string text)
    {
        string temp = file.FullName + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, file.FullName, overwrite: true);
    }

    int Run(ParseResult p)
    {
        var output = m_Output;
        var error = p.InvocationConfiguration.Error;
        var tilesFile = p.GetValue(m_Tiles)!;
        var segmentsFile = p.GetValue(m_Segments)!;
        var tiles = Read(tilesFile, error);
        var segments = Read(segmentsFile, error);
        if (tiles is null || segments is null) return 1;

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
                output.WriteLine("edit stopped: " + session.Failure);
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
        editor.LoadDocuments(tiles, segments, tilesFile.Name);
        var problems = Log.Entries.Skip(logStart).Where(e => e.Level >= LogLevel.Warning).ToList();
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "read {0} tiles from {1} and {2} segments from {3}",
            editor.m_MasterTiles.Count, tilesFile.Name, editor.m_MasterSegments.Count, segmentsFile.Name));
        foreach (var e in problems) output.WriteLine(e.Level + ": " + e.Message);

        bool readErrors = problems.Any(e => e.Level >= LogLevel.Error);
        if (p.GetValue(m_Save) && problems.Count > 0)
        {
            // What could not be read, or a tile a segment names but the tiles lack, would be missing from the
            // written documents, so the files stay as they are.
            error.WriteLine("error: not saved, since reading reported problems; " + tilesFile.Name + " and " + segmentsFile.Name + " are unchanged");
            return 1;
        }
        if (p.GetValue(m_Save))
        {
            try
            {
                WriteWhole(segmentsFile, editor.BuildSegmentsDocument(false));
                WriteWhole(tilesFile, editor.BuildTilesDocument(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("error: the documents could not be saved: " + ex.Message);
                return 1;
            }
            output.WriteLine("saved " + tilesFile.Name + " and " + segmentsFile.Name);
        }

        if (session is not null)
        {
            editor.StartTest();
            session.Host.Step();
            if (!session.PlayRun(1))
            {
                output.WriteLine("edit stopped: " + session.Failure);
                return 1;
            }
        }
        return readErrors ? 1 : 0;
    }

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
