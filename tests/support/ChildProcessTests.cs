using System.Diagnostics;

namespace Scamperoo.Tests.Support;

public class ChildProcessTests
{
    /// <summary>
    /// A child that waits for ever (here on a standard input nobody writes to, as a play would on a pipe) fails the
    /// test at its limit, and neither it nor what it started is left running.
    /// </summary>
    [Fact]
    public void AChildThatNeverEndsFailsTheTestAtItsLimitAndIsEndedWithWhatItStarted()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The shell starts a child that never ends and waits for it, as a play would wait on a pipe nobody writes to.
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "tail -f /dev/null & echo $!; wait" } };
        var child = ChildProcess.Start(start, TimeSpan.FromSeconds(1));
        int grandchild = int.Parse(child.Process.StandardOutput.ReadLine()!);
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish());
        Assert.Contains("did not end within 1 s and was stopped", failure.Message);
        Assert.True(child.Stopped);
        Assert.True(child.Process.HasExited);
        Assert.False(ChildProcess.IsRunning(grandchild), "the shell's own child was left running");
        child.Dispose();
    }
}
