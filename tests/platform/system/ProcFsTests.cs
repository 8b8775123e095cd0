using System.Diagnostics;
using System.Globalization;

namespace Scamperoo.Tests.Platform;

/// <summary>What /proc tells of a process, read as the runner reads it.</summary>
public sealed class ProcFsTests
{
    /// <summary>
    /// A process is read by its name in /proc, which is its program's file name as given and may hold ") " itself:
    /// running or waiting to be reaped, it is read right.
    /// </summary>
    [Theory]
    [InlineData("/bin/sleep", "a) Z b", true)]
    [InlineData("/bin/true", "a) S b", false)]
    public void AProcessNamedWithAParenthesisAndASpaceIsReadRight(string program, string name, bool running)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("scamperoo-named-").FullName;
        try
        {
            string link = Path.Combine(dir, name);
            File.CreateSymbolicLink(link, program);
            // Started in the background of a shell that then becomes a wait without end, which never reaps it; neither
            // ends by itself, however long a busy machine takes to look (the child's end stops both).
            var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "\"$0\" infinity & echo $!; exec tail -f /dev/null", link } };
            using var child = ChildProcess.Start(start);
            int pid = int.Parse(child.ReadLine()!, CultureInfo.InvariantCulture);
            string state = "";
            // Only to catch a hang: a program that ends at once waits to be reaped a moment later.
            Assert.True(SpinWait.SpinUntil(() => (state = StateOf(pid)) == (running ? "S" : "Z"), Stepping.HangGuard), "state " + state);
            Assert.Equal(running, ChildProcess.IsRunning(pid));
            Assert.Equal(name, ProcFs.Read(pid)?.Name);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The state letter of /proc/PID/status, which shows the name on a line of its own.</summary>
    static string StateOf(int pid)
    {
        try { return File.ReadLines("/proc/" + pid + "/status").First(l => l.StartsWith("State:", StringComparison.Ordinal))[6..].Trim()[..1]; }
        catch (IOException) { return ""; }
    }
}
