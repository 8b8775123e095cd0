using System.Text.RegularExpressions;

namespace Scamperoo.Tests.Bench;

/// <summary>The bench in a process of its own, with output it cannot write, as a shell that redirects it or sets a file size limit starts it.</summary>
public sealed class BenchOutputTests : IDisposable
{
    readonly string m_Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "scamperoo-bench-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>
    /// Runs the bench in the test's folder, under a file size limit of one block of 512 bytes when asked, its
    /// standard output sent where <paramref name="redirect"/> says.
    /// </summary>
    (int Code, string Output, string Error) Bench(bool limited, string redirect, params string[] args) =>
        ShellStart.Run(typeof(Scamperoo.Bench.Program).Assembly, limited ? "ulimit -f 1" : null, redirect, args, m_Dir);

    /// <summary>
    /// Standard output that takes nothing (/dev/full, closed, a file at the size limit) is told in one line at the
    /// end, the run gone to its end; BenchmarkDotNet's own log, which writes to the console itself, goes the same way.
    /// </summary>
    [Theory]
    [InlineData("--quick --seconds 1", ">/dev/full", "No space left on device")]
    [InlineData("--quick --seconds 1", ">&-", "Bad file descriptor")]
    [InlineData("--quick --seconds 1", "<&- >&-", "Bad file descriptor")]
    [InlineData("--quick --seconds 1", ">output.txt", "File too large")]
    [InlineData("--list flat", ">/dev/full", "No space left on device")]
    public void OutputThatCannotBeWrittenIsToldOnceAndTheBenchRunsToItsEnd(string args, string redirect, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool limited = told == "File too large";
        var (code, output, error) = Bench(limited, redirect, args.Split(' '));
        Assert.True(code == 1, code + output + error);
        Assert.Equal("error: standard output cannot be written (" + told + "); the bench ran to its end without it" + Environment.NewLine, error);
        if (!limited) return;
        // What fitted under the limit was written.
        byte[] written = File.ReadAllBytes(Path.Combine(m_Dir, "output.txt"));
        Assert.Equal(512, written.Length);
        Assert.StartsWith("machine: ", System.Text.Encoding.UTF8.GetString(written), StringComparison.Ordinal);
    }

    /// <summary>
    /// A file a mode writes besides its output, past the size limit, is told in one line naming it, and no figure
    /// stands for the write that failed: the settings file whose save is timed, and BenchmarkDotNet's log beside
    /// its results, which ends its run.
    /// </summary>
    [Theory]
    [InlineData("--saves")]
    [InlineData("--filter *SteadyStateFrame* --job dry --artifacts")]
    public void AFileTheBenchWritesPastTheFileSizeLimitIsToldInOneLine(string args)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool saves = args == "--saves";
        var (code, output, error) = Bench(true, "", saves ? [args] : [.. args.Split(' '), m_Dir]);
        Assert.True(code == 1, code + output + error);
        if (saves)
        {
            Assert.Matches(new Regex(@"^error: --saves measured nothing: \d+ saves of (/\S+/frame\.kv) did not reach the disk \(\1(\.prev)?: File too large\)\n\z"), error);
            Assert.DoesNotContain("median", output);
        }
        else
            Assert.Equal("error: BenchmarkDotNet stopped: it cannot write its files in " + m_Dir + " (File too large)" + Environment.NewLine, error);
    }

    /// <summary>
    /// BenchmarkDotNet's log shows what it quotes from the command line one line per line it writes, with no secret
    /// of an address: a filter holding a password and a token, an artifacts folder holding a line break.
    /// </summary>
    [Theory]
    [InlineData("--filter|http://user:PW@h/?token=T", "The filter 'http://***@h/?token=***' that you have provided returned 0 benchmarks.", "PW")]
    [InlineData("--filter|*SteadyStateFrame*|--job|dry|--artifacts|{dir}/a\nforged: line", "a\\u000aforged: line/results/", "\nforged: line")]
    public void BenchmarkDotNetsLogForgesNoLineAndShowsNoSecret(string args, string shown, string hidden)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Outside the repository, where BenchmarkDotNet finds no project to build and tells so at once.
        var (_, output, error) = Bench(false, "", args.Replace("{dir}", m_Dir, StringComparison.Ordinal).Split('|'));
        Assert.Contains(shown, output);
        Assert.DoesNotContain(hidden, output + error);
        Assert.DoesNotContain("token=T", output + error);
    }
}
