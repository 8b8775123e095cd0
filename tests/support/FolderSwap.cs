namespace Scamperoo.Tests.Support;

/// <summary>Two folders swapped in one step, as another program may swap a player's folder for another's: no moment passes where either name stands empty.</summary>
public static class FolderSwap
{
    /// <summary>What stands at each name now stands at the other's.</summary>
    public static void Swap(string a, string b)
    {
        using var fromFolder = Parent(a);
        using var toFolder = Parent(b);
        Assert.True(SystemCalls.RenameAt(fromFolder, Path.GetFileName(a), toFolder, Path.GetFileName(b), SystemCalls.Exchange) == 0,
            "the system did not swap " + a + " and " + b + ": " + System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(System.Runtime.InteropServices.Marshal.GetLastPInvokeError()));
    }

    static Microsoft.Win32.SafeHandles.SafeFileHandle Parent(string path)
    {
        var folder = SystemCalls.Open(Path.GetDirectoryName(Path.GetFullPath(path))!, SystemCalls.ReadOnly | SystemCalls.OnlyFolder | SystemCalls.CloseOnRun, 0);
        Assert.False(folder.IsInvalid, "the folder of " + path + " could not be opened");
        return folder;
    }
}
