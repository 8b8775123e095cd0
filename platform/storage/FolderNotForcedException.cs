namespace Scamperoo.Engine;

/// <summary>
/// A file was put in place, but the entry of the folder holding it did not reach the disk: after a power cut the
/// folder may still show what stood at the name before, so the write is not told as kept.
/// </summary>
public sealed class FolderNotForcedException : IOException
{
    /// <summary>The folder whose entry was not forced out.</summary>
    public string Folder { get; }

    public FolderNotForcedException(string folder, string path, IOException inner)
        : base(path + " was put in place, but its folder " + folder + " could not be forced to disk (" + inner.Message + ")", inner) => Folder = folder;
}
