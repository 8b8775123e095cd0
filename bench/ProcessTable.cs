using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text;

namespace Scamperoo.Bench;

/// <summary>
/// What the system tells of the machine's processes, read from /proc (each one's parent, start, state and name, the
/// pipes it holds, a mark in its environment), and the calls that act on one of them: the runner's whole view of
/// processes (<see cref="LimitedProcess"/>). Nothing here throws for a process that ended meanwhile or that is not
/// ours to look into: it is told as gone, or as not known.
/// </summary>
public static class ProcessTable
{
    const int NoSuchProcess = 3, NotImplemented = 38, Kill = 9;

    /// <summary>The most of a process's environment looked through for a mark: the system caps each entry, not their sum.</summary>
    const int MostEnvironment = 4 << 20;

    /// <summary>
    /// One process as /proc/PID/stat shows it: <paramref name="Start"/> counts clock ticks (100 a second on Linux)
    /// from the machine's boot, so it names the process together with its number, which a later one may take again.
    /// </summary>
    public readonly record struct Entry(int Pid, int Parent, char State, long Start, string Name)
    {
        /// <summary>How a line names it: "1234 (sleep)".</summary>
        public override string ToString() => Pid.ToString(CultureInfo.InvariantCulture) + " (" + Name + ")";
    }

    /// <summary>Whether /proc can be read here, so the runner can see processes at all.</summary>
    public static bool Readable => OperatingSystem.IsLinux() && File.Exists("/proc/self/stat");

    /// <summary>The process of that number, or null where there is none (or no /proc).</summary>
    public static Entry? Read(int pid)
    {
        byte[] stat;
        try { stat = File.ReadAllBytes("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        return Parse(pid, stat);
    }

    /// <summary>
    /// Reads one stat line: "1234 (name) S 1 …". The name is the program's file name as given, which may hold spaces,
    /// parentheses and ") " itself, so the fields are read after the last ')'.
    /// </summary>
    static Entry? Parse(int pid, byte[] stat)
    {
        int open = Array.IndexOf(stat, (byte)'('), close = Array.LastIndexOf(stat, (byte)')');
        if (open < 0 || close < open) return null;
        string name = Encoding.UTF8.GetString(stat, open + 1, close - open - 1);
        var fields = Encoding.ASCII.GetString(stat, close + 1, stat.Length - close - 1).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // state ppid pgrp session tty_nr tpgid flags minflt cminflt majflt cmajflt utime stime cutime cstime priority nice num_threads itrealvalue starttime
        if (fields.Length < 20 || fields[0].Length != 1
            || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent)
            || !long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long start)) return null;
        return new Entry(pid, parent, fields[0][0], start, name);
    }

    /// <summary>The process is there and not merely waiting to be reaped.</summary>
    public static bool IsRunning(int pid) => Read(pid) is { } e && Alive(e);

    static bool Alive(Entry e) => e.State is not ('Z' or 'X' or 'x');

