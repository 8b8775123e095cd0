using System.Diagnostics;

namespace Scamperoo.Tests.Support;

/// <summary>
/// A small memory file system mounted for one test, to be filled up: a real "no space left on device". Mounting
/// needs root and a system that lets the process mount; elsewhere a test of it is skipped, saying why.
/// </summary>
public sealed class SmallFileSystem : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "scamperoo-smallfs-" + Guid.NewGuid().ToString("N"));

    public SmallFileSystem(int kilobytes)
    {
        Directory.CreateDirectory(Root);
        if (Mount(kilobytes, Root) is { } why)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException("could not mount a memory file system: " + why);
        }
    }

    /// <summary>Takes every block left, in one file that is no file of the game's.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Path.Combine(Root, "filler"), FileMode.CreateNew, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }

    /// <summary>From now on the file system takes no write at all ("Read-only file system"), what it holds staying readable.</summary>
    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Root) is { } why) throw new InvalidOperationException("could not make the memory file system read-only: " + why);
    }

    public void Dispose()
    {
        Run("umount", Root);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Mounts the file <paramref name="source"/> over the file <paramref name="at"/>: until the result is disposed,
    /// the system renames nothing over that name ("Device or resource busy"). Needs what a mount needs (<see cref="WhyNot"/>).
    /// </summary>
    public static IDisposable BindOver(string source, string at)
    {
        if (Run("mount", "--bind", source, at) is { } why) throw new InvalidOperationException("could not mount " + source + " over " + at + ": " + why);
        return new Unmounting(at);
    }

    sealed class Unmounting(string at) : IDisposable
    {
        public void Dispose() => Run("umount", at);
    }

    /// <summary>Why no memory file system can be mounted here; null when one can.</summary>
    public static string? WhyNot => s_WhyNot.Value;

    static readonly Lazy<string?> s_WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "memory file systems are mounted on Linux only";
        if (Environment.UserName != "root") return "mounting needs root";
        string probe = Path.Combine(Path.GetTempPath(), "scamperoo-smallfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        string? why = Mount(64, probe);
        if (why == null) Run("umount", probe);
        Directory.Delete(probe);
        return why;
    });

    static string? Mount(int kilobytes, string at) => Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", at);

    /// <summary>Runs the command; null when it went well, else what it said.</summary>
    static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command);
            foreach (var a in args) start.ArgumentList.Add(a);
            var (code, _, err) = ChildProcess.Run(start);
            return code == 0 ? null : command + " exited " + code + ": " + err.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex) { return command + " cannot be run: " + ex.Message; }
    }
}

/// <summary>A test that needs a <see cref="SmallFileSystem"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute()
    {
        if (SmallFileSystem.WhyNot is { } why) Skip = "no small file system to fill: " + why;
    }
}
