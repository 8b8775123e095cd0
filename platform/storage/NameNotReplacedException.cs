namespace Scamperoo.Engine;

/// <summary>
/// A file written whole beside a name could not be renamed over it: the folder took the new file, so what stands in
/// the way is what stands at that one name (a mount point, a file the system will not let go).
/// </summary>
public sealed class NameNotReplacedException : IOException
{
    public NameNotReplacedException(Exception inner) : base(inner.Message, inner) { }
}
