using System.Globalization;
using System.Text;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The zone setting (TZ) the process was started with, kept to what the runtime may read. The runtime opens the file
/// TZ names (the system's zone, /etc/localtime, when TZ is not set) the first time anything asks for the local zone,
/// and reads it to its end: a device (/dev/zero) never ends, nor does a file whose length the system does not tell
/// (/proc/self/pagemap holds gigabytes and says 0), and the process grows until it runs out of memory; a pipe waits
/// for a writer that may never come, and so does a file whose read waits (/proc/kmsg), while the play holds its
/// folder; and a zone file whose header claims more than the file holds takes gigabytes too
/// (<see cref="ZoneFileHeader"/>). The C library reads the setting's file too, when the culture data asks it for the
/// zone, in its own copy of the environment. A zone file is small, begins with its mark and holds what its header
/// claims; anything else is set aside in both before anything asks, and the days are played in UTC, as for any
/// setting the runtime cannot read. Every file is judged by what its links lead to: most zone names are links. A
/// setting whose bytes are not UTF-8 text names one file to the runtime and another to the C library, and is set
/// aside; so is a zone folder the runtime would wait on, or walk without end, as it names the zone it read
/// (<see cref="NamingWaits"/>).
/// </summary>
public static class ZoneSetting
{
    const string Variable = "TZ", FolderVariable = "TZDIR";
    const string Root = "/";

    /// <summary>Where the runtime and the C library look for the system's zone when TZ is not set.</summary>
    const string SystemZone = "/etc/localtime";

    /// <summary>
    /// The most a zone file may hold: the system's largest are of a few kilobytes. One whose length tells more is
    /// not read, and what the check reads of one that gives more than it tells stops 64 KiB past this.
    /// </summary>
    const int MostBytes = 64 * 1024;

    /// <summary>A zone file's header, which every zone file holds whole, starts with its mark.</summary>
    const int HeaderBytes = 44;

    static ReadOnlySpan<byte> Mark => "TZif"u8;

    /// <summary>The note that tells the setting was set aside (<see cref="KeepToFiles"/>); null while it was not.</summary>
    public static string? SetAside { get; private set; }

    /// <summary>
    /// Sets aside a TZ that names something other than a zone file, or the system's zone when TZ is not set and it
    /// is no zone file, so the process reads its zone as UTC. Runs before anything asks for the local zone: the
    /// runtime reads it once and keeps it.
    /// </summary>
    public static void KeepToFiles()
    {
        string? tz = Environment.GetEnvironmentVariable(Variable);
        string? zoneFolder = Environment.GetEnvironmentVariable(FolderVariable);
        // The C library opens the bytes it was given, the runtime what it read of them as text: where the two differ,
        // neither is judged by the other.
        string? told = NotText(Variable) ?? NotText(FolderVariable);
        told ??= tz is null
            ? SystemZoneNotAFile(zoneFolder, SystemZone) is { } system
                ? "TZ is not set, and the system's zone " + CommandLineHost.Printable(system.Path) + " is " + system.What + ", not a zone file"
                : null
            : NotAFile(tz, zoneFolder) is { } what ? "TZ is \"" + CommandLineHost.Printable(tz) + "\", which names " + what + ", not a zone file" : null;
        told ??= NamingWaits(tz, zoneFolder, SystemZone);
        told ??= RuleNotRead() is { } why
            ? (tz is null ? "TZ is not set, and the system's zone file" : "TZ is \"" + CommandLineHost.Printable(tz) + "\", whose zone file") + " ends in a rule the runtime cannot hold (" + why + ")"
            : null;
        if (told is null) return;
        // The root folder is no file: the runtime opens nothing for it, the C library reads nothing from it, and
        // both take UTC.
        Environment.SetEnvironmentVariable(Variable, Root);
        // It fails only for want of memory, at a start where nothing else could have run either.
        _ = SystemCalls.SetVariable(Encoding.UTF8.GetBytes(Variable + "\0"), Encoding.UTF8.GetBytes(Root + "\0"), 1);
        // A zone the runtime failed to build is not kept: the next ask reads the setting again.
        TimeZoneInfo.ClearCachedData();
        SetAside = told + "; the days are played in UTC";
    }

    /// <summary>
    /// The setting, in words for the note, when the bytes it was given are not UTF-8 text: the runtime reads each
    /// byte that does not read as U+FFFD and opens a file of that name, while the C library opens the bytes given,
    /// which may lead anywhere (a link to a pipe waits for a writer). Null when they are, or it is not set.
    /// </summary>
    static string? NotText(string variable) =>
        GivenBytes.Variable(variable) is { } bytes && GivenBytes.ShownIfNotUtf8(bytes) is { } shown
            ? variable + " is \"" + shown + "\", which is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so the runtime and the " +
              "C library would read different files for it"
            : null;

