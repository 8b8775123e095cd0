using System.Runtime.InteropServices;

namespace Scamperoo.Tests.Support;

/// <summary>Two folders swapped in one step, as another program may swap a player's folder for another's: no moment passes where either name stands empty.</summary>
public static class FolderSwap
{
    const int AtCurrentFolder = -100, Exchange = 2;

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    static extern int RenameAt(int fromFolder, byte[] from, int toFolder, byte[] to, uint flags);

    /// <summary>What stands at each name now stands at the other's.</summary>
    public static void Swap(string a, string b) =>
        Assert.True(RenameAt(AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(a + "\0"), AtCurrentFolder, System.Text.Encoding.UTF8.GetBytes(b + "\0"), Exchange) == 0,
            "the system did not swap " + a + " and " + b + ": " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
}
