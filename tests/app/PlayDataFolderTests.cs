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
    public void ALockThatCannotBeTakenOrASaveThatIsNoFileRefusesTheFolderBeforeAnythingIsPlayedClearedOrWritten(string where, string what, string why)
    {
        Assert.Equal(0, Play().Code);
        string at = where == "lock" ? Lock : Save;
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
        Assert.Contains("note: " + Clock + " is not a regular file (a device, a pipe or a socket); the wall clock is used", output.Split(Environment.NewLine));
        // Put back as a file of its own, holding the session's clock.
        Assert.False(RegularFile.IsLink(Clock));
        Assert.True(DateTimeOffset.TryParse(File.ReadAllText(Clock), System.Globalization.CultureInfo.InvariantCulture, out _));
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
        Assert.True(DateTimeOffset.TryParse(File.ReadAllText(Clock), System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    /// <summary>Standard output that takes nothing, as /dev/full or a closed descriptor gives it.</summary>
    sealed class RefusingWriter(Exception refusal) : StringWriter
    {
        public override void Write(char value) => throw refusal;
        public override void Write(string? value) => throw refusal;
        public override void WriteLine(string? value) => throw refusal;
    }

    public static TheoryData<string, Exception> Refusals => new()
    {
        { "No space left on device", new IOException("No space left on device") },
        { "Bad file descriptor", new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void OutputThatCannotBeWrittenIsToldInOneErrorLineAndThePlayIsKept(string told, Exception refusal)
    {
        PlayCommandTests.Reset();
        var error = new StringWriter();
        int code = Program.Run(new[] { "play", "--runs", "2", "--pilot", "crash", "--data", m_Dir }, new RefusingWriter(refusal), error);
        Assert.Equal(1, code);
        Assert.Equal("error: standard output cannot be written (" + told + "); the command ran to its end without it" + Environment.NewLine, error.ToString());
        Assert.Equal(2, SavedStore.Read(Save).Live["TotalRuns"].Int);
    }
}
