using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Scamperoo.Engine.SystemCalls;

namespace Scamperoo.Engine;

/// <summary>
/// A folder opened once, never through a link at its name, and held open: its files are read, written, renamed,
/// removed and listed relative to that handle, never by path. Its name swapped for a link (to a folder of the
/// user's) or for another folder while it is held changes nothing there: the work goes on in the folder first
/// opened, or fails where that folder was removed. A link inside it is not followed either, so nothing outside is
/// read or written. Only where the system's calls and records are known (<see cref="Supported"/>).
/// </summary>
public sealed class HeldFolder : IDisposable
{
    /// <summary>What stands at a name of the folder, links not followed.</summary>
    public enum Kind { None, Regular, Folder, Link, Other }

    /// <summary>How an opening went.</summary>
    public enum Opening { Opened, Missing, Link, Failed }

    /// <summary>
    /// Linux on x64 or arm64: the open flags differ between those two, and the listing's record has one layout on
    /// both. Elsewhere a folder is not held, and its callers do without it.
    /// </summary>
    public static bool Supported => Known;

    readonly SafeFileHandle m_Folder;

    /// <summary>The path the folder was opened at, for messages: the folder itself may since have moved.</summary>
    public string Path { get; }

    /// <summary>
    /// Why whoever holds the folder no longer holds it (a store whose folder or lock file was taken from under it),
    /// asked before every write and removal, which then fail with it: once the hold is lost, nothing is written
    /// anywhere, this folder included. Null while it holds, or for a folder no one holds that way. A folder opened
    /// inside this one asks the same.
    /// </summary>
    internal Func<string?>? Guard { get; set; }

    /// <exception cref="IOException">The hold on the folder is lost.</exception>
    void StillHeld()
    {
        if (Guard?.Invoke() is { } lost) throw new IOException(lost);
    }

    /// <summary>
    /// A folder its caller opened itself (a store's folder, where a link the user named it by is followed, as every
    /// use of that path follows it); what stands in it is used as in any held folder.
    /// </summary>
    internal HeldFolder(SafeFileHandle folder, string path)
    {
        m_Folder = folder;
        Path = path;
    }

