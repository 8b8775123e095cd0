using System.CommandLine;
using System.Diagnostics;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The "play" command: its options, their defaults and limits, and what it does with them.
/// To add an option: declare it as a field here (<see cref="CommandLineHost.IntOption"/> and
/// <see cref="CommandLineHost.ChoiceOption"/> give range and choice checks), list it in <see cref="Command"/>, and
/// copy its value into <see cref="PlayOptions"/> in <see cref="ReadOptions"/>. A new command is a class like this one,
/// added to <see cref="Program.Root"/>.
/// </summary>
internal sealed class PlayCommand
{
    public const int MaxRuns = 10_000;
    public const int MaxDays = 365;

    readonly Option<int> m_Runs = CommandLineHost.IntOption("--runs", "runs to play each day", 3, 1, MaxRuns);
    readonly Option<int> m_Days = CommandLineHost.IntOption("--days", "days to play, each from the next morning, with --runs runs a day", 1, 1, MaxDays);
    readonly Option<int> m_Seed = CommandLineHost.IntOption("--seed", "seed of the game's random draws", 1, helpName: "S");
    readonly Option<string> m_Pilot = CommandLineHost.ChoiceOption("--pilot",
        "steer: dodge obstacles until --let-go seconds have passed, then run into the next one; crash: run into the first obstacle",
        "steer", "steer", "crash");
    readonly Option<int> m_LetGo = CommandLineHost.IntOption("--let-go",
        "simulated seconds after which the steering pilot lets go, so every run ends", 90, 1, 3600, "SECONDS");
    readonly Option<int> m_FailLesson = CommandLineHost.IntOption("--fail-lesson",
        "in the tutorial, leave this lesson unanswered for " + TutorialPilot.UnansweredSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " s, to show what the game does then (0: answer every lesson)", 0, 0, TutorialPilot.Lessons);
    readonly Option<string?> m_Data = new("--data")
    {
        Description = "folder of the saved progress [default: the user's data folder, " + DefaultFolderHint + "]",
        HelpName = "DIR",
    };
    readonly Option<bool> m_Fresh = new("--fresh") { Description = "clear the saved progress before playing" };
    readonly Option<bool> m_Minigames = new("--minigames") { Description = "after the runs, play flappy, plank walk and hoppy with touch pilots" };

    /// <summary>The save's name in the data folder.</summary>
    public const string StoreName = "settings.kv";

    /// <summary>
    /// The name whose side files test that the data folder takes files. It is as long as the longest name a save
    /// writes there, the save before the last ("settings.kv.prev"), so a folder whose path leaves no room for that
    /// one's side files is refused by the check, not by every save after a whole play.
    /// </summary>
    static readonly string WriteCheck = EarlierWriteCheck.PadRight((StoreName + ".prev").Length, '-');

    /// <summary>The write check's name in earlier builds, whose side files a play killed during its check left.</summary>
    const string EarlierWriteCheck = ".write-check";

    const string DefaultFolderHint = "~/.local/share/scamperoo on Linux";

    public readonly Command Command;
    readonly TextWriter m_Output;

