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
    // Two modes would run one and leave the other undone without a word.
    [InlineData("--saves --quick", "--quick and --saves are separate runs: give one of them")]
    [InlineData("--quick --figures a b", "--quick and --figures are separate runs: give one of them")]
    [InlineData("--cold app.dll --saves", "--saves and --cold are separate runs: give one of them")]
    public void ABadOptionIsNamedOnTheErrorStreamWithExitTwo(string args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Scamperoo.Bench.Program.Run(args.Split(' '), output, error));
        Assert.Contains(expected, error.ToString());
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
    public void TheStartUpMeasurementReachesTheHubOnAFirstVisitOfTheDay()
    {
        // A fresh store's first hub visit opens the login gift over the hub; the measurement must still end.
        Assert.InRange(Scamperoo.Bench.RunDriver.LoadingToHub(), 1, 60 * 60);
    }
}
