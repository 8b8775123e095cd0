using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Scamperoo.Engine.SystemCalls;

namespace Scamperoo.Engine;

/// <summary>
/// A folder held through an OS lock on a handle of the folder itself, beside the lock file a store keeps in it: a
/// lock file removed (or another made at its name) leaves the folder held all the same, so no second store gets in
/// through the name. A folder removed or moved while held is not held any more at its path, where a new one may be
/// made: <see cref="Replaced"/> tells so, and a write through <see cref="Folder"/> never goes there. Linux only, where a folder can
/// be opened as one (<see cref="HeldFolder.Supported"/>); elsewhere the lock file alone holds the store.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>
    /// How a taking went. Not held: not this way here, on a file system that takes no locks, or in a folder the
    /// process may write in but not read, which no handle of its own can hold.
    /// </summary>
    public enum Taking { Taken, HeldElsewhere, NotHeld, Failed }

    readonly (ulong Node, uint Major, uint Minor)? m_Identity;

    /// <summary>The folder held, to write in through its handle: what its name comes to lead to since is never written.</summary>
    public HeldFolder Folder { get; }

    /// <summary>The path the folder was taken at, as every later look asks for it.</summary>
    public string Path { get; }

    FolderLock(SafeFileHandle folder, string path)
    {
        Folder = new HeldFolder(folder, path);
        Path = path;
        m_Identity = RegularFile.Identity(folder);
    }

    /// <summary>
    /// Opens the folder at the path (a link at its name followed, as every other use of the path follows it) and
    /// locks it without waiting. Null unless <paramref name="taking"/> is <see cref="Taking.Taken"/>, with the
    /// system's reason in <paramref name="problem"/>; always null where a folder is not held this way.
    /// </summary>
    public static FolderLock? Take(string path, out Taking taking, out string problem)
    {
        taking = Taking.NotHeld;
        problem = "";
        if (!HeldFolder.Supported) return null;
        int refused = OpeningRefusedOnThisThread;
        var folder = refused == 0 ? Open(path, ReadOnly | OnlyFolder | CloseOnRun, 0) : new SafeFileHandle(-1, ownsHandle: false);
        int why = refused == 0 ? Marshal.GetLastPInvokeError() : refused;
        if (!folder.IsInvalid)
        {
            if (LockFile(folder, LockExclusive | LockWithoutWaiting) == 0)
            {
                taking = Taking.Taken;
                return new FolderLock(folder, path);
            }
            why = Marshal.GetLastPInvokeError();
        }
        folder.Dispose();
        taking = why == WouldBlock ? Taking.HeldElsewhere : why is NoLocks or NotSupported or PermissionDenied ? Taking.NotHeld : Taking.Failed;
        problem = Marshal.GetPInvokeErrorMessage(why);
        return null;
    }

    /// <summary>
    /// Stands in for the system's answer to the folder's opening, on this thread only (a folder the process may write
    /// in but not read, a sandbox that refuses the call): the error number it gives; 0 for the system's own answer.
    /// </summary>
    [ThreadStatic] internal static int OpeningRefusedOnThisThread;

    /// <summary>
    /// Why the path no longer leads to the folder held (it was removed or moved, and perhaps another made at its
    /// name); null while it does, or where the system cannot tell.
    /// </summary>
    public string? Replaced()
    {
        if (m_Identity is not { } held) return null;
        var now = RegularFile.Identity(Path, follow: true, out bool known);
        if (!known && now is null) return null;
        if (now is null) return "the folder " + Path + " was removed or moved away during the play";
        return now == held ? null : "the folder " + Path + " was replaced during the play: another folder stands at its name";
    }

    public void Dispose() => Folder.Dispose();
}