    public PlayCommand(TextWriter output)
    {
        m_Output = output;
        m_Data.Validators.Add(result =>
        {
            string? dir = result.Tokens.Count == 1 ? result.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(dir)) result.AddError("--data needs a folder");
            else if (File.Exists(dir)) result.AddError("--data " + dir + " is " + WhatStandsAt(dir) + ", not a folder");
        });
        Command = new Command("play", "Play the game headless: start-up, the tutorial on a fresh store, the hub, runs steered by an autopilot, game over and home.")
        {
            m_Runs, m_Days, m_Seed, m_Pilot, m_LetGo, m_FailLesson, m_Data, m_Fresh, m_Minigames,
        };
        Command.SetAction(Run);
    }

    PlayOptions ReadOptions(ParseResult p) => new()
    {
        Out = m_Output,
        Runs = p.GetValue(m_Runs),
        Days = p.GetValue(m_Days),
        Seed = p.GetValue(m_Seed),
        Pilot = p.GetValue(m_Pilot) == "crash" ? PilotKind.Crash : PilotKind.Steer,
        MaxRunSeconds = p.GetValue(m_LetGo),
        Minigames = p.GetValue(m_Minigames),
        FailLesson = p.GetValue(m_FailLesson),
    };

    int Run(ParseResult p)
    {
        var options = ReadOptions(p);
        var error = p.InvocationConfiguration.Error;
        var output = m_Output;
        string? given = p.GetValue(m_Data);
        string dataFolder;
        try
        {
            // The user's own folder is only looked for when no folder was given.
            string named = given ?? Program.DefaultDataFolder;
            if (GivenBytes.NotUtf8Relative(named) is { } notHere) throw new IOException(notHere);
            dataFolder = Path.GetFullPath(named);
            // The system's answer, "Could not find a part of the path", would not say what stands in the way.
            if (InTheWayAbove(dataFolder) is { } inTheWay) throw new IOException(inTheWay + ", where a folder is needed");
            Directory.CreateDirectory(dataFolder);
            // A folder that takes no files would only fail at the first save, after a whole session was played.
            try { SideFiles.Probe(Path.Combine(dataFolder, WriteCheck)); }
            // The runtime's words would quote the check's own name, which no one knows, after the whole path.
            catch (PathTooLongException ex) { throw new IOException("its path leaves no room for the names of the save's files", ex); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException("no file can be written there (" + SideFiles.Reason(ex) + ")", ex);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine("error: " + (given != null ? "--data " + given : "the default data folder") + " cannot be used: " + ex.Message);
            return CommandLineHost.UsageError;
        }

        string storePath = Path.Combine(dataFolder, StoreName);
        bool fresh = p.GetValue(m_Fresh);
        // Decided on the wall clock as it stands now, which the session then starts from.
        options.Clock = DayClock.StartingClock(null);
        // Days that would run past the end of the calendar are refused before the store opens, as opening it puts a
        // damaged save aside: a refused play writes and moves nothing. Asked again below of the store this play holds.
        var looked = fresh ? new PlayStart(options.Clock, options.Days, null, null)
            : new PlayStart(options.Clock, options.Days, PlayClockFile.Read(dataFolder, out _), FileKeyValueStore.LookWithoutOpening(storePath), dataFolder);
        if (looked.Refusal is { } refusedUnopened)
        {
            error.WriteLine("error: " + refusedUnopened);
            return CommandLineHost.UsageError;
        }
        using var store = OpenStore(storePath, dataFolder, fresh, error, out int notOpened);
        if (store is null) return notOpened;
        // A whole session played into a save that cannot be written would be lost at its end.
        if (store.WillNotSave is { } unsaved)
        {
            error.WriteLine("error: the data folder " + dataFolder + " cannot be used: " + unsaved + "; nothing was played. " + PutItRight);
            return CommandLineHost.UsageError;
        }
        // The folder is this play's now: a write check a killed play left is no one else's.
        foreach (string check in new[] { WriteCheck, EarlierWriteCheck }) store.RemoveLeftoversBeside(check);
        // The session's start clears the log, where the store told it.
        if (store.LockMissing != null) output.WriteLine("note: " + store.LockMissing);
        if (fresh && !PlayClockFile.Delete(store, out string? notCleared))
        {
            error.WriteLine("error: --fresh: " + notCleared);
            return 1;
        }
        if ((ZoneSetting.SetAside ?? DayClock.ZoneNotRead(Environment.GetEnvironmentVariable("TZ"), TimeZoneInfo.Local)) is { } zoneNotRead) output.WriteLine("note: " + zoneNotRead);
        options.ClockEndedAt = PlayClockFile.Read(dataFolder, out string? clockProblem, store);
        if (clockProblem != null) output.WriteLine("note: " + clockProblem);
        options.Start = new PlayStart(options.Clock, options.Days, options.ClockEndedAt, store, dataFolder);
        // A play that ended on the folder since the look above may have left it at the end of the calendar.
        if (options.Start.Refusal is { } refused)
        {
            error.WriteLine("error: " + refused);
            return CommandLineHost.UsageError;
        }
        // A clock that cannot be kept costs the next play only where its days start, not this play's progress.
        if (PlayClockFile.WhyNotKept(dataFolder, store) is { } clockUnkept)
        {
            output.WriteLine("note: " + clockUnkept);
            options.KeepClock = false;
        }
        options.Store = store;
        options.DataFolder = dataFolder;
        // A returning player's store plays no tutorial, so the lesson asked for never comes.
        if (options.FailLesson > 0 && store.TryGetInt("CompTut", out int tutorialDone) && tutorialDone == 1)
            output.WriteLine("note: --fail-lesson " + options.FailLesson.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " has nothing to act on: the tutorial of this store is done (--fresh starts a new player)");
        // Told here, once, before the session starts its own log: a player whose progress is gone must hear of it,
        // and the play still fails at its end.
        bool lostProgress = store.Opening == StoreOpening.StartedFromDefaults;
        if (lostProgress) error.WriteLine("error: " + store.OpeningMessage + "; this play goes on from defaults, saving as a new player's");
        else if (store.OpeningMessage != null) output.WriteLine("note: " + store.OpeningMessage);

        var wall = Stopwatch.StartNew();
        var session = new PlaySession(options);
        bool ok;
        try
        {
            ok = session.Play();
        }
        catch (Exception ex)
        {
            TellUnhandled(ex, error);
            return 1;
        }
        store.Flush();
        string? clockNotKept = null;
        // A play stopped at a run its save did not keep leaves the clock where it last wrote it: the save kept on disk
        // holds its own, and a clock ahead of that save would skip what was played into the failed one.
        bool clockWritten = false;
        bool clockKept = !options.KeepClock || session.StoppedUnsaved || store.HoldLost != null ||
            (clockWritten = PlayClockFile.Write(dataFolder, session.ClockNow, out clockNotKept, store));
        // A hold lost, found by a save, by the clock's write or only now, is told once, in one line below: the writes
        // it stopped (this clock's among them) are part of it.
        string? lost = store.HoldNow();
        // A clock the session could not keep was told with its errors, once; the play has failed already.
        if (clockNotKept != null && session.ClockNotKept == null && lost == null) error.WriteLine("error: " + clockNotKept);
        session.PrintSummary(wall.Elapsed.TotalSeconds);
        bool saved = store.LastSaveError == null && store.SaveCount > 0;
        if (saved && lost != null)
        {
            // The last save went to the folder this play held, which its name may no longer lead to.
            error.WriteLine("error: " + (store.FolderReplaced is { } elsewhere
                ? "progress saved in the folder this play held, which no longer stands at its name: " + elsewhere
                : "progress saved in " + storePath + ", but " + lost + (options.KeepClock && !clockWritten ? ", so nothing more is written there, the play clock included" : "")));
        }
        // A save that failed is told below in the store's words; the last one is what the next play reads.
        else if (saved) output.WriteLine("progress saved in " + storePath + (store.FailedSaves == 0 ? "" : store.FailedSaves == 1
            ? " by the last save; an earlier one failed, as told below"
            : " by the last save; " + store.FailedSaves + " earlier ones failed, as told below"));
        // A play stopped at a run its save did not keep tells that save's failure once, in its own line below.
        else if (!session.StoppedUnsaved) error.WriteLine("error: progress NOT saved in " + storePath + ": " + (store.LastSaveError ?? "nothing was written"));
        // The log keeps only its most recent entries; the count covers the whole session.
        var errors = Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        int logged = errors.Count;
        if (session.StoppedUnsaved) errors.RemoveAll(e => store.TellsFailedSave(e.Message));
        // The final save's failure is told in its line above, not again in the store's words.
        else if (!saved && store.LastSaveError is { } notSaved) errors.RemoveAll(e => store.TellsFailedSave(e.Message, notSaved));
        // Errors go where the command's own errors go, so a person or a script finds them on standard error.
        LoggedLines.TellErrors(errors, error);
        if (Log.ErrorCount > logged) error.WriteLine("error: " + (Log.ErrorCount - logged) + " earlier errors are no longer in the log");
        LoggedLines.TellWarnings(Log.Entries, output);
        if (!ok) error.WriteLine("error: play stopped: " + session.Failure);
        return ok && saved && lost == null && clockKept && !lostProgress && Log.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// What failed, each message in one line (it may quote anything, a line break included, which the writer shows as
    /// an escape), each line of where it failed in one of its own.
    /// </summary>
    static void TellUnhandled(Exception ex, TextWriter error)
    {
        string first = "error: unhandled: ";
        for (Exception? e = ex; e is not null; e = e.InnerException, first = "  from: ")
        {
            error.WriteLine(first + e.GetType().FullName + ": " + e.Message);
            foreach (string line in (e.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)) error.WriteLine(line.TrimEnd('\r'));
        }
    }

    /// <summary>
    /// The nearest folder above the path that is something else instead, and what it is ("… is a pipe"); null when
    /// the nearest one there is a folder.
    /// </summary>
    static string? InTheWayAbove(string path)
    {
        for (string? up = Path.GetDirectoryName(path); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            bool link = RegularFile.IsLink(up);
            if (!link && !File.Exists(up)) continue;
            return up + " is " + WhatStandsAt(up);
        }
        return null;
    }

    /// <summary>What stands at a path that is no folder, in words for a message ("a pipe", "a link to a device").</summary>
    static string WhatStandsAt(string path)
    {
        string? what = RegularFile.Describe(path);
        return RegularFile.IsLink(path) ? what is null ? "a link that leads nowhere" : "a link to " + what : what ?? "a file";
    }

    const string PutItRight = "Put it right, or give this play another folder with --data.";

    /// <summary>
    /// The store, held by this play until it is disposed: two plays on one folder would each write over the other's
    /// saves, so a second one is refused before it plays or clears anything, and so is a play on a folder whose lock
    /// cannot be taken or whose save is not a regular file. Null (with the exit code in <paramref name="exitCode"/>)
    /// when it cannot be had.
    /// </summary>
    static FileKeyValueStore? OpenStore(string storePath, string dataFolder, bool fresh, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        try
        {
            // Saves are written off the frame, so a frame never waits for the disk.
            // The whole folder is the play's: the clock and the cached feeds beside the save are its too.
            return new FileKeyValueStore(storePath, writeInBackground: true, fresh: fresh, holdFolder: true);
        }
        catch (StoreInUseException)
        {
            error.WriteLine("error: the data folder " + dataFolder + " is in use by another play (or another program holding a lock on it or on " +
                storePath + ".lock); nothing was played. Let that one end, or give this one another folder with --data.");
            exitCode = CommandLineHost.UsageError;
        }
        catch (StoreUnusableException ex)
        {
            error.WriteLine("error: the data folder " + dataFolder + " cannot be used: " + ex.Message + "; nothing was played. " + PutItRight);
            exitCode = CommandLineHost.UsageError;
        }
        catch (IOException ex) when (fresh)
        {
            error.WriteLine("error: --fresh: " + ex.Message);
            exitCode = 1;
        }
        return null;
    }
}
