using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>What else a data folder may hold (a folder, a link, a device or a pipe where play keeps a file) and output that cannot be written.</summary>
public sealed class PlayDataFolderTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-folder-" + Guid.NewGuid().ToString("N"));
    readonly string m_Outside = Path.Combine(Path.GetTempPath(), "scamperoo-outside-" + Guid.NewGuid().ToString("N"));
    string Save => Path.Combine(m_Dir, "settings.kv");
    string Lock => Save + ".lock";
    string Clock => PlayClockFile.PathIn(m_Dir);

    public PlayDataFolderTests() => Directory.CreateDirectory(m_Outside);

    public void Dispose()
    {
        foreach (var dir in new[] { m_Dir, m_Outside })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    (int Code, string Out, string Err) Play(params string[] extra)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "play", "--runs", "1", "--pilot", "crash", "--data", m_Dir }.Concat(extra).ToArray(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Plants what the case names at the path, in place of whatever is there.</summary>
    void Plant(string path, string what)
    {
        if (File.Exists(path) || RegularFile.IsLink(path)) File.Delete(path);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": SpecialFiles.MakePipe(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link into a missing folder": File.CreateSymbolicLink(path, Path.Combine(m_Outside, "gone", "settings.kv.lock")); break;
            default: throw new ArgumentException(what);
        }
    }

    Dictionary<string, byte[]> Files() => Directory.GetFiles(m_Dir).Where(f => !RegularFile.IsLink(f) && RegularFile.Is(f)).ToDictionary(f => f, File.ReadAllBytes);

    [Theory]
    [InlineData("lock", "folder", "is a folder, not a file")]
    [InlineData("lock", "link into a missing folder", "is a link, not a file of its own")]
    [InlineData("lock", "pipe", "is not a regular file (a device, a pipe or a socket)")]
    [InlineData("save", "pipe", "is not a regular file (a device, a pipe or a socket)")]
    [InlineData("save", "device", "is not a regular file (a device, a pipe or a socket)")]
    // A save that cannot be read is never written over, so nothing played would be kept.
    [InlineData("save", "folder", "is a folder, not a file, so it is left as it is and no save could reach it")]
    // Every save writes the save before it first, so one that is no file would fail them all.
    [InlineData("prev", "folder", "is a folder, not a file, so no save could reach it")]
    [InlineData("prev", "pipe", "is not a regular file (a device, a pipe or a socket)")]
    [InlineData("prev", "device", "is not a regular file (a device, a pipe or a socket)")]
    public void ALockThatCannotBeTakenOrASaveThatIsNoFileRefusesTheFolderBeforeAnythingIsPlayedClearedOrWritten(string where, string what, string why)
    {
        Assert.Equal(0, Play().Code);
        string at = where switch { "lock" => Lock, "prev" => Save + ".prev", _ => Save };
        Plant(at, what);
        var before = Files();

        // Where the lock cannot be had, not even a fresh start clears anything; a fresh start would remove a save
        // that is no file, as it removes a damaged one.
        var (code, output, error) = where == "lock" ? Play("--fresh") : Play();
        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        Assert.StartsWith("error: the data folder " + m_Dir + " cannot be used: " + at + " " + why, error);
        Assert.Single(error.TrimEnd().Split(Environment.NewLine));
        Assert.Equal(before, Files());
    }

    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    public void AClockThatIsNoFileIsToldAndTheWallClockIsUsed(string what)
    {
        Directory.CreateDirectory(m_Dir);
        Plant(Clock, what);
        var (code, output, error) = Play();
        Assert.True(code == 0, output + error);
        Assert.Contains("note: " + Clock + " is not a regular file (a device, a pipe or a socket); the play starts from the wall clock, or from where the save left the game where that is later", output.Split(Environment.NewLine));
        // Put back as a file of its own, holding the session's clock.
        Assert.False(RegularFile.IsLink(Clock));
        Assert.True(ClockLeft.TryParse(File.ReadAllText(Clock), out _));
    }

    /// <summary>
    /// A clock that is a link to a file whose read waits (the kernel's log, all its lines read) is told in one line
    /// and the play goes on from the wall clock, in a process of its own that would otherwise wait for the
    /// kernel's next line, holding the folder. Where only root may read the log, the refusal is that line.
    /// </summary>
    [Fact]
    public void AClockThatLeadsToAFileWhoseReadWouldWaitIsToldInOneLineAndThePlayGoesOn()
    {
        if (!File.Exists(SpecialFiles.KernelLog)) return;
        Directory.CreateDirectory(m_Dir);
        File.CreateSymbolicLink(Clock, SpecialFiles.KernelLog);
        bool waits = SpecialFiles.KernelLogDrained();
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, null, "", ["play", "--runs", "1", "--pilot", "crash", "--data", m_Dir]);
        Assert.True(code == 0, output + error);
        string told = Assert.Single(output.Split(Environment.NewLine), l => l.Contains(Clock, StringComparison.Ordinal));
        Assert.StartsWith("note: " + Clock + " ", told);
        Assert.EndsWith("; the play starts from the wall clock, or from where the save left the game where that is later", told);
        if (waits) Assert.Contains(" cannot be read: a read of it would wait", told);
        Assert.False(RegularFile.IsLink(Clock));
    }

    /// <summary>
    /// A clock file that holds no time, or a link to nothing at its name, is told in a note that shows what the file
    /// holds with nothing in it left to work the terminal, and the play goes on.
    /// </summary>
    [Theory]
    [InlineData("an escape sequence", "does not hold a time (\"\\u001b]0;title\\u0007\\u001b[2J\")")]
    [InlineData("a link to nothing", "is a link that leads nowhere")]
    public void AClockFileThatHoldsNoTimeIsToldWithNothingInItLeftToWorkTheTerminal(string what, string told)
    {
        Directory.CreateDirectory(m_Dir);
        if (what == "a link to nothing") File.CreateSymbolicLink(Clock, Path.Combine(m_Outside, "gone"));
        else File.WriteAllText(Clock, "\u001b]0;title\u0007\u001b[2J\n");
        var (code, output, error) = Play();
        Assert.True(code == 0, output + error);
        Assert.Contains("note: " + Clock + " " + told + "; the play starts from the wall clock, or from where the save left the game where that is later", output.Split(Environment.NewLine));
        Assert.DoesNotContain(output + error, c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void WhatStandsAtTheClocksOldSideFileNameIsNeitherWrittenNorWaitedFor(string what)
    {
        Directory.CreateDirectory(m_Dir);
        string side = Clock + ".tmp", precious = Path.Combine(m_Outside, "precious.txt");
        File.WriteAllText(precious, "precious");
        if (what == "link") File.CreateSymbolicLink(side, precious);
        else SpecialFiles.MakePipe(side);

        var (code, output, error) = Play();
        Assert.True(code == 0, output + error);
        Assert.Equal("precious", File.ReadAllText(precious));
        Assert.Equal(what == "link", RegularFile.IsLink(side));
        Assert.False(RegularFile.IsLink(Clock));
        Assert.True(ClockLeft.TryParse(File.ReadAllText(Clock), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWriteCheckNeitherCutsNorMakesWhatALinkAtItsOldNameLeadsTo(bool dangling)
    {
        Directory.CreateDirectory(m_Dir);
        string precious = Path.Combine(m_Outside, "precious.txt"), check = Path.Combine(m_Dir, ".write-check-" + Environment.ProcessId);
        if (!dangling) File.WriteAllText(precious, "precious");
        File.CreateSymbolicLink(check, precious);
        // What a play killed between making its write check and removing it left, under the check's name of this
        // build and of the builds before it.
        string[] left = [Path.Combine(m_Dir, ".write-check.0123456789ab.tmp"), Path.Combine(m_Dir, ".write-check----.0123456789ab.tmp")];
        foreach (string file in left) File.WriteAllText(file, "");

        var (code, output, error) = Play();
        Assert.True(code == 0, output + error);
        Assert.Equal(dangling ? null : "precious", File.Exists(precious) ? File.ReadAllText(precious) : null);
        Assert.True(RegularFile.IsLink(check));
        Assert.DoesNotContain(left, File.Exists);
        Assert.DoesNotContain(Directory.GetFiles(m_Dir), f => SideFiles.IsSideForm(Path.GetFileName(f)) && Path.GetFileName(f).StartsWith(".write-check", StringComparison.Ordinal));
    }

    /// <summary>
    /// The system takes paths of at most 4,095 bytes. A folder whose path leaves no room for the longest name a save
    /// writes there, the side file of the save before the last ("settings.kv.prev.3f09c2a7d1e4.tmp"), is refused
    /// by the write check before anything plays; one whose path just holds it plays and saves.
    /// </summary>
    [Theory]
    [InlineData(4061, true)]
    [InlineData(4062, false)]
    [InlineData(4065, false)]
    public void AFolderWhosePathLeavesNoRoomForTheSavesNamesIsRefusedBeforeAnythingPlays(int length, bool holds)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = m_Dir;
        for (int left = length - data.Length; left > 0; left = length - data.Length) data = Path.Combine(data, new string('d', left > 202 ? 200 : left - 1));
        Assert.Equal(length, data.Length);
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["play", "--runs", "1", "--pilot", "crash", "--data", data], output, error);
        if (holds)
        {
            Assert.True(code == 0, output + "" + error);
            Assert.Contains("progress saved in " + Path.Combine(data, "settings.kv"), output.ToString());
            return;
        }
        Assert.True(code == 2, output + "" + error);
        Assert.Equal("", output.ToString());
        Assert.Equal("error: --data " + data + " cannot be used: its path leaves no room for the names of the save's files" + Environment.NewLine, error.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void AReadOnlyClockIsToldUpFrontAndDoesNotFailAPlayWhoseProgressWasSaved()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Clock, "2100-01-03T20:00:00+00:00\n");
        SpecialFiles.SetMode(Clock, SpecialFiles.ReadOnly);

        var (code, output, error) = Play();
        Assert.True(code == 0, output + error);
        Assert.Equal("", error);
        var lines = output.Split(Environment.NewLine);
        Assert.Contains("note: " + Clock + " is read-only, so it is left as it is: this play keeps no clock there, so the next play on this folder " +
            "starts from where the save leaves the game, the time the file holds or the wall clock, whichever is latest", lines);
        // Told before the first day's line, and the play still starts from the time the clock holds.
        Assert.True(Array.FindIndex(lines, l => l.StartsWith("note: " + Clock, StringComparison.Ordinal)) < Array.FindIndex(lines, l => l.StartsWith("day 1: 2100-01-0", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("progress saved in " + Save, StringComparison.Ordinal));
        Assert.Equal(("2100-01-03T20:00:00+00:00\n", SpecialFiles.ReadOnly), (File.ReadAllText(Clock), SpecialFiles.ModeOf(Clock)));
    }

    /// <summary>Standard output that takes nothing, as /dev/full or a closed descriptor gives it.</summary>
    sealed class RefusingWriter(Exception refusal) : StringWriter
    {
        public override void Write(char value) => throw refusal;
        public override void Write(string? value) => throw refusal;
        public override void WriteLine(string? value) => throw refusal;
    }

    static Exception BadDescriptor => new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor"));

    // A closed descriptor refuses the stream itself where it is opened at its first use (the published build).
    public static TheoryData<string, Exception, bool> Refusals => new()
    {
        { "No space left on device", new IOException("No space left on device"), false },
        { "Bad file descriptor", BadDescriptor, false },
        { "Bad file descriptor", BadDescriptor, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void OutputThatCannotBeWrittenIsToldInOneErrorLineAndThePlayIsKept(string told, Exception refusal, bool refusedWhenOpened)
    {
        PlayCommandTests.Reset();
        var error = new StringWriter();
        Func<TextWriter> output = refusedWhenOpened ? () => throw refusal : () => new RefusingWriter(refusal);
        int code = Program.Run(new[] { "play", "--runs", "2", "--pilot", "crash", "--data", m_Dir }, output, () => error);
        Assert.Equal(1, code);
        Assert.Equal("error: standard output cannot be written (" + told + "); the command ran to its end without it" + Environment.NewLine, error.ToString());
        Assert.Equal(2, SavedStore.Read(Save).Live["TotalRuns"].Int);
    }

    /// <summary>
    /// A second play refused while another holds the folder removes nothing there, the side file of a clock write the
    /// first has in flight included: it reads the clock as it decides, before it holds the folder, and tidies nothing
    /// then.
    /// </summary>
    [Fact]
    public void ASecondPlayRefusedWhileTheFolderIsHeldRemovesNothingOfTheFirstsWrites()
    {
        Assert.Equal(0, Play().Code);
        using var first = new FileKeyValueStore(Save, holdFolder: true);
        File.WriteAllText(SideFiles.NewName(Clock), "the first play's clock, being written");
        var before = Directory.GetFileSystemEntries(m_Dir).Order(StringComparer.Ordinal).ToArray();
        var (code, output, error) = Play();
        Assert.True(code == 2, output + error);
        Assert.StartsWith("error: the data folder " + m_Dir + " is in use by another play", error);
        Assert.Equal(before, Directory.GetFileSystemEntries(m_Dir).Order(StringComparer.Ordinal).ToArray());
    }
}
