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
        int grandchild = int.Parse(child.ReadLine()!);
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish());
        Assert.Contains("did not end within 1 s and was stopped", failure.Message);
        Assert.True(child.Stopped);
        Assert.True(child.Process.HasExited);
        Assert.False(ChildProcess.IsRunning(grandchild), "the shell's own child was left running");
        child.Dispose();
    }

    /// <summary>
    /// A child that leaves a process of its own behind, no longer its child but holding its output, is waited for no
    /// longer than its limit and a short grace: what it left is stopped too, and named where it ended on its own.
    /// </summary>
    [Theory]
    [InlineData("( tail -f /dev/null & echo $! ); tail -f /dev/null", "did not end within 1 s and was stopped with every process it started")]
    [InlineData("( tail -f /dev/null & echo $! ); exit 0", " ended, leaving {pid} (tail) running with its output, stopped since")]
    public void AProcessTheChildLeftHoldingItsOutputHoldsNoWaitPastTheLimit(string script, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", script } };
        using var child = ChildProcess.Start(start, TimeSpan.FromSeconds(1));
        int left = int.Parse(child.ReadLine()!);
        try
        {
            // Only to catch a hang: what it left would hold the output for ever.
            var finish = Task.Run(() => Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish()));
            Assert.True(finish.Wait(Stepping.HangGuard), "the wait for the child's output outlasted its limit");
            Assert.Contains(told.Replace("{pid}", left.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), finish.Result.Message);
            Assert.False(ChildProcess.IsRunning(left), "what the child left was left running");
        }
        finally
        {
            if (ChildProcess.IsRunning(left)) Process.GetProcessById(left).Kill();
        }
    }
}
