using System.Diagnostics;
using Scamperoo.Bench;

namespace Scamperoo.Tests.Support;

/// <summary>
/// A process a test starts, run by the bench's own runner (<see cref="LimitedProcess"/>): ended with every process it
/// started, however they left it, once its time limit passes, and what it left running when it ended is ended then.
/// A child that waits for ever (a guard that stopped guarding a pipe, say), or leaves something running, then fails
/// the test that started it, in bounded time, instead of holding the suite until the runner's own hang limit and
/// being left behind.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    /// <summary>
    /// How long a child may run unless the test says otherwise: many times what the longest of them (a few plays of
    /// a few runs each) takes on a busy machine.
    /// </summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The characters of each stream kept of what the test does not take line by line: many times what the longest
    /// of them (a play of 10,000 runs) prints, while a child that floods its output holds no more than this.
    /// </summary>
    public const int Kept = 16 << 20;

    /// <summary>The most characters of each stream a failure's message quotes: the end of what the child wrote.</summary>
    const int Quoted = 16 * 1024;

    readonly LimitedProcess m_Child;

    ChildProcess(LimitedProcess child) => m_Child = child;

    public Process Process => m_Child.Process;

    /// <summary>The limit passed and the child was ended by it.</summary>
    public bool Stopped => m_Child.Stopped;

    /// <summary>
    /// Starts the process with both output streams redirected to the test; it is ended with every process it started
    /// once <paramref name="limit"/> (<see cref="DefaultLimit"/> when null) has passed.
    /// </summary>
    public static ChildProcess Start(ProcessStartInfo start, TimeSpan? limit = null) => new(LimitedProcess.Start(start, limit ?? DefaultLimit, Kept));

    /// <summary>Starts the process and waits for its end: its exit code and both streams as the test saw them.</summary>
    public static (int Code, string Output, string Error) Run(ProcessStartInfo start, TimeSpan? limit = null)
    {
        using var child = Start(start, limit);
        return child.Finish();
    }

    /// <summary>The next line of the child's standard output; null at its end, or once its limit ended the wait.</summary>
    public string? ReadLine() => m_Child.ReadLine();

    /// <summary>
    /// The rest of the child's output and its exit code once it ended; a child ended by its limit, or one that left a
    /// process running, fails the test, with the end of what it had written by then. Where it wrote more than is
    /// kept, its output starts with how much was not.
    /// </summary>
    public (int Code, string Output, string Error) Finish()
    {
        var (code, output, error) = m_Child.Finish();
        var (outputCut, errorCut) = m_Child.NotKept;
        if (outputCut > 0) output = "[the first " + outputCut + " characters were not kept]" + Environment.NewLine + output;
        if (errorCut > 0) error = "[the first " + errorCut + " characters were not kept]" + Environment.NewLine + error;
        string name = Process.StartInfo.FileName;
        string unstopped = m_Child.UnstoppedWords() is { } words ? "; still running: " + words : "";
        string written = Environment.NewLine + End(output) + End(error);
        if (Stopped)
            Assert.Fail(name + " did not end within " + m_Child.Limit.TotalSeconds + " s and was stopped with every process it started that could be found" + unstopped + written);
        if (m_Child.LeftRunning.Count > 0)
            Assert.Fail(name + " ended, leaving " + m_Child.LeftWords() + ", stopped since" + unstopped + written);
        if (unstopped.Length > 0)
            Assert.Fail(name + " ended" + unstopped + written);
        return (code, output, error);
    }

    static string End(string text) => text.Length <= Quoted ? text : "…" + text[^Quoted..];

    /// <summary>The process of that number is there and not merely waiting to be reaped.</summary>
    public static bool IsRunning(int pid) => ProcFs.IsRunning(pid);

    /// <summary>Ends the child (and what it left) if it still runs: a failed check must not leave it running on.</summary>
    public void Dispose() => m_Child.Dispose();
}
