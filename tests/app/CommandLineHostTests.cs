using Scamperoo.App;
using Scamperoo.Tests.Editor;

namespace Scamperoo.Tests.AppPlay;

/// <summary>How every command reads its command line: each word as typed, each option once.</summary>
public sealed class CommandLineHostTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "scamperoo-line-" + Guid.NewGuid().ToString("N"));

    public CommandLineHostTests()
    {
        Directory.CreateDirectory(m_Folder);
        PlayCommandTests.Reset();
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// An option given again is refused before anything runs, a flag too (whose second mention changes nothing the
    /// parser would notice): no folder is made, no document read or written.
    /// </summary>
    [Theory]
    [InlineData("play --fresh --fresh", "--fresh is given 2 times")]
    [InlineData("play --minigames --runs 1 --minigames --minigames", "--minigames is given 3 times")]
    [InlineData("play --help --help", "--help is given 2 times")]
    [InlineData("edit --tiles T --segments S --save --save", "--save is given 2 times")]
    [InlineData("edit --tiles T --segments S --test --test", "--test is given 2 times")]
    [InlineData("feed --more-games T -h --help", "--help is given 2 times")]
    public void AnOptionGivenTwiceIsAUsageErrorBeforeAnythingRuns(string line, string message)
    {
        string data = Path.Combine(m_Folder, "data"), tiles = Path.Combine(m_Folder, "tiles.json"), segments = Path.Combine(m_Folder, "segments.json");
        File.WriteAllText(tiles, EditorFixture.ShippedText("ServerData_tiles"));
        File.WriteAllText(segments, EditorFixture.ShippedText("ServerData_segments"));
        var before = Directory.GetFiles(m_Folder).ToDictionary(f => f, File.ReadAllBytes);
        var words = line.Split(' ').Select(w => w switch { "T" => tiles, "S" => segments, _ => w }).ToList();
        if (words[0] == "play") words.AddRange(["--data", data]);

        var (code, output, error) = Run([.. words]);
        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        Assert.Equal("error: " + message + "; give it once" + Environment.NewLine + "see 'scamperoo " + words[0] + " --help' for the options" + Environment.NewLine, error);
        Assert.False(Directory.Exists(data));
        Assert.Equal(before, Directory.GetFiles(m_Folder).ToDictionary(f => f, File.ReadAllBytes));
    }

    /// <summary>A word starting with "@" is that word: no file of that name is read for more words.</summary>
    [Fact]
    public void AWordStartingWithAnAtSignIsNoFileOfWords()
    {
        string words = Path.Combine(m_Folder, "@words");
        File.WriteAllText(words, "--runs 0");
        var (code, output, error) = Run("play", "@" + words);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("error: Unrecognized command or argument '@" + words + "'." + Environment.NewLine, error);
    }

    /// <summary>So a folder or a document whose name starts with "@" is named as any other.</summary>
    [Fact]
    public void AFolderOrADocumentWhoseNameStartsWithAnAtSignCanBeNamed()
    {
        File.WriteAllText(Path.Combine(m_Folder, "@tiles.json"), EditorFixture.ShippedText("ServerData_tiles"));
        File.WriteAllText(Path.Combine(m_Folder, "@segments.json"), EditorFixture.ShippedText("ServerData_segments"));
        string before = Directory.GetCurrentDirectory();
        // Named as typed, from the folder they are in.
        Directory.SetCurrentDirectory(m_Folder);
        try
        {
            var (code, output, error) = Run("play", "--runs", "1", "--pilot", "crash", "--data", "@data");
            Assert.True(code == 0, output + error);
            Assert.Contains("progress saved in " + Path.Combine(m_Folder, "@data", "settings.kv"), output);

            PlayCommandTests.Reset();
            (code, output, error) = Run("edit", "--tiles", "@tiles.json", "--segments", "@segments.json");
            Assert.True(code == 0, output + error);
            Assert.Matches("^read [0-9]+ tiles from @tiles.json and [0-9]+ segments from @segments.json", output);
        }
        finally { Directory.SetCurrentDirectory(before); }
    }
}
