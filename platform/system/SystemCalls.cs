using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Scamperoo.Engine;

/// <summary>
/// Every call the game and its tools make of the C library, with the flags, records and error numbers they take, each
/// named once (Linux's numbers; on x64 and arm64, where two of the open flags differ, both are named). The file is
/// compiled into the platform and also into the app and the bench (which link it): the checks those make first of all
/// call it before any other assembly of the game's is loaded, as short of open files a load may fail.
/// </summary>
internal static partial class SystemCalls
{
    // The system's error numbers.
    internal const int NotPermitted = 1, NoSuchName = 2, NoSuchProcess = 3, Interrupted = 4, BadDescriptor = 9, WouldBlock = 11,
        NoMemory = 12, PermissionDenied = 13, AlreadyThere = 17, NotAFolder = 20, InvalidArgument = 22, FileTooLarge = 27,
        NoLocks = 37, NotImplemented = 38, LinkLoop = 40, NotSupported = 95;

    /// <summary>The error a file locked by another gives on macOS and the BSDs, where <see cref="WouldBlock"/> is another number.</summary>
    internal const int WouldBlockOnMacOS = 35;

    /// <summary>Names relative to the working folder, where a call takes a folder's descriptor.</summary>
    internal const int AtWorkingFolder = -100;

    // How a file is opened; the folder and link flags differ between x64 and arm64.
    internal const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, NoTerminal = 0x100, NoWait = 0x800, CloseOnRun = 0x80000;
    internal static int OnlyFolder => Arm ? 0x4000 : 0x10000;
    internal static int NoLink => Arm ? 0x8000 : 0x20000;
    static bool Arm => RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    /// <summary>Linux on x64 or arm64, where the open flags above and the listing's record below are known.</summary>
    internal static bool Known => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial SafeFileHandle Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "openat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial SafeFileHandle OpenAt(int folder, string name, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "openat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial SafeFileHandle OpenAt(SafeFileHandle folder, string name, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    internal static partial nint Read(SafeFileHandle file, Span<byte> buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    internal static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    internal static partial int ForceToDisk(SafeFileHandle file);

    [LibraryImport("libc", EntryPoint = "fchown", SetLastError = true)]
    internal static partial int ChangeOwner(SafeFileHandle file, uint user, uint group);

    // A whole-file lock: shared or exclusive, and without waiting for another holder to let go.
    internal const int LockShared = 1, LockExclusive = 2, LockWithoutWaiting = 4;

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    internal static partial int LockFile(SafeFileHandle file, int operation);

    // A descriptor's flags, and a pipe's size.
    internal const int GetDescriptorFlags = 1, CloseOnStart = 1, GetPipeSize = 1032;

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    internal static extern int Control(int descriptor, int command, int argument);

    // What statx is asked for, and where: the name's own record when it is a link, the open file's own for an empty name.
    internal const uint WantType = 0x1, WantMode = 0x2, WantUser = 0x8, WantGroup = 0x10, WantNode = 0x100, WantSize = 0x200;
    internal const int NoFollow = 0x100, EmptyName = 0x1000;

    // The type bits of a record's mode.
    internal const ushort TypeMask = 0xF000, PipeType = 0x1000, CharacterDeviceType = 0x2000, FolderType = 0x4000, BlockDeviceType = 0x6000,
        RegularType = 0x8000, LinkType = 0xA000, SocketType = 0xC000;

    // The kernel's extended status record has one layout on every architecture; only the type and permission bits,
    // the owner, the file's number, its length and the device it lives on are read.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    internal struct ExtendedStatus
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(20)] public uint User;
        [FieldOffset(24)] public uint Group;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Node;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    /// <summary>The record of what stands at a path, from <see cref="AtWorkingFolder"/> or a folder's descriptor.</summary>
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int StatusAt(int folder, string path, int flags, uint want, ref ExtendedStatus status);

    /// <summary>The record of what stands at a name of an open folder (or of the open file itself, with <see cref="EmptyName"/>).</summary>
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int StatusAt(SafeFileHandle folder, string name, int flags, uint want, ref ExtendedStatus status);

    // A rename that replaces nothing, or swaps what stands at both names.
    internal const uint NoReplace = 1, Exchange = 2;

    [LibraryImport("libc", EntryPoint = "renameat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int RenameAt(SafeFileHandle fromFolder, string from, SafeFileHandle toFolder, string to);

    [LibraryImport("libc", EntryPoint = "renameat2", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int RenameAt(SafeFileHandle fromFolder, string from, SafeFileHandle toFolder, string to, uint flags);

    [LibraryImport("libc", EntryPoint = "mkdirat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int MakeFolderAt(SafeFileHandle folder, string name, int mode);

    [LibraryImport("libc", EntryPoint = "unlinkat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    internal static partial int RemoveAt(SafeFileHandle folder, string name, int flags);

    // A listing's record: what a name is, and where the name starts (after its file number, offset, length and type).
    internal const byte EntryUnknown = 0, EntryFolder = 4, EntryRegular = 8, EntryLink = 10;
    internal const int EntryNameAt = 19;

    [LibraryImport("libc", EntryPoint = "fdopendir", SetLastError = true)]
    internal static partial IntPtr OpenListing(int folder);

    [LibraryImport("libc", EntryPoint = "readdir", SetLastError = true)]
    internal static partial IntPtr NextEntry(IntPtr listing);

    [LibraryImport("libc", EntryPoint = "closedir", SetLastError = true)]
    internal static partial int CloseListing(IntPtr listing);

    // The signals sent or set aside, and the handler that sets one aside.
    internal const int Kill = 9, PastTheFileSizeLimit = 25;
    internal const nint Ignored = 1;

    [LibraryImport("libc", EntryPoint = "signal")]
    internal static partial IntPtr SetHandler(int signal, IntPtr handler);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int SendSignal(int pid, int signal);

    [DllImport("libc", EntryPoint = "pidfd_open", SetLastError = true)]
    internal static extern int OpenProcess(int pid, uint flags);

    [DllImport("libc", EntryPoint = "pidfd_send_signal", SetLastError = true)]
    internal static extern int SendSignalTo(int process, int signal, IntPtr info, uint flags);

    /// <summary>A descriptor waited on: what is asked of it, and what came (a process's handle is ready once it ended).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Waited
    {
        public int Descriptor;
        public short Asked;
        public short Came;
    }

    internal const short Ready = 0x1;

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    internal static extern int WaitFor([In, Out] Waited[] descriptors, nuint count, int milliseconds);

    // The names and values go over as their own zero-ended UTF-8 bytes, which is what the C library takes.
    [DllImport("libc", EntryPoint = "getenv")]
    internal static extern IntPtr GetVariable(byte[] name);

    [DllImport("libc", EntryPoint = "setenv")]
    internal static extern int SetVariable(byte[] name, byte[] value, int overwrite);

    [DllImport("libc", EntryPoint = "getcwd", SetLastError = true)]
    internal static extern IntPtr GetWorkingFolder(byte[] buffer, nuint size);

    // The calls of the checks made first of all are plain imports, which need no marshalling code of the
    // runtime's, and the published build binds them as it is linked (app/Scamperoo.App.csproj): each is made
    // where there may be no room to load anything more.

    // The limits asked and raised: on memory, on the user's processes and threads, and on open files.
    internal const int AddressSpace = 9, Processes = 6, OpenFiles = 7;

    /// <summary>A limit as the system holds it: what holds now and the most it may be raised to, each of 64 bits on a 64-bit system.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Limit
    {
        public ulong Current;
        public ulong Most;
    }

    /// <summary>A limit's value for none.</summary>
    internal const ulong NoLimit = ulong.MaxValue;

    [DllImport("libc", EntryPoint = "getrlimit")]
    internal static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    internal static extern int SetLimit(int resource, in Limit limit);

    /// <summary>The C library allocator's setting of the most areas it keeps for threads.</summary>
    internal const int ArenaMost = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    internal static extern int MallocOption(int option, int value);

    [DllImport("libc", EntryPoint = "getuid")]
    internal static extern uint UserId();

    internal const int StandardError = 2;

    [DllImport("libc", EntryPoint = "write")]
    internal static extern nint Write(int descriptor, byte[] data, nint count);

    /// <summary>Ends the process at once: the runtime's own way out runs code of its own, which may need memory there is none of.</summary>
    [DllImport("libc", EntryPoint = "_exit")]
    [DoesNotReturn]
    internal static extern void Quit(int code);
}
