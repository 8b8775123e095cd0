using System.ComponentModel;
using System.Text;

namespace Scamperoo.App;

/// <summary>
/// Memory or threads that run out past the start (<see cref="RoomToRun"/> weighs them at the start). Running out comes
/// as an OutOfMemoryException wherever it strikes: the runtime tells an unhandled one with its stack trace, and the
/// game's own guards (around a frame's update, a button's handler, a picture's decoding) catch and log it and go on
/// with a screen half made, so the command fails later for a reason of its own or never ends. So the first one thrown
/// on any thread, caught or not, ends the process, told in one line that names the limits in force, exit 1.
/// </summary>
public static class RunningOut
{
    static byte[] s_Told = [];
    static int s_Stopping;

    /// <summary>
    /// From now on, running out of memory or threads on any thread is told in one line, exit 1: the line names the
    /// limits in force and ends with <paramref name="closing"/>, what the command's stop leaves (the app's: ", and what
    /// it saved before is kept"). It is made now: when it is told, there may be no memory to make it with.
    /// </summary>
    public static void TellWhenReached(string closing)
    {
        var limits = LimitsInForce.Named();
        string under = limits.Count > 0 ? " under " + string.Join(" or ", limits) : " (the machine had no more to give it)";
        s_Told = Encoding.UTF8.GetBytes("error: the process ran out of memory or threads" + under + "; it stopped there" + closing + "\n");
        // The system call is made ready now too, for the same reason.
        _ = SystemCalls.Write(SystemCalls.StandardError, s_Told, 0);
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (!Reached(e.Exception)) return;
            // One thread tells it; another that runs out meanwhile waits for the end that thread brings.
            if (Interlocked.Exchange(ref s_Stopping, 1) != 0) Thread.Sleep(Timeout.Infinite);
            _ = SystemCalls.Write(SystemCalls.StandardError, s_Told, s_Told.Length);
            SystemCalls.Quit(1);
        };
    }

    /// <summary>
    /// The exception tells memory or threads that could not be had: the runtime's own for it, or the system's refusal
    /// of memory or of a thread (ENOMEM, EAGAIN) where the runtime passes that on as it stands (the console's first
    /// use starts a thread of its own), or either inside one that wraps it (a type that could not be made ready, a
    /// habit that failed). A socket's EAGAIN is no such refusal: it only says no data is there yet.
    /// </summary>
    public static bool Reached(Exception ex)
    {
        for (Exception? at = ex; at != null; at = at.InnerException)
            if (at is OutOfMemoryException || (at.GetType() == typeof(Win32Exception) && ((Win32Exception)at).NativeErrorCode is SystemCalls.NoMemory or SystemCalls.WouldBlock)) return true;
        return false;
    }
}
