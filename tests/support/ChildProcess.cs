using System.Diagnostics;

namespace Scamperoo.Tests.Support;

/// <summary>
/// A process a test starts, ended with its whole tree once its time limit passes: a child that waits for ever (a
/// guard that stopped guarding a pipe, say) then fails the test that started it, in bounded time, instead of holding
/// the suite until the runner's own hang limit and being left behind.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    /// <summary>
    /// How long a child may run unless the test says otherwise: many times what the longest of them (a few plays of
    /// a few runs each) takes on a busy machine.
    /// </summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(2);

    readonly Timer m_Watch;
    readonly TimeSpan m_Limit;
    int m_Stopped;

    ChildProcess(Process process, TimeSpan limit)
    {
        Process = process;
        m_Limit = limit;
        m_Watch = new Timer(_ => Stop(), null, limit, Timeout.InfiniteTimeSpan);
    }

    public Process Process { get; }

    /// <summary>The limit passed and the child was ended by it.</summary>
    public bool Stopped => Volatile.Read(ref m_Stopped) != 0;

    /// <summary>
    /// Starts the process with both output streams redirected to the test; it is ended with every process it started
    /// once <paramref name="limit"/> (<see cref="DefaultLimit"/> when null) has passed.
    /// </summary>
    public static ChildProcess Start(ProcessStartInfo start, TimeSpan? limit = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return new ChildProcess(Process.Start(start)!, limit ?? DefaultLimit);
    }

    /// <summary>Starts the process and waits for its end: its exit code and both streams as the test saw them.</summary>
    public static (int Code, string Output, string Error) Run(ProcessStartInfo start, TimeSpan? limit = null)
    {
        using var child = Start(start, limit);
        return child.Finish();
    }

    /// <summary>
    /// The rest of the child's output and its exit code once it ended; a child ended by its limit fails the test,
    /// with what it had written by then.
    /// </summary>
    public (int Code, string Output, string Error) Finish()
    {
        var error = Process.StandardError.ReadToEndAsync();
        string output = Process.StandardOutput.ReadToEnd();
        Process.WaitForExit();
        if (Stopped)
            Assert.Fail(Process.StartInfo.FileName + " did not end within " + m_Limit.TotalSeconds + " s and was stopped with every process it started" +
                Environment.NewLine + output + error.Result);
        return (Process.ExitCode, output, error.Result);
    }

    /// <summary>The process of that number is there and not merely waiting to be reaped.</summary>
    public static bool IsRunning(int pid)
    {
        try { return !File.ReadAllText("/proc/" + pid + "/stat").Split(") ")[1].StartsWith('Z'); }
        catch (IOException) { return false; }
    }

    void Stop()
    {
        Interlocked.Exchange(ref m_Stopped, 1);
        try { Process.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException) { } // it ended on its own meanwhile
    }

    /// <summary>Ends the child (and what it started) if it still runs: a failed check must not leave it running on.</summary>
    public void Dispose()
    {
        m_Watch.Dispose();
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
