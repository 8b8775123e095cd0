namespace Scamperoo.Tests.Support;

/// <summary>
/// Storage that fails only when data is forced out to disk, as a failing disk or thin storage that runs out of room
/// does: while it is in use, every forcing of a path it picks gives the system's error, and every other forcing goes
/// well without touching the disk. What it picked is kept in <see cref="Failed"/>, and every path forced in <see cref="Forced"/>.
/// </summary>
public sealed class FailingForcing : IDisposable
{
    public const int InputOutputError = 5, NoSpace = 28, QuotaExceeded = 122;

    readonly List<string> m_Forced = new();
    readonly List<string> m_Failed = new();

    public FailingForcing(Func<string, bool> fails, int error = InputOutputError) => SideFiles.ForceOutInstead = path =>
    {
        lock (m_Forced)
        {
            m_Forced.Add(path);
            if (!fails(path)) return 0;
            m_Failed.Add(path);
            return error;
        }
    };

    /// <summary>Every forcing fails.</summary>
    public FailingForcing(int error = InputOutputError) : this(_ => true, error) { }

    public IReadOnlyList<string> Forced { get { lock (m_Forced) return m_Forced.ToList(); } }
    public IReadOnlyList<string> Failed { get { lock (m_Forced) return m_Failed.ToList(); } }

    public void Dispose() => SideFiles.ForceOutInstead = null;
}
