using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;

namespace Scamperoo.Bench;

/// <summary>
/// A process with a time limit, its standard output and error read by the caller: the one runner of the bench's
/// builds and of the tests' children. At the limit it is stopped with every process it started. A process it
/// started may have left it (a <c>( sleep 25 &amp; )</c> in a script is no child of anyone's once its shell ends) and still
/// hold its output, which would hold a read to the end for as long as that one runs: whatever holds the output once
/// the process has ended is found by the pipe it holds and stopped too, and the output is then waited for no longer
/// than a short grace. So every wait here ends by the limit and that grace, whatever the process left behind, and
/// what could not be stopped is named (<see cref="Unstopped"/>).
/// </summary>
public sealed class LimitedProcess : IDisposable
{
    /// <summary>How long the output is waited for once what held it was stopped: writing it out of the pipe takes no longer.</summary>
    static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    readonly Timer m_Watch;
    readonly Output m_Out;
    readonly Output m_Error;
    readonly string[] m_Pipes;
    readonly object m_Gate = new();
    readonly List<string> m_LeftRunning = new();
    readonly List<string> m_Unstopped = new();
    Timer? m_GiveUp;
    bool m_Stopped;
    bool m_Disposed;

    LimitedProcess(Process process, TimeSpan limit)
    {
        Process = process;
        Limit = limit;
        // Which pipes are ours is read before anything else may close them.
        m_Pipes = new[] { process.StandardOutput.BaseStream, process.StandardError.BaseStream }.Select(PipeOf).OfType<string>().ToArray();
        m_Out = new Output(process.StandardOutput);
        m_Error = new Output(process.StandardError);
        m_Watch = new Timer(_ => AtLimit(), null, limit, Timeout.InfiniteTimeSpan);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => Ended();
    }

    public Process Process { get; }

    public TimeSpan Limit { get; }

    /// <summary>The limit passed before the process ended, and it was stopped with every process it started.</summary>
    public bool Stopped
    {
        get { lock (m_Gate) return m_Stopped; }
    }

    /// <summary>The processes it left running with its output when it ended or was stopped, each stopped since: "1234 (sleep)".</summary>
    public IReadOnlyList<string> LeftRunning
    {
        get { lock (m_Gate) return m_LeftRunning.ToArray(); }
    }

    /// <summary>
    /// What still held its output and could not be stopped, each with why ("1234 (sleep): Operation not permitted"),
    /// and, where its output never ended, that something no one could find holds it: its output is read no further.
    /// </summary>
    public IReadOnlyList<string> Unstopped
    {
        get
        {
            lock (m_Gate)
            {
                var all = m_Unstopped.ToList();
                if (m_GiveUp != null && !(m_Out.Ended && m_Error.Ended)) all.Add("a process that could not be found still holds its output");
                return all;
            }
        }
    }

    /// <summary>
    /// Starts the process with both output streams redirected; it is stopped with every process it started once
    /// <paramref name="limit"/> has passed.
    /// </summary>
    /// <exception cref="Win32Exception">The process cannot be started.</exception>
    public static LimitedProcess Start(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return new LimitedProcess(Process.Start(start)!, limit);
    }

    /// <summary>The next line of standard output; null at its end, or once the wait for it gave up.</summary>
    public string? ReadLine() => m_Out.ReadLine();

    /// <summary>
    /// Waits for the process to end and for its output: its exit code, the rest of its standard output and all of its
    /// standard error. Returns by the limit and the grace after it, whatever the process left behind.
    /// </summary>
    public (int Code, string Output, string Error) Finish()
    {
        Process.WaitForExit();
        string output = m_Out.Rest(), error = m_Error.Rest();
        m_Watch.Dispose();
        return (Process.ExitCode, output, error);
    }

    /// <summary>The words for what the process left behind that is still running, or null when nothing is.</summary>
    public string? UnstoppedWords() => Unstopped is { Count: > 0 } left ? string.Join("; ", left) : null;

