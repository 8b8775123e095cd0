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
