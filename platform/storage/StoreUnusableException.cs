namespace Scamperoo.Engine;

/// <summary>
/// A <see cref="FileKeyValueStore"/> could not be opened because of what stands in its folder: its lock file cannot
/// be taken, or one of its files is not a regular file. Nothing was read, cleared or written.
/// </summary>
public sealed class StoreUnusableException : IOException
{
    /// <summary>The file (or folder) that stands in the way.</summary>
    public string Culprit { get; }

    public StoreUnusableException(string culprit, string reason, Exception? inner = null) : base(culprit + " " + reason, inner) => Culprit = culprit;
}
