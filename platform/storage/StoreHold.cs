using System.Runtime.InteropServices;
using static Scamperoo.Engine.SystemCalls;

namespace Scamperoo.Engine;

/// <summary>
/// The hold a <see cref="FileKeyValueStore"/> keeps on its file for its life: "name.lock" opened and locked unshared (an
/// OS lock, dropped with the process), and where it is asked to hold the whole folder, the folder locked first (see
/// <see cref="FolderLock"/>). Taken before anything of the store is read or touched; a second hold on the same file,
/// in this process or another, is refused with <see cref="StoreInUseException"/>. It knows the lock file and the
/// folder it took, and tells when either no longer stands at its name (<see cref="Lost"/>).
/// </summary>
internal sealed class StoreHold : IDisposable
{
    /// <summary>Held open unshared for the store's life.</summary>
    readonly FileStream m_Lock;
    /// <summary>The lock file's own identity when it was taken, to tell it from another made at its name since.</summary>
    readonly (ulong Node, uint Major, uint Minor)? m_LockIdentity;
    /// <summary>The folder, held for the store's life; null where a folder is not held that way.</summary>
    FolderLock? m_Folder;

    /// <summary>The store's file, for its messages.</summary>
    public string FilePath { get; }

    /// <summary>The file held open unshared while the store is in use; left behind, it holds nothing and blocks nothing.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>
    /// Why the store is used without a lock, where its file system takes none at all (nothing else is used
    /// unlocked); null when it holds its lock.
    /// </summary>
    public string? LockMissing { get; private set; }

    /// <summary>The folder held, to read and write the files beside the save in; null where it is not held by its own lock.</summary>
    public HeldFolder? Folder => m_Folder?.Folder;

    /// <summary>
    /// Why the folder held no longer stands at the store's folder's name (removed, moved, or another put there); null
    /// while it does, or where no folder is held or the system cannot tell. Asked now.
    /// </summary>
    public string? FolderReplaced => m_Folder?.Replaced();

    const string NoGuard = ", so nothing could keep a second player off the file";

    /// <summary>
    /// Stands in for another program acting on the folder (named by its path) the moment this thread's store has
    /// taken it, before its lock file is opened and anything is read; null for none.
    /// </summary>
    [ThreadStatic] internal static Action<string>? FolderTakenOnThisThread;

    /// <summary>Takes the hold on the store's file at <paramref name="filePath"/> (a full path), with its folder where <paramref name="holdFolder"/>.</summary>
    /// <exception cref="StoreInUseException">Another store holds the file.</exception>
    /// <exception cref="StoreUnusableException">The lock cannot be taken; nothing was read or touched.</exception>
    public StoreHold(string filePath, bool holdFolder)
    {
        FilePath = filePath;
        m_Lock = Take(holdFolder);
        m_LockIdentity = RegularFile.Identity(m_Lock.SafeFileHandle);
    }

    public void Dispose()
    {
        m_Lock.Dispose();
        m_Folder?.Dispose();
    }