    /// <summary>Every process there is that has not ended; empty without /proc.</summary>
    public static List<Entry> All()
    {
        var all = new List<Entry>();
        if (!Readable) return all;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir.AsSpan()), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (Read(pid) is { } e && Alive(e)) all.Add(e);
        }
        return all;
    }

    /// <summary>
    /// The clock the starts are counted on, now: from the machine's boot, in the same ticks (/proc/uptime, in
    /// hundredths of a second, is that clock). Read before a process is started, a start below it is an older process.
    /// </summary>
    public static long Now()
    {
        try
        {
            string uptime = File.ReadAllText("/proc/uptime");
            int space = uptime.IndexOf(' ');
            string seconds = space > 0 ? uptime[..space] : uptime.Trim();
            int dot = seconds.IndexOf('.');
            long whole = long.Parse(dot < 0 ? seconds : seconds[..dot], NumberStyles.None, CultureInfo.InvariantCulture);
            long hundredths = dot < 0 ? 0 : long.Parse((seconds[(dot + 1)..] + "00")[..2], NumberStyles.None, CultureInfo.InvariantCulture);
            return whole * 100 + hundredths;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException) { return 0; }
    }

    /// <summary>This process's ancestors, its parent first, up to the first process.</summary>
    public static HashSet<int> Ancestors()
    {
        var ancestors = new HashSet<int>();
        int at = Environment.ProcessId;
        while (Read(at) is { } e && e.Parent > 0 && ancestors.Add(e.Parent)) at = e.Parent;
        return ancestors;
    }

    /// <summary>The pipe a stream of ours reads, as the system names it ("pipe:[1234]"); null where it tells none.</summary>
    public static string? PipeOf(Stream stream)
    {
        if (!Readable || stream is not PipeStream pipe) return null;
        return LinkOf("/proc/self/fd/" + pipe.SafePipeHandle.DangerousGetHandle().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The bytes a pipe of ours holds at most (F_GETPIPE_SZ); the system's usual 64 KiB where it tells none.</summary>
    public static int PipeCapacity(Stream stream)
    {
        const int Usual = 64 * 1024, GetPipeSize = 1032;
        if (!Readable || stream is not PipeStream pipe) return Usual;
        int size = Control(pipe.SafePipeHandle.DangerousGetHandle().ToInt32(), GetPipeSize, 0);
        return size > 0 ? size : Usual;
    }

    static string? LinkOf(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Whether the process holds one of the pipes open to write into it; null where its descriptors cannot be read
    /// (another user's, or it ended). A descriptor open only to read is no writer: a process starting at that moment
    /// holds the runner's own reading end for an instant, until it runs its program.
    /// </summary>
    public static bool? Writes(int pid, IReadOnlyCollection<string> pipes)
    {
        string dir = "/proc/" + pid.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (string fd in Directory.EnumerateFileSystemEntries(dir + "/fd"))
                if (LinkOf(fd) is { } target && pipes.Contains(target) && OpenToWrite(dir + "/fdinfo/" + Path.GetFileName(fd))) return true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static bool OpenToWrite(string fdinfo)
    {
        try
        {
            foreach (string line in File.ReadLines(fdinfo))
                if (line.StartsWith("flags:", StringComparison.Ordinal))
                    return (Convert.ToInt32(line[6..].Trim(), 8) & 3) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return false;
    }

    /// <summary>
    /// Whether the process's environment holds the variable of that name, as it was when the process started its
    /// program: a variable every process inherits from the one that started it, unless that one chose otherwise.
    /// False where it cannot be read (another user's, or it ended).
    /// </summary>
    public static bool Carries(int pid, string variable)
    {
        byte[] entry = Encoding.ASCII.GetBytes("\0" + variable + "=");
        try
        {
            using var environ = new FileStream("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/environ", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // The first entry has no NUL before it: one is put there, and each piece keeps the end of the last.
            var buffer = new byte[8 * 1024 + entry.Length];
            int kept = 1, read = 0;
            buffer[0] = 0;
            while (read < MostEnvironment)
            {
                int n = environ.Read(buffer, kept, buffer.Length - kept);
                if (n <= 0) return false;
                read += n;
                var seen = buffer.AsSpan(0, kept + n);
                if (seen.IndexOf(entry) >= 0) return true;
                kept = Math.Min(entry.Length - 1, seen.Length);
                seen[^kept..].CopyTo(buffer);
            }
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Sends the process SIGKILL, if it is still the one that was read (its number and start): 0 once sent, the
    /// system's error number where it may not be stopped (EPERM), ESRCH where it is gone. The process is held by a
    /// handle of its own while it is checked, so a number taken again by a new process meanwhile is never signalled.
    /// </summary>
    public static int Stop(Entry process)
    {
        int handle;
        try { handle = PidfdOpen(process.Pid, 0); }
        catch (EntryPointNotFoundException) { handle = -1; Marshal.SetLastPInvokeError(NotImplemented); }
        if (handle < 0)
        {
            int why = Marshal.GetLastPInvokeError();
            if (why != NotImplemented) return why;
            // A system without process handles: the check and the signal are a moment apart.
            if (Read(process.Pid)?.Start != process.Start) return NoSuchProcess;
            return SendKill(process.Pid, Kill) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        try
        {
            if (Read(process.Pid)?.Start != process.Start) return NoSuchProcess;
            return PidfdSendSignal(handle, Kill, IntPtr.Zero, 0) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally { _ = Close(handle); }
    }

    /// <summary>Whether <see cref="Stop"/>'s answer says the process is gone.</summary>
    public static bool Gone(int error) => error == NoSuchProcess;

    /// <summary>The system's words for an error number ("Operation not permitted").</summary>
    public static string Words(int error) => Marshal.GetPInvokeErrorMessage(error);

    [DllImport("libc", EntryPoint = "pidfd_open", SetLastError = true)]
    static extern int PidfdOpen(int pid, uint flags);

    [DllImport("libc", EntryPoint = "pidfd_send_signal", SetLastError = true)]
    static extern int PidfdSendSignal(int pidfd, int signal, IntPtr info, uint flags);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendKill(int pid, int signal);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Control(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);
}
