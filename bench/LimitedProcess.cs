using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;

namespace Scamperoo.Bench;

/// <summary>
/// A process with a time limit, its standard output and error read by the caller: the one runner of the bench's
/// builds and of the tests' children. It stops only the process it started and what that one started, however it
/// left it: each process the runner starts carries a variable of its own in its environment (named by a random mark),
/// which every process it starts inherits, whether it then leaves its session, closes its pipes or is left to the
/// system by a parent that ended. So a process is taken for one of its own when it carries that mark or descends
/// from the process while it runs, and never when it was running before the process started: a service handed the
/// output (over a socket, say) is named and never stopped, nor are its children.
/// <para>
/// At the limit the process is stopped with every such process the runner can find; once the process has ended, what
/// it left running is stopped too and named (<see cref="LeftRunning"/>). Every wait ends by the limit and a short
/// grace, whatever the process left behind: output still held open by something the runner may not stop, or that
/// is not its own, is read no further, and each such process is named with why (<see cref="Unstopped"/>). Nothing
/// here throws for a process it may not signal.
/// </para>
/// <para>
/// What is read of the output is bounded: a stream the caller takes line by line is read only as fast as it is
/// taken, so a child that floods it waits on a full pipe; what is read to be had at once (<see cref="Finish"/>)
/// keeps its last part. All the stopping is done on a thread of the runner's own, started by <see cref="Start"/>.
/// </para>
/// </summary>
public sealed class LimitedProcess : IDisposable
{
    /// <summary>How long the output is waited for once what held it was stopped: writing it out of the pipe takes no longer.</summary>
    static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    /// <summary>The environment variable that marks the processes a runner started, followed by the runner's own mark.</summary>
    const string MarkPrefix = "SCAMPEROO_LIMITED_PROCESS_";

    /// <summary>Stops are sent in rounds, each finding what the last one's processes started before they were stopped.</summary>
    const int Rounds = 16;

    /// <summary>The most stopped processes whose end is waited for, each by a handle held open till then.</summary>
    const int Awaited = 256;

    readonly string m_Mark;
    readonly long m_Before;
    readonly string[] m_Pipes;
    readonly int m_Capacity;
    readonly Output m_Out;
    readonly Output m_Error;
    readonly object m_Gate = new();
    readonly ManualResetEventSlim m_Wake = new();
    readonly ManualResetEventSlim m_Settled = new();
    readonly HashSet<(int Pid, long Start)> m_Tried = new();
    readonly HashSet<(int Pid, long Start)> m_Refused = new();
    readonly List<(string Name, bool Held)> m_Left = new();
    readonly List<string> m_Unstopped = new();
    readonly List<int> m_Sent = new();
    volatile bool m_Disposing;
    bool m_Stopped;
    bool m_Disposed;

    LimitedProcess(Process process, TimeSpan limit, string mark, long before, int kept)
    {
        Process = process;
        Limit = limit;
        m_Mark = mark;
        m_Before = before;
        // Which pipes are ours is read before anything else may close them.
        var streams = new[] { process.StandardOutput.BaseStream, process.StandardError.BaseStream };
        m_Pipes = streams.Select(ProcFs.PipeOf).OfType<string>().ToArray();
        // Once nothing else writes into a pipe, what is left to read is no more than it holds, and the reader's own buffer.
        m_Capacity = streams.Max(PipeCapacity) + 64 * 1024;
        m_Out = new Output(process.StandardOutput, kept, byLines: true);
        m_Error = new Output(process.StandardError, kept, byLines: false);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => m_Wake.Set();
        if (process.HasExited) m_Wake.Set();
        new Thread(Watch) { IsBackground = true, Name = "process limit" }.Start();
    }

    /// <summary>The bytes a pipe of ours holds at most (F_GETPIPE_SZ); the system's usual 64 KiB where it tells none.</summary>
    static int PipeCapacity(Stream stream)
    {
        const int Usual = 64 * 1024;
        if (!ProcFs.Readable || stream is not System.IO.Pipes.PipeStream pipe) return Usual;
        int size = SystemCalls.Control(pipe.SafePipeHandle.DangerousGetHandle().ToInt32(), SystemCalls.GetPipeSize, 0);
        return size > 0 ? size : Usual;
    }

