using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The zone setting (TZ) the process was started with, kept to what the runtime may read. The runtime opens the file
/// TZ names the first time anything asks for the local zone, and reads it to its end: a device (/dev/zero) never
/// ends, nor does a file whose length the system does not tell (/proc/self/pagemap holds gigabytes and says 0), and
/// the process grows until it runs out of memory; a pipe waits for a writer that may never come, and so does a file
/// whose read waits (/proc/kmsg), while the play holds its folder. The C library reads the setting's file too, when
/// the culture data asks it for the zone, in its own copy of the environment. A zone file is small and begins with
/// its mark; anything else is set aside in both before anything asks, and the days are played in UTC, as for any
/// setting the runtime cannot read.
/// </summary>
public static class ZoneSetting
{
    const string Variable = "TZ";
    const string Root = "/";

    /// <summary>
    /// The most a zone file may hold: the system's largest are of a few kilobytes, and what the check reads of one
    /// that claims more stops one byte past this.
    /// </summary>
    const int MostBytes = 64 * 1024;

    /// <summary>A zone file's header, which every zone file holds whole, starts with its mark.</summary>
    const int HeaderBytes = 44;

    static ReadOnlySpan<byte> Mark => "TZif"u8;

    // The names go over as their own zero-ended UTF-8 bytes, which is what the C library takes.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetInLibrary(byte[] name, byte[] value, int overwrite);

    const int ReadOnly = 0, NoWait = 0x800, NoTerminal = 0x100, CloseOnStart = 0x80000;
    const int Interrupted = 4, WouldWait = 11;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    static extern nint Read(int file, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int file);

    /// <summary>The note that tells the setting was set aside (<see cref="KeepToFiles"/>); null while it was not.</summary>
    public static string? SetAside { get; private set; }

    /// <summary>
    /// Sets aside a TZ that names something other than a zone file, so the process reads its zone as UTC. Runs
    /// before anything asks for the local zone: the runtime reads it once and keeps it.
    /// </summary>
    public static void KeepToFiles()
    {
        string? tz = Environment.GetEnvironmentVariable(Variable);
        if (NotAFile(tz, Environment.GetEnvironmentVariable("TZDIR")) is not { } what) return;
        // The root folder is no file: the runtime opens nothing for it, the C library reads nothing from it, and
        // both take UTC.
        Environment.SetEnvironmentVariable(Variable, Root);
        // It fails only for want of memory, at a start where nothing else could have run either.
        _ = SetInLibrary(Encoding.UTF8.GetBytes(Variable + "\0"), Encoding.UTF8.GetBytes(Root + "\0"), 1);
        SetAside = "TZ is \"" + CommandLineHost.Printable(tz!) + "\", which names " + what + ", not a zone file; the days are played in UTC";
    }

    /// <summary>
    /// What stands where the runtime looks for the zone file the setting names ("a pipe", "a device", "a folder",
    /// "a file of 0 bytes"), when it is something other than a zone file; null for a zone file, for what cannot be
    /// opened (the runtime opens nothing there either), for nothing at all and for no setting. The runtime takes the
    /// setting as a path when it starts with "/", else as a name in the zone folder (<paramref name="zoneFolder"/>,
    /// the TZDIR setting; the system's folder without one).
    /// </summary>
    public static string? NotAFile(string? tz, string? zoneFolder)
    {
        if (string.IsNullOrEmpty(tz)) return null;
        // A leading colon is the POSIX way of naming a zone rather than giving a rule.
        string name = tz[0] == ':' ? tz[1..] : tz;
        if (name.Length == 0) return null;
        string folder = zoneFolder ?? "/usr/share/zoneinfo/";
        string path = name[0] == '/' ? name : folder.EndsWith('/') ? folder + name : folder + "/" + name;
        return RegularFile.Describe(path) switch
        {
            "a file" => NotAZoneFile(path),
            { } what => what,
            null => null,
        };
    }

    /// <summary>
    /// Why the regular file is no zone file, from its length as the system tells it and from at most one byte past
    /// <see cref="MostBytes"/> of it, read without waiting; null for a zone file and for one that cannot be opened.
    /// </summary>
    static string? NotAZoneFile(string path)
    {
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        // The files of /proc tell no length: none of them is read, whatever it would give (or wait for).
        if (length < HeaderBytes || length > MostBytes) return "a file of " + length.ToString(CultureInfo.InvariantCulture) + " bytes";
        int file = Open(Encoding.UTF8.GetBytes(path + "\0"), ReadOnly | NoWait | NoTerminal | CloseOnStart);
        if (file < 0) return null;
        try
        {
            var bytes = new byte[MostBytes + 1];
            var chunk = new byte[4096];
            int held = 0;
            while (held < bytes.Length)
            {
                nint read = Read(file, chunk, Math.Min(chunk.Length, bytes.Length - held));
                if (read > 0)
                {
                    chunk.AsSpan(0, (int)read).CopyTo(bytes.AsSpan(held));
                    held += (int)read;
                }
                else if (read == 0) break;
                else if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                else if (Marshal.GetLastPInvokeError() == WouldWait) return "a file whose read would wait";
                else return null;
            }
            if (held > MostBytes) return "a file longer than the " + length.ToString(CultureInfo.InvariantCulture) + " bytes it tells";
            return bytes.AsSpan(0, held).StartsWith(Mark) ? null : "a file without a zone file's mark (TZif)";
        }
        finally
        {
            _ = Close(file);
        }
    }
}
