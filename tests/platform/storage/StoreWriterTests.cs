/*
 * Runs FileKeyValueStore against real files in a temporary folder and checks what is left on disk
 * after a save through a link, a quit, a pause, a burst of saves and a refused write. With
 * writeInBackground on, a return from Save does not prove the file is written, so those tests go
 * through Flush, Dispose, Quit or SetPaused before they look. The file is then read back with
 * SavedStore or compared byte for byte, so the check does not lean on the store's own memory.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>The settings file written off the frame: what a quit, a pause and a failing disk leave behind.</summary>
public sealed class StoreWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and parallel runs cannot meet.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-writer-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(m_Dir, "settings.kv");

    public StoreWriterTests() { Directory.CreateDirectory(m_Dir); }
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>What a start would find if this process died now: read from a copy, since the store in use holds the file.</summary>
    int Saved(string key)
    {
        // The copy gets a folder of its own so that it can keep the name settings.kv. A missing
        // key comes back as -1, a value no test here saves.
        string copy = Path.Combine(m_Dir, "copy-" + Guid.NewGuid().ToString("N"), "settings.kv");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(FilePath, copy);
        return SavedStore.Read(copy).TryGetInt(key, out int v) ? v : -1;
    }

    [Fact]
    public void APrivateSaveReachedThroughALinkStaysPrivateAndSoDoesTheSaveBeforeIt()
    {
        string outside = Path.Combine(m_Dir, "elsewhere", "settings.kv");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        using (var first = new FileKeyValueStore(outside))
        {
            first.SetInt("Coins", 5);
            first.Save();
        }
        SpecialFiles.SetMode(outside, SpecialFiles.Private);
        // Kept to show at the end that the link's target was only read: the save must put a new
        // file in the link's place, not write through it.
        var theirs = File.ReadAllBytes(outside);
        File.CreateSymbolicLink(FilePath, outside);

        using (var store = new FileKeyValueStore(FilePath))
        {
            Assert.True(store.TryGetInt("Coins", out int coins) && coins == 5);
            store.SetInt("Coins", 6);
            store.Save();
            Assert.Null(store.LastSaveError);
        }

        Assert.False(RegularFile.IsLink(FilePath));
        Assert.Equal(6, SavedStore.Read(FilePath).Live["Coins"].Int);
        Assert.Equal(5, SavedStore.Read(FilePath + ".prev").Live["Coins"].Int);
        Assert.Equal((SpecialFiles.Private, SpecialFiles.Private), (SpecialFiles.ModeOf(FilePath), SpecialFiles.ModeOf(FilePath + ".prev")));
        Assert.Equal(theirs, File.ReadAllBytes(outside));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AQuitOrAPauseRightAfterAChangeFindsItOnDisk(bool quit)
    {
        var store = new FileKeyValueStore(FilePath, writeInBackground: true);
        var host = new HeadlessHost(new HostOptions { Store = store });
        KeyValueStore.SetInt("Coins", 1);
        KeyValueStore.Save();
        // Changed after the first Save, which may still be in progress. On the quit path nothing
        // saves 77 explicitly, so Quit has to do it; on the pause path SetPaused has to wait for
        // the write already asked for.
        KeyValueStore.SetInt("Coins", 77);
        if (quit) host.Quit();
        else
        {
            KeyValueStore.Save();
            host.SetPaused(true);
        }
        Assert.Equal(77, Saved("Coins"));
        Assert.Null(store.LastSaveError);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ManySavesInARowEndWithTheLastOneWholeOnDisk()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath, writeInBackground: true);
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("counter", i);
            store.SetString("text", new string('x', i));
            store.Save();
        }
        // Dispose has to finish the outstanding writes, since the file is read right after it.
        store.Dispose();
        var reopened = SavedStore.Read(FilePath);
        Assert.Equal(StoreOpening.Loaded, reopened.Opening);
        Assert.Equal(200, reopened.Live["counter"].Int);
        Assert.Equal(new string('x', 200), reopened.Live["text"].Text);
        Assert.Equal(200, store.SaveCount);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AFailingWriteKeepsTheOldFileAndIsReported()
    {
        new HeadlessHost();
        var store = new FileKeyValueStore(FilePath, writeInBackground: true);
        store.SetInt("Coins", 2);
        store.Save();
        // Without this wait the bytes read next could come from before the first write finished.
        store.Flush();
        byte[] before = File.ReadAllBytes(FilePath);
        SpecialFiles.SetMode(FilePath, SpecialFiles.ReadOnly); // made read-only: it is not written over
        store.SetInt("Coins", 4);
        store.Save();
        store.Flush();
        Assert.Equal(1, store.FailedSaves);
        Assert.NotNull(store.LastSaveError);
        Assert.Contains(Log.Errors, e => e.Message.Contains("Could not save"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        // The refused write leaves the new value in memory, so the later Save stores 4 without
        // setting it again.
        Assert.Equal(4, store.Live["Coins"].Int);

        SpecialFiles.SetMode(FilePath, SpecialFiles.Writable);
        store.Save();
        store.Flush();
        Assert.Null(store.LastSaveError);
        Assert.Equal(4, Saved("Coins"));
    }
}
