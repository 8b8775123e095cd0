using System.Diagnostics;
using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Plays on one data folder, each in a process of its own, as two terminals would start them.</summary>
public sealed class PlayFolderLockTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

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
        do line = first.Process.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("run 1:", StringComparison.Ordinal));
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
}
