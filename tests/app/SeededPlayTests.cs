using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A seeded play is the same game on any machine: how fast the network's worker is changes nothing.</summary>
public sealed partial class SeededPlayTests
{
    [GeneratedRegex(@"[\d.]+ s wall")]
    private static partial Regex WallTime();

    static string Play(string dir)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        int code = Program.Play(new[] { "--runs", "2", "--seed", "7", "--data", dir, "--fresh" }, output);
        string text = output.ToString();
        Assert.True(code == 0, text);
        return WallTime().Replace(text, "- s wall");
    }

    /// <summary>
    /// Thirty days from a play clock pinned to an evening ahead of the wall clock, in a folder of their own: the run
    /// lines and the summary (wall time and folder masked), the save and the clock left for the next play.
    /// </summary>
    static (string Output, byte[] Save, byte[] Clock) PlayMonth(string dir)
    {
        PlayCommandTests.Reset();
        Directory.CreateDirectory(dir);
        // Eight in the evening in the machine's zone: the month's thirty mornings are 2 June to 1 July in any zone.
        var evening = new DateTime(2100, 6, 1, 20, 0, 0);
        File.WriteAllText(PlayClockFile.PathIn(dir), new DateTimeOffset(evening, TimeZoneInfo.Local.GetUtcOffset(evening)).ToString("o", System.Globalization.CultureInfo.InvariantCulture) + "\n");
        var output = new StringWriter();
        int code = Program.Play(new[] { "--days", "30", "--seed", "7", "--data", dir }, output);
        string text = output.ToString();
        Assert.True(code == 0, text);
        return (WallTime().Replace(text, "- s wall").Replace(dir, "DATA", StringComparison.Ordinal),
            File.ReadAllBytes(Path.Combine(dir, "settings.kv")), File.ReadAllBytes(PlayClockFile.PathIn(dir)));
    }

    [Fact]
    public void AMonthPlayedOnADiskThatHoldsUpItsSavesIsTheSameGame()
    {
        string quick = Path.Combine(Path.GetTempPath(), "scamperoo-month-" + Guid.NewGuid().ToString("N")), slow = quick + "-slow";
        try
        {
            var asItIs = PlayMonth(quick);
            int forced = 0;
            (string Output, byte[] Save, byte[] Clock) held;
            // Every other forcing to disk waits a few milliseconds, the saves made off the frame among them.
            using (new HeldForcing(() => Interlocked.Increment(ref forced) % 2 == 0, 3)) held = PlayMonth(slow);
            Assert.True(forced > 100, "forced " + forced);
            Assert.Contains("day 30: 2100-07-01 08:00", asItIs.Output);
            Assert.Equal(asItIs.Output, held.Output);
            Assert.Equal(asItIs.Save, held.Save);
            Assert.Equal(asItIs.Clock, held.Clock);
        }
        finally
        {
            foreach (string dir in new[] { quick, slow })
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void APlayWhoseWebRepliesComeAsLateAsTheyCanIsTheSameGame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-seeded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The consent location lookup is answered in the process; here its answer, too, comes as late as it can.
            using var consent = new ConsentEndpoint(inArea: true, shared: true);
            string quick = Play(dir);
            string late;
            using (var slow = LateWorker.InstallOverCurrent())
            {
                late = Play(dir);
                // The consent location lookup of the first start went through the late worker.
                Assert.True(slow.Worker.Held >= 1, "held " + slow.Worker.Held + " requests " + consent.Requests);
            }
            Assert.Contains("login day 1", quick);
            Assert.Equal(quick, late);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
