using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Scamperoo.Engine;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket before anything opens it: reading "/dev/zero" never ends
/// and opening a pipe waits for a writer, and the framework's file information looks the same for all of them.
/// Also tells whether two paths reach one file, which two names for one file (hard links, linked folders) hide
/// from a comparison of paths, and who owns a file, which the framework does not say.
/// </summary>
public static partial class RegularFile
{
    const int AtCurrentFolder = -100;
    internal const uint WantType = 0x1, WantMode = 0x2, WantUser = 0x8, WantGroup = 0x10, WantNode = 0x100;
    internal const ushort TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, LinkType = 0xA000;
    /// <summary>The name's own record when it is a link, and the open file's own for an empty name.</summary>
    internal const int NoFollow = 0x100, EmptyName = 0x1000;

    // The kernel's extended status record has one layout on every architecture; only the type and permission bits,
    // the owner, the file's number and the device it lives on are read.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct ExtendedStatus
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(20)] public uint User;
        [FieldOffset(24)] public uint Group;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Node;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    const int NoSuchName = 2, NotAFolderOnTheWay = 20;

    // The path goes over as its own zero-ended UTF-8 bytes, which is what the file system takes.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, byte[] path, int flags, uint mask, ref ExtendedStatus status);

    /// <summary>The record of what stands at a name of an open folder (or of the open file itself, with <see cref="EmptyName"/>).</summary>
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int StatusAt(SafeFileHandle folder, string name, int flags, uint mask, ref ExtendedStatus status);

    /// <summary>The path names an existing regular file (links followed); false for folders, devices, pipes and sockets.</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        var status = Status(path, WantType);
        return status is null || (status.Value.Mask & WantType) == 0 || (status.Value.Mode & TypeMask) == RegularType;
    }

    internal const ushort PipeType = 0x1000, CharacterDeviceType = 0x2000, BlockDeviceType = 0x6000, SocketType = 0xC000;

    /// <summary>
    /// What stands at the path (links followed), in words for a message: "a file", "a folder", "a pipe", "a device"
    /// or "a socket"; null when nothing does (a link to nothing) or the kernel cannot be asked.
    /// </summary>
    public static string? Describe(string path) => Status(path, WantType) is { } status && (status.Mask & WantType) != 0
        ? (status.Mode & TypeMask) switch
        {
            RegularType => "a file",
            FolderType => "a folder",
            PipeType => "a pipe",
            CharacterDeviceType or BlockDeviceType => "a device",
            SocketType => "a socket",
            _ => null,
        }
        : null;

    /// <summary>The path itself is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Both paths reach one file (links followed): the same file number on the same device. Where the kernel
    /// cannot be asked, the paths with their final links followed are compared.
    /// </summary>
    public static bool Same(string a, string b)
    {
        var first = Status(a, WantNode);
        var second = Status(b, WantNode);
        if (first is { } x && second is { } y && (x.Mask & y.Mask & WantNode) != 0)
            return x.Node == y.Node && x.DeviceMajor == y.DeviceMajor && x.DeviceMinor == y.DeviceMinor;
        return FinalPath(a) == FinalPath(b);
    }

    /// <summary>
    /// Which file stands at the path (links followed, or with <paramref name="follow"/> false the name's own): its
    /// number and its device. Null when nothing does; <paramref name="known"/> false where the kernel cannot be asked,
    /// or will not say (a folder on the way that may not be searched, for now).
    /// </summary>
    internal static (ulong Node, uint Major, uint Minor)? Identity(string path, bool follow, out bool known)
    {
        known = OperatingSystem.IsLinux();
        if (!known) return null;
        var status = new ExtendedStatus();
        try
        {
            if (StatX(AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(path + "\0"), follow ? 0 : NoFollow, WantNode, ref status) != 0)
            {
                // Only no such name, or a file where a folder was, says that nothing stands there.
                known = Marshal.GetLastPInvokeError() is NoSuchName or NotAFolderOnTheWay;
                return null;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            known = false;
            return null;
        }
        known = (status.Mask & WantNode) != 0;
        return known ? (status.Node, status.DeviceMajor, status.DeviceMinor) : null;
    }

    /// <summary>Which file the open handle is: its number and its device; null where the kernel cannot be asked.</summary>
    internal static (ulong Node, uint Major, uint Minor)? Identity(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var status = new ExtendedStatus();
        try
        {
            return StatusAt(file, "", EmptyName, WantNode, ref status) == 0 && (status.Mask & WantNode) != 0
                ? (status.Node, status.DeviceMajor, status.DeviceMinor)
                : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    /// <summary>The user and group owning the file (links followed); null where the kernel cannot be asked.</summary>
    public static (uint User, uint Group)? Owner(string path)
    {
        var status = Status(path, WantUser | WantGroup);
        return status is { } s && (s.Mask & (WantUser | WantGroup)) == (WantUser | WantGroup) ? (s.User, s.Group) : null;
    }

    /// <summary>The user and group owning the open file; null where the kernel cannot be asked.</summary>
    public static (uint User, uint Group)? Owner(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var status = new ExtendedStatus();
        try
        {
            return StatusAt(file, "", EmptyName, WantUser | WantGroup, ref status) == 0 && (status.Mask & (WantUser | WantGroup)) == (WantUser | WantGroup)
                ? (status.User, status.Group)
                : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="maxBytes"/>: at most one byte past the limit
    /// is read, whatever length the system reports (a file of /proc reports none and may hold gigabytes).
    /// </summary>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not read it.</exception>
    public static byte[]? ReadAtMost(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadAtMost(stream, maxBytes);
    }

    /// <summary>What is left of the stream, or null when that is more than <paramref name="maxBytes"/>, of which at most one byte past the limit is read.</summary>
    internal static byte[]? ReadAtMost(Stream stream, long maxBytes)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - kept.Length));
            if (read == 0) return kept.ToArray();
            if (kept.Length + read > maxBytes) return null;
            kept.Write(buffer, 0, read);
        }
    }

    /// <summary>Where the path's final links lead, or the path itself.</summary>
    public static string FinalPath(string path)
    {
        try { return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path); }
        catch (IOException) { return Path.GetFullPath(path); }
    }

    /// <summary>The kernel's record of the file, or null off Linux, with an old C library, or when it cannot be read.</summary>
    static ExtendedStatus? Status(string path, uint want)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var status = new ExtendedStatus();
            return StatX(AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0, want, ref status) == 0 ? status : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library without the call: the framework's own answer is all there is.
            return null;
        }
    }
}
