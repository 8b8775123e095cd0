using System.Diagnostics;
using System.Reflection;

namespace Scamperoo.Tests.Support;

/// <summary>A tool of the game in a process of its own, started as a shell that sets a limit or sends its output elsewhere starts it.</summary>
public static class ShellStart
{
    /// <summary>
    /// Shell words that define <c>started PID NAME</c>, which returns once process PID runs as NAME. The number
    /// <c>$!</c> gives is at first the shell's own copy, and a runner that reads the process before the program starts
    /// in it names a shell (or, for a program started as another user, one it may still stop).
    /// </summary>
    public const string Started = "started() { until read c 2>/dev/null </proc/$1/comm && [ \"$c\" = \"$2\" ]; do :; done; }; ";

    /// <summary>
    /// Runs the program of <paramref name="program"/> (its apphost beside it, else through dotnet) from /bin/sh, which
    /// first runs <paramref name="limit"/> (a <c>ulimit</c> line; the file size limit counts blocks of 512 bytes) when
    /// given and starts it with <paramref name="redirect"/> (shell words such as <c>&gt;/dev/full</c>; without one,
    /// standard output is a pipe to the test). Returns the exit code and both streams as the test saw them; a child
    /// still running after <see cref="ChildProcess.DefaultLimit"/> is ended and fails the test.
    /// </summary>
    public static (int Code, string Output, string Error) Run(Assembly program, string? limit, string redirect, IEnumerable<string> args, string? workingDirectory = null)
    {
        string dll = program.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        var psi = new ProcessStartInfo("/bin/sh");
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in new[] { "-c", (limit != null ? limit + " && " : "") + "exec \"$@\" " + redirect, "sh" }) psi.ArgumentList.Add(a);
        if (File.Exists(apphost)) psi.ArgumentList.Add(apphost);
        else foreach (var a in new[] { "dotnet", dll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The runtime keeps its code in memory mapped from a file of its own, which a file size limit would refuse it.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        return ChildProcess.Run(psi);
    }
}
