using System.CommandLine;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.ConsoleArguments;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.Results;
using Scamperoo.App;
using Scamperoo.Cli;

namespace Scamperoo.Bench;

public static class Program
{
    /// <summary>
    /// Output that cannot be written (a full disk, /dev/full, a closed descriptor, a file at the size limit) stops no
    /// mode: the run goes to its end and the refusal is told in one error line, the exit code not 0.
    /// </summary>
    public static int Main(string[] args)
    {
        // Short of room for open files, the runtime fails at the next assembly it loads, wherever that is: checked
        // before anything else, in a method that loads no assembly the rest needs (the app's among them).
        if (OpenFileLimit.Shortfall() is { } shortfall)
        {
            OpenFileLimit.TellOnStandardError("error: " + shortfall);
            return 1;
        }
        return Start(args);
    }

    static int Start(string[] args)
    {
        // Under dotnet run, the word it puts first says so, and is no word of a command.
        args = GivenBytes.Taken(args);
        // Short of memory or threads, the runtime fails wherever it runs out, told or not.
        if (RoomToRun.Shortfall() is { } shortfall) RoomToRun.Refuse("error: " + shortfall);
        // The bench keeps nothing of its own: what it measured before is in the lines it printed.
        RunningOut.TellWhenReached(", before it had measured all it was asked to");
        // A line past a file size limit fails as a write, told below, instead of the system's signal ending the bench.
        FileSizeSignal.TakeAsWriteError();
        // Asked before the console is touched, as the runtime takes a closed descriptor for a pipe of its own.
        var output = GuardedWriter.Open(StandardStreams.Given(1, () => Console.Out));
        var error = GuardedWriter.Open(StandardStreams.Given(2, () => Console.Error));
        // A build named by bytes the runtime could not read as text would be another file.
        if (GivenBytes.NotUtf8(args) is { } notText)
        {
            error.WriteLine("error: " + notText);
            return CommandLineHost.UsageError;
        }
        // BenchmarkDotNet's console log writes to the console itself: through the same guard.
        Console.SetOut(output);
        Console.SetError(error);
        int code = Run(args, output, error);
        if (output.Failure is null) return code;
        error.WriteLine("error: standard output cannot be written (" + output.Failure + "); the bench ran to its end without it");
        return code == 0 ? 1 : code;
    }

    /// <inheritdoc cref="Run(string[], TextWriter, TextWriter, ILogger)"/>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, ConsoleLogger.Default);

    /// <summary>What a reader types to start the bench from the repository, as the hints print it.</summary>
    public const string Invocation = "dotnet run -c Release --project bench --";

    static readonly string HelpHint = "see '" + Invocation + " --help' for the options";

    /// <summary>
    /// The modes (--quick, --saves, --cold, --figures) take their own options, one mode a run; without a mode every
    /// argument goes to BenchmarkDotNet (--filter, --list, --job …), which checks them itself. A new option is
    /// declared in <see cref="Root"/> and read there. BenchmarkDotNet's own log goes to <paramref name="log"/>.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, ILogger log)
    {
        // Bare, BenchmarkDotNet would wait for a choice typed at its menu; a person starting it bare wants the options.
        if (args.Length == 0) args = ["--help"];
        // Every line the bench prints goes through the writer that shows what it quotes (a path, a build's words) as text.
        output = GuardedWriter.Over(output);
        error = GuardedWriter.Over(error);
        var root = Root(output, args, log);
        return CommandLineHost.Run(root, args, output, error, Invocation);
    }

