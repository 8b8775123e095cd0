using System.Runtime.InteropServices;

namespace Scamperoo.Tests.Support;

/// <summary>What a user or another program may leave in a folder: files of odd permissions, pipes.</summary>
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

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(byte[] path, uint mode);

    /// <summary>A named pipe at the path: opening it waits for the other end.</summary>
    public static void MakePipe(string path) => Assert.Equal(0, MakeFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0x1B6));
}
