using System.CommandLine;
using Scamperoo.Cli;

namespace Scamperoo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything else runs: short of files, memory or threads, the runtime fails wherever it runs out, told
        // or not; this method holds only the checks, so that making it ready loads nothing the rest needs.
        if (OpenFileLimit.Shortfall() is { } files)
        {
            OpenFileLimit.TellOnStandardError("error: " + files);
            return 1;
        }
        if (RoomToRun.Shortfall() is { } machine) RoomToRun.Refuse("error: " + machine);
        // Nothing saved is lost by running out: a save is in place whole or not at all, and a run line shows only
        // once its save is on disk.
        RunningOut.TellWhenReached(", and what it saved before is kept");
        return Start(args);
    }

    static int Start(string[] args)
    {
        // Under dotnet run, the word it puts first says so, and is no word of a command.
        args = GivenBytes.Taken(args);
        // Before the console is touched: a standard stream the process was started without is told as closed.
        var output = StandardStreams.Given(1, () => Console.Out);
        var error = StandardStreams.Given(2, () => Console.Error);
        // First of all: the runtime reads the zone setting's file the first time anything asks for the local zone.
        ZoneSetting.KeepToFiles();
        // A save that would pass a file size limit fails as a write, told as a full disk is, instead of ending the play.
        FileSizeSignal.TakeAsWriteError();
        // A name whose bytes the runtime could not read as text would name another file.
        if (GivenBytes.NotUtf8(args) is { } notText)
        {
            GuardedWriter.Open(error).WriteLine("error: " + notText);
            return CommandLineHost.UsageError;
        }
        if (args.Length == 2 && args[0] == "--store-stress") return StoreStress.Run(args[1]);
        // Playing is the host's one job, so it is also what a bare start does.
        if (args.Length == 0) args = new[] { "play" };
        return Run(args, output, error);
    }

    /// <summary>
    /// Runs a command line: normal output to <paramref name="output"/>, usage errors to <paramref name="error"/>.
    /// Output that cannot be written stops no command (what it saves is saved all the same): it is told in one
    /// error line at the end, and the exit code is not 0.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => Run(args, () => output, () => error);

    /// <summary>
    /// As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter)"/>, with the streams asked for inside the
    /// guard: a standard stream is opened at its first use, and a closed descriptor refuses it then.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Func<TextWriter> output, Func<TextWriter> error)
    {
        var guardedOutput = GuardedWriter.Open(output);
        var guardedError = GuardedWriter.Open(error);
        int code = CommandLineHost.Run(Root(guardedOutput), args, guardedOutput, guardedError, "scamperoo");
        if (guardedOutput.Failure is null) return code;
        guardedError.WriteLine("error: standard output cannot be written (" + guardedOutput.Failure + "); the command ran to its end without it");
        return code == 0 ? 1 : code;
    }

    /// <summary>
    /// Every command of the host; a new command is added here. Named as the game, not after the program's own file,
    /// which may hold anything (a tab, a line break) that the parser takes for no name at all.
    /// </summary>
    internal static Command Root(TextWriter output) => new("scamperoo", "Scamperoo, played headless.")
    {
        new System.CommandLine.Help.HelpOption(),
        new VersionOption(),
        new PlayCommand(output).Command,
        new EditCommand(output).Command,
        new FeedCommand(output).Command,
    };

    /// <summary>The play command with these arguments; usage errors go to the same writer.</summary>
    public static int Play(string[] args, TextWriter output) => Run(["play", .. args], output, output);

    /// <summary>The saved progress lives here unless --data says otherwise, so a second play continues it.</summary>
    /// <exception cref="IOException">The user's data folder cannot be found or made.</exception>
    public static string DefaultDataFolder
    {
        get
        {
            // The folder the runtime names from a variable it could not read as text is another folder.
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (GivenBytes.NotUtf8(Path.IsPathRooted(dataHome) ? "XDG_DATA_HOME" : "HOME") is { } notText) throw new IOException(notText);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // An empty answer would put the save in whatever folder play was started from.
            if (string.IsNullOrEmpty(home)) throw new IOException("the user's data folder could not be found or made");
            return Path.Combine(home, "scamperoo");
        }
    }
}
