using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The headless player's clock, kept beside the save in a small file of its own, and with every save under a key of
/// its own (the game reads neither): a session that played simulated days, or whose game time ran ahead of the wall
/// clock, leaves the save's dates ahead of the wall clock, and the next session on the same data must not start
/// before them, or the login calendar and the weekly challenge would see time run back and the daily rewards of a
/// date would be paid again. The file is where a person pins the clock; the save's own copy holds where the game
/// stood at the last save that reached the disk, whatever became of the file. Where the next play starts from them
/// is <see cref="PlayStart"/>'s to decide.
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
    /// The clock the last session left in the file; null when there is none or it cannot be read (the latter said on
    /// <paramref name="problem"/>). Whether it can be played on from is the start's to decide (<see cref="PlayStart"/>).
    /// A play that holds the folder reads it through its store (<paramref name="holder"/>): through the folder the
    /// store holds, whatever stands at the folder's name by then, once it has removed what a killed play left beside
    /// it; one that does not hold it yet reads it by path and removes nothing.
    /// </summary>
    public static ClockLeft? Read(string dataFolder, out string? problem, FileKeyValueStore? holder = null)
    {
        problem = null;
        string path = PathIn(dataFolder);
        var held = holder?.Folder;
        try
        {
            // The play holds the folder: a side file beside the clock is one a killed play left.
            holder?.RemoveLeftoversBeside(FileName);
            var kind = held != null ? held.KindOf(FileName) : RegularFile.IsLink(path) ? HeldFolder.Kind.Link : File.Exists(path) ? HeldFolder.Kind.Regular : HeldFolder.Kind.None;
            string? what = held != null ? held.Describe(FileName) : RegularFile.Describe(path);
            // Nothing there, or a folder (the write check tells of that one).
            if (kind == HeldFolder.Kind.None || what == "a folder") return null;
            // A link to nothing is there and holds nothing.
            if (kind == HeldFolder.Kind.Link && what is null) { problem = path + " is a link that leads nowhere" + Instead; return null; }
            // A device never ends and a pipe waits for a writer.
            if (what is not (null or "a file")) { problem = path + " is not a regular file (a device, a pipe or a socket)" + Instead; return null; }
            // One time stamp; anything longer is not this file. Read without waiting: a link to the kernel's log
            // would wait for its next line, holding the folder.
            if ((held != null ? held.ReadFollowingLinks(FileName, MaxBytes) : RegularFile.ReadAtMost(path, MaxBytes)) is not { } head) { problem = path + " is not a play clock" + Instead; return null; }
            string text;
            // Read as a text file is read, a mark of its encoding and all.
            using (var reader = new StreamReader(new MemoryStream(head))) text = reader.ReadToEnd().Trim();
            if (ClockLeft.TryParse(text, out var left)) return left;
            // The text is anyone's: it is shown so that none of it works the terminal.
            problem = path + " does not hold a time (\"" + CommandLineHost.Printable(text) + "\")" + Instead;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The runtime's message is a sentence of its own; the reason goes on after it.
            problem = path + " cannot be read: " + ex.Message.TrimEnd('.') + Instead;
        }
        return null;
    }

    /// <summary>
    /// Why this play cannot keep its clock in the folder, known before it starts (a read-only clock, a folder at its
    /// name), asked of the folder its store holds (<paramref name="holder"/>) where there is one; null when it can.
    /// </summary>
    public static string? WhyNotKept(string dataFolder, FileKeyValueStore? holder = null)
    {
        string path = PathIn(dataFolder);
        var held = holder?.Folder;
        string? why;
        try
        {
            why = (held != null ? held.Describe(FileName) == "a folder" : Directory.Exists(path)) ? path + " is a folder, not a file"
                : held != null ? held.Refusal(FileName) : SideFiles.Refusal(path);
        }
        catch (IOException ex) { why = path + " cannot be looked at (" + ex.Message + ")"; }
        return why is null ? null : why + ": this play keeps no clock there, so the next play on this folder starts from where the save leaves the game, the time the file holds or the wall clock, whichever is latest";
    }

    /// <summary>
    /// Keeps the session's clock for the next one; replaced whole and forced to disk, never half-written, through the
    /// folder the play's store holds (<paramref name="holder"/>), and not at all once it has lost it. False (with
    /// <paramref name="problem"/>) when it failed.
    /// </summary>
    public static bool Write(string dataFolder, ClockLeft left, out string? problem, FileKeyValueStore? holder = null)
    {
        problem = null;
        string path = PathIn(dataFolder);
        try
        {
            byte[] text = System.Text.Encoding.UTF8.GetBytes(left.Text + "\n");
            if (holder != null) holder.ReplaceBeside(FileName, text);
            else FileKeyValueStore.WriteDurably(path, text);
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

    /// <summary>Removes the clock (a fresh start), through the folder the play's store holds.</summary>
    public static bool Delete(FileKeyValueStore holder, out string? problem)
    {
        problem = null;
        string path = PathIn(Path.GetDirectoryName(holder.FilePath)!);
        try
        {
            holder.RemoveBeside(FileName);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot remove " + path + ": " + ex.Message;
            return false;
        }
    }
}
