/*
 * Exercises file, log, texture, path and XML helpers against real files in a temporary folder.
 * Each test case gets a folder with a unique name, which is also the host's persistent data path,
 * and Dispose deletes it. P builds paths below that folder. Failures are expected as a false,
 * empty or null result, often with a log entry, so many tests check both. Tests that depend on
 * time put a fake clock into GameClock instead of waiting.
 */
using LXUtils;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Utility;

public sealed class FileUtilitiesTests : IDisposable
{
    readonly string m_Dir;

    /// <summary>
    /// Stores the instant in UTC and sets the zone separately, so local time and offset come from
    /// the given zone and not from the machine running the test.
    /// </summary>
    static FakeTimeProvider Clock(DateTimeOffset now, TimeZoneInfo zone)
    {
        var clock = new FakeTimeProvider(now.ToUniversalTime());
        clock.SetLocalTimeZone(zone);
        return clock;
    }

    public FileUtilitiesTests()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-io-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        // Pointing the data path at the test folder makes it the root that TryGetDataPath checks
        // against.
        new HeadlessHost(new HostOptions { PersistentDataPath = m_Dir });
        Log.Clear();
    }

    public void Dispose()
    {
        // The folder may already be gone, since one test runs a clean-up on it, and deleting a
        // missing directory throws.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    string P(params string[] parts) => Path.Combine(new[] { m_Dir }.Concat(parts).ToArray());

    /// <summary>
    /// The number goes before the extension and the lowest free one is taken: in the last row Copy
    /// (1) exists but Copy (0) does not, so 0 is used. Files already there keep their content.
    /// </summary>
    [Theory]
    [InlineData("a.txt", new[] { "a.txt", "a - Copy (0).txt", "a - Copy (1).txt" }, "a - Copy (2).txt")]
    [InlineData("a.txt", new string[0], "a.txt")]
    [InlineData("data", new[] { "data" }, "data - Copy (0)")]
    [InlineData("a.txt", new[] { "a.txt", "a - Copy (1).txt" }, "a - Copy (0).txt")]
    public void CopyNamesTakeTheFirstFreeNumberFromZero(string target, string[] existing, string expected)
    {
        foreach (var e in existing) File.WriteAllText(P(e), "old");
        Assert.True(IOUtilities.CreateDataAtPath(P(target), new byte[] { 1 }, overwrite: false));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(P(expected)));
        foreach (var e in existing) Assert.Equal("old", File.ReadAllText(P(e)));
    }

    [Fact]
    public void OverwriteCreatesMissingFoldersAndReplacesContent()
    {
        string path = P("x", "y", "z.bin");
        Assert.True(IOUtilities.CreateDataAtPath(path, new byte[] { 1, 2, 3, 4 }, true));
        // The second content is shorter on purpose: without truncation the file would read 9, 2,
        // 3, 4.
        Assert.True(IOUtilities.CreateDataAtPath(path, new byte[] { 9 }, true));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void TextIsWrittenAsUtf8WithoutLosingCharacters()
    {
        string path = P("t.txt");
        IOUtilities.CreateDataAtPath(path, "Größe ✓ 名前", true);
        IOUtilities.AppendToFileAtPath(path, " é", true);
        Assert.True(IOUtilities.GetDataAtPath(path, out string text));
        Assert.Equal("Größe ✓ 名前 é", text);
        // The bytes of "Gr" come first, so index 2 holds the lead byte of "ö". With a byte-order
        // mark it would be 0xBF.
        Assert.Equal(0xC3, File.ReadAllBytes(path)[2]); // no byte-order mark, plain UTF-8
    }

    /// <summary>
    /// Without the create flag a missing file means failure, a log entry and no new file. With it,
    /// the missing "logs" folder is created as well, and later appends no longer need the flag.
    /// </summary>
    [Fact]
    public void AppendToMissingFileNeedsCreate()
    {
        string path = P("logs", "a.log");
        Assert.False(IOUtilities.AppendToFileAtPath(path, new byte[] { 1 }, false));
        Assert.True(Log.Contains("FAILED - AppendToFileAtPath: " + path));
        Assert.False(File.Exists(path));
        Assert.True(IOUtilities.AppendToFileAtPath(path, new byte[] { 1, 2 }, true));
        Assert.True(IOUtilities.AppendToFileAtPath(path, new byte[] { 3 }, false));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void ParallelAppendsToOneFileNeverInterleave()
    {
        string path = P("p.log");
        // Eight iterations write 50 lines each, 400 in total, and each line repeats one letter 100
        // times. A torn or mixed write shows up as a wrong length or a second letter in a line.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 50; i++) IOUtilities.AppendToFileAtPath(path, new string((char)('a' + t), 100) + "\n", true);
        });
        var lines = File.ReadAllLines(path);
        Assert.Equal(400, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length == 100 && l.All(c => c == l[0])));
    }

    [Fact]
    public void LogLineHasClassificationDateOffsetAndLineBreak()
    {
        var at = new DateTimeOffset(2026, 3, 4, 17, 5, 6, TimeSpan.FromHours(1));
        Assert.Equal("(WARNING) 2026-03-04 17:05:06 +01:00 - disk low" + Environment.NewLine,
            IOUtilities.FormatLogLine(FileLogger.FileLoggerClassification.WARNING, "disk low", at));

        // The clock's zone has the same +1 offset as the instant, so AppendToLog must produce the
        // text checked above on any machine.
        GameClock.Provider = Clock(at, TimeZoneInfo.CreateCustomTimeZone("plus1", TimeSpan.FromHours(1), "plus1", "plus1"));
        string path = P("game.log");
        Assert.True(IOUtilities.AppendToLog(FileLogger.FileLoggerClassification.ERROR, path, "bad", true));
        Assert.Equal("(ERROR) 2026-03-04 17:05:06 +01:00 - bad" + Environment.NewLine, File.ReadAllText(path));
    }

    /// <summary>
    /// The out values are empty, not null, after a failed read, so callers can use them without a
    /// null check.
    /// </summary>
    [Fact]
    public void MissingFilesGiveFalseAndALogLine()
    {
        Assert.False(IOUtilities.GetDataAtPath(P("none"), out byte[] b));
        Assert.Empty(b);
        Assert.False(IOUtilities.GetDataAtPath(P("none"), out string s));
        Assert.Equal("", s);
        Assert.False(IOUtilities.DeleteDataAtPath(P("none")));
        Assert.False(IOUtilities.DeleteDirectoryAtPath(P("nodir")));
        Assert.Null(IOUtilities.GetTextureAtPath(P("none")));
        Assert.True(Log.Contains("FAILED - DeleteDataAtPath: " + P("none")));
        // The filter uses the logged spelling, GetDataFromPath. Where keeps log order, so an extra
        // entry or a changed level breaks the match.
        var reads = Log.Entries.Where(e => e.Message == "FAILED - GetDataFromPath: " + P("none")).Select(e => e.Level);
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error, LogLevel.Warning }, reads);
    }

    [Fact]
    public void TextureFromFileDecodesPngAndRejectsOtherBytes()
    {
        var t = new Texture2D(5, 3);
        // The far corner of a 5 × 3 image is marked, so a flip or swapped axes would move the
        // pixel and be noticed.
        t.SetPixel(4, 2, Color.blue);
        File.WriteAllBytes(P("ok.png"), t.EncodeToPNG());
        File.WriteAllText(P("bad.png"), "text");
        var back = IOUtilities.GetTextureAtPath(P("ok.png"));
        Assert.NotNull(back);
        Assert.Equal((5, 3), (back!.width, back.height));
        Assert.Equal(Color.blue, back.GetPixel(4, 2));
        Assert.Null(IOUtilities.GetTextureAtPath(P("bad.png")));
        Assert.True(Log.Contains("FAILED - GetTextureFromPath: " + P("bad.png")));
    }

    [Fact]
    public void FirstFileWithExtensionIsCaseSensitive()
    {
        File.WriteAllText(P("a.png"), "");
        // Only a.png exists, so .PNG finds nothing. The out value is then empty, and the expected
        // log entry has the lower-case form.
        Assert.False(IOUtilities.GetFirstFileWithExtensions(m_Dir, out var none, ".PNG"));
        Assert.Equal("", none);
        Assert.True(Log.Contains("File extension: .png"));
        Assert.True(IOUtilities.GetFirstFileWithExtensions(m_Dir, out var found, ".jpg", ".png"));
        Assert.Equal(P("a.png"), found);
    }

    /// <summary>
    /// Each count removes one trailing folder; zero and negative counts return the path unchanged.
    /// </summary>
    [Theory]
    [InlineData(2, "a")]
    [InlineData(1, "a/b")]
    [InlineData(0, "a/b/c")]
    [InlineData(-1, "a/b/c")]
    public void GoBackAFolderClimbsLevels(int times, string expected)
    {
        Assert.Equal(P(expected.Split('/')), IOUtilities.GoBackAFolder(P("a", "b", "c"), times));
    }

    [Fact]
    public void OldFilesAndEmptyFoldersAreDeletedByCreationTime()
    {
        File.WriteAllText(P("old.log"), "x");
        Directory.CreateDirectory(P("sub"));
        var created = File.GetCreationTime(P("old.log"));
        // The file is not aged; the clock is moved to three days after its creation. That is under
        // the five-day limit, so the first call refuses, and over the one-day limit, so the second
        // deletes.
        GameClock.Provider = Clock(new DateTimeOffset(created.ToUniversalTime().AddDays(3), TimeSpan.Zero), TimeZoneInfo.Local);
        Assert.False(IOUtilities.DeleteDataOlderThanTimeSpan(P("old.log"), TimeSpan.FromDays(5)));
        IOUtilities.DeleteDirectoryDataOlderThanTimeSpan(m_Dir, TimeSpan.FromDays(1), deleteDirectories: true);
        Assert.False(File.Exists(P("old.log")));
        Assert.False(Directory.Exists(P("sub")));
        IOUtilities.DeleteDirectoryDataOlderThanTimeSpan(P("missing"), TimeSpan.Zero, true); // nothing to do, no error
    }

    /// <summary>
    /// The fourth row enters a folder and then climbs two levels, so the resolved path counts and
    /// not how the name begins. An absolute path is accepted when it lies inside the folder, as the
    /// last lines show.
    /// </summary>
    [Theory]
    [InlineData("HouseAds/a.png", true)]
    [InlineData("a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("HouseAds/../../a.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void DataPathsStayInsideTheDataFolder(string name, bool ok)
    {
        Assert.Equal(ok, IOUtilities.TryGetDataPath(name, out var full));
        // The separator is part of the prefix, so a sibling folder whose name merely starts the
        // same way would not pass.
        if (ok) Assert.StartsWith(m_Dir + Path.DirectorySeparatorChar, full);
        Assert.True(IOUtilities.TryGetDataPath(P("inside.bin"), out var inside));
        Assert.Equal(P("inside.bin"), inside);
    }

    public class Settings { public string Name = ""; public int Level; public List<int> Scores = new(); }
    public class Other { public string Colour = ""; }
    /// <summary>
    /// The dictionary member makes Serialize fail, which the failed-save test depends on.
    /// </summary>
    public class Unwritable { public Dictionary<string, int> Map = new() { ["a"] = 1 }; }

    [Fact]
    public void XmlRoundTripsARecord()
    {
        // The name mixes non-ASCII letters with & and <, which must be escaped in XML and restored
        // on reading.
        var s = new Settings { Name = "Größe & <b>", Level = 3, Scores = { 1, 2 } };
        Assert.True(XmlSerializer.Serialize(s, P("s.xml")));
        var back = XmlSerializer.Deserialize<Settings>(P("s.xml"));
        Assert.NotNull(back);
        Assert.Equal((s.Name, s.Level), (back!.Name, back.Level));
        Assert.Equal(s.Scores, back.Scores);
        Assert.False(File.Exists(P("s.xml.tmp")));
    }

    /// <summary>
    /// A good file is written first, then a failing save goes to the same path. The bytes must be
    /// identical afterwards, so the target may not be touched before serialisation has succeeded.
    /// </summary>
    [Fact]
    public void FailedXmlSaveReportsFalseAndKeepsTheOldFile()
    {
        XmlSerializer.Serialize(new Settings { Name = "kept" }, P("s.xml"));
        var before = File.ReadAllBytes(P("s.xml"));
        Assert.False(XmlSerializer.Serialize(new Unwritable(), P("s.xml")));
        Assert.Equal(before, File.ReadAllBytes(P("s.xml")));
        Assert.False(File.Exists(P("s.xml.tmp")));
        Assert.NotEmpty(Log.Errors);
    }

    /// <summary>
    /// The rows are a different root element, a truncated document, plain text, and a document type
    /// with an external entity. Each reads as null, and the file on disk is left unchanged.
    /// </summary>
    [Theory]
    [InlineData("<Other><Colour>red</Colour></Other>")]
    [InlineData("<Settings><Name>cut")]
    [InlineData("not xml at all")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE Settings [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><Settings><Name>&x;</Name></Settings>")]
    public void XmlOfAnotherShapeOrWithADtdReadsAsNothing(string text)
    {
        File.WriteAllText(P("s.xml"), text);
        Assert.Null(XmlSerializer.Deserialize<Settings>(P("s.xml")));
        Assert.Equal(text, File.ReadAllText(P("s.xml")));
    }

    [Fact]
    public void XmlOfMissingFileIsNothing() => Assert.Null(XmlSerializer.Deserialize<Settings>(P("none.xml")));
}