    void AtLimit()
    {
        lock (m_Gate)
        {
            if (m_Disposed || (m_Out.Ended && m_Error.Ended && Process.HasExited)) return;
            if (!Process.HasExited)
            {
                m_Stopped = true;
                Kill(Process);
                // Those it started are ended with it; what still holds the output past this is something it left.
                Process.WaitForExit(Grace);
            }
            StopHolders();
            GiveUpAfterGrace();
        }
    }

    /// <summary>
    /// The process ended on its own: its output ends with it unless something it left still holds it, which is
    /// stopped. What cannot be found to be stopped is waited for until the limit.
    /// </summary>
    void Ended()
    {
        if (m_Out.WaitForEnd(Grace) && m_Error.WaitForEnd(TimeSpan.Zero)) return;
        lock (m_Gate)
        {
            if (m_Disposed || m_Stopped || m_GiveUp != null) return;
            if (StopHolders() > 0) GiveUpAfterGrace();
        }
    }

    void GiveUpAfterGrace() => m_GiveUp ??= new Timer(_ =>
    {
        m_Out.GiveUp();
        m_Error.GiveUp();
    }, null, Grace, Timeout.InfiniteTimeSpan);

    /// <summary>Stops every other process holding this one's output to write, as the process left it; the number found.</summary>
    int StopHolders()
    {
        int found = 0;
        foreach (int pid in Holders(m_Pipes))
        {
            found++;
            string name = pid.ToString(CultureInfo.InvariantCulture) + " (" + NameOf(pid) + ")";
            try
            {
                using var holder = Process.GetProcessById(pid);
                holder.Kill(entireProcessTree: true);
                m_LeftRunning.Add(name);
            }
            catch (ArgumentException) { } // it ended meanwhile
            catch (InvalidOperationException) { }
            catch (Win32Exception ex) { m_Unstopped.Add(name + ": " + ex.Message); }
        }
        return found;
    }

