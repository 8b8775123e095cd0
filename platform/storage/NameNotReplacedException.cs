namespace Scamperoo.Engine;

/// <summary>
/// A file written whole beside a name could not be renamed over it: the folder took the new file, so what stands in
/// the way is what stands at that one name (a mount point, a file the system will not let go).
/// </summary>
public sealed class NameNotReplacedException : IOException
{
    /// <summary>The system's error number stays the exception's own, so a message can give the system's words after the path.</summary>
    public NameNotReplacedException(Exception inner) : base(inner.Message, inner) => HResult = inner.HResult;
}
