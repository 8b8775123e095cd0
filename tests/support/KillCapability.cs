using System.Runtime.InteropServices;

namespace Scamperoo.Tests.Support;

/// <summary>
/// Runs code as a superuser that may not signal another user's processes (without CAP_KILL), on a thread of its own:
/// capabilities belong to each thread, and a thread it starts, or a process started from it, starts with the same. So a
/// runner started there stops its child as a user stops a process that runs as someone else (as a build's sudo), and
/// is refused; the rest of the test run keeps every capability.
/// </summary>
public static class KillCapability
{
    const uint Version3 = 0x20080522;
    const int Kill = 5;

    /// <summary>Whether this process can run a child as another user and drop the capability: the superuser's, on Linux.</summary>
    public static bool CanDrop => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists("/usr/bin/setpriv");

    /// <summary>What <paramref name="run"/> returns, run on a thread without CAP_KILL.</summary>
    public static T WithoutIt<T>(Func<T> run)
    {
        T result = default!;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                var header = new TestSystemCalls.CapabilityHeader { Version = Version3 };
                var data = new TestSystemCalls.CapabilityData[2];
                if (TestSystemCalls.GetCapabilities(ref header, data) != 0) throw new InvalidOperationException("capget failed: " + Marshal.GetLastPInvokeError());
                data[0].Effective &= ~(1u << Kill);
                data[0].Permitted &= ~(1u << Kill);
                header = new TestSystemCalls.CapabilityHeader { Version = Version3 };
                if (TestSystemCalls.SetCapabilities(ref header, data) != 0) throw new InvalidOperationException("capset failed: " + Marshal.GetLastPInvokeError());
                result = run();
            }
            catch (Exception ex) { failed = ex; }
        });
        thread.Start();
        thread.Join();
        if (failed != null) throw new InvalidOperationException("the code run without CAP_KILL failed", failed);
        return result;
    }
}