    /// <summary>The most files and folders the runtime's walk of the zone folder is let look through; the system's folder holds a few thousand.</summary>
    const int MostWalked = 100_000;

    /// <summary>
    /// Why the runtime would wait, or walk without end, as it names the zone it reads: where TZ is a path that is no
    /// link into the zone folder (or, without TZ, the system's zone is none), it finds the name by looking through the
    /// zone folder for the file with the same bytes, opening each file in turn until one matches, and following
    /// every link to a folder. A pipe there waits for a writer, a device may never answer, and links that lead round
    /// have it walk the same folders again and again. Null where it names the zone without that walk, or the walk ends.
    /// </summary>
    public static string? NamingWaits(string? tz, string? zoneFolder, string systemZone)
    {
        string folder = InZoneFolder(zoneFolder, "");
        if (NamedByContent(tz, folder, systemZone) is not { } named) return null;
        byte[]? zone;
        try { zone = RegularFile.ReadAtMost(named, MostBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (zone is null || Walk(folder, zone) is not { } found) return null;
        string setting = tz is null ? "TZ is not set, and the runtime names the system's zone " + CommandLineHost.Printable(named)
            : "TZ is \"" + CommandLineHost.Printable(tz) + "\", and the runtime names its zone";
        return setting + " by the file with the same bytes in the zone folder " + CommandLineHost.Printable(Path.TrimEndingDirectorySeparator(folder)) +
            (string.IsNullOrEmpty(zoneFolder) ? "" : " (TZDIR)") + ", which it looks through in turn, but the folder holds " + found;
    }

    /// <summary>
    /// The zone file the runtime reads and then names by its bytes (see <see cref="NamingWaits"/>), as the runtime
    /// picks it; null where it reads none, or names the one it reads by its name or the link that leads to it.
    /// </summary>
    static string? NamedByContent(string? tz, string folder, string systemZone)
    {
        if (tz is null)
        {
            // The runtime reads the first of them that is there and no folder.
            foreach (string path in new[] { systemZone, folder + "localtime" })
                if (File.Exists(path)) return LinkedInto(path, folder) ? null : path;
            return null;
        }
        string name = tz.Length > 0 && tz[0] == ':' ? tz[1..] : tz;
        // A name is looked up in the zone folder by that name, and its name is the name.
        return name.Length > 0 && name[0] == '/' && File.Exists(name) && !LinkedInto(name, folder) ? name : null;
    }

    /// <summary>Whether the path is a link whose own target (its first step alone, as the runtime reads it) lies in the zone folder, which names the zone.</summary>
    static bool LinkedInto(string path, string folder)
    {
        string? target;
        try { target = new FileInfo(path).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        if (target is null) return false;
        string full = Path.GetFullPath(target, Path.GetDirectoryName(path) ?? Root);
        return full.Length > folder.Length && full.StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>
    /// What the runtime's walk of the zone folder for the file with the zone's bytes would meet that it waits on, or
    /// that it walks without end, as it walks: each folder's entries in the order the system lists them, every file
    /// opened (but the folder's own "localtime" and "posixrules") and compared while its length matches, each
    /// folder (a link to one too) put on a stack and walked once its own folder is done, the last put first. The walk
    /// ends at the first match, or where a folder cannot be listed. Nothing is opened that could wait. Null when
    /// the walk ends.
    /// </summary>
    static string? Walk(string folder, byte[] zone)
    {
        var waiting = new List<string>();
        string current = folder;
        int looked = 0;
        while (true)
        {
            try
            {
                foreach (string entry in Directory.EnumerateFileSystemEntries(current))
                {
                    if (++looked > MostWalked)
                        return "more than " + MostWalked.ToString(CultureInfo.InvariantCulture) + " files and folders to look through (links that lead round, say), which it would walk without end";
                    string? what = RegularFile.Describe(entry);
                    if (what == "a folder")
                    {
                        waiting.Add(entry);
                        continue;
                    }
                    if (string.Equals(entry, folder + "localtime", StringComparison.OrdinalIgnoreCase) || string.Equals(entry, folder + "posixrules", StringComparison.OrdinalIgnoreCase)) continue;
                    string at = " (" + CommandLineHost.Printable(entry) + "), which it would wait on";
                    if (what is "a pipe" or "a device") return what + at;
                    if (what != "a file" || RegularFile.Length(entry) != zone.Length) continue;
                    byte[]? bytes;
                    try { bytes = RegularFile.ReadAtMost(entry, zone.Length); }
                    catch (ReadWouldWaitException) { return "a file whose read would wait" + at; }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
                    if (bytes != null && bytes.AsSpan().SequenceEqual(zone)) return null;
                }
            }
            // The runtime's walk ends where a folder cannot be listed.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
            if (waiting.Count == 0) return null;
            current = waiting[^1];
            waiting.RemoveAt(waiting.Count - 1);
        }
    }

    /// <summary>
    /// Why the runtime cannot build the zone from a file whose header holds (its rule for the years after the
    /// file's last transition, an offset of ten thousand days say, overflows as it is read); null when it can. The
    /// first ask for the local zone is made here, so that it throws here rather than on whatever thread asks first.
    /// </summary>
    static string? RuleNotRead()
    {
        try
        {
            _ = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
            return null;
        }
        catch (Exception ex) when (ex is OverflowException or ArgumentException or InvalidTimeZoneException or FormatException or IndexOutOfRangeException)
        {
            return CommandLineHost.Printable(ex.Message);
        }
    }

    /// <summary>
    /// What stands where the runtime looks for the zone file the setting names ("a pipe", "a device", "a folder",
    /// "a file of 0 bytes"), links followed, when it is something other than a zone file; null for a zone file, for
    /// what cannot be opened (the runtime opens nothing there either), for nothing at all and for no setting. The
    /// runtime takes the setting as a path when it starts with "/", else as a name in the zone folder
    /// (<paramref name="zoneFolder"/>, the TZDIR setting; the system's folder without one).
    /// </summary>
    public static string? NotAFile(string? tz, string? zoneFolder)
    {
        if (string.IsNullOrEmpty(tz)) return null;
        // A leading colon is the POSIX way of naming a zone rather than giving a rule.
        string name = tz[0] == ':' ? tz[1..] : tz;
        if (name.Length == 0) return null;
        return NotAZoneFile(name[0] == '/' ? name : InZoneFolder(zoneFolder, name), out _);
    }

    /// <summary>
    /// Where the system's zone the runtime reads without TZ is (<paramref name="systemZone"/>, else the zone folder's
    /// "localtime" where that is not there, is a folder or cannot be opened), with what stands there, when it is
    /// something other than a zone file; where neither is read, the first that is a folder or a link that leads to no
    /// file; null when the one read is a zone file, or nothing is there.
    /// </summary>
    public static (string Path, string What)? SystemZoneNotAFile(string? zoneFolder, string systemZone)
    {
        (string, string)? passedOver = null;
        foreach (string path in new[] { systemZone, InZoneFolder(zoneFolder, "localtime") })
        {
            string? what = NotAZoneFile(path, out bool opened);
            if (what is not (null or "a folder")) return (path, what);
            if (opened) return null;
            // The runtime passes over a folder, and a link that leads to no file (nowhere, or round to itself), as over
            // nothing: the first of them is told where no zone file is read after it either, and the days are in UTC.
            passedOver ??= what is not null ? (path, what) : RegularFile.IsLink(path) ? (path, "a link that leads to no file") : null;
        }
        return passedOver;
    }

    /// <summary>The name in the zone folder: the TZDIR setting, the system's folder where it is not set or empty.</summary>
    static string InZoneFolder(string? zoneFolder, string name)
    {
        string folder = string.IsNullOrEmpty(zoneFolder) ? "/usr/share/zoneinfo/" : zoneFolder;
        return folder.EndsWith('/') ? folder + name : folder + "/" + name;
    }

    /// <summary>
    /// Why what stands at the path, links followed, is no zone file (a folder, a device, a regular file too long or
    /// too short by the length the system tells, one without the mark, one whose read would wait, one that is not
    /// what its header claims); null for a zone file and for what cannot be opened, <paramref name="opened"/> false
    /// for the latter. It is read without waiting, as <see cref="RegularFile.ReadAtMost(string, long)"/> reads.
    /// </summary>
    static string? NotAZoneFile(string path, out bool opened)
    {
        opened = false;
        if (RegularFile.Describe(path) is not { } what) return null;
        if (what != "a file") return what;
        if (RegularFile.Length(path) is not { } length) return null;
        opened = true;
        string ofLength = "a file of " + length.ToString(CultureInfo.InvariantCulture) + " bytes";
        // The files of /proc tell no length: none of them is read, whatever it would give (or wait for).
        if (length < HeaderBytes || length > MostBytes) return ofLength;
        byte[]? bytes;
        try { bytes = RegularFile.ReadAtMost(path, MostBytes); }
        catch (ReadWouldWaitException) { return "a file whose read would wait"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            opened = false;
            return null;
        }
        if (bytes is null) return "a file longer than the " + length.ToString(CultureInfo.InvariantCulture) + " bytes it tells";
        if (!bytes.AsSpan().StartsWith(Mark)) return "a file without a zone file's mark (TZif)";
        return ZoneFileHeader.Damage(bytes) is { } damage ? ofLength + " " + damage : null;
    }
}
