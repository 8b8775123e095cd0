using System.Runtime.InteropServices;
using System.Text;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The zone setting (TZ) the process was started with, kept to what the runtime may read. The runtime opens the file
/// TZ names the first time anything asks for the local zone, and reads it to its end: a device (/dev/zero) never
/// ends, and the process grows until it runs out of memory; a pipe waits for a writer that may never come, while the
/// play holds its folder. The C library reads the setting's file too, when the culture data asks it for the zone, in
/// its own copy of the environment. Such a setting is set aside in both before anything asks, and the days are
/// played in UTC, as for any setting the runtime cannot read.
/// </summary>
public static class ZoneSetting
{
    const string Variable = "TZ";
    const string Root = "/";

    // The names go over as their own zero-ended UTF-8 bytes, which is what the C library takes.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetInLibrary(byte[] name, byte[] value, int overwrite);

    /// <summary>The note that tells the setting was set aside (<see cref="KeepToFiles"/>); null while it was not.</summary>
    public static string? SetAside { get; private set; }

    /// <summary>
    /// Sets aside a TZ that names something other than a regular file, so the process reads its zone as UTC. Runs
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
    /// What stands where the runtime looks for the zone file the setting names ("a pipe", "a device", "a folder"),
    /// when it is something other than a regular file; null for a regular file, for nothing at all and for no
    /// setting. The runtime takes the setting as a path when it starts with "/", else as a name in the zone folder
    /// (<paramref name="zoneFolder"/>, the TZDIR setting; the system's folder without one).
    /// </summary>
    public static string? NotAFile(string? tz, string? zoneFolder)
    {
        if (string.IsNullOrEmpty(tz)) return null;
        // A leading colon is the POSIX way of naming a zone rather than giving a rule.
        string name = tz[0] == ':' ? tz[1..] : tz;
        if (name.Length == 0) return null;
        string folder = zoneFolder ?? "/usr/share/zoneinfo/";
        string path = name[0] == '/' ? name : folder.EndsWith('/') ? folder + name : folder + "/" + name;
        return RegularFile.Describe(path) is { } what && what != "a file" ? what : null;
    }
}
