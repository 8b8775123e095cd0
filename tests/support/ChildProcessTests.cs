using System.Diagnostics;
using System.Globalization;
using Scamperoo.Bench;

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
    /// What the child left is waited for no longer than its limit and a short grace, and stopped however it left:
    /// detached and holding its output, holding none of it (its session left, its pipes closed), or holding only a
    /// reading end of it, which is no writer. At the limit it goes with the child; once the child ended, before the
    /// wait for it returns, named with whether it held the output.
    /// </summary>
    [Theory]
    [InlineData("( tail -f /dev/null & echo $! ); tail -f /dev/null", "did not end within 1 s and was stopped with every process it started that could be found\n")]
    [InlineData("( setsid sh -c 'exec sleep 100' </dev/null >/dev/null 2>&1 & echo $! ); exec tail -f /dev/null", "did not end within 1 s and was stopped with every process it started that could be found\n")]
    [InlineData("( ( nohup sleep 100 </dev/null >/dev/null 2>&1 & echo $! ) & ); exec tail -f /dev/null", "did not end within 1 s and was stopped with every process it started that could be found\n")]
    [InlineData("( tail -f /dev/null & started $! tail; echo $! ); exit 0", " ended, leaving {pid} (tail) running with its output, stopped since\n")]
    [InlineData("( sleep 100 </dev/null >/dev/null 2>&1 & started $! sleep; echo $! ); exit 0", " ended, leaving {pid} (sleep) running, stopped since\n")]
    [InlineData("( sleep 100 3</proc/self/fd/1 </dev/null >/dev/null 2>&1 & started $! sleep; echo $! ); exit 0", " ended, leaving {pid} (sleep) running, stopped since\n")]
    public void AProcessTheChildLeftHoldingItsOutputHoldsNoWaitPastTheLimit(string script, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", ShellStart.Started + script } };
        using var child = ChildProcess.Start(start, TimeSpan.FromSeconds(1));
        int left = int.Parse(child.ReadLine()!, CultureInfo.InvariantCulture);
        try
        {
            // Only to catch a hang: what it left would hold the output for ever.
            var finish = Task.Run(() => Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish()));
            Assert.True(finish.Wait(Stepping.HangGuard), "the wait for the child's output outlasted its limit");
            Assert.Contains(told.Replace("{pid}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("\n", Environment.NewLine, StringComparison.Ordinal), finish.Result.Message);
            Assert.False(ChildProcess.IsRunning(left), "what the child left was left running");
        }
        finally
        {
            if (ChildProcess.IsRunning(left)) Process.GetProcessById(left).Kill();
        }
    }

    /// <summary>
    /// A service that was running before the child, handed the child's output over a Unix socket (as a service that
    /// shares its clients' connections takes their streams), holds that output past the child's end or its stop: it
    /// is named, and neither it nor its own child is stopped; the wait ends by the limit and the grace all the same.
    /// </summary>
    [Theory]
    [InlineData("exit 0", " ended; still running: {service}, running since before the process started, holding its output")]
    [InlineData("exec tail -f /dev/null", " did not end within 1 s and was stopped with every process it started that could be found; still running: {service}, running since before the process started, holding its output")]
    public void AServiceRunningBeforeTheChildAndHandedItsOutputIsLeftRunningWithItsChild(string then, string told)
    {
        const string Python = "/usr/bin/python3";
        if (!OperatingSystem.IsLinux() || !File.Exists(Python)) return;
        string socket = Path.Combine(Path.GetTempPath(), "scamperoo-service-" + Guid.NewGuid().ToString("N"));
        const string Service = "import os, socket, subprocess, sys, time\n" +
            "s = socket.socket(socket.AF_UNIX); s.bind(sys.argv[1]); s.listen(1)\n" +
            "worker = subprocess.Popen(['sleep', '300'])\n" +
            "print(os.getpid(), worker.pid, flush=True)\n" +
            "c, _ = s.accept()\n" +
            "_, fds, _, _ = socket.recv_fds(c, 16, 4)\n" +
            "c.sendall(b'held')\n" +
            "time.sleep(300)\n";
        const string Client = "import socket, sys\n" +
            "s = socket.socket(socket.AF_UNIX); s.connect(sys.argv[1])\n" +
            "socket.send_fds(s, [b'x'], [1, 2]); s.recv(4)\n";
        using var service = ChildProcess.Start(new ProcessStartInfo(Python) { ArgumentList = { "-c", Service, socket } });
        try
        {
            var pids = service.ReadLine()!.Split(' ').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", Python + " -c \"$1\" \"$2\" && " + then, "sh", Client, socket } };
            using var child = ChildProcess.Start(start, TimeSpan.FromSeconds(1));
            // Only to catch a hang: the service holds the output for ever.
            var finish = Task.Run(() => Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish()));
            Assert.True(finish.Wait(Stepping.HangGuard), "the wait for the child's output outlasted its limit");
            Assert.True(ChildProcess.IsRunning(pids[0]), "the service was stopped");
            Assert.True(ChildProcess.IsRunning(pids[1]), "the service's own child was stopped");
            string named = ProcFs.Read(pids[0]).ToString()!;
            Assert.Contains(told.Replace("{service}", named, StringComparison.Ordinal) + Environment.NewLine, finish.Result.Message);
        }
        finally
        {
            File.Delete(socket);
        }
    }

    /// <summary>
    /// A process the child started as another user (as a build's sudo would), which the runner may not signal, is
    /// named with the system's refusal, at the child's end and at its limit, and the runner throws nothing (before,
    /// its stop threw on a thread of its own and took the whole test run down); the wait ends all the same.
    /// </summary>
    [Theory]
    [InlineData("exit 0", " ended; still running: {pid} (tail), which may not be stopped from here (Operation not permitted)")]
    [InlineData("exec tail -f /dev/null", " did not end within 1 s and was stopped with every process it started that could be found; still running: {pid} (tail), which may not be stopped from here (Operation not permitted)")]
    public void AProcessTheRunnerMayNotStopIsNamedAndNothingThrows(string then, string told)
    {
        if (!KillCapability.CanDrop) return;
        var start = new ProcessStartInfo("/bin/sh")
        {
            ArgumentList = { "-c", ShellStart.Started + "( setpriv --reuid=65534 --regid=65534 --clear-groups tail -f /dev/null & started $! tail; echo $! ); " + then },
        };
        using var child = KillCapability.WithoutIt(() => ChildProcess.Start(start, TimeSpan.FromSeconds(1)));
        int left = int.Parse(child.ReadLine()!, CultureInfo.InvariantCulture);
        try
        {
            var finish = Task.Run(() => Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => child.Finish()));
            Assert.True(finish.Wait(Stepping.HangGuard), "the wait for the child's output outlasted its limit");
            Assert.Contains(told.Replace("{pid}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + Environment.NewLine, finish.Result.Message);
            Assert.True(ChildProcess.IsRunning(left));
        }
        finally
        {
            if (ChildProcess.IsRunning(left)) Process.GetProcessById(left).Kill();
        }
    }

    /// <summary>
    /// A child that floods its output without end is stopped at its limit, and the runner keeps only the last part
    /// of what it read, however much that was (before, it kept it all, and ran out of memory).
    /// </summary>
    [Fact]
    public void AChildFloodingItsOutputEndsAtItsLimitKeepingItsLastPart()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int Kept = 1 << 20;
        var start = new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", "yes 'to standard error' >&2 & exec yes" } };
        using var child = LimitedProcess.Start(start, TimeSpan.FromSeconds(2), Kept);
        var (_, output, error) = child.Finish();
        Assert.True(child.Stopped);
        Assert.InRange(output.Length, Kept - 4096, Kept);
        Assert.InRange(error.Length, Kept - 4096, Kept);
        // Stopped as it wrote, each ends within a line, and the first line kept starts within one.
        Assert.All(output.Split('\n')[1..^1], line => Assert.Equal("y", line));
        Assert.All(error.Split('\n')[1..^1], line => Assert.Equal("to standard error", line));
        Assert.True(child.NotKept.Output > 0 && child.NotKept.Error > 0, "no more was written than is kept");
    }
}
