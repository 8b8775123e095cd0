using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Scamperoo.Engine.SystemCalls;

namespace Scamperoo.Engine;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket before anything opens it: reading "/dev/zero" never ends
/// and opening a pipe waits for a writer, and the framework's file information looks the same for all of them.
/// Also tells whether two paths reach one file, which two names for one file (hard links, linked folders) hide
/// from a comparison of paths, and who owns a file, which the framework does not say. Every file the game and its
/// tools read by name is read here (<see cref="ReadAtMost(string, long)"/>): without waiting, and within a bound.
/// </summary>
public static class RegularFile
{
    /// <summary>The path names an existing regular file (links followed); false for folders, devices, pipes and sockets.</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        var status = Status(path, WantType);
        return status is null || (status.Value.Mask & WantType) == 0 || (status.Value.Mode & TypeMask) == RegularType;
    }

    /// <summary>
    /// What stands at the path (links followed), in words for a message: "a file", "a folder", "a pipe", "a device"
    /// or "a socket"; null when nothing does (a link to nothing) or the kernel cannot be asked.
    /// </summary>
    public static string? Describe(string path) => Status(path, WantType) is { } status ? Describe(status) : null;

    /// <summary>What the record is of, in the words of <see cref="Describe(string)"/>; null for a link or where the record does not say.</summary>
    internal static string? Describe(in ExtendedStatus status) => (status.Mask & WantType) != 0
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
            if (StatusAt(AtWorkingFolder, path, follow ? 0 : NoFollow, WantNode, ref status) != 0)
            {
                // Only no such name, or a file where a folder was, says that nothing stands there.
                known = Marshal.GetLastPInvokeError() is NoSuchName or NotAFolder;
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
    /// The length of the file at the path as the system tells it, links followed (a file of /proc tells 0, whatever
    /// it gives); null when nothing is there or the system cannot be asked.
    /// </summary>
    public static long? Length(string path)
    {
        if (Status(path, WantSize) is { } status) return (status.Mask & WantSize) != 0 ? (long)status.Size : null;
        try { return new FileInfo(FinalPath(path)).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The bytes of the regular file at the path (links followed), or null when it holds more than
    /// <paramref name="maxBytes"/>: a file whose length tells so is refused before anything is read, and any other
    /// is read to the limit and at most one piece of 64 KiB past it (a file of /proc tells no length and may hold
    /// gigabytes), of which nothing past the limit is kept. It is opened without waiting (a file another program
    /// holds a lease on waits for it to let go) and read without waiting (the kernel's log waits for its next line);
    /// a device is not even opened. Another program's exclusive lock on it refuses the read, as the runtime's own
    /// file reads refuse it.
    /// </summary>
    /// <exception cref="IOException">It is missing or no regular file, cannot be read, or another program holds it locked.</exception>
    /// <exception cref="ReadWouldWaitException">Its read would wait.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not read it.</exception>
    public static byte[]? ReadAtMost(string path, long maxBytes)
    {
        if (!HeldFolder.Supported)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return stream.CanSeek && stream.Length > maxBytes ? null : ReadAtMost(stream, maxBytes);
        }
        // Opening a device may set it going (a tape rewinds, a watchdog starts), so only what is no device is opened.
        if (Describe(path) is { } what && what != "a file") throw new IOException("it is " + what + ", not a regular file");
        using var file = Open(path, ReadOnly | NoWait | NoTerminal | CloseOnRun, 0);
        if (file.IsInvalid) throw HeldFolder.Failure(Marshal.GetLastPInvokeError());
        return ReadOpened(file, maxBytes);
    }

    /// <summary>
    /// The bytes of a file just opened without waiting, as <see cref="ReadAtMost(string, long)"/> reads them: what was
    /// opened must be a regular file, and another program's exclusive lock on it refuses the read.
    /// </summary>
    /// <exception cref="IOException">It is no regular file, cannot be read, or another program holds it locked.</exception>
    /// <exception cref="ReadWouldWaitException">Its read would wait.</exception>
    internal static byte[]? ReadOpened(SafeFileHandle file, long maxBytes)
    {
        var status = new ExtendedStatus();
        if (StatusAt(file, "", EmptyName, WantType | WantSize, ref status) != 0) throw HeldFolder.Failure(Marshal.GetLastPInvokeError());
        // What was opened may not be what was looked at.
        if ((status.Mode & TypeMask) != RegularType) throw new IOException("it is not a regular file");
        if (!LockingDisabled && LockFile(file, LockShared | LockWithoutWaiting) != 0 && Marshal.GetLastPInvokeError() == WouldBlock)
            throw new IOException("another program holds it locked");
        return ReadAtMost(file, status, maxBytes);
    }

    /// <summary>
    /// The bytes of a regular file opened without waiting, or null when its length (from its record,
    /// <paramref name="status"/>) or what it gives is more than <paramref name="maxBytes"/>. What the length tells is
    /// read into one array of that size; only a file that gives more than it tells (a file of /proc, one that grows)
    /// is read on, in pieces, until what it gave passes the limit.
    /// </summary>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="ReadWouldWaitException">Its read would wait.</exception>
    internal static byte[]? ReadAtMost(SafeFileHandle file, in ExtendedStatus status, long maxBytes)
    {
        long told = (status.Mask & WantSize) != 0 ? (long)status.Size : 0;
        long most = Math.Min(maxBytes, Array.MaxLength - 1);
        if (told > most) return null;
        var bytes = new byte[told];
        int held = Fill(file, bytes);
        if (held < bytes.Length) return bytes[..held];
        // Pieces as large as a file of /proc takes: its page map gives only whole records of eight bytes.
        var piece = new byte[Piece];
        int more = Fill(file, piece);
        if (more == 0) return bytes;
        using var kept = new MemoryStream();
        kept.Write(bytes);
        while (more > 0)
        {
            if (kept.Length + more > most) return null;
            kept.Write(piece, 0, more);
            more = Fill(file, piece);
        }
        return kept.ToArray();
    }

    const int Piece = 64 * 1024;

    /// <summary>Reads into the buffer until it is full or the file ends; how much it holds then.</summary>
    static int Fill(SafeFileHandle file, byte[] buffer)
    {
        int held = 0;
        while (held < buffer.Length)
        {
            nint read = Read(file, buffer.AsSpan(held), buffer.Length - held);
            if (read > 0)
            {
                held += (int)read;
                continue;
            }
            if (read == 0) return held;
            int why = Marshal.GetLastPInvokeError();
            if (why == Interrupted) continue;
            throw why == WouldBlock ? new ReadWouldWaitException() : HeldFolder.Failure(why);
        }
        return held;
    }

    /// <summary>What is left of the stream, or null when that is more than <paramref name="maxBytes"/>, of which at most one byte past the limit is read.</summary>
    static byte[]? ReadAtMost(Stream stream, long maxBytes)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[Piece];
        while (true)
        {
            int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - kept.Length));
            if (read == 0) return kept.ToArray();
            if (kept.Length + read > maxBytes) return null;
            kept.Write(buffer, 0, read);
        }
    }

    /// <summary>
    /// The runtime's own file reads take no lock when told not to (a file system whose locks hang), and neither
    /// does a read here.
    /// </summary>
    static bool LockingDisabled => AppContext.TryGetSwitch("System.IO.DisableFileLocking", out bool disabled)
        ? disabled
        : Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is { } set && (set == "1" || set.Equals("true", StringComparison.OrdinalIgnoreCase));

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
            return StatusAt(AtWorkingFolder, path, 0, want, ref status) == 0 ? status : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library without the call: the framework's own answer is all there is.
            return null;
        }
    }
}