    /// <summary>
    /// Opens the folder at the path, or says why not: nothing there (or a file on the way), a link at its name, or
    /// the system's reason in <paramref name="problem"/> (a C library without the calls asked of the folder among them).
    /// </summary>
    public static HeldFolder? Open(string path, out Opening opening, out string problem)
    {
        var handle = OpenAt(AtWorkingFolder, path, ReadOnly | OnlyFolder | NoLink | CloseOnRun, 0);
        int why = Marshal.GetLastPInvokeError();
        opening = Opening.Opened;
        problem = "";
        if (!handle.IsInvalid)
        {
            // Every act asks the system what stands at a name first: a C library too old for that, or a sandbox
            // whose filter refuses the question, holds no folder, as every later look at a name would fail.
            var status = new ExtendedStatus();
            try
            {
                if (StatusAt(handle, "", EmptyName, WantType, ref status) == 0) return new HeldFolder(handle, path);
                problem = "the system does not say what stands in it: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            }
            catch (EntryPointNotFoundException ex) { problem = ex.Message; }
            handle.Dispose();
            opening = Opening.Failed;
            return null;
        }
        handle.Dispose();
        // A link at the name gives one or the other, as the system checks first that it is no link or that it is a folder.
        opening = why is LinkLoop or NotAFolder && RegularFile.IsLink(path) ? Opening.Link
            : why is NoSuchName or NotAFolder ? Opening.Missing
            : Opening.Failed;
        problem = Marshal.GetPInvokeErrorMessage(why);
        return null;
    }

    /// <summary>
    /// Opens the folder at the name inside this one (never through a link), as <see cref="Open"/> opens one at a
    /// path; with <paramref name="make"/> a missing one is made first. It asks this folder's <see cref="Guard"/>.
    /// </summary>
    public HeldFolder? OpenIn(string name, bool make, out Opening opening, out string problem)
    {
        problem = "";
        if (make && KindOf(name) == Kind.None)
        {
            try { StillHeld(); }
            catch (IOException ex)
            {
                opening = Opening.Failed;
                problem = ex.Message;
                return null;
            }
            if (MakeFolderAt(m_Folder, name, (int)SideFiles.NewFolder) != 0 && Marshal.GetLastPInvokeError() is int why and not AlreadyThere)
            {
                opening = Opening.Failed;
                problem = Marshal.GetPInvokeErrorMessage(why);
                return null;
            }
        }
        var handle = OpenAt(m_Folder, name, ReadOnly | OnlyFolder | NoLink | CloseOnRun, 0);
        int failed = Marshal.GetLastPInvokeError();
        opening = Opening.Opened;
        if (!handle.IsInvalid) return new HeldFolder(handle, System.IO.Path.Combine(Path, name)) { Guard = Guard };
        handle.Dispose();
        opening = failed is LinkLoop or NotAFolder && KindOf(name) == Kind.Link ? Opening.Link
            : failed is NoSuchName or NotAFolder ? Opening.Missing
            : Opening.Failed;
        problem = Marshal.GetPInvokeErrorMessage(failed);
        return null;
    }

    /// <summary>What stands at the name.</summary>
    /// <exception cref="IOException">The system cannot tell.</exception>
    public Kind KindOf(string name) => Status(name, follow: false) is { } status ? KindOf(status) : Kind.None;

    static Kind KindOf(ExtendedStatus status) => (status.Mode & TypeMask) switch
    {
        RegularType => Kind.Regular,
        FolderType => Kind.Folder,
        LinkType => Kind.Link,
        _ => Kind.Other,
    };

    /// <summary>
    /// What stands at the name once its links are followed (from this folder, as a path through it would follow
    /// them), in the words of <see cref="RegularFile.Describe(string)"/>; null when nothing does, or a link there
    /// leads to nothing (or round to itself).
    /// </summary>
    /// <exception cref="IOException">The system cannot tell.</exception>
    public string? Describe(string name)
    {
        try { return Status(name, follow: true) is { } status ? RegularFile.Describe(status) : null; }
        catch (IOException ex) when (ex.HResult == LinkLoop) { return null; }
    }

    /// <summary>The length the file at the name tells, links followed; null when nothing is there.</summary>
    /// <exception cref="IOException">The system cannot tell.</exception>
    public long? LengthOf(string name) => Status(name, follow: true) is { } status && (status.Mask & WantSize) != 0 ? (long)status.Size : null;

    /// <summary>
    /// The bytes of the regular file at the name, its links followed as <see cref="Describe"/> follows them, read as
    /// <see cref="RegularFile.ReadAtMost(string, long)"/> reads a file by path (no device opened, nothing waited for,
    /// another program's exclusive lock refusing it), or null when it holds more than <paramref name="maxBytes"/>.
    /// </summary>
    /// <exception cref="IOException">It is missing or no regular file, cannot be read, or another program holds it locked.</exception>
    /// <exception cref="ReadWouldWaitException">Its read would wait.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not read it.</exception>
    public byte[]? ReadFollowingLinks(string name, long maxBytes)
    {
        // Opening a device may set it going, so only what is no device is opened.
        if (Describe(name) is { } what && what != "a file") throw new IOException("it is " + what + ", not a regular file");
        using var file = OpenAt(m_Folder, name, ReadOnly | NoWait | NoTerminal | CloseOnRun, 0);
        if (file.IsInvalid) throw Failure(Marshal.GetLastPInvokeError());
        return RegularFile.ReadOpened(file, maxBytes);
    }

    /// <summary>
    /// The regular file at the name opened to be read, made empty where nothing stands there (a lock file): never
    /// through a link at the name, and never waiting on what stands there instead (a pipe).
    /// </summary>
    /// <exception cref="IOException">A link, a folder or what is no regular file stands there, or the system refuses it.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not open or make it.</exception>
    public SafeFileHandle OpenOrMake(string name)
    {
        var file = OpenAt(m_Folder, name, ReadOnly | Create | NoLink | NoWait | NoTerminal | CloseOnRun, (int)SideFiles.NewFile);
        if (file.IsInvalid)
        {
            int why = Marshal.GetLastPInvokeError();
            file.Dispose();
            throw Failure(why);
        }
        var status = new ExtendedStatus();
        if (StatusAt(file, "", EmptyName, WantType, ref status) == 0 && KindOf(status) == Kind.Regular) return file;
        file.Dispose();
        throw new IOException("it is not a regular file");
    }

    /// <summary>The record of what stands at the name (with <paramref name="follow"/>, of what a link there leads to); null when nothing does.</summary>
    ExtendedStatus? Status(string name, bool follow)
    {
        var status = new ExtendedStatus();
        const uint Want = WantType | WantMode | WantUser | WantGroup | WantSize;
        if (StatusAt(m_Folder, name, follow ? 0 : NoFollow, Want, ref status) == 0) return status;
        int why = Marshal.GetLastPInvokeError();
        if (why is NoSuchName or NotAFolder) return null;
        throw Failure(why);
    }

    /// <summary>
    /// Stands in for the system's answer to every question about what stands in a held folder, on this thread only
    /// (a sandbox whose filter refuses the call): the error number it gives; 0 for the system's own answer.
    /// </summary>
    [ThreadStatic] internal static int StatusRefusedOnThisThread;

    /// <summary>The system's record of a name in the folder (or of the open file itself), as the system's statx gives it.</summary>
    static int StatusAt(SafeFileHandle at, string name, int flags, uint want, ref ExtendedStatus status)
    {
        if (StatusRefusedOnThisThread == 0) return SystemCalls.StatusAt(at, name, flags, want, ref status);
        Marshal.SetLastPInvokeError(StatusRefusedOnThisThread);
        return -1;
    }

    /// <summary>
    /// The regular file's bytes, or null when it holds more than <paramref name="maxBytes"/>, as
    /// <see cref="RegularFile.ReadAtMost(string, long)"/> reads them: one whose length tells so is refused before it
    /// is read. What was opened is checked again, as the name may have changed since it was looked at: no link is
    /// followed, and no pipe waits for a writer.
    /// </summary>
    /// <exception cref="IOException">It cannot be read, or is no longer a regular file.</exception>
    /// <exception cref="ReadWouldWaitException">Its read would wait.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not read it.</exception>
    public byte[]? ReadAtMost(string name, long maxBytes)
    {
        using var file = OpenAt(m_Folder, name, ReadOnly | NoLink | NoWait | NoTerminal | CloseOnRun, 0);
        if (file.IsInvalid) throw Failure(Marshal.GetLastPInvokeError());
        var status = new ExtendedStatus();
        if (StatusAt(file, "", EmptyName, WantType | WantSize, ref status) != 0) throw Failure(Marshal.GetLastPInvokeError());
        if (KindOf(status) != Kind.Regular) throw new IOException("it is no longer a regular file");
        return RegularFile.ReadAtMost(file, status, maxBytes);
    }

    /// <summary>
    /// Replaces the file at the name whole, as <see cref="SideFiles.Replace"/> does: a side file made new under a
    /// name of its own, given the permissions and owner of what it replaces, written, forced to disk and renamed
    /// over the name, and the folder's entry forced to disk after it. A link at the name is replaced, never written through.
    /// </summary>
    /// <exception cref="IOException">The folder takes no new file, or the name holds what is not replaced (a folder).</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not write there, or the file is one its owner made read-only.</exception>
    /// <exception cref="NameNotReplacedException">The new file was written, but what stands at the name could not be replaced by it.</exception>
    /// <exception cref="FolderNotForcedException">The file is in place, but the folder's entry was not forced to disk.</exception>
    public void Replace(string name, byte[] data)
    {
        Place(name, data);
        try { SideFiles.ForceOut(m_Folder, Path); }
        catch (IOException ex) { throw new FolderNotForcedException(Path, System.IO.Path.Combine(Path, name), ex); }
    }

    /// <summary>
    /// Replaces the file at the name whole as <see cref="Replace"/> does, leaving the folder's entry to be forced out
    /// by the caller's last replacement in it (as <see cref="SideFiles.Place"/> leaves it). The new file takes the
    /// permissions and owner of the file at <paramref name="like"/> when given (a copy of another file of the folder).
    /// </summary>
    internal void Place(string name, byte[] data, string? like = null)
    {
        StillHeld();
        var (mode, owner) = Kept(like ?? name);
        string side = SideFiles.NewName(name);
        var made = OpenAt(m_Folder, side, WriteOnly | Create | Exclusive | NoLink | NoTerminal | CloseOnRun, (int)(mode ?? SideFiles.NewFile));
        // Nothing is made when the open fails, and whatever stands at the name is not this write's to remove.
        if (made.IsInvalid)
        {
            int why = Marshal.GetLastPInvokeError();
            made.Dispose();
            throw Failure(why);
        }
        try
        {
            using (var stream = new FileStream(made, FileAccess.Write, 1)) SideFiles.Fill(stream, System.IO.Path.Combine(Path, side), mode, owner, data);
            if (RenameAt(m_Folder, side, m_Folder, name) != 0)
                throw new NameNotReplacedException(Failure(Marshal.GetLastPInvokeError()));
        }
        catch
        {
            made.Dispose();
            _ = RemoveAt(m_Folder, side, 0);
            throw;
        }
    }

    /// <summary>
    /// Forces the entries of the folder at the path (a rename just made in it) out to disk. A folder the process
    /// may write but not open (no right to read it) cannot be forced by it: its files' data is forced all the same.
    /// Only where a folder can be held (<see cref="Supported"/>); elsewhere nothing is forced.
    /// </summary>
    /// <exception cref="IOException">The folder's entries did not reach the disk, or it cannot be opened.</exception>
    public static void ForceOut(string path)
    {
        if (!Supported) return;
        using var folder = OpenAt(AtWorkingFolder, path, ReadOnly | OnlyFolder | CloseOnRun, 0);
        if (folder.IsInvalid)
        {
            int why = Marshal.GetLastPInvokeError();
            if (why is PermissionDenied or NotPermitted) return;
            throw Failure(why);
        }
        SideFiles.ForceOut(folder, path);
    }

    /// <summary>Why a replacement of the name would be refused before anything is written (a read-only file); null when it would not.</summary>
    /// <exception cref="IOException">The system cannot tell what stands at the name.</exception>
    public string? Refusal(string name)
    {
        try
        {
            _ = Kept(name);
            return null;
        }
        catch (UnauthorizedAccessException ex) { return ex.Message; }
    }

    /// <summary>What the file replacing the name keeps: as <see cref="SideFiles"/> keeps it, asked of this folder's own entry.</summary>
    (UnixFileMode? Mode, (uint User, uint Group)? Owner) Kept(string name)
    {
        if (Status(name, follow: false) is not { } own) return (null, null);
        var kind = KindOf(own);
        // A link's own permissions say nothing; those of the file it leads to are kept, never wider.
        ExtendedStatus? file = own;
        if (kind == Kind.Link)
        {
            // One that cannot be followed (it leads round to itself, or through what may not be searched) leads to
            // no file whose permissions could be kept: it is replaced as a link to nothing is.
            try { file = Status(name, follow: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { file = null; }
        }
        if (kind is not (Kind.Regular or Kind.Link) || file is not { } f || KindOf(f) != Kind.Regular) return (null, null);
        const uint Owned = WantUser | WantGroup;
        return SideFiles.Kept(System.IO.Path.Combine(Path, name), (UnixFileMode)(f.Mode & 0xFFF), kind == Kind.Link,
            () => (f.Mask & Owned) == Owned ? (f.User, f.Group) : null);
    }

    /// <summary>Removes what stands at the name (a link itself, never what it leads to); false when nothing did.</summary>
    /// <exception cref="IOException">It cannot be removed (a folder, a folder that takes no removal).</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not remove it.</exception>
    public bool Remove(string name)
    {
        StillHeld();
        if (RemoveAt(m_Folder, name, 0) == 0) return true;
        int why = Marshal.GetLastPInvokeError();
        if (why == NoSuchName) return false;
        throw Failure(why);
    }

    /// <summary>
    /// Removes the side files a replacement of the name left when it was stopped before its rename, as
    /// <see cref="SideFiles.RemoveLeftovers"/> does at a path. A folder that cannot be listed is left as it is.
    /// </summary>
    /// <exception cref="IOException">The hold on the folder is lost.</exception>
    public void RemoveLeftovers(string name)
    {
        StillHeld();
        List<(string Name, Kind Kind)> entries;
        try { entries = Entries(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var (side, kind) in entries)
        {
            if (kind != Kind.Regular || !SideFiles.IsSideName(side, name) || RemoveAt(m_Folder, side, 0) == 0) continue;
            int why = Marshal.GetLastPInvokeError();
            if (why != NoSuchName) Log.Warning("Could not remove " + System.IO.Path.Combine(Path, side) + ": " + Marshal.GetPInvokeErrorMessage(why));
        }
    }

    /// <summary>Gives what stands at one name another, where nothing stands.</summary>
    /// <exception cref="IOException">Something stands at <paramref name="to"/>, or the system refuses the move.</exception>
    /// <exception cref="UnauthorizedAccessException">The process may not move it.</exception>
    public void Move(string from, string to)
    {
        StillHeld();
        if (RenameAt(m_Folder, from, m_Folder, to, NoReplace) != 0) throw Failure(Marshal.GetLastPInvokeError());
    }

    /// <summary>The names in the folder with what stands at each, links not followed.</summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    public List<(string Name, Kind Kind)> Entries()
    {
        // A listing reads through a handle of its own, which its end closes.
        var own = OpenAt(m_Folder, ".", ReadOnly | OnlyFolder | CloseOnRun, 0);
        if (own.IsInvalid) throw Failure(Marshal.GetLastPInvokeError());
        int fd = (int)own.DangerousGetHandle();
        own.SetHandleAsInvalid();
        IntPtr listing = OpenListing(fd);
        if (listing == IntPtr.Zero)
        {
            int why = Marshal.GetLastPInvokeError();
            _ = Close(fd);
            throw Failure(why);
        }
        var entries = new List<(string, Kind)>();
        try
        {
            while (true)
            {
                IntPtr entry = NextEntry(listing);
                if (entry == IntPtr.Zero)
                {
                    int why = Marshal.GetLastPInvokeError();
                    if (why != 0) throw Failure(why);
                    return entries;
                }
                string name = Marshal.PtrToStringUTF8(entry + EntryNameAt) ?? "";
                if (name is "." or "..") continue;
                entries.Add((name, Marshal.ReadByte(entry, EntryNameAt - 1) switch
                {
                    EntryRegular => Kind.Regular,
                    EntryFolder => Kind.Folder,
                    EntryLink => Kind.Link,
                    // Some file systems do not say in the listing: asked then.
                    EntryUnknown => KindOf(name),
                    _ => Kind.Other,
                }));
            }
        }
        finally { _ = CloseListing(listing); }
    }

    public void Dispose() => m_Folder.Dispose();

    internal static Exception Failure(int why)
    {
        string message = Marshal.GetPInvokeErrorMessage(why);
        return why is PermissionDenied or NotPermitted ? new UnauthorizedAccessException(message) : new IOException(message, why);
    }
}
