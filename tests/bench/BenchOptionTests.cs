using System.Globalization;
using BenchmarkDotNet.Environments;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.Results;

namespace Scamperoo.Tests.Bench;

public class BenchOptionTests
{
    [Theory]
    [InlineData("--quick --seconds abc", "--seconds: 'abc' is not a whole number")]
    [InlineData("--quick --seconds -5", "--seconds must be from 1 to 3600 (got -5)")]
    [InlineData("--quick --seconds 4000", "--seconds must be from 1 to 3600 (got 4000)")]
    [InlineData("--quick --bogus", "quick mode does not know '--bogus'")]
    [InlineData("--seconds 5", "--seconds only applies with --quick")]
    [InlineData("--bogus", "Option 'bogus' is unknown")]
    [InlineData("--saves --bogus", "--saves does not take '--bogus'")]
    // BenchmarkDotNet's checks of a value tell it outside the heading its parser's errors come under.
    [InlineData("--job bogus", "The provided base job \"bogus\" is invalid. Available options are: default, dry, short, medium, long, verylong.")]
    // Two modes would run one and leave the other undone without a word.
    [InlineData("--saves --quick", "--quick and --saves are separate runs: give one of them")]
    [InlineData("--quick --figures a b", "--quick and --figures are separate runs: give one of them")]
    [InlineData("--cold app.dll --saves", "--saves and --cold are separate runs: give one of them")]
    // What was typed is quoted with nothing in it left to work the terminal, in the bench's own errors and BenchmarkDotNet's.
    [InlineData("--quick --\u001b[2J\u0007", "quick mode does not know '--\\u001b[2J\\u0007'")]
    [InlineData("--figures a b \u001b[31m", "--figures does not take '\\u001b[31m'")]
    [InlineData("--bo\u001b[31mgus", "Option 'bo\\u001b[31mgus' is unknown")]
    public void ABadOptionIsNamedOnTheErrorStreamWithExitTwo(string args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Scamperoo.Bench.Program.Run(args.Split(' '), output, error));
        Assert.Contains(expected, error.ToString());
        Assert.DoesNotContain(error.ToString(), c => char.IsControl(c) && c is not '\n' and not '\r');
        // The hint names the command a reader types from the repository.
        Assert.Contains("see 'dotnet run -c Release --project bench -- --help' for the options", error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("")]
    public void HelpListsQuickModeAndItsSecondsWithTheDefault(string args)
    {
        // A bare start prints the same help instead of waiting at a menu for a choice.
        var output = new StringWriter();
        Assert.Equal(0, Scamperoo.Bench.Program.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, new StringWriter()));
        Assert.Contains("--quick", output.ToString());
        Assert.Contains("--seconds <SECONDS>", output.ToString());
        Assert.Contains("[default: 300]", output.ToString());
    }

    [Fact]
    public void TheHelpAndTheReadMeGiveQuickModeOneTime()
    {
        var output = new StringWriter();
        Scamperoo.Bench.Program.Run(["--help"], output, new StringWriter());
        var help = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"--quick\s+time every frame on its own in one process \((about [a-z]+ seconds)\)");
        Assert.True(help.Success, output.ToString());
        string readme = File.ReadAllText(Path.Combine(Scamperoo.Tests.Platform.HostRecipeTests.RepositoryRoot(), "bench", "README.md"));
        Assert.Contains("-- --quick                    # every frame timed on its own, " + help.Groups[1].Value + "\n", readme.Replace("\r", "", StringComparison.Ordinal));
    }

    [Fact]
    public void ABenchmarkRunThatMeasuresNothingSaysSoAndExitsOne()
    {
        var error = new StringWriter();
        Assert.Equal(1, Scamperoo.Bench.Program.Run(["--filter", "*NoBenchmarkIsCalledThis*"], new StringWriter(), error));
        Assert.Equal("error: no benchmark was run, so nothing was measured (does the filter name any? --list flat shows them)" + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void BenchmarkDotNetsLogShowsAFilterThatChoseNothingWithItsEscapes()
    {
        var log = new AccumulationLogger();
        Assert.Equal(1, Scamperoo.Bench.Program.Run(["--filter", "*\u001b[2JNoBenchmarkIsCalledThis*"], new StringWriter(), new StringWriter(), log));
        Assert.Contains("The filter '*\\u001b[2JNoBenchmarkIsCalledThis*' that you have provided returned 0 benchmarks.", log.GetLog());
        // The list of benchmarks under it keeps its tabs.
        Assert.Contains("\tScamperoo.Bench.SteadyStateFrame.Frame", log.GetLog());
        Assert.DoesNotContain(log.GetLog(), c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t');
    }

    /// <summary>A listing or the machine's information is all such a run is asked for: it measures nothing, and is no failure.</summary>
    [Theory]
    [InlineData("--info")]
    [InlineData("--list flat")]
    public void ARunThatIsAskedForNoMeasurementExitsZero(string args)
    {
        var error = new StringWriter();
        Assert.Equal(0, Scamperoo.Bench.Program.Run(args.Split(' '), new StringWriter(), error));
        Assert.Equal("", error.ToString());
    }

    /// <summary>What the bench tells of a run of the one steady-frame benchmark that made this report.</summary>
    static string Told(Func<BenchmarkCase, BenchmarkReport> report)
    {
        var benchmark = Assert.Single(BenchmarkConverter.TypeToBenchmarks(typeof(Scamperoo.Bench.SteadyStateFrame)).BenchmarksCases);
        var summary = new Summary("one benchmark", [report(benchmark)], HostEnvironmentInfo.GetCurrent(), "", "", TimeSpan.Zero, CultureInfo.InvariantCulture, [], []);
        var error = new StringWriter();
        Assert.False(Scamperoo.Bench.Program.Measured([summary], error));
        return error.ToString();
    }

    [Fact]
    public void ABenchmarkThatRanWithoutStatisticsIsNamedAsMeasuringNothing()
    {
        // BenchmarkDotNet tells such a run a success: it was built and ran, with no measurement to put in the table.
        var generated = GenerateResult.Success(ArtifactsPaths.Empty, []);
        string told = Told(benchmark =>
        {
            var report = new BenchmarkReport(true, benchmark, generated, BuildResult.Success(generated), [], []);
            Assert.Null(report.ResultStatistics);
            return report;
        });
        Assert.Equal("error: SteadyStateFrame.Frame measured nothing: it ran without a measurement" + Environment.NewLine +
                     "error: the run did not measure every benchmark it chose; its table lacks them" + Environment.NewLine, told);
    }

    [Fact]
    public void ABenchmarkWhoseProjectCouldNotBeWrittenIsToldWithTheWriteThatFailed()
    {
        // A file of the project past the file size limit, as the runtime reports it; BenchmarkDotNet's own message
        // for it starts with "Exception!".
        var generated = GenerateResult.Failure(ArtifactsPaths.Empty, [], new ArgumentOutOfRangeException("value", "Specified file length was too large for the file system."));
        string told = Told(benchmark => new BenchmarkReport(false, benchmark, generated, BuildResult.Failure(generated, generated.GenerateException), [], []));
        Assert.StartsWith("error: SteadyStateFrame.Frame measured nothing: its build failed: File too large" + Environment.NewLine, told);
    }

    /// <summary>
    /// With nothing chosen, BenchmarkDotNet would wait at its menu for a choice typed on standard input, which may
    /// never come: what to give is told instead, before anything runs (a job given, or --job with no value).
    /// </summary>
    [Theory]
    [InlineData("--iterationCount 0")]
    [InlineData("--job")]
    [InlineData("--job short --memory")]
    public void ABenchmarkRunThatChoosesNothingSaysWhatToGiveWithoutItsMenu(string args)
    {
        // Were the menu opened, it would read the end of input at once rather than wait on the runner's.
        var input = Console.In;
        Console.SetIn(new StringReader(""));
        try
        {
            var error = new StringWriter();
            var log = new AccumulationLogger();
            Assert.Equal(2, Scamperoo.Bench.Program.Run(args.Split(' '), new StringWriter(), error, log));
            Assert.Equal("error: no benchmark was chosen: give --filter with a pattern of their names, or '*' for all of them (--list flat names them)" + Environment.NewLine +
                         "see 'dotnet run -c Release --project bench -- --help' for the options" + Environment.NewLine, error.ToString());
            Assert.Equal("", log.GetLog());
        }
        finally { Console.SetIn(input); }
    }

    /// <summary>
    /// A build named to --cold that is no file to start is told in one line naming it, exit 2, as a missing one is;
    /// --figures tells one that is not there before it measures the frames.
    /// </summary>
    [Theory]
    [InlineData("--cold", "missing", "does not exist")]
    [InlineData("--cold", "folder", "is a folder, not a build of the app")]
    [InlineData("--cold", "file", "cannot be run (Permission denied)")]
    [InlineData("--cold", "executable", "cannot be run (Exec format error)")]
    [InlineData("--cold", "scamperoo.dll", "cannot be run (not a .NET assembly)")]
    [InlineData("--figures", "folder", "is a folder, not a build of the app")]
    public void ABuildThatCannotBeRunIsToldInOneLineWithExitTwo(string option, string name, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "scamperoo-cold-build-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            string app = Path.Combine(dir, name);
            if (name == "folder") Directory.CreateDirectory(app);
            else if (name != "missing") File.WriteAllBytes(app, []);
            if (name == "executable") File.SetUnixFileMode(app, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var output = new StringWriter();
            var error = new StringWriter();
            string[] builds = option == "--figures" ? [app, app] : [app];
            Assert.Equal(2, Scamperoo.Bench.Program.Run([option, .. builds, "--samples", "1", "--plays", "0"], output, error));
            Assert.Equal("error: " + option + " " + app + " " + told + Environment.NewLine, error.ToString());
            Assert.DoesNotContain("##", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A build's path holding a window-title sequence and a line of its own is quoted in the refusal's one line, as text.</summary>
    [Theory]
    [InlineData("--cold")]
    [InlineData("--figures")]
    public void ABuildWhosePathHoldsControlsIsQuotedAsText(string option)
    {
        string app = Path.Combine(Path.GetTempPath(), "scamperoo-no-build-" + Guid.NewGuid().ToString("N"), "app\u001b]0;t\u0007\nerror: forged");
        var error = new StringWriter();
        string[] builds = option == "--figures" ? [app, app] : [app];
        Assert.Equal(2, Scamperoo.Bench.Program.Run([option, .. builds, "--samples", "1", "--plays", "0"], new StringWriter(), error));
        Assert.Equal("error: " + option + " " + app.Replace("\u001b", "\\u001b").Replace("\u0007", "\\u0007").Replace("\n", "\\u000a") + " does not exist" + Environment.NewLine,
            error.ToString());
    }

    [Fact]
    public void TheStartUpMeasurementReachesTheHubOnAFirstVisitOfTheDay()
    {
        // A fresh store's first hub visit opens the login gift over the hub; the measurement must still end.
        Assert.InRange(Scamperoo.Bench.RunDriver.LoadingToHub(), 1, 60 * 60);
    }
}
