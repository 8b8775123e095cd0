using System.Globalization;

namespace Scamperoo.App;

/// <summary>
/// The headless player's clock, kept beside the save in a small file of its own (the game never reads it): a
/// session that played simulated days leaves the save's dates ahead of the wall clock, and the next session on the
/// same data must not start before them, or the login calendar and the weekly challenge would see time run back.
/// </summary>
public static class PlayClockFile
{
    public const string FileName = "play-clock.txt";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    const int MaxBytes = 100;

    // The file is written in the round-trip form; a time set by hand is often written without the fractions of a
    // second, and is a time all the same.
    static readonly string[] TimeForms = { "o", "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz" };

    /// <summary>
    /// The clock the last session ended at; null when there is none, it cannot be read, or it cannot be moved on by
    /// the <paramref name="days"/> the next session plays (the last two said on <paramref name="problem"/>).
    /// </summary>
    public static DateTimeOffset? Read(string dataFolder, int days, out string? problem)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            // The play holds the folder: a side file beside the clock is one a killed play left.
            SideFiles.RemoveLeftovers(path);
            if (!File.Exists(path)) return null;
            // A device never ends and a pipe waits for a writer.
            if (!RegularFile.Is(path)) { problem = path + " is not a regular file (a device, a pipe or a socket); the wall clock is used"; return null; }
            // One time stamp; anything longer is not this file. The length is read, not asked, as a file may grow.
            var head = new byte[MaxBytes + 1];
            int read;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read > MaxBytes) { problem = path + " is not a play clock; the wall clock is used"; return null; }
            string text;
            // Read as a text file is read, a mark of its encoding and all.
            using (var reader = new StreamReader(new MemoryStream(head, 0, read))) text = reader.ReadToEnd().Trim();
            if (!DateTimeOffset.TryParseExact(text, TimeForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                problem = path + " does not hold a time (\"" + text + "\"); the wall clock is used";
            // A time at the end of the calendar would stop the session at its first night, and every later one too.
            else if (!DayClock.CanMoveOn(at, days, TimeZoneInfo.Local))
                problem = path + " holds " + text + ", too near the end of the calendar to play " + days.ToString(CultureInfo.InvariantCulture) +
                    (days == 1 ? " day" : " days") + " on from; the wall clock is used";
            else return at;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = path + " cannot be read: " + ex.Message + "; the wall clock is used";
        }
        return null;
    }

    /// <summary>
    /// Why this play cannot keep its clock in the folder, known before it starts (a read-only clock, a folder at its
    /// name); null when it can.
    /// </summary>
    public static string? WhyNotKept(string dataFolder)
    {
        string path = PathIn(dataFolder);
        string? why = Directory.Exists(path) ? path + " is a folder, not a file" : SideFiles.Refusal(path);
        return why is null ? null : why + ": this play keeps no clock there, so the next play on this folder starts from the wall clock or the time it holds";
    }

    /// <summary>Keeps the session's clock for the next one; replaced whole and forced to disk, never half-written. False (with <paramref name="problem"/>) when it failed.</summary>
    public static bool Write(string dataFolder, DateTimeOffset at, out string? problem)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            FileKeyValueStore.WriteDurably(path, System.Text.Encoding.UTF8.GetBytes(at.ToString("o", CultureInfo.InvariantCulture) + "\n"));
            return true;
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
