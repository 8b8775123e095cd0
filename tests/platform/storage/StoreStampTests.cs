/*
 * Checks the stamps that tell whether the key-value store has changed since a caller last looked,
 * and the kept read built on them. Stamps come from whatever store is in the static
 * KeyValueStore.Backend, so each test installs its own before taking one. MemoryKeyValueStore
 * counts its changes and gives stamps that can match; SlowDiskStore keeps no count, so its stamps
 * match nothing, not even one taken a moment earlier.
 */
namespace Scamperoo.Tests.Platform;

public class StoreStampTests
{
    [Fact]
    public void AStampMovesWithEveryChangeAndWithAnotherStore()
    {
        new HeadlessHost();
        var store = new MemoryKeyValueStore();
        KeyValueStore.Backend = store;
        var first = StoreStamp.Now;
        Assert.True(StoreStamp.Now.Matches(first));
        // A default stamp belongs to no store and does not match even another default, so a field
        // that was never filled cannot pass for up to date.
        Assert.False(default(StoreStamp).Matches(default));
        KeyValueStore.GetInt("Coins");
        Assert.True(StoreStamp.Now.Matches(first)); // reading changes nothing

        foreach (var change in new Action[]
        {
            () => KeyValueStore.SetInt("Coins", 5), () => KeyValueStore.SetFloat("Best", 1f), () => KeyValueStore.SetString("Name", "x"),
            () => KeyValueStore.DeleteKey("Coins"), () => KeyValueStore.DeleteAll(),
        })
        {
            // A fresh stamp for each action makes each kind of change move it by itself.
            var before = StoreStamp.Now;
            Assert.True(before.IsCurrent);
            change();
            Assert.False(StoreStamp.Now.Matches(before));
            Assert.False(before.IsCurrent);
        }

        var kept = StoreStamp.Now;
        KeyValueStore.Backend = new MemoryKeyValueStore();
        Assert.False(StoreStamp.Now.Matches(kept));
        Assert.False(kept.IsCurrent || default(StoreStamp).IsCurrent);
    }

    [Fact]
    public void AStampTellsAClearOrAnotherStoreFromOtherChanges()
    {
        new HeadlessHost();
        KeyValueStore.Backend = new MemoryKeyValueStore();
        var kept = StoreStamp.Now;
        KeyValueStore.SetInt("Coins", 5);
        KeyValueStore.DeleteKey("Coins");
        // Setting and deleting one key leaves the store as empty as a clear would, yet it is not
        // told as one.
        Assert.False(StoreStamp.Now.ClearedSince(kept));
        KeyValueStore.DeleteAll();
        Assert.True(StoreStamp.Now.ClearedSince(kept));

        kept = StoreStamp.Now;
        KeyValueStore.Backend = new MemoryKeyValueStore();
        Assert.True(StoreStamp.Now.ClearedSince(kept));
        // A store that keeps no count never says so.
        KeyValueStore.Backend = new SlowDiskStore(new MemoryKeyValueStore());
        kept = StoreStamp.Now;
        KeyValueStore.DeleteAll();
        Assert.False(StoreStamp.Now.ClearedSince(kept));
    }

    [Fact]
    public void AKeptReadAsksTheStoreAgainOnlyAfterAChange()
    {
        new HeadlessHost();
        KeyValueStore.Backend = new MemoryKeyValueStore();
        KeyValueStore.SetInt("Gems", 3);
        int reads = 0;
        var gems = new StoreRead<int>(() => { reads++; return KeyValueStore.GetInt("Gems"); });
        Assert.Equal((3, 3), (gems.Value, gems.Value));
        Assert.Equal(1, reads);
        KeyValueStore.SetInt("Other", 1);
        KeyValueStore.SetInt("Gems", 9);
        // Two changes lie between the reads, but one new read catches up with both, so the count
        // goes from 1 to 2.
        Assert.Equal((9, 9), (gems.Value, gems.Value));
        Assert.Equal(2, reads);
        KeyValueStore.Backend = new MemoryKeyValueStore();
        Assert.Equal(0, gems.Value);
    }

    [Fact]
    public void AStoreThatCountsNoChangesIsAlwaysReadAgain()
    {
        new HeadlessHost();
        KeyValueStore.Backend = new SlowDiskStore(new MemoryKeyValueStore());
        var stamp = StoreStamp.Now;
        Assert.False(StoreStamp.Now.Matches(stamp));
        Assert.False(stamp.IsCurrent);
    }
}
