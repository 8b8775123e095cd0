using System.Diagnostics;
using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Plays on one data folder, each in a process of its own, as two terminals would start them.</summary>
public sealed class PlayFolderLockTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var dir in new[] { m_Dir, Gone })
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
    }

    /// <summary>Where a test moves the folder away during a play.</summary>
    string Gone => m_Dir + "-gone";

    /// <summary>The runtime's own file locks switched off for a process: the store's lock then holds by its own re-check alone.</summary>
    const string NoRuntimeLocks = "DOTNET_SYSTEM_IO_DISABLEFILELOCKING";

    bool m_NoRuntimeLocks;

    ChildProcess Start(params string[] args)
    {
        string app = typeof(Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, OperatingSystem.IsWindows() ? "scamperoo.exe" : "scamperoo");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { app } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (m_NoRuntimeLocks) psi.Environment[NoRuntimeLocks] = "1";
        return ChildProcess.Start(psi);
    }

    static (int Code, string Output, string Error) Finish(ChildProcess p)
    {
        using (p) return p.Finish();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondPlayOnAFolderInUseIsRefusedBeforeItPlaysAndAKilledPlayNeverKeepsTheNextOut(bool noRuntimeLocks)
    {
        m_NoRuntimeLocks = noRuntimeLocks;
        // Far more runs than the test waits for: this play is killed, never waited for.
        using var first = Start("play", "--runs", "10000", "--pilot", "crash", "--data", m_Dir);
        string? line;
        do line = first.ReadLine(); while (line != null && !line.StartsWith("run 1:", StringComparison.Ordinal));
        Assert.NotNull(line);

        foreach (var args in new[] { new[] { "--runs", "1" }, new[] { "--fresh" } })
        {
            var (code, output, error) = Finish(Start(["play", "--data", m_Dir, .. args]));
            Assert.True(code == 2, output + error);
            Assert.Equal("", output);
            Assert.StartsWith("error: the data folder " + m_Dir + " is in use by another play", error);
        }
        // The refused --fresh cleared nothing, and the first play was there all along.
        Assert.True(File.Exists(Path.Combine(m_Dir, "settings.kv")));
        Assert.False(first.Process.HasExited);

        first.Process.Kill(entireProcessTree: true);
        first.Process.WaitForExit();
        var (after, text, errors) = Finish(Start("play", "--runs", "1", "--pilot", "crash", "--data", m_Dir));
        Assert.True(after == 0, text + errors);
        // It goes on from what the killed play had saved.
        var runs = Regex.Match(text, @"runs ever\s+(\d+),");
        Assert.True(runs.Success, text);
        Assert.True(int.Parse(runs.Groups[1].Value) >= 2, text);
    }

    /// <summary>A play started on the folder, its output read up to its first run's line; it plays on far past the test.</summary>
    ChildProcess StartedLongPlay()
    {
        var play = Start("play", "--runs", "10000", "--pilot", "crash", "--data", m_Dir);
        string? line;
        do line = play.ReadLine(); while (line != null && !line.StartsWith("run 1:", StringComparison.Ordinal));
        Assert.NotNull(line);
        return play;
    }

    /// <summary>
    /// The lock file removed during a play lets no second play in: it is refused as one beside a play that holds
    /// its lock, makes no lock file of its own, and the first plays on into a save that keeps every run it tells.
    /// </summary>
    [Fact]
    public void ALockFileRemovedDuringAPlayLetsNoSecondPlayIn()
    {
        using var child = StartedLongPlay();
        var first = child.Process;
        try
        {
            File.Delete(Path.Combine(m_Dir, "settings.kv.lock"));
            var (code, output, error) = Finish(Start("play", "--runs", "1", "--pilot", "crash", "--data", m_Dir));
            Assert.True(code == 2, output + error);
            Assert.StartsWith("error: the data folder " + m_Dir + " is in use by another play", error);
            Assert.False(File.Exists(Path.Combine(m_Dir, "settings.kv.lock")));
            // The first goes on telling runs, each kept.
            int told = 0;
            for (string? line; told < 5 && (line = child.ReadLine()) != null;)
                if (Regex.Match(line, @"^run (\d+):") is { Success: true } run) told = int.Parse(run.Groups[1].Value);
            Assert.Equal(5, told);
            Assert.False(first.HasExited);
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            // The first play's runs are all there, after the one before it.
            Assert.True(SavedStore.Read(Path.Combine(m_Dir, "settings.kv")).Live["TotalRuns"].Int >= told);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Removes a folder a save begun as it was moved away may still be putting a file in.</summary>
    static void RemoveWhileWritten(string folder)
    {
        for (int tries = 1; ; tries++)
        {
            try
            {
                Directory.Delete(folder, true);
                return;
            }
            catch (IOException) when (tries < 100) { }
        }
    }

    /// <summary>
    /// The folder removed (moved away, then removed) or replaced by another during a play stops the play at its
    /// next save, with exit 1 and one line saying why, and the play writes nothing at the folder's name.
    /// </summary>
    [Theory]
    [InlineData(false, "was removed or moved away during the play")]
    [InlineData(true, "was replaced during the play: another folder stands at its name")]
    public void AFolderRemovedOrReplacedDuringAPlayStopsItAtItsNextSave(bool replaced, string told)
    {
        using var child = StartedLongPlay();
        var play = child.Process;
        try
        {
            Directory.Move(m_Dir, Gone);
            if (replaced) Directory.CreateDirectory(m_Dir);
            else RemoveWhileWritten(Gone);
            // Moments after the folder went; a play that went on would meet the child's time limit, which fails the test.
            var (code, _, error) = child.Finish();
            Assert.Equal(1, code);
            Assert.Matches(new Regex("^error: play stopped: run \\d+ is not saved: the folder " + Regex.Escape(m_Dir) + " " + Regex.Escape(told) +
                ", so nothing more is written there; [^\n]*\n\\z"), error);
            Assert.Equal(replaced ? [] : null, Directory.Exists(m_Dir) ? Directory.GetFileSystemEntries(m_Dir) : null);
        }
        finally
        {
            if (!play.HasExited) play.Kill(entireProcessTree: true);
        }
    }
}
