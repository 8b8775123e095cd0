namespace Scamperoo.Tests.Support;

/// <summary>What a user or another program may leave in a folder: files of odd permissions, pipes, links to the kernel's log.</summary>
public static class SpecialFiles
{
    public const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    public const UnixFileMode Writable = ReadOnly | UnixFileMode.UserWrite;
    public const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        File.SetUnixFileMode(path, mode);
    }

    public static UnixFileMode ModeOf(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        return File.GetUnixFileMode(path);
    }

    /// <summary>A named pipe at the path: opening it waits for the other end.</summary>
    public static void MakePipe(string path) => Assert.Equal(0, TestSystemCalls.MakePipe(TestSystemCalls.PathBytes(path), 0x1B6));

    /// <summary>The kernel's log: a regular file whose read waits for the kernel's next line once the lines waiting in it are read.</summary>
    public const string KernelLog = "/proc/kmsg";

    /// <summary>
    /// Reads the lines waiting in the kernel's log, so its next read waits (short of a line the kernel writes
    /// meanwhile); false where the process may not read it (only root may), and nothing is read.
    /// </summary>
    public static bool KernelLogDrained()
    {
        if (!OperatingSystem.IsLinux()) return false;
        using var file = SystemCalls.Open(KernelLog, SystemCalls.ReadOnly | SystemCalls.NoWait, 0);
        if (file.IsInvalid) return false;
        var buffer = new byte[64 * 1024];
        while (SystemCalls.Read(file, buffer, buffer.Length) > 0) { }
        return true;
    }
}