    public Process Process { get; }

    public TimeSpan Limit { get; }

    /// <summary>The limit passed before the process ended, and it was stopped with what it started that could be found.</summary>
    public bool Stopped
    {
        get { lock (m_Gate) return m_Stopped; }
    }

    /// <summary>What the process left running when it ended, each stopped since: "1234 (sleep)", and whether it held its output.</summary>
    public IReadOnlyList<(string Name, bool Held)> LeftRunning
    {
        get { lock (m_Gate) return m_Left.ToArray(); }
    }

    /// <summary>
    /// What is still running and was not stopped, each with why ("1234 (sleep), which may not be stopped from here
    /// (Operation not permitted)"), and, where its output never ended, that something no one could find holds it.
    /// </summary>
    public IReadOnlyList<string> Unstopped
    {
        get
        {
            lock (m_Gate)
            {
                var all = m_Unstopped.ToList();
                if (m_Out.Lost || m_Error.Lost) all.Add("a process that could not be found still holds its output");
                return all;
            }
        }
    }

    /// <summary>The characters of standard output and of standard error read but not kept (the first of a long output).</summary>
    public (long Output, long Error) NotKept => (m_Out.Dropped, m_Error.Dropped);

    /// <summary>
    /// Starts the process with both output streams redirected; it is stopped with every process it started once
    /// <paramref name="limit"/> has passed. Of what it writes and the caller does not take line by line, the last
    /// <paramref name="kept"/> characters of each stream are kept.
    /// </summary>
    /// <exception cref="Win32Exception">The process cannot be started.</exception>
    public static LimitedProcess Start(ProcessStartInfo start, TimeSpan limit, int kept)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        string mark = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        start.Environment[MarkPrefix + mark] = "";
        long before = ProcFs.Now();
        return new LimitedProcess(Process.Start(start)!, limit, mark, before, kept);
    }

    /// <summary>The next line of standard output; null at its end, or once the runner gave up on it.</summary>
    public string? ReadLine() => m_Out.ReadLine();

    /// <summary>
    /// Waits for the process to end and for its output: its exit code (-1 where it could not be stopped and still
    /// runs), the rest of its standard output and its standard error, each its last part where it was long. Returns
    /// by the limit and the grace after it, whatever the process left behind.
    /// </summary>
    public (int Code, string Output, string Error) Finish()
    {
        string output = m_Out.Rest(), error = m_Error.Rest();
        m_Settled.Wait();
        return (Process.HasExited ? Process.ExitCode : -1, output, error);
    }

    /// <summary>
    /// The words for what the process left running, stopped since: "1234 (tail) running with its output and 1240
    /// (sleep) running".
    /// </summary>
    public string LeftWords()
    {
        var left = LeftRunning;
        var words = new List<string>();
        if (left.Where(l => l.Held).Select(l => l.Name).ToList() is { Count: > 0 } held) words.Add(string.Join(", ", held) + " running with its output");
        if (left.Where(l => !l.Held).Select(l => l.Name).ToList() is { Count: > 0 } others) words.Add(string.Join(", ", others) + " running");
        return string.Join(" and ", words);
    }

    /// <summary>The words for what is still running and could not be stopped, or null when nothing is.</summary>
    public string? UnstoppedWords() => Unstopped is { Count: > 0 } left ? string.Join("; ", left) : null;

    /// <summary>The runner's own thread: waits for the end or the limit, and stops what is to be stopped then.</summary>
    void Watch()
    {
        try
        {
            m_Wake.Wait(Limit);
            if (!Process.HasExited)
            {
                lock (m_Gate) m_Stopped = !m_Disposing;
                Sweep(stoppingIt: true);
                if (!Process.WaitForExit(Grace))
                {
                    // Told once: refused, it is named by the sweep already.
                    var it = ProcFs.Read(Process.Id);
                    lock (m_Gate)
                        if (it is { } e && !m_Unstopped.Any(u => u.StartsWith(e.ToString(), StringComparison.Ordinal)))
                            m_Unstopped.Add(e + ", which did not end when it was stopped");
                }
            }
            else Sweep(stoppingIt: false);
            if (m_Disposing || OutputEnds(Grace)) return;
            // Held open past the end (or the stop): by something that is not the runner's to stop, named, whose
            // output is read no further; or by one of its own that started meanwhile, stopped now.
            if (Holders() > 0)
            {
                m_Out.GiveUp();
                m_Error.GiveUp();
                return;
            }
            // Nothing else holds it, as far as can be seen: what is left is what its pipe holds, which the caller may
            // still take. Past that, or where nothing comes, something no one could find writes into it.
            m_Out.EndWithin(m_Capacity);
            m_Error.EndWithin(m_Capacity);
            if (OutputEnds(Grace)) return;
            m_Out.GiveUpUnlessTaken();
            m_Error.GiveUpUnlessTaken();
        }
        finally
        {
            if (m_Disposing)
            {
                m_Out.GiveUp();
                m_Error.GiveUp();
            }
            // What was told as stopped has ended by the time the caller hears of it.
            int[] sent;
            lock (m_Gate) sent = m_Sent.ToArray();
            ProcessStop.AwaitEnds(sent, Stopwatch.GetTimestamp() + (long)(Grace.TotalSeconds * Stopwatch.Frequency));
            m_Settled.Set();
        }
    }

    /// <summary>Whether both streams end within the wait.</summary>
    bool OutputEnds(TimeSpan wait)
    {
        long until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        return m_Out.WaitForEnd(until) && m_Error.WaitForEnd(until);
    }

    /// <summary>
    /// Stops every process found to be the runner's own, in rounds until a round finds none: the process itself too
    /// when <paramref name="stoppingIt"/>, and what it left (named in <see cref="LeftRunning"/>) when it ended.
    /// </summary>
    void Sweep(bool stoppingIt)
    {
        for (int round = 0; round < Rounds; round++)
        {
            var all = ProcFs.All();
            var parents = all.ToDictionary(e => e.Pid, e => e.Parent);
            var ours = all.Where(e => Own(e, parents) && !Tried(e)).ToList();
            if (ours.Count == 0) return;
            foreach (var e in ours)
                StopOne(e, stoppingIt || e.Pid == Process.Id ? null : ProcFs.Writes(e.Pid, m_Pipes) == true);
        }
    }

    /// <summary>
    /// Whether the process is one the runner started, or one that one started: it carries the runner's mark, or
    /// descends from the process, and it is not older than the process.
    /// </summary>
    bool Own(ProcFs.Entry e, Dictionary<int, int> parents)
    {
        if (e.Pid == Environment.ProcessId || e.Start < m_Before) return false;
        if (e.Pid == Process.Id) return true;
        int at = e.Parent;
        for (int depth = 0; depth < 256 && at > 1; depth++)
        {
            if (at == Process.Id) return true;
            if (!parents.TryGetValue(at, out at)) break;
        }
        return ProcFs.Carries(e.Pid, MarkPrefix + m_Mark);
    }

    bool Tried(ProcFs.Entry e)
    {
        lock (m_Gate) return m_Tried.Contains((e.Pid, e.Start));
    }

    /// <summary>Stops one process, once; what it left is named where <paramref name="held"/> is given (whether it held the output).</summary>
    void StopOne(ProcFs.Entry e, bool? held)
    {
        lock (m_Gate)
            if (!m_Tried.Add((e.Pid, e.Start))) return;
        int error = ProcessStop.Send(e, out int sent);
        lock (m_Gate)
        {
            // Each handle kept is an open file: past a bound, the stop is sent and not waited for.
            if (sent >= 0 && m_Sent.Count < Awaited) m_Sent.Add(sent);
            else if (sent >= 0) _ = SystemCalls.Close(sent);
            if (error != 0 && !ProcessStop.Gone(error))
            {
                m_Refused.Add((e.Pid, e.Start));
                m_Unstopped.Add(e + ", which may not be stopped from here (" + ProcessStop.Words(error) + ")");
            }
            else if (error == 0 && held is { } h) m_Left.Add((e.ToString(), h));
        }
    }

    /// <summary>
    /// Looks for what still holds the output open to write: one of the runner's own not stopped yet is stopped, and
    /// any other is named with why it is not stopped; the number named.
    /// </summary>
    int Holders()
    {
        var ancestors = ProcFs.Ancestors();
        var all = ProcFs.All();
        var parents = all.ToDictionary(e => e.Pid, e => e.Parent);
        int named = 0;
        foreach (var e in all)
        {
            if (e.Pid == Environment.ProcessId || ProcFs.Writes(e.Pid, m_Pipes) != true) continue;
            lock (m_Gate)
            {
                // One that refused its stop is named already; one stopped is on its way out.
                if (m_Refused.Contains((e.Pid, e.Start))) named++;
                if (m_Tried.Contains((e.Pid, e.Start))) continue;
            }
            if (Own(e, parents))
            {
                StopOne(e, e.Pid == Process.Id ? null : true);
                continue;
            }
            string why = ancestors.Contains(e.Pid) ? ", an ancestor of this process, holding its output"
                : e.Start < m_Before ? ", running since before the process started, holding its output"
                : ", which cannot be told to be one it started, holding its output";
            lock (m_Gate)
                if (m_Tried.Add((e.Pid, e.Start))) m_Unstopped.Add(e + why);
            named++;
        }
        return named;
    }

    /// <summary>Stops the process and what it left, if it still runs: a failed check must not leave them running on.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed) return;
            m_Disposed = true;
        }
        m_Disposing = true;
        m_Wake.Set();
        m_Settled.Wait();
        m_Out.GiveUp();
        m_Error.GiveUp();
        Process.Dispose();
    }

    /// <summary>
    /// One output stream, read on a thread of its own as it comes, so that no wait for it outlasts the runner's: the
    /// caller takes it line by line, or the rest of it at once, until its end or until the runner gives up on it.
    /// Taken line by line, no more than <see cref="Window"/> characters are read ahead of the caller, so a child
    /// that writes faster waits on a full pipe; read to be had at once, the last <c>kept</c> characters are kept and
    /// the rest let go as it comes.
    /// </summary>
    sealed class Output
    {
        /// <summary>The most characters read ahead of a caller taking lines: far more than a play prints in all.</summary>
        const int Window = 1 << 20;

        readonly object m_Gate = new();
        readonly int m_Kept;
        char[] m_Text = new char[4096];
        int m_Length;
        int m_Taken;
        long m_Dropped;
        long m_Read;
        long m_Budget = long.MaxValue;
        bool m_Lost;
        bool m_Keeping;
        bool m_Waiting;
        bool m_Ended;
        bool m_GivenUp;

        public Output(StreamReader reader, int kept, bool byLines)
        {
            m_Kept = Math.Max(1, kept);
            m_Keeping = !byLines;
            new Thread(() => Read(reader)) { IsBackground = true, Name = "process output" }.Start();
        }

        public long Dropped
        {
            get { lock (m_Gate) return m_Dropped; }
        }

        int Unread => m_Length - m_Taken;

        void Read(StreamReader reader)
        {
            var buffer = new char[4096];
            bool ended = false;
            try
            {
                while (true)
                {
                    lock (m_Gate)
                    {
                        while (!m_Keeping && !m_GivenUp && Unread >= Window)
                        {
                            m_Waiting = true;
                            Monitor.Wait(m_Gate);
                        }
                        m_Waiting = false;
                        if (m_GivenUp) return;
                    }
                    int n = reader.Read(buffer, 0, buffer.Length);
                    if (n <= 0)
                    {
                        ended = true;
                        return;
                    }
                    lock (m_Gate)
                    {
                        // What comes once the runner gave up is not taken.
                        if (m_GivenUp) return;
                        Append(buffer, n);
                        m_Read += n;
                        if (m_Read > m_Budget) m_Lost = m_GivenUp = true;
                        Monitor.PulseAll(m_Gate);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { ended = true; } // closed under it
            finally
            {
                lock (m_Gate)
                {
                    m_Ended |= ended;
                    m_Waiting = false;
                    Monitor.PulseAll(m_Gate);
                }
            }
        }

        void Append(char[] buffer, int n)
        {
            int from = 0;
            if (m_Keeping && Unread + n > m_Kept)
            {
                // The oldest untaken characters go first, then the oldest of the new piece.
                int drop = Unread + n - m_Kept, old = Math.Min(drop, Unread);
                m_Taken += old;
                from = drop - old;
                m_Dropped += drop;
            }
            // What was taken is let go first, so the text holds no more than its untaken part.
            if (m_Taken > 0 && m_Length + n - from > m_Text.Length)
            {
                Array.Copy(m_Text, m_Taken, m_Text, 0, Unread);
                m_Length -= m_Taken;
                m_Taken = 0;
            }
            if (m_Length + n - from > m_Text.Length) Array.Resize(ref m_Text, Math.Max(m_Text.Length * 2, m_Length + n - from));
            Array.Copy(buffer, from, m_Text, m_Length, n - from);
            m_Length += n - from;
        }

        public void GiveUp()
        {
            lock (m_Gate)
            {
                m_GivenUp = true;
                Monitor.PulseAll(m_Gate);
            }
        }

        /// <summary>Waits until the timestamp for the stream to end; whether it ended.</summary>
        public bool WaitForEnd(long until)
        {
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

        /// <summary>
        /// From now on, no more than <paramref name="characters"/> are read before the stream ends: past that,
        /// something still writes into it, and the runner gives up on it.
        /// </summary>
        public void EndWithin(long characters)
        {
            lock (m_Gate) m_Budget = m_Read + characters;
        }

        /// <summary>Gives up on the stream unless it ended or its reading waits for the caller to take what was read.</summary>
        public void GiveUpUnlessTaken()
        {
            lock (m_Gate)
            {
                if (m_Ended || m_Waiting || m_GivenUp) return;
                m_Lost = true;
                m_GivenUp = true;
                Monitor.PulseAll(m_Gate);
            }
        }

        /// <summary>The stream was given up on while something no one could find still wrote into it, or may have.</summary>
        public bool Lost
        {
            get { lock (m_Gate) return m_Lost; }
        }

        /// <summary>
        /// The next line without its break ("\n" or "\r\n"); the last one even without a break; null after it. A line
        /// longer than the characters read ahead comes in pieces of that length.
        /// </summary>
        public string? ReadLine()
        {
            lock (m_Gate)
            {
                // What was looked through is counted from the first untaken character, which a new piece may move.
                int seen = 0;
                while (true)
                {
                    seen = Math.Min(seen, Unread);
                    int at = Array.IndexOf(m_Text, '\n', m_Taken + seen, Unread - seen);
                    if (at >= 0)
                    {
                        int end = at > m_Taken && m_Text[at - 1] == '\r' ? at - 1 : at;
                        string line = new(m_Text, m_Taken, end - m_Taken);
                        m_Taken = at + 1;
                        Monitor.PulseAll(m_Gate);
                        return line;
                    }
                    seen = Unread;
                    if (m_Ended || m_GivenUp) return seen == 0 ? null : TakeRest();
                    if (seen >= Window) return TakeRest();
                    Monitor.Wait(m_Gate);
                }
            }
        }

        /// <summary>All that is not taken yet, once the stream ended or the runner gave up on it; its last part where it was long.</summary>
        public string Rest()
        {
            lock (m_Gate)
            {
                m_Keeping = true;
                if (Unread > m_Kept)
                {
                    m_Dropped += Unread - m_Kept;
                    m_Taken = m_Length - m_Kept;
                }
                Monitor.PulseAll(m_Gate);
                while (!m_Ended && !m_GivenUp) Monitor.Wait(m_Gate);
                return TakeRest();
            }
        }

        string TakeRest()
        {
            string rest = new(m_Text, m_Taken, Unread);
            m_Taken = m_Length;
            Monitor.PulseAll(m_Gate);
            return rest;
        }
    }
}