    static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException) { } // it ended on its own meanwhile
    }

    /// <summary>The pipe a stream of ours reads, as the system names it ("pipe:[1234]"); null where it tells none.</summary>
    static string? PipeOf(Stream stream)
    {
        if (!OperatingSystem.IsLinux() || stream is not PipeStream pipe) return null;
        try { return new FileInfo("/proc/self/fd/" + pipe.SafePipeHandle.DangerousGetHandle().ToString(CultureInfo.InvariantCulture)).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The other processes that hold one of the pipes open to write into it.</summary>
    static List<int> Holders(string[] pipes)
    {
        var holders = new List<int>();
        if (pipes.Length == 0) return holders;
        int self = Environment.ProcessId;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == self) continue;
            try
            {
                foreach (string fd in Directory.EnumerateFileSystemEntries(dir + "/fd"))
                {
                    if (Array.IndexOf(pipes, new FileInfo(fd).LinkTarget) < 0 || !Writes(dir + "/fdinfo/" + Path.GetFileName(fd))) continue;
                    holders.Add(pid);
                    break;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // gone, or not ours to look into
        }
        return holders;
    }

    /// <summary>
    /// Whether the descriptor is open to write: another process starting at that moment may hold our own reading
    /// end for an instant, until it runs its program, and is no writer.
    /// </summary>
    static bool Writes(string fdinfo)
    {
        foreach (string line in File.ReadLines(fdinfo))
            if (line.StartsWith("flags:", StringComparison.Ordinal))
                return (Convert.ToInt32(line[6..].Trim(), 8) & 3) != 0;
        return false;
    }

    static string NameOf(int pid)
    {
        try { return File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/comm").TrimEnd('\n'); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "gone"; }
    }

    /// <summary>Stops the process and what it left, if it still runs: a failed check must not leave them running on.</summary>
    public void Dispose()
    {
        m_Watch.Dispose();
        lock (m_Gate)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            if (!Process.HasExited) Kill(Process);
            if (!(m_Out.Ended && m_Error.Ended)) StopHolders();
        }
        m_Out.GiveUp();
        m_Error.GiveUp();
        m_GiveUp?.Dispose();
        Process.Dispose();
    }

    /// <summary>
    /// One output stream, read on a thread of its own as it comes, so that no wait for it outlasts the runner's: the
    /// caller takes it line by line, or the rest of it at once, until its end or until the runner gives up on it.
    /// </summary>
    sealed class Output
    {
        readonly object m_Gate = new();
        char[] m_Text = new char[4096];
        int m_Length;
        int m_Taken;
        bool m_Ended;
        bool m_GivenUp;

        public Output(StreamReader reader) =>
            new Thread(() => Read(reader)) { IsBackground = true, Name = "process output" }.Start();

        public bool Ended
        {
            get { lock (m_Gate) return m_Ended; }
        }

        void Read(StreamReader reader)
        {
            var buffer = new char[4096];
            try
            {
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
                    lock (m_Gate)
                    {
                        if (m_GivenUp) return;
                        Append(buffer, n);
                        Monitor.PulseAll(m_Gate);
                    }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { } // closed under it
            finally
            {
                lock (m_Gate)
                {
                    m_Ended = true;
                    Monitor.PulseAll(m_Gate);
                }
            }
        }

        void Append(char[] buffer, int n)
        {
            // What was taken is let go first, so a long output read line by line holds no more than its unread part.
            if (m_Taken > 0 && m_Length + n > m_Text.Length)
            {
                Array.Copy(m_Text, m_Taken, m_Text, 0, m_Length - m_Taken);
                m_Length -= m_Taken;
                m_Taken = 0;
            }
            if (m_Length + n > m_Text.Length) Array.Resize(ref m_Text, Math.Max(m_Text.Length * 2, m_Length + n));
            Array.Copy(buffer, 0, m_Text, m_Length, n);
            m_Length += n;
        }

        public void GiveUp()
        {
            lock (m_Gate)
            {
                m_GivenUp = true;
                Monitor.PulseAll(m_Gate);
            }
        }

        /// <summary>Waits for the end of the stream as long as given; whether it came.</summary>
        public bool WaitForEnd(TimeSpan wait)
        {
            long until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
            lock (m_Gate)
            {
                while (!m_Ended && !m_GivenUp)
                {
                    long left = until - Stopwatch.GetTimestamp();
                    if (left <= 0) return false;
                    Monitor.Wait(m_Gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
                return m_Ended;
            }
        }

        /// <summary>The next line without its break ("\n" or "\r\n"); the last one even without a break; null after it.</summary>
        public string? ReadLine()
        {
            lock (m_Gate)
            {
                // What was looked through is counted from the first untaken character, which a new piece may move.
                int seen = 0;
                while (true)
                {
                    int at = Array.IndexOf(m_Text, '\n', m_Taken + seen, m_Length - m_Taken - seen);
                    if (at >= 0)
                    {
                        int end = at > m_Taken && m_Text[at - 1] == '\r' ? at - 1 : at;
                        string line = new(m_Text, m_Taken, end - m_Taken);
                        m_Taken = at + 1;
                        return line;
                    }
                    seen = m_Length - m_Taken;
                    if (m_Ended || m_GivenUp) return seen == 0 ? null : TakeRest();
                    Monitor.Wait(m_Gate);
                }
            }
        }

        /// <summary>All that is not taken yet, once the stream ended or the runner gave up on it.</summary>
        public string Rest()
        {
            lock (m_Gate)
            {
                while (!m_Ended && !m_GivenUp) Monitor.Wait(m_Gate);
                return TakeRest();
            }
        }

        string TakeRest()
        {
            string rest = new(m_Text, m_Taken, m_Length - m_Taken);
            m_Taken = m_Length;
            return rest;
        }
    }
}
