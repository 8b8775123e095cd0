using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A play whose folder or lock file is taken from under it while a save is being written, played in this process.</summary>
public sealed class PlayFolderTakenTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-taken-" + Guid.NewGuid().ToString("N"));
    string Gone => m_Dir + "-gone";

    /// <summary>Another player's folder, which a test swaps in for the play's own.</summary>
    string Other => m_Dir + "-other";

    public void Dispose()
    {
        StoreHold.FolderTakenOnThisThread = null;
        foreach (var dir in new[] { m_Dir, Gone, Other })
            try { Directory.Delete(dir, true); }
            catch (DirectoryNotFoundException) { }
    }

    static (int Code, string Out, string Err) Play(string data, int runs, params string[] more) => Play(data, runs, new StringWriter(), more);

    /// <summary>A play in this process, its output to <paramref name="output"/>.</summary>
    static (int Code, string Out, string Err) Play(string data, int runs, StringWriter output, params string[] more)
    {
        PlayCommandTests.Reset();
        var error = new StringWriter();
        int code = Program.Run(["play", "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", "crash", "--data", data, .. more], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The output of a play, acting the moment a line that starts so is written, before the play goes on.</summary>
    sealed class AtLine(string start, Action act) : StringWriter
    {
        bool m_Done;

        public bool Done => m_Done;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (m_Done || value is null || !value.StartsWith(start, StringComparison.Ordinal)) return;
            m_Done = true;
            act();
        }
    }

    /// <summary>Every file and folder under the folder, by its path there, with what each file holds.</summary>
    static SortedDictionary<string, string> Snapshot(string folder) => new(
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(
            e => Path.GetRelativePath(folder, e), e => Directory.Exists(e) ? "folder" : Convert.ToHexString(File.ReadAllBytes(e))), StringComparer.Ordinal);

    /// <summary>Pins the folder's play clock at 20:00 UTC of a day far ahead, with its day going on.</summary>
    static void PinEvening(string folder, int year) =>
        File.WriteAllText(PlayClockFile.PathIn(folder), new ClockLeft(new DateTimeOffset(year, 1, 4, 20, 0, 0, TimeSpan.Zero), DayGoesOn: true).Text + "\n");

    static int Figure(string output, string label) => int.Parse(Regex.Match(output, "^" + label + @"\s+(-?\d+)", RegexOptions.Multiline).Groups[1].Value);

    /// <summary>
    /// The folder replaced or moved away, or the lock file replaced, the moment one of the play's saves is in place
    /// (its file renamed, its folder being forced): that save is kept in the folder the play held, and what the play
    /// tells, its run lines, its stop line and its summary, is what that save holds.
    /// </summary>
    [Theory]
    [InlineData("folder replaced", 2)]
    [InlineData("folder replaced", 5)]
    [InlineData("folder moved away", 3)]
    [InlineData("lock file replaced", 2)]
    [InlineData("lock file replaced", 6)]
    public void WhatAPlayTellsAfterItsFolderIsTakenInFlightIsWhatItsSaveHolds(string taken, int save)
    {
        if (!HeldFolder.Supported) return;
        Assert.Equal(0, Play(m_Dir, 1).Code);
        int saves = 0;
        bool done = false;
        string? lastForced = null;
        (int, string, string) played;
        using (new FailingForcing(path =>
        {
            // The folder's entry forced right after the save's own file: that save is in place.
            if (path == m_Dir && lastForced != null && Path.GetFileName(lastForced).StartsWith("settings.kv.", StringComparison.Ordinal) &&
                !Path.GetFileName(lastForced).StartsWith("settings.kv.prev.", StringComparison.Ordinal) && ++saves == save && !done)
            {
                if (taken == "lock file replaced")
                {
                    File.Delete(Path.Combine(m_Dir, "settings.kv.lock"));
                    File.WriteAllBytes(Path.Combine(m_Dir, "settings.kv.lock"), []);
                }
                else
                {
                    Directory.Move(m_Dir, Gone);
                    if (taken == "folder replaced") Directory.CreateDirectory(m_Dir);
                }
                done = true;
            }
            lastForced = path;
            return false;
        }))
            played = Play(m_Dir, 8);
        var (code, output, error) = played;
        Assert.True(done, output + error);
        Assert.True(code == 1, output + error);
        var held = SavedStore.Read(Path.Combine(taken == "lock file replaced" ? m_Dir : Gone, "settings.kv")).Live;
        int told = Regex.Count(output, "^run \\d+:", RegexOptions.Multiline);
        // A save kept after the stopped run's end holds that run too, as its line says (after the runs kept before it, if any).
        const string EndKept = ", and the save on disk holds its end, not what came after it";
        bool endKept = error.Contains(EndKept[", and ".Length..], StringComparison.Ordinal);
        Assert.Equal(held["TotalRuns"].Int - 1, told + (endKept ? 1 : 0));
        Assert.Equal(held["TotalRuns"].Int, Figure(output, "runs ever"));
        Assert.Equal(held["Coins"].Int, Figure(output, "coin balance"));
        string reason = taken == "lock file replaced" ? "the lock file " + Path.Combine(m_Dir, "settings.kv.lock") + " was replaced during the play"
            : "the folder " + m_Dir + (taken == "folder replaced" ? " was replaced during the play: another folder stands at its name" : " was removed or moved away during the play");
        string kept = (told == 0 ? endKept ? "" : "no run of this play is kept" : told == 1 ? "the run before it is kept" : "the " + told + " runs before it are kept") +
            (endKept ? told == 0 ? EndKept[", and ".Length..] : EndKept : "");
        Assert.Matches("^error: play stopped: run " + (told + 1) + " is not saved: " + Regex.Escape(reason + ", so nothing more is written there; " + kept) + "\n\\z", error);
        if (taken == "folder replaced") Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
    }

    /// <summary>
    /// The folder swapped for another player's folder (in one step) right after the last run of a day of a --days
    /// play, before the play goes on: nothing of the other folder changes (no clock of the next morning, no advert
    /// cache), and the play stops at its next save with one line, telling the runs the save it held keeps.
    /// </summary>
    [Fact]
    public void AFolderSwappedForAnotherPlayersAfterADaysLastRunGetsNothingOfThePlay()
    {
        if (!HeldFolder.Supported) return;
        Assert.Equal(0, Play(Other, 1).Code);
        var theirs = Snapshot(Other);
        var output = new AtLine("run 2:", () => FolderSwap.Swap(m_Dir, Other));
        var (stopped, rest, errors) = Play(m_Dir, 2, output, "--days", "3");

        Assert.True(output.Done, rest + errors);
        Assert.True(stopped == 1, rest + errors);
        Assert.Matches(new Regex("^error: play stopped: run 3 is not saved: the folder " + Regex.Escape(m_Dir) +
            " was replaced during the play: another folder stands at its name, so nothing more is written there; the 2 runs before it are kept\n\\z"), errors);
        Assert.Equal(theirs, Snapshot(m_Dir));
        Assert.Equal(2, SavedStore.Read(Path.Combine(Other, "settings.kv")).Live["TotalRuns"].Int);
    }

    /// <summary>
    /// The folder swapped for another player's folder the moment the play has taken it, before its lock file is opened
    /// and anything is read: the play reads its own save and clock, through the folder it holds, tells what that save
    /// holds, stops at its first save with one line, and the other player's folder gets nothing, its lock file included.
    /// </summary>
    [Fact]
    public void AFolderSwappedBeforeTheFirstReadTellsItsOwnSave()
    {
        if (!HeldFolder.Supported) return;
        Assert.Equal(0, Play(m_Dir, 3).Code);
        Assert.Equal(0, Play(Other, 1).Code);
        PinEvening(m_Dir, 2100);
        PinEvening(Other, 2090);
        var ours = SavedStore.Read(Path.Combine(m_Dir, "settings.kv")).Live;
        var theirs = Snapshot(Other);
        StoreHold.FolderTakenOnThisThread = folder =>
        {
            if (folder != m_Dir) return;
            StoreHold.FolderTakenOnThisThread = null;
            FolderSwap.Swap(m_Dir, Other);
        };
        var (code, output, error) = Play(m_Dir, 1);

        Assert.True(code == 1, output + error);
        Assert.Equal("error: play stopped: run 1 is not saved: the folder " + m_Dir + " was replaced during the play: another folder stands at its name, " +
            "so nothing more is written there; no run of this play is kept\n", error);
        Assert.Contains("day 1: 2100-01-04 20:00", output.Split(Environment.NewLine));
        Assert.Equal(ours["TotalRuns"].Int, Figure(output, "runs ever"));
        Assert.Equal(ours["Coins"].Int, Figure(output, "coin balance"));
        Assert.Equal(theirs, Snapshot(m_Dir));
    }

    /// <summary>
    /// The folder's lock file replaced, or the folder swapped for another player's, as the play's last write (its
    /// clock's, after the last save) is made: the save is kept in the folder the play held, and the play ends with
    /// one line saying so and what became of its hold, exit 1, never "progress saved" with exit 0.
    /// </summary>
    [Theory]
    [InlineData("lock file replaced", "progress saved in {0}/settings.kv, but the lock file {0}/settings.kv.lock was replaced during the play")]
    [InlineData("folder swapped", "progress saved in the folder this play held, which no longer stands at its name: the folder {0} was replaced during the play: " +
                                  "another folder stands at its name")]
    public void ALossAtThePlaysLastWriteIsToldInOneLine(string taken, string told)
    {
        if (!HeldFolder.Supported) return;
        Assert.Equal(0, Play(Other, 1).Code);
        Assert.Equal(0, Play(m_Dir, 1).Code);
        var theirs = Snapshot(Other);
        int clockWrites = 0;
        bool done = false;
        (int, string, string) played;
        // The clock is written as the play starts and at its end: the second write of its side file is the last write.
        using (new FailingForcing(path =>
        {
            if (Path.GetFileName(path).StartsWith(PlayClockFile.FileName + ".", StringComparison.Ordinal) && ++clockWrites == 2)
            {
                if (taken == "lock file replaced")
                {
                    File.Delete(Path.Combine(m_Dir, "settings.kv.lock"));
                    File.WriteAllBytes(Path.Combine(m_Dir, "settings.kv.lock"), []);
                }
                else FolderSwap.Swap(m_Dir, Other);
                done = true;
            }
            return false;
        }))
            played = Play(m_Dir, 1);
        var (code, output, error) = played;

        Assert.True(done, output + error);
        Assert.True(code == 1, output + error);
        Assert.Equal("error: " + string.Format(told, m_Dir) + "\n", error);
        Assert.DoesNotContain("progress saved", output);
        string held = taken == "lock file replaced" ? m_Dir : Other;
        Assert.Equal(2, SavedStore.Read(Path.Combine(held, "settings.kv")).Live["TotalRuns"].Int);
        Assert.Equal(2, Figure(output, "runs ever"));
        if (taken == "folder swapped") Assert.Equal(theirs, Snapshot(m_Dir));
    }
}
