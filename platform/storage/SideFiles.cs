using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Scamperoo.Engine;

/// <summary>
/// Files replaced whole through a side file: the new contents are written to a new file beside the target and forced
/// to disk, then renamed over it and the folder's entry forced to disk too, so a crash at any moment leaves either the
/// old or the new contents. A side file
/// has a name drawn at random ("name.3f09c2a7d1e4.tmp") and is made exclusively, so it is never a file already
/// there, a link left at that name or the other file of the same save: nothing but the target is replaced, and
/// nothing is written through a link. The replaced file keeps its permissions (a link: those of the file it led to),
/// and its owner where the process may give it away; one its owner may not write (made read-only) is refused and
/// left as it is. Several files saved as
/// one are all written beside first and put in place only when every one is written.
/// </summary>
public static class SideFiles
{
    const string Suffix = ".tmp";
    const int RandomBytes = 6;
    /// <summary>Read, write and run for owner, group and others; set-id bits go, as they do on any write but the owner's.</summary>
    const UnixFileMode Permissions = (UnixFileMode)0x1FF;

    /// <summary>
    /// Replaces the file whole: a side file written and forced to disk, then renamed over it. It takes the
    /// permissions and owner of <paramref name="like"/> when given (a copy of another file), else of the file it replaces.
    /// </summary>
    /// <exception cref="FolderNotForcedException">The file is in place, but its folder's entry was not forced to disk.</exception>
    public static void Replace(string path, byte[] data, string? like = null)
    {
        Place(path, data, like);
        ForceFolderOut(path);
    }

    /// <summary>
    /// Replaces the file whole as <see cref="Replace"/> does, leaving its folder's entry to be forced out by the
    /// caller's last replacement in that folder: one forcing after the last rename covers every rename before it, so
    /// a save of two files of one folder forces the folder once. Until then the rename may not survive a power cut.
    /// </summary>
    internal static void Place(string path, byte[] data, string? like = null)
    {
        string side = Write(path, data, like);
        try { Rename(side, path); }
        catch
        {
            Discard(side);
            throw;
        }
    }

    /// <summary>
    /// Writes a new side file of the path and forces it to disk; its name is returned to be renamed over the path.
    /// A write that fails leaves no side file.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path (or <paramref name="like"/>) is a file its owner may not write.</exception>
    public static string Write(string path, byte[] data, string? like = null)
    {
        var (mode, owner) = Kept(like ?? path);
        string side = NewName(path);
        // Unbuffered: the data goes out in the write itself, so a failed write leaves nothing for the close to try again.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        // Made with the target's permissions from the start, so a private file is never readable by others on the way.
        if (mode is { } made && !OperatingSystem.IsWindows()) options.UnixCreateMode = made;
        // Nothing is made when the open fails, and whatever stands at the name is not this save's to remove.
        var fs = new FileStream(side, options);
        try
        {
            using (fs) Fill(fs, side, mode, owner, data);
        }
        catch
        {
            Discard(side);
            throw;
        }
        return side;
    }

    /// <summary>
    /// Gives a side file just made (at <paramref name="sidePath"/>) the permissions and owner it is to keep, writes
    /// it and forces it to disk.
    /// </summary>
    /// <exception cref="IOException">It could not be written, or did not reach the disk.</exception>
    internal static void Fill(FileStream side, string sidePath, UnixFileMode? mode, (uint User, uint Group)? owner, byte[] data)
    {
        if (mode is { } kept && !OperatingSystem.IsWindows()) KeepMode(side.SafeFileHandle, kept);
        if (owner is { } o) GiveTo(side.SafeFileHandle, o);
        WriteOut(side, data);
        ForceOut(side.SafeFileHandle, sidePath);
    }

