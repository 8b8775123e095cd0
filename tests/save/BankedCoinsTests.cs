/*
 * Plays the menus as a player would, from the start button through a run, a death and the rewards
 * to the game-over screen, and compares the balance in memory with what has been saved.
 * MemoryKeyValueStore is reopened to see what a new start of the game would find, while
 * EverySaveStore keeps each save, so the order of saves can be checked too. A run is ended by
 * setting its coins, marking the player dead and opening the resurrection menu, in that order.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Save;

/// <summary>What the player has been shown as earned reaches the file before a swipe-away could lose it.</summary>
public class BankedCoinsTests
{
    [Theory]
    [InlineData("HomeButton")]
    [InlineData("PlayButton")]
    [InlineData("CollectButton")]
    public void ARunsCoinsAreOnDiskWhenTheGameOverShowsAndNoButtonBanksThemAgain(string button)
    {
        var store = new MemoryKeyValueStore();
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        // Taken before the run, so that the later checks need not know what a new save starts
        // with.
        int before = SaveData.Coins;
        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        Assert.True(SaveData.JustRun);
        TempData.CoinsCollectedOnRun = 37;
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        // Waits for up to six seconds of frames; RunUntil gives false if the screen never comes.
        Assert.True(host.RunUntil(() => ShellFixture.Stack(m)[^1] == "MenuDeath", 60 * 6));
        Assert.False(SaveData.JustRun);
        // Only what was really written survives the reopening, so this fails if the coins are
        // banked in memory alone.
        Assert.True(store.Reopen().TryGetInt("Coins", out var atGameOver));
        Assert.Equal(before + 37, atGameOver);
        host.RunFor(3f);

        ShellFixture.Press(button);
        host.RunFor(0.5f);
        // A button that banked the run again would give before + 74.
        Assert.Equal(before + 37, SaveData.Coins);
        Assert.True(store.Reopen().TryGetInt("Coins", out var saved));
        Assert.Equal(before + 37, saved);
    }

    /// <summary>
    /// A key missing from a save counts as 0, so saves without it can still be compared.
    /// </summary>
    static int Int(IReadOnlyDictionary<string, StoredValue> save, string key) => save.TryGetValue(key, out var v) ? v.Int : 0;

    static bool Shown(Component? c) => c != null && c.sceneObject.activeInHierarchy;

    /// <summary>Answers the reward screen on top as a player would: rubs a card, opens a box, goes on.</summary>
    static void TakeRewards(NMenuManager m)
    {
        // Called once per check of RunUntil, so it does one thing at a time and otherwise waits.
        // The idle test keeps new strokes from being queued over those still running.
        switch (m.Top)
        {
            case MenuScratchCard scratch when ScriptedInput.IsIdle && Shown(scratch.rewardText):
                foreach (var card in scratch.images)
                {
                    var layer = card!.sceneObject.GetComponentInChildren<ScratchOffImage>(true)!;
                    // Passes over cards that are closed to input or already being rubbed, so the
                    // next call moves on to the next card.
                    if (!layer.inputEnabled || layer.IsStarted) continue;
                    var r = layer.screenRect;
                    // Eight strokes through the middles of eight equal rows: on a card 80 high
                    // they lie 5, 15 and so on up to 75 from its edge. Each starts 7 frames after
                    // the last and moves for 4, so they follow one another.
                    for (int row = 0; row < 8; row++)
                    {
                        float y = r.y + r.height * (row + 0.5f) / 8f;
                        ScriptedInput.Swipe(new Vector2(r.x, y), new Vector2(r.x + r.width, y), movedFrames: 4, delayFrames: row * 7);
                    }
                    return;
                }
                break;
            case MenuGiftBox box when Shown(box.tapBtn): ShellFixture.Click(box.tapBtn); break;
            case MenuGiftBox box when Shown(box.continueBtn): ShellFixture.Click(box.continueBtn); break;
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 3)]
    public void EverySaveFromTheEndOfARunOnHoldsItsCoinsAndItsCountAndTheGameOverAddsNeither(int cards, int boxes)
    {
        var store = new EverySaveStore();
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        SaveData.ScratchCardTotal = cards;
        SaveData.UnopenedBoxes = boxes;
        // Gives a balance of 500 to start from, so 537 is expected after the run. It does not
        // count as lifetime coins, which is why the search below can look for 37.
        SaveData.BankRunCoins(500);
        int runs = SaveData.TotalRuns;
        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        TempData.CoinsCollectedOnRun = 37;
        // Marks where the saves of this run's end begin, so those from the start-up and the setup
        // are skipped.
        int first = store.Saves.Count;
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        // Takes the rewards on the way and stops only when the game-over screen has finished
        // counting.
        Assert.True(host.RunUntil(() =>
        {
            TakeRewards(m);
            return m.Top is MenuDeath d && d.CountUpDone;
        }, 60 * 60), "no game-over screen after the rewards");

        // The end of the run is the first save with the run's lifetime coins; it holds its balance and count too.
        var saves = store.Saves.Skip(first).ToList();
        int end = saves.FindIndex(save => Int(save, "TotalCoins") == 37);
        Assert.True(end >= 0, "the end of the run was never saved");
        var ended = saves.Skip(end).ToList();
        // Asks for at least one save more than there are rewards, so the checks below cover the
        // saves between them too.
        Assert.True(ended.Count > cards + boxes, ended.Count + " saves for " + (cards + boxes) + " rewards");
        Assert.All(ended, save => Assert.Equal(runs + 1, Int(save, "TotalRuns")));
        Assert.All(ended, save => Assert.True(Int(save, "Coins") >= 537, Int(save, "Coins") + " coins saved"));
        // The first of these saves holds exactly 500 + 37, before a reward has added to it.
        Assert.Equal(537, Int(ended[0], "Coins"));
        // Only rewards raise the balance after that; the run's 37 are never banked a second time.
        var rises = ended.Zip(ended.Skip(1), (a, b) => Int(b, "Coins") - Int(a, "Coins")).ToList();
        // Each rise is the difference between a save and the next one, so banking the run again in
        // a save of its own would appear as 37.
        Assert.DoesNotContain(37, rises);
        Assert.Equal(runs + 1, SaveData.TotalRuns);

        var death = m.m_MenuDeath!;
        Assert.Equal(SaveData.Coins.ToString("N0", GameClock.Culture), death.TotalCoins!.text);
        int shown = SaveData.Coins;
        ShellFixture.Press("HomeButton");
        host.RunFor(0.5f);
        Assert.Equal(shown, SaveData.Coins);
        // Leaving by the home button must change neither value in the last save.
        Assert.Equal((shown, runs + 1), (Int(store.Saves[^1], "Coins"), Int(store.Saves[^1], "TotalRuns")));
    }

    [Fact]
    public void GoingToTheBackgroundFlushesTheBalance()
    {
        var store = new MemoryKeyValueStore();
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        SaveData.Coins += 250;
        // Shows that the new coins are not stored yet; otherwise the check after the pause would
        // prove nothing.
        Assert.NotEqual(SaveData.Coins, store.Reopen().TryGetInt("Coins", out var early) ? early : 0);
        host.SetPaused(true);
        Assert.True(store.Reopen().TryGetInt("Coins", out var saved));
        Assert.Equal(SaveData.Coins, saved);
    }
}
