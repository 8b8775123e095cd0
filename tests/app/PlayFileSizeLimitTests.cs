using System.Diagnostics;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A play in a process of its own under a file size limit (`ulimit -f`), as a shell that sets one starts it.</summary>
public sealed class PlayFileSizeLimitTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-limit-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>Plays under a limit of so many bytes, through the shell's own limit (in blocks of 512 bytes); the exit code and both streams.</summary>
    static (int Code, string Output, string Error) PlayUnder(int bytes, string data)
    {
        string app = typeof(Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, "scamperoo");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "ulimit -f " + bytes / 512 + " && exec \"$@\"", "sh" }) psi.ArgumentList.Add(a);
        if (File.Exists(apphost)) psi.ArgumentList.Add(apphost);
        else foreach (var a in new[] { "dotnet", app }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "play", "--runs", "1", "--pilot", "crash", "--data", data }) psi.ArgumentList.Add(a);
        // The runtime keeps its code in memory mapped from a file of its own, which the limit would refuse it.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }

    /// <summary>
    /// A write past the limit is a write error, told as a full disk is, not the end of the process: the write check
    /// refuses a folder whose block would pass it, and a save that would pass it keeps no run and names its file.
    /// </summary>
    [Theory]
    [InlineData("the write check")]
    [InlineData("the save")]
    public void AWritePastTheFileSizeLimitIsToldAsAFailedWrite(string passing)
    {
        if (!OperatingSystem.IsLinux()) return;
        string save = Path.Combine(m_Dir, "settings.kv");
        byte[]? before = null;
        if (passing == "the save")
        {
            // A save larger than the limit, from an earlier play without one; the write check's block just fits.
            using (var store = new FileKeyValueStore(save))
            {
                store.SetString("Notes", new string('n', 6000));
                store.Save();
            }
            before = File.ReadAllBytes(save);
        }

        var (code, output, error) = PlayUnder(passing == "the save" ? 4096 : 1024, m_Dir);
        if (passing == "the write check")
        {
            Assert.True(code == 2, code + output + error);
            Assert.Equal("error: --data " + m_Dir + " cannot be used: no file can be written there (File too large)" + Environment.NewLine, error);
        }
        else
        {
            Assert.True(code == 1, code + output + error);
            Assert.DoesNotContain("run 1:", output);
            Assert.Equal("error: play stopped: run 1 is not saved: " + save + ".prev: File too large; no run of this play is kept" + Environment.NewLine, error);
            Assert.Equal(before, File.ReadAllBytes(save));
        }
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
    }
}
