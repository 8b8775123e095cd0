using System.Globalization;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The headless player's clock, kept beside the save in a small file of its own, and with every save under a key of
/// its own (the game reads neither): a session that played simulated days, or whose game time ran ahead of the wall
/// clock, leaves the save's dates ahead of the wall clock, and the next session on the same data must not start
/// before them, or the login calendar and the weekly challenge would see time run back and the daily rewards of a
/// date would be paid again. The file is where a person pins the clock; the save's own copy holds where the game
/// stood at the last save that reached the disk, whatever became of the file.
/// </summary>
public static class PlayClockFile
{
    public const string FileName = "play-clock.txt";

    /// <summary>The key the clock is kept under in the save.</summary>
    public const string SaveKey = "PlayClock";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    const int MaxBytes = 100;

    /// <summary>What a play does when a clock it was left cannot be used.</summary>
    const string Instead = "; the play starts from the wall clock, or from where the save left the game where that is later";

    /// <summary>
    /// The clock the last session left in the file; null when there is none, it cannot be read, or it cannot be moved
    /// on by the <paramref name="days"/> the next session plays (the last two said on <paramref name="problem"/>).
    /// </summary>
    public static ClockLeft? Read(string dataFolder, int days, out string? problem)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            // The play holds the folder: a side file beside the clock is one a killed play left.
            SideFiles.RemoveLeftovers(path);
            if (!File.Exists(path)) return null;
            // A device never ends and a pipe waits for a writer.
            if (!RegularFile.Is(path)) { problem = path + " is not a regular file (a device, a pipe or a socket)" + Instead; return null; }
            // One time stamp; anything longer is not this file. The length is read, not asked, as a file may grow.
            var head = new byte[MaxBytes + 1];
            int read;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read > MaxBytes) { problem = path + " is not a play clock" + Instead; return null; }
            string text;
            // Read as a text file is read, a mark of its encoding and all.
            using (var reader = new StreamReader(new MemoryStream(head, 0, read))) text = reader.ReadToEnd().Trim();
            if (!ClockLeft.TryParse(text, out var left)) problem = path + " does not hold a time (\"" + text + "\")" + Instead;
            else if (TooLate(left, days) is { } late) problem = path + " holds " + text + ", " + late + Instead;
            else return left;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = path + " cannot be read: " + ex.Message + Instead;
        }
        return null;
    }

    /// <summary>
    /// The clock the last save that reached the disk holds (for a save an earlier version wrote, its last looks); null
    /// when it holds none (a new player's), or one that cannot be used (said on <paramref name="problem"/>).
    /// </summary>
    public static ClockLeft? ReadSaved(IKeyValueStore store, int days, out string? problem)
    {
        problem = null;
        if (!store.TryGetString(SaveKey, out string text)) return LastLook(store, days);
        if (!ClockLeft.TryParse(text, out var left)) problem = "the save's clock (" + SaveKey + ") does not hold a time (\"" + CommandLineHost.Printable(text) + "\"); it is not used";
        else if (TooLate(left, days) is { } late) problem = "the save's clock (" + SaveKey + ") holds " + text + ", " + late + "; it is not used";
        else return left;
        return null;
    }

    /// <summary>
    /// A save an earlier version wrote holds no clock of its own: the latest of the game's own last looks (the login
    /// calendar's, the word hunt's, the weekly challenge's) says where it stood. Null when none reads.
    /// </summary>
    static ClockLeft? LastLook(IKeyValueStore store, int days)
    {
        DateTimeOffset? latest = null;
        void Take(DateTimeOffset at) { if (latest is not { } l || at > l) latest = at; }
        foreach (string key in new[] { "LastSignInDate", "TimeOfLastCheck" })
        {
            if (!store.TryGetString(key, out string local) || !RewardDates.TryParse(local, out var when)) continue;
            // A local time the clocks skipped or that reads twice is a time of that night all the same.
            try { Take(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(when, DateTimeKind.Unspecified), TimeZoneInfo.Local), TimeSpan.Zero)); }
            catch (ArgumentException) { }
        }
        if (store.TryGetString("WeeklyLastSignInDate", out string instant) && RewardDates.TryParseInstant(instant, out var visited)) Take(visited);
        return latest is { } at && TooLate(new ClockLeft(at, DayGoesOn: true), days) is null ? new ClockLeft(at, DayGoesOn: true) : null;
    }

    /// <summary>A time at the end of the calendar would stop the session at its first night, and every later one too.</summary>
    static string? TooLate(ClockLeft left, int days) => DayClock.CanMoveOn(left.At, days, TimeZoneInfo.Local) ? null
        : "too near the end of the calendar to play " + days.ToString(CultureInfo.InvariantCulture) + (days == 1 ? " day" : " days") + " on from";

    /// <summary>
    /// Why this play cannot keep its clock in the folder, known before it starts (a read-only clock, a folder at its
    /// name); null when it can.
    /// </summary>
    public static string? WhyNotKept(string dataFolder)
    {
        string path = PathIn(dataFolder);
        string? why = Directory.Exists(path) ? path + " is a folder, not a file" : SideFiles.Refusal(path);
        return why is null ? null : why + ": this play keeps no clock there, so the next play on this folder starts from where the save leaves the game, the time the file holds or the wall clock, whichever is latest";
    }

    /// <summary>Keeps the session's clock for the next one; replaced whole and forced to disk, never half-written. False (with <paramref name="problem"/>) when it failed.</summary>
    public static bool Write(string dataFolder, ClockLeft left, out string? problem)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            FileKeyValueStore.WriteDurably(path, System.Text.Encoding.UTF8.GetBytes(left.Text + "\n"));
            return true;
        }
        catch (FolderNotForcedException ex)
        {
            // The clock is in place; only a power cut could still take it back.
            problem = "the play clock was put in place in " + path + ", but its folder " + ex.Folder + " could not be forced to disk (" +
                SideFiles.Reason(ex.InnerException ?? ex) + "); a power cut may undo it";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The system's reason alone: the runtime's message names the side file the clock was written to.
            problem = "the play clock could not be kept in " + path + ": " + SideFiles.Reason(ex);
            return false;
        }
    }

    public static bool Delete(string dataFolder, out string? problem)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot remove " + path + ": " + ex.Message;
            return false;
        }
    }
}
