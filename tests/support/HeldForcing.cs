namespace Scamperoo.Tests.Support;

/// <summary>
/// Storage that takes its time forcing data out to disk, as a busy or slow disk does: while it is in use, every
/// forcing for which <c>holds</c> says so waits the given milliseconds, and none touches the disk. The game must not
/// play otherwise for it.
/// </summary>
public sealed class HeldForcing : IDisposable
{
    public HeldForcing(Func<bool> holds, int milliseconds) => SideFiles.ForceOutInstead = _ =>
    {
        if (holds()) Thread.Sleep(milliseconds);
        return 0;
    };

    public void Dispose() => SideFiles.ForceOutInstead = null;
}
