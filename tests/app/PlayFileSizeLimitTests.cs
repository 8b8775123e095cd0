using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A play in a process of its own under a file size limit (`ulimit -f`), as a shell that sets one starts it.</summary>
public sealed class PlayFileSizeLimitTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-limit-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>
    /// Plays under a limit of so many bytes, through the shell's own limit (in blocks of 512 bytes), or with none; the
    /// exit code and both streams. Given a file, standard output goes there, as a shell's redirection sends it.
    /// </summary>
    static (int Code, string Output, string Error) PlayUnder(int? bytes, string data, string[]? play = null, string? outputFile = null) =>
        ShellStart.Run(typeof(Program).Assembly, bytes is { } b ? "ulimit -f " + b / 512 : null, outputFile != null ? ">'" + outputFile + "'" : "",
            ["play", .. play ?? ["--runs", "1", "--pilot", "crash"], "--data", data]);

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

    /// <summary>
    /// Standard output sent to a file that reaches the limit (the play's own lines outgrow it, its save does not) is
    /// told as a full output device is: in one line at the end, the play run to its end and every run saved, whether
    /// the file reaches the limit among the runs or in the summary after them.
    /// </summary>
    [Theory]
    [InlineData("among the runs", 14)]
    [InlineData("in the summary", 5)]
    public void StandardOutputToAFileAtTheLimitIsToldOnceAndThePlayRunsToItsEnd(string where, int days)
    {
        if (!OperatingSystem.IsLinux()) return;
        string[] play = ["--runs", "2", "--days", days.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", "crash"];
        // The same days for both plays, whatever the wall clock says.
        string limited = Path.Combine(m_Dir, "limited"), free = Path.Combine(m_Dir, "free");
        foreach (string data in new[] { limited, free })
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "play-clock.txt"), "2100-01-04T09:00:00+00:00\n");
        }
        string outputFile = Path.Combine(m_Dir, "output.txt");

        var (code, output, error) = PlayUnder(4096, limited, play, outputFile);
        var unlimited = PlayUnder(null, free, play);

        Assert.True(unlimited.Code == 0, unlimited.Output + unlimited.Error);
        int summary = unlimited.Output.IndexOf(Environment.NewLine + Environment.NewLine, StringComparison.Ordinal);
        Assert.Equal(where == "in the summary", summary < 4096);
        Assert.True(code == 1, code + output + error);
        Assert.Equal("error: standard output cannot be written (File too large); the command ran to its end without it" + Environment.NewLine, error);
        Assert.Equal(4096, new FileInfo(outputFile).Length);
        Assert.Equal(SavedStore.Read(Path.Combine(free, "settings.kv")).Live["TotalRuns"].Int, SavedStore.Read(Path.Combine(limited, "settings.kv")).Live["TotalRuns"].Int);
    }
}
