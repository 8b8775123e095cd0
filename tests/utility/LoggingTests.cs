/*
 * Checks the logging helpers (FileLogger, EditorDebug, LXDebug) and the typed value events by
 * calling them under a headless host and reading back the entries held in Log. Most tests begin
 * with NewHost, which builds a host on a fake clock with its own data path and then empties the
 * log, so that entry counts cover only what the test did. FileLogger and Log are static and follow
 * the most recently built host, so a host has to exist before they are used. Only the old-log test
 * puts real files on disk, and it removes them itself.
 */
using LXSharedScripts;
using LXUtils;
using LXUtils.Events;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Utility;

public class LoggingTests
{
    /// <summary>
    /// The day and the minute have one digit, so the expected names also prove zero padding: 5
    /// becomes 05 and 3 becomes 03.
    /// </summary>
    static readonly DateTimeOffset Start = new(2024, 3, 5, 14, 3, 22, TimeSpan.Zero);

    /// <summary>
    /// The data path is only a name here: no folder is created, which lets a test assert that
    /// nothing was written. The log is cleared after the host is built, so entries from its
    /// start-up cannot reach a test's counts.
    /// </summary>
    static (HeadlessHost Host, FakeTimeProvider Clock, string Data) NewHost(float frameTime = 1f / 60f, DateTimeOffset? start = null)
    {
        var clock = new FakeTimeProvider(start ?? Start);
        string data = Path.Combine(Path.GetTempPath(), "scamperoo-utility-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new HostOptions { Clock = clock, PersistentDataPath = data, FrameTime = frameTime });
        Log.Clear();
        return (host, clock, data);
    }

    [Fact]
    public void LogFileNameIsFixedAtFirstUseFromTheStartTime()
    {
        // Four frames of 0.5 s give two seconds of run time. The clock then reads 14:03:24, and
        // taking off the run time gives the expected 14:03:22.
        var (host, clock, data) = NewHost(frameTime: 0.5f);
        host.StepFrames(4);
        clock.Advance(TimeSpan.FromSeconds(2));

        // Two seconds of run time and two on the clock: started at 14:03:22.
        Assert.Equal("2024-Mar-05 14-03-22", FileLogger.LogDate);

        // The clock now reads 15:03:24 and run time grows to 7 s, so working the name out again
        // would give 15-03-17. The unchanged name shows that the first read fixed it.
        clock.Advance(TimeSpan.FromHours(1));
        host.StepFrames(10);
        Assert.Equal("2024-Mar-05 14-03-22", FileLogger.LogDate);
        Assert.Equal("Log 2024-Mar-05 14-03-22.txt", FileLogger.LogFileName);
        Assert.Equal(Path.Combine(data, "Logs", "Log 2024-Mar-05 14-03-22.txt"), FileLogger.LogPath);
        Assert.Equal(Path.Combine(data, "Logs"), FileLogger.LogDirectory);
    }

    [Fact]
    public void LogDateUsesTheGameCulturesMonthName()
    {
        var clock = new FakeTimeProvider(Start);
        // The host is built only for its effect on static state. No frames run and the clock
        // stands still, so the log date is the start time itself, with the month name in German.
        new HeadlessHost(new HostOptions { Clock = clock, Culture = System.Globalization.CultureInfo.GetCultureInfo("de-DE") });
        Assert.Equal("2024-März-05 14-03-22", FileLogger.LogDate);
        // Puts a default host in place of the German one, so that its culture does not stay
        // current for whatever runs next.
        new HeadlessHost();
    }

    [Fact]
    public void FileLoggerForwardsToTheLogAndWritesNoFile()
    {
        var (_, _, data) = NewHost();

        Assert.True(FileLogger.LogToFile("plain"));
        Assert.True(FileLogger.LogWarningToFile("warn {0}", 2));
        Assert.True(FileLogger.LogErrorToFile("bad"));
        // The overloads that take a classification and a path also return true, but they add no
        // log entry. Five calls therefore leave three entries below.
        Assert.True(FileLogger.LogToFile(FileLogger.FileLoggerClassification.ERROR, FileLogger.LogPath, "dropped {0}", 1));
        Assert.True(FileLogger.LogToFile(FileLogger.FileLoggerClassification.LOG, FileLogger.LogPath, "dropped"));

        Assert.Equal(
            new[] { (LogLevel.Info, "plain"), (LogLevel.Warning, "warn 2"), (LogLevel.Error, "bad") },
            Log.Entries.Select(e => (e.Level, e.Message)).ToArray());
        // Looks at the data folder itself, so creating an empty Logs folder would fail the test as
        // well.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void ClearOldLogsDeletesOnlyFilesOlderThanADayDirectlyInTheFolder()
    {
        var (_, clock, data) = NewHost();
        FileLogger.ClearOldLogs(); // no folder yet: nothing happens

        string dir = FileLogger.LogDirectory;
        Directory.CreateDirectory(Path.Combine(dir, "keep"));
        string old = Path.Combine(dir, "Log old.txt");
        File.WriteAllText(old, "x");
        File.WriteAllText(Path.Combine(dir, "keep", "inner.txt"), "y");
        // The creation time comes from the real file system while the logger's idea of now comes
        // from the fake clock. The clock is therefore set relative to this value and not to Start.
        DateTime made = File.GetCreationTimeUtc(old);
        // The files are real, so the folder is deleted in the finally block even when an assertion
        // fails.
        try
        {
            // At 23 hours the file is under a day old and stays; at 25 hours it goes. The exact 24
            // hour limit is not pinned down.
            clock.SetUtcNow(new DateTimeOffset(made.AddHours(23), TimeSpan.Zero));
            FileLogger.ClearOldLogs();
            Assert.True(File.Exists(old));

            clock.SetUtcNow(new DateTimeOffset(made.AddHours(25), TimeSpan.Zero));
            FileLogger.ClearOldLogs();
            Assert.False(File.Exists(old));
            // This file was written at about the same moment as the deleted one, so its age does
            // not save it: the clean-up does not go into subfolders.
            Assert.True(File.Exists(Path.Combine(dir, "keep", "inner.txt")));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void EditorDebugFormatsAndLogsAtEachLevel()
    {
        NewHost();
        EditorDebug.Log("coins {0:N2}", 1234.5);
        // The cast selects the overload that takes a single object. A null object is logged as the
        // text "Null".
        EditorDebug.LogWarning((object?)null);
        EditorDebug.LogError("{0}-{1}", "a", 2);
        // Assertions add no entry, which is why four calls give three entries.
        EditorDebug.LogAssertion("never {0}", 1);

        Assert.Equal(
            new[] { (LogLevel.Info, "coins 1,234.50"), (LogLevel.Warning, "Null"), (LogLevel.Error, "a-2") },
            Log.Entries.Select(e => (e.Level, e.Message)).ToArray());
        // Only index 0 has an argument, so "{1}" cannot be filled. The format error reaches the
        // caller and is not turned into a log entry.
        Assert.Throws<FormatException>(() => EditorDebug.Log("{1}", 0));
    }

    [Fact]
    public void NetworkActionsLogOnlyErrors()
    {
        NewHost();
        // An explicit false and a left-out flag behave alike, and the plain LXDebug.Log adds
        // nothing either.
        LXDebug.LogNetworkAction("level/add", false);
        LXDebug.LogNetworkAction("quiet");
        LXDebug.Log("quiet");
        Assert.Empty(Log.Entries);

        // A failed action is logged as a warning, not as an error, and the prefix is joined to the
        // text without a space.
        LXDebug.LogNetworkAction("level/add failed", true);
        var entry = Assert.Single(Log.Entries);
        Assert.Equal((LogLevel.Warning, "[Network]level/add failed"), (entry.Level, entry.Message));
    }

    /// <summary>
    /// An exception that was only constructed has no stack trace. Throwing and catching it inside
    /// this one method gives it a trace of a single frame that names this method, and the line
    /// count and the "Thrown" check in the dump test depend on that.
    /// </summary>
    static Exception Thrown(Exception ex)
    {
        try { throw ex; }
        catch (Exception caught) { return caught; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DumpExceptionWritesOuterBlockAndInnerOnlyWhenPresent(bool withInner)
    {
        NewHost();
        var inner = new ArgumentException("inner cause");
        var outer = Thrown(withInner ? new InvalidOperationException("outer", inner) : new InvalidOperationException("outer"));

        LXDebug.DumpException(outer);

        var entries = Log.Entries;
        // The exception itself is one entry, and each block adds a header and a body: 1 + 2 = 3
        // without an inner exception, 1 + 2 + 2 = 5 with one.
        Assert.Equal(withInner ? 5 : 3, entries.Count);
        Assert.Equal(LogLevel.Exception, entries[0].Level);
        Assert.Same(outer, entries[0].Exception);
        Assert.Equal((LogLevel.Warning, "--------- Outer Exception Data ---------"), (entries[1].Level, entries[1].Message));
        Assert.Equal(LogLevel.Error, entries[2].Level);
        var lines = entries[2].Message.Split('\n');
        // Message, type, source and trace label take four lines, and the single stack frame takes
        // the fifth. A deeper trace would add lines and break this count.
        Assert.Equal(5, lines.Length);
        Assert.Equal("Message: outer", lines[0]);
        Assert.Equal("Exception Type: System.InvalidOperationException", lines[1]);
        Assert.StartsWith("Source: ", lines[2]);
        Assert.StartsWith("StrackTrace: ", lines[3]);
        Assert.Contains("Thrown", lines[4]);
        Assert.Equal(withInner, Log.Contains("--------- Inner Exception Data ---------"));
        if (withInner) Assert.StartsWith("Message: inner cause\nException Type: System.ArgumentException", entries[4].Message);
    }

    [Fact]
    public void ValueEventsCallListenersInOrderAndSurviveAThrowingOne()
    {
        NewHost();
        var calls = new List<string>();
        var floats = new FloatEvent();
        // Kept in a variable because RemoveListener needs an equal delegate; a second lambda with
        // the same body would not match.
        Action<float> first = v => calls.Add("first " + v);
        floats.AddListener(first);
        // Placed between two other listeners, so "last 1.5" can only appear if the call goes on
        // after the exception.
        floats.AddListener(_ => throw new InvalidOperationException("boom"));
        floats.AddListener(v => calls.Add("last " + v));

        floats.Invoke(1.5f);
        floats.RemoveListener(first);
        floats.Invoke(2f);

        Assert.Equal(new[] { "first 1.5", "last 1.5", "last 2" }, calls);
        // The throwing listener stays registered, so each of the two Invoke calls logs one error.
        Assert.Equal(2, Log.Errors.Count);

        double seen = 0;
        var doubles = new DoubleEvent();
        doubles.AddListener(v => seen = v);
        doubles.Invoke(0.25);
        Assert.Equal(0.25, seen);
    }
}