    /// <summary>
    /// Writes the bytes to the file and out of any buffer. A write past the process's file size limit (see
    /// <see cref="FileSizeSignal"/>) comes back from the runtime as an argument out of range: it is told as the
    /// write error it is, as a full disk is.
    /// </summary>
    /// <exception cref="IOException">The bytes could not be written.</exception>
    static void WriteOut(FileStream file, byte[] data)
    {
        try
        {
            file.Write(data, 0, data.Length);
            file.Flush();
        }
        catch (ArgumentOutOfRangeException) { throw new IOException(Marshal.GetPInvokeErrorMessage(SystemCalls.FileTooLarge), SystemCalls.FileTooLarge); }
    }

    /// <summary>
    /// Stands in for the system's call that forces a file or a folder out to disk (storage that fails only there):
    /// given the path of what is forced, it gives the system's error number, 0 when the forcing went well. Null for
    /// the system's own call.
    /// </summary>
    internal static volatile Func<string, int>? ForceOutInstead;

    /// <summary>
    /// Forces what was written to the open file (or the entries of an open folder) out to disk, and reads the
    /// system's answer: the runtime's own flush to disk returns as if it went well when the system reports that the
    /// data never got there (a failing disk, storage that runs out of room only when it is written). A failure
    /// leaves nothing to retry: the system may have dropped the data it could not write, so a later save writes
    /// its data again. A file or file system that keeps nothing to force (it says so) has nothing to fail.
    /// </summary>
    /// <exception cref="IOException">The data did not reach the disk; the system's error number is its <see cref="Exception.HResult"/>.</exception>
    internal static void ForceOut(SafeFileHandle handle, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // There the runtime's call throws when the system refuses it.
            RandomAccess.FlushToDisk(handle);
            return;
        }
        int why;
        if (ForceOutInstead is { } instead) why = instead(path);
        else
        {
            do why = ForceToDisk(handle) == 0 ? 0 : Marshal.GetLastPInvokeError();
            while (why == SystemCalls.Interrupted);
        }
        // Not supported here, or by the file system.
        if (why is 0 or SystemCalls.InvalidArgument or SystemCalls.NotSupported) return;
        throw new IOException(Marshal.GetPInvokeErrorMessage(why), why);
    }

    /// <summary>
    /// Stands in for the system's fsync itself, on this thread only, with answers no test can make the system give (a
    /// call a signal interrupted, a file system that forces nothing): each call takes the next error number, 0 for
    /// one that went well. Null for the system's own call.
    /// </summary>
    [ThreadStatic] internal static Queue<int>? ForceToDiskAnswersOnThisThread;

    /// <summary>The system's fsync, or its stand-in's next answer, as the call gives it: 0, or -1 with its error number left to read.</summary>
    static int ForceToDisk(SafeFileHandle file)
    {
        if (ForceToDiskAnswersOnThisThread is not { } answers) return SystemCalls.ForceToDisk(file);
        int why = answers.Dequeue();
        Marshal.SetLastPInvokeError(why);
        return why == 0 ? 0 : -1;
    }

    /// <summary>
    /// Forces the entry of the folder holding the path out to disk after a rename put a file there, so the rename
    /// survives a power cut with the data it leads to.
    /// </summary>
    /// <exception cref="FolderNotForcedException">The folder's entry did not reach the disk.</exception>
    static void ForceFolderOut(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        try { HeldFolder.ForceOut(folder); }
        catch (IOException ex) { throw new FolderNotForcedException(folder, path, ex); }
    }

    /// <summary>A side file's name for a path or a file name: the name, a random part and the suffix.</summary>
    internal static string NewName(string path) => path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomBytes)) + Suffix;

    /// <summary>About the size of a save: a folder that cannot hold this much holds no save either.</summary>
    const int ProbeBytes = 4096;

    /// <summary>
    /// Makes a side file of the path, writes a block to it and forces it to disk, then removes it, to learn whether
    /// the folder takes new files with something in them: an empty file takes no room, so only a real block forced
    /// to disk finds a full file system (some only run out when the write reaches the disk). Made new under a name
    /// of its own, so nothing standing at any name (a link left there) is opened, cut or made.
    /// </summary>
    /// <exception cref="IOException">The folder takes no file, or no room for one.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder takes no file of this process.</exception>
    public static void Probe(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = FileOptions.DeleteOnClose, BufferSize = 0 };
        string probe = NewName(path);
        using var fs = new FileStream(probe, options);
        WriteOut(fs, new byte[ProbeBytes]);
        ForceOut(fs.SafeFileHandle, probe);
    }

    /// <summary>
    /// The system's reason for a failed write, without the side file's drawn name the runtime puts after it ("No
    /// space left on device"); the whole message where the system's own error is not known.
    /// </summary>
    public static string Reason(Exception ex) => HasSystemError(ex) ? Marshal.GetPInvokeErrorMessage(ex.HResult) : ex.Message;

    /// <summary>What a failed replacement of the path says: the path it was writing and the system's reason.</summary>
    public static string Failure(string path, Exception ex) => HasSystemError(ex) ? path + ": " + Reason(ex) : ex.Message;

    // Off Windows an I/O error carries the system's error number, whose text names no path of its own.
    static bool HasSystemError(Exception ex) => ex is IOException && !OperatingSystem.IsWindows() && ex.HResult is > 0 and < 4096;

    /// <summary>Renames the side file over the path (a link at the path is replaced, not followed).</summary>
    static void Rename(string side, string path) => File.Move(side, path, overwrite: true);

    /// <summary>Removes a side file this process wrote; a removal that fails is logged.</summary>
    public static void Discard(string side)
    {
        try { if (File.Exists(side)) File.Delete(side); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + side + ": " + ex.Message); }
    }

    /// <summary>
    /// Removes the side files a save of the path left when it was stopped before its rename (a kill, a power cut).
    /// Only for a path no one else may be saving at the time: the caller holds the path's lock.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        string name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        List<string> found;
        try { found = Directory.EnumerateFiles(folder).Where(f => IsSideName(Path.GetFileName(f), name)).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var side in found) Discard(side);
    }

    /// <summary>Whether the file name has the form of a side file of any file ("name.3f09c2a7d1e4.tmp").</summary>
    public static bool IsSideForm(string fileName)
    {
        int name = fileName.Length - 1 - RandomBytes * 2 - Suffix.Length;
        return name > 0 && IsSideName(fileName, fileName[..name]);
    }

    internal static bool IsSideName(string candidate, string name)
    {
        if (candidate.Length != name.Length + 1 + RandomBytes * 2 + Suffix.Length || !candidate.StartsWith(name + ".", StringComparison.Ordinal)
            || !candidate.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        foreach (char c in candidate.AsSpan(name.Length + 1, RandomBytes * 2))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>Why a replacement of the path would be refused before anything is written (a read-only file); null when it would not.</summary>
    public static string? Refusal(string path)
    {
        try { Kept(path); return null; }
        catch (UnauthorizedAccessException ex) { return ex.Message; }
    }

    /// <summary>
    /// The permissions and owner the file at the path has, to be given to what replaces it; none for a new file. A
    /// link is replaced by a file of the process's own with the permissions of the file it led to, never wider (and
    /// never runnable), so a private file reached through a link stays private; its owner may always read and write
    /// it, as the link could be replaced where the file it led to may be read-only.
    /// </summary>
    static (UnixFileMode? Mode, (uint User, uint Group)? Owner) Kept(string path)
    {
        if (OperatingSystem.IsWindows() || !RegularFile.Is(path)) return (null, null);
        UnixFileMode mode;
        // Asked through the link: a link's own permissions say nothing.
        try { mode = File.GetUnixFileMode(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return (null, null); }
        return Kept(path, mode, RegularFile.IsLink(path), () => RegularFile.Owner(path));
    }

    /// <summary>
    /// What replaces a file keeps of it, from its permissions (those of the file a link leads to) and its owner.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The file (not a link) is one its owner may not write.</exception>
    internal static (UnixFileMode? Mode, (uint User, uint Group)? Owner) Kept(string path, UnixFileMode mode, bool link, Func<(uint User, uint Group)?> owner)
    {
        if (link) return ((mode & NewFile) | UnixFileMode.UserRead | UnixFileMode.UserWrite, null);
        // A file its owner took the write permission from is kept as it is, whoever may write over it.
        if ((mode & UnixFileMode.UserWrite) == 0) throw new UnauthorizedAccessException(path + " is read-only, so it is left as it is");
        return (mode & Permissions, owner());
    }

    /// <summary>Read and write for owner, group and others: what a new file is made with before the creation mask.</summary>
    internal const UnixFileMode NewFile = (UnixFileMode)0x1B6;

    /// <summary>Read, write and search for owner, group and others: what a new folder is made with before the creation mask.</summary>
    internal const UnixFileMode NewFolder = (UnixFileMode)0x1FF;

    /// <summary>Stands in for the system's call that sets a file's permissions, on this thread only (a file system that refuses it); null for the system's.</summary>
    [ThreadStatic] internal static Action<SafeFileHandle, UnixFileMode>? SetModeOnThisThread;

    /// <summary>
    /// Gives the side file the permissions it is to have where the process's file-creation mask took bits off. A
    /// file system that fixes permissions when it is mounted refuses the call to all but the mount's user, so it is
    /// made only where the permissions differ, and a refusal is harmless where the file was made no wider.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void KeepMode(SafeFileHandle file, UnixFileMode wanted)
    {
        UnixFileMode made = File.GetUnixFileMode(file) & Permissions;
        if (made == wanted) return;
        try { (SetModeOnThisThread ?? File.SetUnixFileMode)(file, wanted); }
        catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && (made & ~wanted) == 0) { }
    }

    /// <summary>Gives the side file the target's owner: only a privileged process may give a file away, any may give it one of its own groups.</summary>
    static void GiveTo(SafeFileHandle file, (uint User, uint Group) owner)
    {
        if (!OperatingSystem.IsLinux() || RegularFile.Owner(file) is not { } made || made == owner) return;
        // A group the process may not give is left as made, like an owner it may not give.
        if (SystemCalls.ChangeOwner(file, owner.User, owner.Group) != 0 && made.Group != owner.Group) _ = SystemCalls.ChangeOwner(file, uint.MaxValue, owner.Group);
    }

    /// <summary>
    /// Replaces the files as one save: every side file is written first, and only when all are written are they
    /// put in place, in the order given, and then their folders forced to disk. On a failure the side files not
    /// put in place are removed and a <see cref="FilesNotReplacedException"/> tells which files were already
    /// replaced (none unless a rename failed after an earlier one succeeded).
    /// </summary>
    /// <exception cref="FolderNotForcedException">Every file is in place, but a folder's entry was not forced to disk.</exception>
    public static void ReplaceTogether(IReadOnlyList<(string Path, byte[] Data)> files)
    {
        var sides = new List<string>(files.Count);
        try
        {
            foreach (var (path, data) in files) sides.Add(Write(path, data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var side in sides) Discard(side);
            throw new FilesNotReplacedException(files[sides.Count].Path, Array.Empty<string>(), ex);
        }
        for (int placed = 0; placed < files.Count; placed++)
        {
            try { Rename(sides[placed], files[placed].Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                for (int i = placed; i < files.Count; i++) Discard(sides[i]);
                throw new FilesNotReplacedException(files[placed].Path, files.Take(placed).Select(f => f.Path).ToArray(), ex);
            }
        }
        // Once each: two files of one folder are both covered by one forcing after their renames.
        foreach (var path in files.Select(f => f.Path).DistinctBy(p => Path.GetDirectoryName(Path.GetFullPath(p)), StringComparer.Ordinal)) ForceFolderOut(path);
    }
}

/// <summary>A save of several files that stopped: <see cref="Failed"/> could not be written, <see cref="Replaced"/> hold their new contents.</summary>
public sealed class FilesNotReplacedException : IOException
{
    public string Failed { get; }
    public IReadOnlyList<string> Replaced { get; }

    public FilesNotReplacedException(string failed, IReadOnlyList<string> replaced, Exception inner) : base(inner.Message, inner)
    {
        Failed = failed;
        Replaced = replaced;
    }
}
