using System.Runtime.InteropServices;

namespace Scamperoo.Tests.Support;

/// <summary>
/// The calls of the C library only the tests make, to set up what a user or another program may leave (a pipe, a hard
/// link, a file given away), to start a program with exactly the words and environment given, and to drop a
/// capability; every other call they make is the game's own (SystemCalls).
/// </summary>
internal static class TestSystemCalls
{
    // The paths go over as their own zero-ended UTF-8 bytes, which is what the C library takes.
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    public static extern int MakePipe(byte[] path, uint mode);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    public static extern int MakeHardLink(byte[] existing, byte[] added);

    [DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    public static extern int ChangeOwner(byte[] path, uint user, uint group);

    /// <summary>A path as the calls above take it.</summary>
    public static byte[] PathBytes(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    public static extern int FileActionsInit(IntPtr actions);

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_addopen")]
    public static extern int FileActionsOpen(IntPtr actions, int fd, byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    public static extern int FileActionsDestroy(IntPtr actions);

    [DllImport("libc", EntryPoint = "posix_spawn")]
    public static extern int SpawnProcess(out int pid, IntPtr path, IntPtr actions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [DllImport("libc", EntryPoint = "waitpid", SetLastError = true)]
    public static extern int WaitFor(int pid, out int status, int options);

    /// <summary>The capabilities' header: the layout's version, and the thread (0 for the calling one).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct CapabilityHeader
    {
        public uint Version;
        public int Pid;
    }

    /// <summary>One half of the capability sets: each a bit per capability.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct CapabilityData
    {
        public uint Effective, Permitted, Inheritable;
    }

    [DllImport("libc", EntryPoint = "capget", SetLastError = true)]
    public static extern int GetCapabilities(ref CapabilityHeader header, [In, Out] CapabilityData[] data);

    [DllImport("libc", EntryPoint = "capset", SetLastError = true)]
    public static extern int SetCapabilities(ref CapabilityHeader header, CapabilityData[] data);
}
