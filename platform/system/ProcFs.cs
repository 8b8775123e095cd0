using System.Globalization;
using System.IO.Pipes;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>
/// What the system tells through /proc, read in one place: a process's parent, start, state and name, the pipes it
/// holds, a mark in its environment, its peak of memory, and the threads of a user's processes; this process's own
/// open files and the words it was started with; the machine's processor and load. Nothing here throws for a process
/// that ended meanwhile or that is not ours to look into: it is told as gone, or as not known. Compiled into the app
/// and the bench as well, as <see cref="SystemCalls"/> is: the checks made first of all read it.
/// </summary>
internal static class ProcFs
{
    /// <summary>
    /// One process as /proc/PID/stat shows it: <paramref name="Start"/> counts clock ticks (100 a second on Linux)
    /// from the machine's boot, so it names the process together with its number, which a later one may take again.
    /// </summary>
    internal readonly record struct Entry(int Pid, int Parent, char State, long Start, string Name)
    {
        /// <summary>How a line names it: "1234 (sleep)".</summary>
        public override string ToString() => Pid.ToString(CultureInfo.InvariantCulture) + " (" + Name + ")";

        /// <summary>The process is there and not merely waiting to be reaped.</summary>
        public bool Alive => State is not ('Z' or 'X' or 'x');
    }

    /// <summary>Whether /proc can be read here, so processes can be seen at all.</summary>
    public static bool Readable => OperatingSystem.IsLinux() && File.Exists("/proc/self/stat");

    static string Of(int pid) => "/proc/" + pid.ToString(CultureInfo.InvariantCulture);

    /// <summary>The process of that number, or null where there is none (or no /proc).</summary>
    public static Entry? Read(int pid)
    {
        byte[] stat;
        try { stat = File.ReadAllBytes(Of(pid) + "/stat"); }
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
    public static bool IsRunning(int pid) => Read(pid) is { Alive: true };

    /// <summary>Every process there is that has not ended; empty without /proc.</summary>
    public static List<Entry> All()
    {
        var all = new List<Entry>();
        if (!Readable) return all;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir.AsSpan()), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (Read(pid) is { Alive: true } e) all.Add(e);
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
        string dir = Of(pid);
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

    /// <summary>The most of a process's environment looked through for a mark: the system caps each entry, not their sum.</summary>
    const int MostEnvironment = 4 << 20;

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
            using var environ = new FileStream(Of(pid) + "/environ", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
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
    /// The most memory the process has held (kB), from the high-water mark the system keeps for it; null where it
    /// cannot be read (it ended, or no /proc).
    /// </summary>
    public static long? PeakKilobytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines(Of(pid) + "/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    /// <summary>
    /// The threads of every process of the user (its real user, whom a limit on processes counts) but one, from each
    /// one's status; a process that ends while it is read is not counted. Read digit by digit, with no number format:
    /// short of memory, the runtime's would load a library there may be no room for.
    /// </summary>
    public static ulong ThreadsOf(uint user, int except)
    {
        ulong threads = 0;
        try
        {
            foreach (string process in Directory.EnumerateDirectories("/proc"))
            {
                var name = Path.GetFileName(process.AsSpan());
                if (name.ContainsAnyExceptInRange('0', '9') || Count(name, out _) == (ulong)except) continue;
                string status;
                try { status = File.ReadAllText(process + "/status"); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
                // "Uid:" gives the real, effective, saved and file system user, tab after tab.
                if (Field(status, "Uid:") is not { } uid || Count(uid, out int digits) != user || digits == 0 || digits >= uid.Length || uid[digits] != '\t') continue;
                threads += Field(status, "Threads:") is { } count ? Count(count, out _) : 1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return threads;
    }

    /// <summary>What follows a field's name and its tabs in a status, to the end of its line; null where it has no such field.</summary>
    static string? Field(string status, string name)
    {
        int at = status.StartsWith(name, StringComparison.Ordinal) ? 0 : status.IndexOf("\n" + name, StringComparison.Ordinal) is var line and >= 0 ? line + 1 : -1;
        if (at < 0) return null;
        int start = at + name.Length, end = status.IndexOf('\n', start);
        return status[start..(end < 0 ? status.Length : end)].TrimStart('\t');
    }

    /// <summary>The count the text begins with, read digit by digit, and how many digits it took; 0 where it begins with none.</summary>
    static ulong Count(ReadOnlySpan<char> text, out int digits)
    {
        ulong count = 0;
        digits = 0;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c)) break;
            count = count * 10 + (ulong)(c - '0');
            digits++;
        }
        return count;
    }

    /// <summary>This process's list of open files is not there (no /proc mounted).</summary>
    public const int NotListed = -2;

    /// <summary>
    /// How many files this process has open; -1 when that cannot be read (no room left to open the list),
    /// <see cref="NotListed"/> where there is no list. Counted without the query library, which is one more file to
    /// open; the listing's own is left out.
    /// </summary>
    public static int OpenFiles()
    {
        try
        {
            int open = -1;
            foreach (string _ in Directory.EnumerateFileSystemEntries("/proc/self/fd")) open++;
            return open;
        }
        catch (DirectoryNotFoundException) { return NotListed; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The words this process was started with, each as the system holds its bytes; null where they cannot be read.</summary>
    public static List<byte[]>? OwnWords()
    {
        byte[] all;
        try { all = File.ReadAllBytes("/proc/self/cmdline"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        // Each word ends with a zero.
        var pieces = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < all.Length; i++)
            if (all[i] == 0)
            {
                pieces.Add(all[start..i]);
                start = i + 1;
            }
        if (start < all.Length) pieces.Add(all[start..]);
        return pieces;
    }

    /// <summary>The machine's processor model, and its clock where told; null where there is no /proc/cpuinfo.</summary>
    public static string? ProcessorModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            string? model = null;
            double? clock = null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                string key = line[..colon].Trim(), value = string.Join(' ', line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                if (key == "model name") model = value;
                // The clock tells apart machines of one model name, which is all some hosts give ("AMD EPYC").
                else if (key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz)) clock = mhz;
                if (model != null && clock != null) break;
            }
            if (model is null) return null;
            return clock is { } c ? model + " at " + c.ToString("0", CultureInfo.InvariantCulture) + " MHz" : model;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes ("0.52 0.58 0.59"); null where there is no /proc/loadavg.</summary>
    public static string? LoadAverage()
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return null;
            var parts = File.ReadAllText("/proc/loadavg").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
