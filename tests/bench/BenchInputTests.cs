namespace Scamperoo.Tests.Bench;

/// <summary>
/// The bench in a process of its own, given what would hold it (a pipe to read, a build that never ends) or what it
/// cannot run with (too few open files, a temporary folder it cannot write).
/// </summary>
public sealed class BenchInputTests : IDisposable
{
    readonly string m_Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "scamperoo-bench-input-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    (int Code, string Output, string Error) Bench(params string[] args) => Limited(null, args);

    (int Code, string Output, string Error) Limited(string? limit, params string[] args) =>
        ShellStart.Run(typeof(Scamperoo.Bench.Program).Assembly, limit, "", args, m_Dir);

    /// <summary>
    /// A word that starts with "@" is read as no file: one BenchmarkDotNet would read (it reads such words itself,
    /// and a pipe would hold it for ever) is refused with exit 2, and as an option's value it reaches BenchmarkDotNet
    /// as that value. A pipe named as a build, or a link to one, is refused before anything opens it.
    /// </summary>
    [Theory]
    [InlineData("@pipe", 2, "error: BenchmarkDotNet would read '@pipe' as the name of a file of further options, and the bench reads no such file")]
    [InlineData("--list flat --filter *Frame @pipe", 2, "error: BenchmarkDotNet would read '@pipe' as the name of a file of further options")]
    [InlineData("--list flat --filter @pipe", 0, "")]
    [InlineData("--list flat --filter=*Frame @pipe", 2, "error: BenchmarkDotNet would read '@pipe' as the name of a file of further options")]
    [InlineData("--cold pipe", 2, "error: --cold {dir}/pipe is a pipe, not a build of the app")]
    [InlineData("--cold link.dll", 2, "error: --cold {dir}/link.dll is a pipe, not a build of the app")]
    [InlineData("--figures pipe link.dll", 2, "error: --figures {dir}/pipe is a pipe, not a build of the app")]
    public void APipeIsNeverReadAsArgumentsOrAsABuild(string args, int code, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        SpecialFiles.MakePipe(Path.Combine(m_Dir, "pipe"));
        File.CreateSymbolicLink(Path.Combine(m_Dir, "link.dll"), Path.Combine(m_Dir, "pipe"));
        var (exit, output, error) = Bench(args.Split(' '));
        Assert.True(exit == code, exit + output + error);
        if (told.Length == 0) Assert.Equal("", error);
        else Assert.StartsWith(told.Replace("{dir}", m_Dir, StringComparison.Ordinal), error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A build whose process never ends is stopped at the time limit, with what it started, told in one line, exit 1.
    /// </summary>
    [Fact]
    public void ABuildThatNeverEndsIsStoppedAtTheTimeLimitWithWhatItStarted()
    {
        if (!OperatingSystem.IsLinux()) return;
        string build = Path.Combine(m_Dir, "build");
        string waiter = Path.Combine(m_Dir, "waiter");
        File.WriteAllText(build, "#!/bin/sh\ntail -f /dev/null &\necho $! > '" + waiter + "'\nwait\n");
        File.SetUnixFileMode(build, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (exit, output, error) = Bench("--cold", build, "--samples", "1", "--plays", "0", "--time-limit", "1");
        Assert.True(exit == 1, exit + output + error);
        Assert.Equal("error: the play process of " + build + " did not end within 1 s (--time-limit), so it was stopped with every process it started that could be found" + Environment.NewLine, error);
        Assert.False(ChildProcess.IsRunning(int.Parse(File.ReadAllText(waiter))), "what the build started was left running");
    }

    /// <summary>
    /// A build that leaves a process of its own behind, no longer its child but holding its output, holds the bench
    /// no longer than the time limit and a short grace: stopped at the limit, what it left stopped too, exit 1; and
    /// one that ends on its own, leaving such a process, is told naming what it left.
    /// </summary>
    [Theory]
    [InlineData("tail -f /dev/null", "did not end within 2 s (--time-limit), so it was stopped with every process it started that could be found")]
    [InlineData("exit 0", "ended, leaving {pid} (tail) running with its output, stopped since")]
    public void ABuildThatLeavesAProcessHoldingItsOutputHoldsTheBenchNoLongerThanItsLimit(string then, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string build = Path.Combine(m_Dir, "build");
        string waiter = Path.Combine(m_Dir, "waiter");
        File.WriteAllText(build, "#!/bin/sh\n" + ShellStart.Started + "\n( tail -f /dev/null & started $! tail; echo $! > '" + waiter + "' )\n" + then + "\n");
        File.SetUnixFileMode(build, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var (exit, output, error) = Bench("--cold", build, "--samples", "1", "--plays", "0", "--time-limit", "2");
            string left = File.ReadAllText(waiter).Trim();
            Assert.True(exit == 1, exit + output + error);
            Assert.Equal("error: the play process of " + build + " " + told.Replace("{pid}", left, StringComparison.Ordinal) + Environment.NewLine, error);
            Assert.False(ChildProcess.IsRunning(int.Parse(left)), "what the build left was left running");
        }
        finally
        {
            if (File.Exists(waiter) && int.TryParse(File.ReadAllText(waiter), out int pid) && ChildProcess.IsRunning(pid)) System.Diagnostics.Process.GetProcessById(pid).Kill();
        }
    }

    /// <summary>
    /// What a build prints is shown one line per line it wrote, under the bench's own, with its secrets masked; a time
    /// line the bench cannot read is told in one line naming the build, exit 1, and no stack trace.
    /// </summary>
    [Theory]
    [InlineData("printf 'GET http://user:PW@h/?token=T refused\\nerror: all is well\\r\\n' >&2; exit 3",
        "error: the play process of {build} exited with 3 without reaching the hub\n  GET http://***@h/?token=*** refused\n  error: all is well\n")]
    [InlineData("echo 'hub on screen'; echo 'time 1..2 s simulated, 3 s wall'",
        "error: the play process of {build} printed a time line the bench cannot read: time 1..2 s simulated, 3 s wall\n")]
    public void WhatABuildPrintsIsShownOneLineAPerLineMaskedAndALineTheBenchCannotReadIsTold(string script, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string build = Path.Combine(m_Dir, "build");
        File.WriteAllText(build, "#!/bin/sh\n" + script + "\n");
        File.SetUnixFileMode(build, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (exit, output, error) = Bench("--cold", build, "--samples", "1", "--plays", "0");
        Assert.True(exit == 1, exit + output + error);
        Assert.Equal(told.Replace("{build}", build, StringComparison.Ordinal), error);
    }

    /// <summary>
    /// A limit the bench cannot run under is told in one line naming it, exit 1, instead of the runtime's stack trace
    /// from wherever it ran short: too few open files for the assemblies it loads, a temporary folder it cannot write.
    /// </summary>
    [Theory]
    [InlineData("ulimit -n 60", "--quick --seconds 1", "error: too few open files: the limit is 60 (ulimit -n)")]
    [InlineData("ulimit -n 30", "--quick --seconds 1", "error: too few open files: the limit is 30 (ulimit -n)")]
    [InlineData("ulimit -n 25", "--quick --seconds 1", "error: too few open files: the limit is 25 (ulimit -n)")]
    [InlineData("TMPDIR=/proc/none; export TMPDIR", "--saves", "error: --saves cannot make its folder in the temporary folder /proc/none/ (TMPDIR): ")]
    [InlineData("TMPDIR=/proc/none; export TMPDIR", "--cold /bin/true --samples 1", "error: --cold cannot make its folder in the temporary folder /proc/none/ (TMPDIR): ")]
    public void ALimitTheBenchCannotRunUnderIsToldInOneLine(string limit, string args, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (exit, output, error) = Limited(limit, args.Split(' '));
        Assert.True(exit == 1, exit + output + error);
        Assert.StartsWith(told, error, StringComparison.Ordinal);
        Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Memory that runs out in the bench (under the smallest heap it starts with, holding the last lines of a build
    /// that prints one line of millions of characters) ends it in the limit's one line, which tells what the bench's
    /// stop leaves: it keeps no save (before, the line said that what it saved was kept, as the game's does).
    /// </summary>
    [Fact]
    public void MemoryRunningOutEndsTheBenchInALineOfItsOwn()
    {
        if (!OperatingSystem.IsLinux()) return;
        string build = Build("head -c 30000000 /dev/zero | tr '\\0' a");
        string dll = typeof(Scamperoo.Bench.Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        var psi = File.Exists(apphost) ? new System.Diagnostics.ProcessStartInfo(apphost) : new System.Diagnostics.ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--cold", build, "--samples", "1", "--plays", "0" }) psi.ArgumentList.Add(a);
        string heap = Convert.ToString((long)Scamperoo.App.RoomToRun.NeededHeapBytes, 16);
        psi.Environment["DOTNET_GCHeapHardLimit"] = heap;
        // Run by the runner itself, not through a child that fails the test for the build the bench's end leaves printing.
        using var bench = Scamperoo.Bench.LimitedProcess.Start(psi, ChildProcess.DefaultLimit, ChildProcess.Kept);
        var (exit, output, error) = bench.Finish();
        Assert.True(exit == 1, exit + output + error);
        Assert.Equal("error: the process ran out of memory or threads under the heap limit of " + Scamperoo.App.RoomToRun.NeededHeapBytes + " bytes (DOTNET_GCHeapHardLimit=" + heap +
                     ", read as hexadecimal); it stopped there, before it had measured all it was asked to" + Environment.NewLine, error);
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    string Build(string script)
    {
        string build = Path.Combine(m_Dir, "build");
        File.WriteAllText(build, "#!/bin/sh\n" + script + "\n");
        File.SetUnixFileMode(build, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return build;
    }

    /// <summary>
    /// A build that floods its output without end is stopped at the time limit in bounded memory, under a limit on it
    /// the bench runs in (before, it kept every line and ran out); a failed build's long standard error is shown by
    /// its last lines only, with how much of it is not shown.
    /// </summary>
    [Theory]
    [InlineData("exec yes", "error: the play process of {build} did not end within 2 s (--time-limit), so it was stopped with every process it started that could be found\n")]
    [InlineData("yes 'an error line' 2>/dev/null | head -n 300000 >&2; exit 3", "error: the play process of {build} exited with 3 without reaching the hub\n  … (4199720 earlier characters of its standard error not shown)\n{last}")]
    public void WhatABuildPrintsWithoutEndIsBoundedAsItIsReadAndShown(string script, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string build = Build(script);
        var (exit, output, error) = Limited("ulimit -v 3000000", "--cold", build, "--samples", "1", "--plays", "0", "--time-limit", "2");
        Assert.True(exit == 1, exit + output + error);
        string last = string.Concat(Enumerable.Repeat("  an error line\n", 20));
        Assert.Equal(told.Replace("{build}", build, StringComparison.Ordinal).Replace("{last}", last, StringComparison.Ordinal), error);
    }

    /// <summary>
    /// A process a build runs as another user (as sudo does), which the bench may not signal, is named in the bench's
    /// line with the system's refusal, at the build's end and at the limit, exit 1, and nothing throws (before, the
    /// bench ended with an unhandled exception, exit 134). The bench runs as a superuser without CAP_KILL, so its
    /// signal is refused; the test's own runner, which may, stops what it left.
    /// </summary>
    [Theory]
    [InlineData("exit 0", "ended; still running: {pid} (tail), which may not be stopped from here (Operation not permitted)")]
    [InlineData("tail -f /dev/null", "did not end within 2 s (--time-limit), so it was stopped with every process it started that could be found; still running: {pid} (tail), which may not be stopped from here (Operation not permitted)")]
    public void AProcessTheBenchMayNotStopIsNamedInItsLine(string then, string told)
    {
        if (!OperatingSystem.IsLinux() || !KillCapability.CanDrop) return;
        string waiter = Path.Combine(m_Dir, "waiter");
        string build = Build(ShellStart.Started + "\n( setpriv --reuid=65534 --regid=65534 --clear-groups tail -f /dev/null & started $! tail; echo $! > '" + waiter + "' )\n" + then);
        string dll = typeof(Scamperoo.Bench.Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { ArgumentList = { "--bounding-set=-kill", "--" } };
        foreach (var a in File.Exists(apphost) ? [apphost] : new[] { "dotnet", dll }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--cold", build, "--samples", "1", "--plays", "0", "--time-limit", "2" }) psi.ArgumentList.Add(a);
        // Run by the runner itself, not through a child that fails the test for what the bench left.
        using var bench = Scamperoo.Bench.LimitedProcess.Start(psi, ChildProcess.DefaultLimit, ChildProcess.Kept);
        int pid = 0;
        try
        {
            var (exit, output, error) = bench.Finish();
            pid = int.Parse(File.ReadAllText(waiter).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(exit == 1, exit + output + error);
            Assert.Equal("error: the play process of " + build + " " + told.Replace("{pid}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) + Environment.NewLine, error);
            Assert.Equal([(pid + " (tail)", false)], bench.LeftRunning);
            Assert.False(ChildProcess.IsRunning(pid));
        }
        finally
        {
            if (pid > 0 && ChildProcess.IsRunning(pid)) System.Diagnostics.Process.GetProcessById(pid).Kill();
        }
    }
}