    FileStream Take(bool holdFolder)
    {
        string? dir = Path.GetDirectoryName(FilePath);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StoreUnusableException(dir!, "cannot be made: " + ex.Message, ex); }
        // The folder first: a second store is kept off before it makes a lock file of its own where one was removed,
        // and the lock file is the one in the folder held, whatever stands at the folder's name by then.
        if (holdFolder && !string.IsNullOrEmpty(dir)) m_Folder = TakeFolder(dir);
        try
        {
            FolderTakenOnThisThread?.Invoke(dir ?? "");
            return OpenLock();
        }
        catch
        {
            // Refused, the store holds nothing: the folder is let go at once, not when its handle is collected.
            m_Folder?.Dispose();
            m_Folder = null;
            throw;
        }
    }

    /// <summary>The lock file, opened and locked: through the folder held where there is one, else at its path.</summary>
    FileStream OpenLock()
    {
        var held = Folder;
        string name = Path.GetFileName(LockPath);
        // Opening a pipe waits for a writer, and a link may lead anywhere, a lock file made through it too.
        HeldFolder.Kind kind;
        try
        {
            kind = held?.KindOf(name) ?? (RegularFile.IsLink(LockPath) ? HeldFolder.Kind.Link : Directory.Exists(LockPath) ? HeldFolder.Kind.Folder
                : File.Exists(LockPath) && !RegularFile.Is(LockPath) ? HeldFolder.Kind.Other : HeldFolder.Kind.Regular);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(LockPath, "cannot be looked at: " + ex.Message + NoGuard, ex);
        }
        if (kind == HeldFolder.Kind.Link) throw new StoreUnusableException(LockPath, "is a link, not a file of its own" + NoGuard);
        if (kind == HeldFolder.Kind.Folder) throw new StoreUnusableException(LockPath, "is a folder, not a file" + NoGuard);
        if (kind == HeldFolder.Kind.Other) throw new StoreUnusableException(LockPath, "is not a regular file (a device, a pipe or a socket)" + NoGuard);
        FileStream lockFile;
        try
        {
            // Unshared is the runtime's advisory whole-file lock (flock) on Linux and macOS and a sharing lock on
            // Windows; either belongs to the open file, so the system lets go of it when the process ends, however
            // it ends. One opened through the folder held is locked below, as every lock file is asked again there.
            lockFile = held != null ? new FileStream(held.OpenOrMake(name), FileAccess.Read, 1) : new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (ex is IOException io && HeldElsewhere(io)) throw InUse(io);
            throw new StoreUnusableException(LockPath, "cannot be opened: " + ex.Message + NoGuard, ex);
        }
        if (!OperatingSystem.IsLinux()) return lockFile;
        // The runtime goes on without its lock, saying nothing, when the system refuses it for any reason but
        // another holder (and takes none when DOTNET_SYSTEM_IO_DISABLEFILELOCKING is set): asked again, the
        // system says whether the file is locked.
        if (LockFile(lockFile.SafeFileHandle, LockExclusive | LockWithoutWaiting) == 0) return lockFile;
        int why = Marshal.GetLastPInvokeError();
        if (why is NoLocks or NotSupported)
        {
            LockMissing = "Settings file " + FilePath + " is used without a lock: the file system " + LockPath + " is on takes none, so nothing keeps a second player off it";
            Log.Warning(LockMissing);
            return lockFile;
        }
        lockFile.Dispose();
        var refused = new IOException(Marshal.GetPInvokeErrorMessage(why));
        if (why == WouldBlock) throw InUse(refused);
        throw new StoreUnusableException(LockPath, "cannot be locked: " + refused.Message + NoGuard, refused);
    }

    /// <summary>The store's folder, locked; null where it cannot be held that way (see <see cref="FolderLock.Taking.NotHeld"/>), and the lock file alone holds the store.</summary>
    FolderLock? TakeFolder(string dir)
    {
        var held = FolderLock.Take(dir, out var taking, out string problem);
        return taking switch
        {
            FolderLock.Taking.HeldElsewhere => throw InUse(new IOException(problem)),
            FolderLock.Taking.Failed => throw new StoreUnusableException(dir, "cannot be held: " + problem + NoGuard),
            _ => held,
        };
    }

    StoreInUseException InUse(IOException ex) => new(FilePath, "Settings file " + FilePath + " is in use: another store holds " + LockPath, ex);

    /// <summary>The error a file held unshared by someone else gives: a sharing or lock violation on Windows, EWOULDBLOCK elsewhere.</summary>
    static bool HeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult == (OperatingSystem.IsLinux() ? WouldBlock : WouldBlockOnMacOS);

    /// <summary>Why the store's folder or lock file is no longer the one it took; null while both are.</summary>
    public string? Lost()
    {
        if (m_Folder?.Replaced() is { } folder) return folder;
        if (m_LockIdentity is not { } held) return null;
        // A lock file removed leaves a folder held by its own lock held; another made at its name may be another program's.
        var now = RegularFile.Identity(LockPath, follow: false, out bool known);
        if (now is { } other && other != held) return "the lock file " + LockPath + " was replaced during the play";
        // Where the lock file alone holds the folder, a second play may come in through its name once it is gone.
        if (m_Folder is null && known && now is null) return "the lock file " + LockPath + " was removed during the play, and nothing else kept a second play off the folder";
        return null;
    }

    /// <summary>
    /// Whether a second play may hold the folder now: where the lock file alone held it, one that stands at its name
    /// is not this hold's (<see cref="Lost"/> said so) and may be another play's.
    /// </summary>
    public bool AnotherMayHoldIt => m_Folder is null && RegularFile.Identity(LockPath, follow: false, out _) is not null;
}
