namespace Scamperoo.Tests.Platform;

/// <summary>A store that holds its whole folder, and what becomes of it when its folder or lock file is taken from under it.</summary>
public sealed class FolderLockTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-folder-lock-" + Guid.NewGuid().ToString("N"));
    string Gone => m_Dir + "-gone";
    string FilePath => Path.Combine(m_Dir, "settings.kv");

    public FolderLockTests() { Directory.CreateDirectory(m_Dir); }

    public void Dispose()
    {
        foreach (var dir in new[] { m_Dir, Gone })
            try { Directory.Delete(dir, true); }
            catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The lock file removed, or not one there at all, keeps no second store off the folder by itself: the folder's
    /// own lock does, before the second store makes a lock file of its own, and the first saves on.
    /// </summary>
    [Theory]
    [InlineData("settings.kv")]
    [InlineData("other.kv")]
    public void ALockFileRemovedLetsNoSecondStoreIntoAHeldFolder(string second)
    {
        if (!HeldFolder.Supported) return;
        using var first = new FileKeyValueStore(FilePath, holdFolder: true);
        File.Delete(first.LockPath);
        Assert.Throws<StoreInUseException>(() => new FileKeyValueStore(Path.Combine(m_Dir, second), holdFolder: true));
        Assert.False(File.Exists(first.LockPath));
        first.SetInt("Coins", 5);
        first.Save();
        Assert.Null(first.LastSaveError);
        Assert.Null(first.HoldLost);
        first.Dispose();
        Assert.Equal(5, SavedStore.Read(FilePath).Live["Coins"].Int);
    }

    /// <summary>
    /// A folder moved away or replaced, or a lock file replaced, is found at the next save: that save and every one
    /// after it fail with the reason, and nothing is written at the folder's name, whatever stands there now.
    /// </summary>
    [Theory]
    [InlineData("folder moved away", "was removed or moved away during the play")]
    [InlineData("folder replaced", "was replaced during the play: another folder stands at its name")]
    [InlineData("lock file replaced", "was replaced during the play")]
    public void AStoreWhoseFolderOrLockIsTakenFromUnderItWritesNothingMore(string taken, string told)
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        store.SetInt("Coins", 1);
        store.Save();
        Assert.Null(store.LastSaveError);
        if (taken == "lock file replaced")
        {
            File.Delete(store.LockPath);
            File.WriteAllBytes(store.LockPath, []);
        }
        else
        {
            Directory.Move(m_Dir, Gone);
            if (taken == "folder replaced") Directory.CreateDirectory(m_Dir);
        }
        var before = Directory.Exists(m_Dir) ? Directory.GetFileSystemEntries(m_Dir).Order().ToArray() : null;
        for (int save = 2; save <= 3; save++)
        {
            store.SetInt("Coins", save);
            store.Save();
            Assert.Contains(told + ", so nothing more is written there", store.LastSaveError);
        }
        Assert.Equal(2, store.FailedSaves);
        Assert.StartsWith(taken.StartsWith("lock", StringComparison.Ordinal) ? "the lock file " + store.LockPath : "the folder " + m_Dir, store.HoldLost);
        Assert.Equal(before, Directory.Exists(m_Dir) ? Directory.GetFileSystemEntries(m_Dir).Order().ToArray() : null);
        // The folder the store held keeps its last save whole.
        store.Dispose();
        string held = taken == "lock file replaced" ? FilePath : Path.Combine(Gone, "settings.kv");
        Assert.Equal(1, SavedStore.Read(held).Live["Coins"].Int);
    }

    /// <summary>
    /// The folder replaced while a save is being written: the rest of the save goes to the folder held, never into
    /// the new one, and the save is failed, not told as kept where its name now leads.
    /// </summary>
    [Fact]
    public void AFolderReplacedWhileASaveIsWrittenGetsNothingOfIt()
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        store.SetInt("Coins", 1);
        store.Save();
        store.SetInt("Coins", 2);
        bool moved = false;
        // Between the save's two files: the previous generation is written, the file itself not yet.
        using (new FailingForcing(path =>
        {
            if (!moved && Path.GetFileName(path).StartsWith("settings.kv.prev.", StringComparison.Ordinal))
            {
                Directory.Move(m_Dir, Gone);
                Directory.CreateDirectory(m_Dir);
                moved = true;
            }
            return false;
        }))
            store.Save();
        Assert.True(moved);
        Assert.Contains("was replaced during the play", store.LastSaveError);
        Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
        store.Dispose();
        Assert.Equal(2, SavedStore.Read(Path.Combine(Gone, "settings.kv")).Live["Coins"].Int);
    }
}
