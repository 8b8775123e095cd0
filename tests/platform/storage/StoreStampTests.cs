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
        Assert.False(default(StoreStamp).Matches(default));
        KeyValueStore.GetInt("Coins");
        Assert.True(StoreStamp.Now.Matches(first)); // reading changes nothing

        foreach (var change in new Action[]
        {
            () => KeyValueStore.SetInt("Coins", 5), () => KeyValueStore.SetFloat("Best", 1f), () => KeyValueStore.SetString("Name", "x"),
            () => KeyValueStore.DeleteKey("Coins"), () => KeyValueStore.DeleteAll(),
        })
        {
            var before = StoreStamp.Now;
            change();
            Assert.False(StoreStamp.Now.Matches(before));
        }

        var kept = StoreStamp.Now;
        KeyValueStore.Backend = new MemoryKeyValueStore();
        Assert.False(StoreStamp.Now.Matches(kept));
    }

    [Fact]
    public void AStoreThatCountsNoChangesIsAlwaysReadAgain()
    {
        new HeadlessHost();
        KeyValueStore.Backend = new SlowDiskStore(new MemoryKeyValueStore());
        var stamp = StoreStamp.Now;
        Assert.False(StoreStamp.Now.Matches(stamp));
    }
}
