using System.Runtime.InteropServices;

namespace Scamperoo.Engine;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket before anything opens it: reading "/dev/zero" never ends
/// and opening a pipe waits for a writer, and the framework's file information looks the same for all of them.
/// </summary>
public static class RegularFile
{
    const int AtCurrentFolder = -100;
    const uint WantType = 0x1;
    const ushort TypeMask = 0xF000, RegularType = 0x8000;

    // The kernel's extended status record has one layout on every architecture; only the type bits are read.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct ExtendedStatus
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint User;
        public uint Group;
        public ushort Mode;
    }

    // The path goes over as its own zero-ended UTF-8 bytes, which is what the file system takes.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, byte[] path, int flags, uint mask, ref ExtendedStatus status);

    /// <summary>The path names an existing regular file (links followed); false for folders, devices, pipes and sockets.</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var status = new ExtendedStatus();
            if (StatX(AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0, WantType, ref status) != 0 || (status.Mask & WantType) == 0) return true;
            return (status.Mode & TypeMask) == RegularType;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library without the call: the framework's own answer is all there is.
            return true;
        }
    }
}
