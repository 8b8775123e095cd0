namespace Scamperoo.Engine;

/// <summary>
/// Files replaced whole through a side file: the new contents are written beside the file as "name.tmp" and forced
/// to disk, then renamed over it, so a crash at any moment leaves either the old or the new contents. Several files
/// saved as one are all written beside first and put in place only when every one is written.
/// </summary>
public static class SideFiles
{
    public static string SidePath(string path) => path + ".tmp";

    /// <summary>Writes the path's side file and forces it to disk; a write that fails leaves no side file.</summary>
    public static void Write(string path, byte[] data)
    {
        string side = SidePath(path);
        try
        {
            using var fs = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(data, 0, data.Length);
            fs.Flush(true);
        }
        catch
        {
            Discard(path);
            throw;
        }
    }

    /// <summary>Renames the path's side file over it.</summary>
    public static void PutInPlace(string path) => File.Move(SidePath(path), path, overwrite: true);

    /// <summary>Removes the path's side file, if there is one; a removal that fails is logged.</summary>
    public static void Discard(string path)
    {
        string side = SidePath(path);
        try { if (File.Exists(side)) File.Delete(side); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + side + ": " + ex.Message); }
    }

    /// <summary>
    /// Replaces the files as one save: every side file is written first, and only when all are written are they
    /// put in place, in the order given. On a failure the side files not put in place are removed and a
    /// <see cref="FilesNotReplacedException"/> tells which files were already replaced (none unless a rename failed
    /// after an earlier one succeeded).
    /// </summary>
    public static void ReplaceTogether(IReadOnlyList<(string Path, byte[] Data)> files)
    {
        int written = 0;
        try
        {
            for (; written < files.Count; written++) Write(files[written].Path, files[written].Data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            for (int i = 0; i < written; i++) Discard(files[i].Path);
            throw new FilesNotReplacedException(files[written].Path, Array.Empty<string>(), ex);
        }
        for (int placed = 0; placed < files.Count; placed++)
        {
            try { PutInPlace(files[placed].Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                for (int i = placed; i < files.Count; i++) Discard(files[i].Path);
                throw new FilesNotReplacedException(files[placed].Path, files.Take(placed).Select(f => f.Path).ToArray(), ex);
            }
        }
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
