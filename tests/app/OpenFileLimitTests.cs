using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A command in a process of its own under a limit on open files (`ulimit -n`), as a shell that sets one starts it.</summary>
public sealed class OpenFileLimitTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>
    /// Too few open files for the build (this one keeps every assembly it loads open) is told in one line before
    /// anything runs, where the runtime would otherwise end the process without a word, or during the play: down to
    /// a limit that leaves none at all past what the runtime opened to start (25 and 26 leave two or three, which an
    /// assembly loaded before the check would take). Below that the runtime itself cannot start, and says so in its
    /// own words.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(26)]
    [InlineData(64)]
    [InlineData(100)]
    public void TooFewOpenFilesAreToldInOneLineAndNothingRuns(int limit)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Both limits, the one a process may raise itself to as well: the just-in-time runtime raises its own.
        var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, "ulimit -n " + limit, "", ["play", "--runs", "1", "--pilot", "crash", "--data", m_Dir]);

        Assert.True(code == 1, code + output + error);
        Assert.Equal("", output);
        Assert.Matches("^error: too few open files: the limit is " + limit + @" \(ulimit -n\) and [0-9]+ are open at the start, which leaves room for [0-9]+ where the game needs [0-9]+; nothing was run. Raise the limit to at least [0-9]+\n$", error);
        Assert.False(Directory.Exists(m_Dir));
    }
}
