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
    /// The folder or the lock file taken while a save is being written: between the save's two files the rest of it
    /// is not written, and the save is failed; once its file is in place in the folder held, the save is kept there
    /// (in place, not failed) and the next one fails. Either way nothing goes into a new folder at the name, and what
    /// the store tells of the save is what the folder it held holds.
    /// </summary>
    [Theory]
    [InlineData("folder replaced", "between its files", false)]
    [InlineData("folder replaced", "after its rename", true)]
    [InlineData("folder moved away", "after its rename", true)]
    [InlineData("lock file replaced", "between its files", false)]
    [InlineData("lock file replaced", "after its rename", true)]
    public void WhatTheStoreTellsOfASaveTakenInFlightIsWhatTheFolderItHeldHolds(string taken, string when, bool kept)
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        store.SetInt("Coins", 1);
        store.Save();
        store.SetInt("Coins", 2);
        bool done = false;
        // Between the save's two files: the previous generation is forced, the file itself not written yet. After
        // its rename: the folder's entry is forced.
        using (new FailingForcing(path =>
        {
            bool now = when == "between its files" ? Path.GetFileName(path).StartsWith("settings.kv.prev.", StringComparison.Ordinal) : path == m_Dir;
            if (!done && now)
            {
                Take(taken, store.LockPath);
                done = true;
            }
            return false;
        }))
            store.Save();
        Assert.True(done);
        string held = taken == "lock file replaced" ? FilePath : Path.Combine(Gone, "settings.kv");
        Assert.Equal(kept ? 2 : 1, Coins(held));
        Assert.Equal(kept ? null : store.HoldLost + ", so nothing more is written there", store.LastSaveError);
        Assert.Equal(kept ? 2 : 1, store.SavesInPlace);
        Assert.NotNull(store.HoldLost);
        if (taken == "folder replaced") Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
        // Nothing more is written.
        store.SetInt("Coins", 3);
        store.Save();
        Assert.Equal(store.HoldLost + ", so nothing more is written there", store.LastSaveError);
        store.Dispose();
        Assert.Equal(kept ? 2 : 1, SavedStore.Read(held).Live["Coins"].Int);
    }

    /// <summary>The coins the save at the path holds, read while the store that wrote it is still open.</summary>
    static int Coins(string path) => FileKeyValueStore.Parse(File.ReadAllBytes(path), out _)!["Coins"].Int;

    void Take(string taken, string lockPath)
    {
        if (taken == "lock file replaced")
        {
            File.Delete(lockPath);
            File.WriteAllBytes(lockPath, []);
            return;
        }
        Directory.Move(m_Dir, Gone);
        if (taken == "folder replaced") Directory.CreateDirectory(m_Dir);
    }

    /// <summary>
    /// Once the hold is lost, a file beside the save (the play's clock) is written nowhere and no side file is
    /// removed, neither in the folder held nor in the one now at its name.
    /// </summary>
    [Fact]
    public void AStoreThatLostItsHoldWritesAndRemovesNothingBesideTheSave()
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        store.ReplaceBeside("play-clock.txt", "first\n"u8.ToArray());
        Take("folder replaced", store.LockPath);
        string side = "play-clock.txt.0123456789ab.tmp";
        foreach (var folder in new[] { m_Dir, Gone }) File.WriteAllText(Path.Combine(folder, side), "left by a killed play");
        var before = new[] { m_Dir, Gone }.Select(f => Directory.GetFileSystemEntries(f).Order().ToArray()).ToArray();

        var refused = Assert.Throws<IOException>(() => store.ReplaceBeside("play-clock.txt", "second\n"u8.ToArray()));
        Assert.Equal("the folder " + m_Dir + " was replaced during the play: another folder stands at its name, so nothing more is written there", refused.Message);
        Assert.Throws<IOException>(() => store.RemoveBeside("play-clock.txt"));
        store.RemoveLeftoversBeside("play-clock.txt");

        Assert.Equal(before, new[] { m_Dir, Gone }.Select(f => Directory.GetFileSystemEntries(f).Order().ToArray()).ToArray());
        Assert.Equal("first\n", File.ReadAllText(Path.Combine(Gone, "play-clock.txt")));
    }

    /// <summary>A private save keeps its previous generation private in a folder held, as by path.</summary>
    [Fact]
    public void ThePreviousSaveInAHeldFolderKeepsTheSavesPermissions()
    {
        if (!HeldFolder.Supported) return;
        using (var first = new FileKeyValueStore(FilePath, holdFolder: true))
        {
            first.SetInt("Coins", 1);
            first.Save();
        }
        SpecialFiles.SetMode(FilePath, SpecialFiles.Private);
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        store.SetInt("Coins", 2);
        store.Save();
        Assert.Null(store.LastSaveError);
        Assert.Equal(SpecialFiles.Private, SpecialFiles.ModeOf(store.PreviousPath));
        Assert.Equal(SpecialFiles.Private, SpecialFiles.ModeOf(FilePath));
    }

    /// <summary>
    /// A store refused as its lock file is had (a folder or a link at its name, another holding it, a file system that
    /// takes no new file) lets go of the folder it took at once, not when its handle is collected: the next comes in.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a link")]
    [InlineData("held by another")]
    [InlineData("a read-only file system")]
    public void AStoreRefusedAtItsLockFileLetsGoOfTheFolder(string lockFile)
    {
        if (!HeldFolder.Supported) return;
        if (lockFile == "a read-only file system" && SmallFileSystem.WhyNot is not null) return;
        using var small = lockFile == "a read-only file system" ? new SmallFileSystem(64) : null;
        string folder = small?.Root ?? m_Dir, lockPath = Path.Combine(folder, "settings.kv.lock");
        FileStream? other = null;
        switch (lockFile)
        {
            case "a folder": Directory.CreateDirectory(lockPath); break;
            case "a link": File.CreateSymbolicLink(lockPath, Path.Combine(Gone, "settings.kv.lock")); break;
            case "held by another": other = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None); break;
            default: small!.MakeReadOnly(); break;
        }
        using (other)
        {
            var refused = Record.Exception(() => new FileKeyValueStore(Path.Combine(folder, "settings.kv"), holdFolder: true));
            Assert.True(refused is StoreInUseException or StoreUnusableException, refused?.ToString());
            using var next = FolderLock.Take(folder, out var taking, out string problem);
            Assert.True(taking == FolderLock.Taking.Taken, problem);
        }
    }

    /// <summary>
    /// A folder the system will not open for the store: one the process may write in but not read (refused with
    /// EACCES) is held by its lock file alone, as before, while any other refusal (an I/O error, no room for another
    /// open file) refuses the store, which makes nothing; neither is taken for a folder another store holds.
    /// </summary>
    [Theory]
    [InlineData(13, null)]
    [InlineData(5, "cannot be held: Input/output error")]
    [InlineData(24, "cannot be held: Too many open files")]
    public void AFolderTheSystemWillNotOpenIsHeldByItsLockFileAloneOrRefused(int why, string? told)
    {
        if (!HeldFolder.Supported) return;
        FolderLock.OpeningRefusedOnThisThread = why;
        try
        {
            if (told is not null)
            {
                var refused = Assert.Throws<StoreUnusableException>(() => new FileKeyValueStore(FilePath, holdFolder: true));
                Assert.Contains(told, refused.Message);
                Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
                return;
            }
            using var store = new FileKeyValueStore(FilePath, holdFolder: true);
            Assert.Null(store.Folder);
            Assert.Throws<StoreInUseException>(() => new FileKeyValueStore(FilePath, holdFolder: true));
            store.SetInt("Coins", 3);
            store.Save();
            Assert.Null(store.LastSaveError);
        }
        finally
        {
            FolderLock.OpeningRefusedOnThisThread = 0;
        }
    }

    /// <summary>
    /// A folder opened inside the held folder (the advert cache's) asks the store's hold as the held folder does: once
    /// the folder is replaced, nothing is written in it either.
    /// </summary>
    [Fact]
    public void AFolderOpenedInsideTheHeldFolderWritesNothingOnceTheHoldIsLost()
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(FilePath, holdFolder: true);
        using var cache = store.Folder!.OpenIn("HouseAds", make: true, out var opening, out string problem);
        Assert.True(opening == HeldFolder.Opening.Opened, problem);
        cache!.Replace("first.png", [1]);
        Take("folder replaced", store.LockPath);

        Assert.Throws<IOException>(() => cache.Replace("second.png", [2]));
        Assert.Throws<IOException>(() => cache.Remove("first.png"));
        Assert.Equal(["first.png"], Directory.GetFileSystemEntries(Path.Combine(Gone, "HouseAds")).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
    }
}
