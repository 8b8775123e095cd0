using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Save;

/// <summary>What the player has been shown as earned reaches the file before a swipe-away could lose it.</summary>
public class BankedCoinsTests
{
    static (HeadlessHost host, NMenuManager m, MemoryKeyValueStore store) GameOver(int runCoins)
    {
        var store = new MemoryKeyValueStore();
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        Assert.True(SaveData.JustRun);
        TempData.CoinsCollectedOnRun = runCoins;
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        Assert.True(host.RunUntil(() => ShellFixture.Stack(m)[^1] == "MenuDeath", 60 * 6));
        Assert.False(SaveData.JustRun);
        host.RunFor(3f);
        return (host, m, store);
    }

    [Theory]
    [InlineData("HomeButton")]
    [InlineData("PlayButton")]
    [InlineData("CollectButton")]
    public void CoinsBankedAtTheEndOfARunAreOnDiskAtOnce(string button)
    {
        var (host, m, store) = GameOver(37);
        int before = SaveData.Coins;
        ShellFixture.Press(button);
        Assert.Equal(before + 37, SaveData.Coins);
        Assert.True(store.Reopen().TryGetInt("Coins", out var saved));
        Assert.Equal(before + 37, saved);
    }

    [Fact]
    public void GoingToTheBackgroundFlushesTheBalance()
    {
        var store = new MemoryKeyValueStore();
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        SaveData.Coins += 250;
        Assert.NotEqual(SaveData.Coins, store.Reopen().TryGetInt("Coins", out var early) ? early : 0);
        host.SetPaused(true);
        Assert.True(store.Reopen().TryGetInt("Coins", out var saved));
        Assert.Equal(SaveData.Coins, saved);
    }
}