    static RootCommand Root(TextWriter output, string[] args, ILogger log)
    {
        var quick = new Option<bool>("--quick") { Description = "time every frame on its own in one process (about two seconds)" };
        var seconds = CommandLineHost.IntOption("--seconds", "simulated seconds of steady state in quick mode", QuickMode.DefaultSeconds, 1, 3600, "SECONDS");
        var cold = new Option<string[]>("--cold")
        {
            Description = "time fresh processes of these builds of the app (the published executable, scamperoo.dll, or both, taking turns) " +
                "to the hub and to exit, then whole play --runs 16 processes (throughput and peak memory)",
            HelpName = "APP",
            AllowMultipleArgumentsPerToken = true,
        };
        var figures = new Option<string[]>("--figures")
        {
            Description = "every figure the targets name, from one run: the steady frame here, then the published and the just-in-time " +
                "build side by side (start-up, play --runs 16, peak memory over 400 runs, play --days 30), and a table against the targets",
            HelpName = "PUBLISHED JIT",
            AllowMultipleArgumentsPerToken = true,
            Arity = new ArgumentArity(2, 2),
        };
        var saves = new Option<bool>("--saves") { Description = "time the Save call of the settings file, on the frame and with the background writer" };
        var samples = CommandLineHost.IntOption("--samples", "fresh processes of each build with --cold", ColdStart.DefaultSamples, 1, 1000);
        var plays = CommandLineHost.IntOption("--plays", "play --runs 16 processes of each build with --cold (0 leaves them out)", ColdStart.DefaultPlays, 0, 1000);
        var longRuns = CommandLineHost.IntOption("--long-play", "runs of one long play per build with --cold, its peak memory against the 16-run one (0 leaves it out)", 0, 0, 10000, "RUNS");
        var timeLimit = CommandLineHost.IntOption("--time-limit", "seconds a process of a build may run with --cold or --figures; one still running then is stopped, and so is the bench",
            ColdStart.DefaultTimeLimit, 1, 86400, "SECONDS");
        var root = new RootCommand("Frame-time and garbage benchmarks of a run on the shipped content. One mode a run " +
            "(--quick, --saves, --cold, --figures); without one, the arguments go to BenchmarkDotNet (--filter '*', --list flat, …).")
        {
            quick, seconds, cold, figures, samples, plays, longRuns, timeLimit, saves,
        };
        // BenchmarkDotNet's own options are many; quick mode refuses anything it does not know instead.
        root.TreatUnmatchedTokensAsErrors = false;
        root.Validators.Add(result =>
        {
            bool Given(Option o) => result.Children.Any(c => c is System.CommandLine.Parsing.OptionResult r && r.Option == o && !r.Implicit);
            bool isQuick = result.GetValue(quick);
            if (!isQuick && Given(seconds))
                result.AddError("--seconds only applies with --quick");
            // Each mode is a whole run of its own: given two, the action would run one and leave the other undone.
            var modes = new List<string>();
            if (isQuick) modes.Add(quick.Name);
            if (result.GetValue(saves)) modes.Add(saves.Name);
            if (Given(cold)) modes.Add(cold.Name);
            if (Given(figures)) modes.Add(figures.Name);
            if (modes.Count > 1)
                result.AddError(string.Join(" and ", modes) + " are separate runs: give one of them");
        });
        root.SetAction(p =>
        {
            output.WriteLine("machine: " + MachineInfo.Describe());
            if (p.GetValue(saves))
            {
                if (p.UnmatchedTokens.Count > 0) return Refuse(p, "--saves does not take '" + p.UnmatchedTokens[0] + "'");
                return SaveCost.Run(output, p.InvocationConfiguration.Error);
            }
            if (p.GetValue(figures) is { Length: 2 } builds)
            {
                if (p.UnmatchedTokens.Count > 0) return Refuse(p, "--figures does not take '" + p.UnmatchedTokens[0] + "'");
                if (Elsewhere(figures.Name, builds) is { } notHere) return Refuse(p, notHere);
                return FiguresMode.Run(Path.GetFullPath(builds[0]), Path.GetFullPath(builds[1]), p.GetValue(samples), p.GetValue(plays),
                    TimeSpan.FromSeconds(p.GetValue(timeLimit)), output, p.InvocationConfiguration.Error);
            }
            if (p.GetValue(cold) is { Length: > 0 } apps)
            {
                if (p.UnmatchedTokens.Count > 0) return Refuse(p, "--cold does not take '" + p.UnmatchedTokens[0] + "'");
                if (Elsewhere(cold.Name, apps) is { } notHere) return Refuse(p, notHere);
                return ColdStart.Run(apps.Select(Path.GetFullPath).ToArray(), p.GetValue(samples), p.GetValue(plays), p.GetValue(longRuns),
                    TimeSpan.FromSeconds(p.GetValue(timeLimit)), output, p.InvocationConfiguration.Error);
            }
            if (p.GetValue(quick))
            {
                if (p.UnmatchedTokens.Count > 0) return Refuse(p, "quick mode does not know '" + p.UnmatchedTokens[0] + "'");
                return QuickMode.Run(p.GetValue(seconds), output);
            }
            if (ForBenchmarkDotNet(args) is not { } given)
                return Refuse(p, "BenchmarkDotNet would read '" + args.First(a => a.StartsWith('@')) + "' as the name of a file of further options, and the bench " +
                    "reads no such file: give the options themselves, and a value that starts with '@' right after its option");
            args = given;
            // BenchmarkDotNet tells a bad option of its own and then carries on with nothing to run; refuse it here
            // instead, with its words and exit 2, as for every other bad option.
            var told = new AccumulationLogger();
            var (parsed, _, options) = ConfigParser.Parse(args, told);
            if (!parsed) return Refuse(p, Refusals(told.GetLog()));
            // A listing or the machine's information is all that such a run is asked for; any other run is there to measure.
            bool measures = options.ListBenchmarkCaseMode == BenchmarkDotNet.ConsoleArguments.ListBenchmarks.ListBenchmarkCaseMode.Disabled && !options.PrintInformation;
            // With nothing chosen BenchmarkDotNet would wait at its menu for a choice typed on standard input, which
            // may never come (closed, or a pipe nobody writes to): what to give is told instead.
            if (measures && !Chosen(options))
                return Refuse(p, "no benchmark was chosen: give --filter with a pattern of their names, or '*' for all of them (--list flat names them)");
            // Its log quotes what was typed (a filter that chose nothing), shown as the bench's own errors show it.
            var config = new LoggedConfig(DefaultConfig.Instance, new PrintableLogger(log));
            List<Summary> summaries;
            try { summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config).ToList(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException || FileSizeSignal.IsPastTheLimit(ex))
            {
                // Its log file, written beside its results, ends the run where it cannot be written (a full disk, a
                // file size limit): told in a line, with no table to take for a result.
                string artifacts = options.ArtifactsDirectory?.FullName ?? config.ArtifactsPath;
                p.InvocationConfiguration.Error.WriteLine("error: BenchmarkDotNet stopped: it cannot write its files in " + artifacts + " (" + Refusal(ex) + ")");
                return 1;
            }
            if (!measures) return 0;
            return Measured(summaries, p.InvocationConfiguration.Error) ? 0 : 1;
        });
        return root;
    }

    /// <summary>
    /// The arguments as BenchmarkDotNet is to take them. It reads a word that starts with "@" as the name of a file of
    /// further options, before anything is checked (a pipe would hold the bench for ever, /dev/zero fill its memory):
    /// a value that starts with one, right after its option, is joined to it ("--artifacts=@runs"), which it takes as
    /// the same value without reading anything. Null where such a word is no option's value.
    /// </summary>
    static string[]? ForBenchmarkDotNet(string[] args)
    {
        var given = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith('@')) given.Add(args[i]);
            else if (i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i - 1].Contains('=') && given[^1] == args[i - 1]) given[^1] += "=" + args[i];
            else return null;
        }
        return given.ToArray();
    }

    /// <summary>Whether the options choose what to run, as BenchmarkDotNet reads them: a filter, an attribute or categories.</summary>
    static bool Chosen(CommandLineOptions options) =>
        options.Filters.Any() || options.AttributeNames.Any() || options.AllCategories.Any() || options.AnyCategories.Any();

    /// <summary>
    /// Why BenchmarkDotNet refused its options, from its log: the lines under its "ERROR(S)" heading, where its parser
    /// puts them (an unknown option, a value of the wrong form), or else every line it logged, which is how its own
    /// checks tell a value it does not know (a job, a runtime, an exporter), naming the ones it does.
    /// </summary>
    static string[] Refusals(string log)
    {
        var lines = log.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        int heading = lines.FindIndex(l => l.StartsWith("ERROR(S)", StringComparison.Ordinal));
        if (heading >= 0) lines = lines.Skip(heading + 1).TakeWhile(l => !l.StartsWith("USAGE", StringComparison.Ordinal)).ToList();
        return lines.Count > 0 ? lines.ToArray() : ["BenchmarkDotNet refused the options without saying why"];
    }

    /// <summary>
    /// Refuses the run with exit 2: each line on the error stream, what was typed in it shown so that none of it works
    /// the terminal (as the parser's own errors are), then the hint to the options.
    /// </summary>
    /// <summary>Why a build named relative to the working folder would be looked for under another folder (see <see cref="GivenBytes.NotUtf8Relative"/>); null when none is.</summary>
    static string? Elsewhere(string option, IEnumerable<string> builds) =>
        builds.Select(b => GivenBytes.NotUtf8Relative(b) is { } why ? option + " " + b + " cannot be used: " + why : null).FirstOrDefault(line => line != null);

    static int Refuse(ParseResult p, params string[] lines)
    {
        foreach (string line in lines) p.InvocationConfiguration.Error.WriteLine("error: " + line);
        p.InvocationConfiguration.Error.WriteLine(HelpHint);
        return CommandLineHost.UsageError;
    }

    /// <summary>
    /// Whether every benchmark the run chose was measured. BenchmarkDotNet carries on past a benchmark it could not
    /// build (its build timed out, say) or run, and past a filter that chose none, with nothing in the table to show
    /// for it: each is named on the error stream, so a run that measured nothing is not taken for a result.
    /// </summary>
    public static bool Measured(IReadOnlyList<Summary> summaries, TextWriter error)
    {
        if (summaries.Sum(s => s.BenchmarksCases.Length) == 0)
        {
            error.WriteLine("error: no benchmark was run, so nothing was measured (does the filter name any? --list flat shows them)");
            return false;
        }
        bool all = true;
        foreach (var summary in summaries)
            foreach (var benchmark in summary.BenchmarksCases)
            {
                var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase == benchmark);
                if (report is { Success: true, ResultStatistics: not null }) continue;
                all = false;
                string why = report is null ? "it was not run"
                    : !report.BuildResult.IsBuildSuccess ? "its build failed: " + BuildFailure(report.BuildResult)
                    : "it ran without a measurement";
                // The first line says what went wrong; a stack trace under it says nothing to the reader of a run.
                error.WriteLine("error: " + benchmark.Descriptor.DisplayInfo + " measured nothing: " + why.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
            }
        if (!all) error.WriteLine("error: the run did not measure every benchmark it chose; its table lacks them");
        return all;
    }

    /// <summary>
    /// Why a build failed: where making its project failed (a file of it that cannot be written, say), the
    /// exception's words, which BenchmarkDotNet's message puts under a first line of "Exception!".
    /// </summary>
    static string BuildFailure(BuildResult build) =>
        build.GenerateException is { } ex ? Refusal(ex) : build.ErrorMessage ?? "no reason given";

    /// <summary>The words for a failed write; one past the file size limit is told in the system's own.</summary>
    static string Refusal(Exception ex) => FileSizeSignal.IsPastTheLimit(ex) ? FileSizeSignal.Refusal : ex.Message;
}
