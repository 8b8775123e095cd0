/*
 * Plays the scratch card screen with scripted swipes and checks that a card is used up and paid
 * for together, once, however the reveal ends. A test holds some cards, queues the random result
 * that decides the prize, opens the screen and calls Rub; the reveal then runs until the prize
 * appears in Paid. Leaving, pausing and killing the game are tried in the middle of that reveal.
 * SaveData, TempData and GameRandom are static and shared between fixtures, so building a new
 * fixture replaces the state the earlier one worked on.
 */
namespace Scamperoo.Tests.Progression;

/// <summary>Scratch cards rubbed with scripted touches: the deals, the lock on the other cards, payouts and the way out.</summary>
public class ScratchCardTests
{
    static MenuScratchCard Screen(ChestFixture f) => f.Manager.m_MenuScratchCards!;

    /// <summary>
    /// The search includes inactive objects, so the layer is found even while its card is hidden.
    /// </summary>
    static ScratchOffImage Layer(MenuScratchCard s, int k) => s.images[k]!.sceneObject.GetComponentInChildren<ScratchOffImage>(true)!;

    /// <summary>Rubs a card with a finger, row by row, until it is done.</summary>
    static void Rub(ChestFixture f, MenuScratchCard s, int k)
    {
        // Touches count only once the layer accepts input, and its rectangle is read after this
        // wait, when the cards are in place.
        Assert.True(f.Host.RunUntil(() => s.rewardText!.sceneObject.activeSelf && Layer(s, k).inputEnabled, 600), "the cards never came up");
        var r = Layer(s, k).screenRect;
        int frames = 0;
        for (int row = 0; row < 8; row++)
        {
            // Aims at the middle of each of eight equal rows: on a card 80 high, at 5, 15 and so
            // on up to 75 from its edge.
            float y = r.y + r.height * (row + 0.5f) / 8f;
            // The swipes are scheduled together, each starting 7 frames after the one before and
            // moving for 4, so they do not overlap. Only the last result is kept, since the last
            // row, delayed by 49 frames, finishes last.
            frames = ScriptedInput.Swipe(new Vector2(r.x, y), new Vector2(r.x + r.width, y), movedFrames: 4, delayFrames: row * 7);
        }
        Assert.True(f.Host.RunUntil(() => Layer(s, k).IsCompleted, frames + 10), "the card was not scratched off");
    }

    [Fact]
    public void ThreeCardsPayThreePrizesThenTheGameOverScreenAndOnlyTheRubbedCardTakesTouches()
    {
        var f = new ChestFixture();
        SaveData.ScratchCardTotal = 3;
        TempData.GameState = GameState.Death;
        int coins = SaveData.Coins;
        // Fixes the first card to prize 1, the 1250 coins. The other two cards are left to chance,
        // so the final check counts what was dealt.
        GameRandom.Queue(1);
        new MenuStackEndOfRunScreens().DisplayScratchCard();
        var s = Screen(f);
        // The label counts the cards left besides the one in play: three held show "+2", then
        // "+1", and with none left it is hidden.
        Assert.Equal("+2", s.scratchCardNum!.text);

        Rub(f, s, 1);
        Assert.False(Layer(s, 0).inputEnabled);
        Assert.False(Layer(s, 2).inputEnabled);
        Assert.True(f.Host.RunUntil(() => s.Paid.Count == 1, 400));
        Assert.Equal("+1", s.scratchCardNum.text);
        Assert.Equal("Coins x1250", s.rewardText!.text);
        // Reads the key-value store rather than SaveData, so the coins must have been stored by
        // the time the prize is listed as paid.
        Assert.Equal(coins + 1250, KeyValueStore.GetInt("Coins"));

        Rub(f, s, 0);
        Assert.True(f.Host.RunUntil(() => s.Paid.Count == 2, 400));
        Assert.False(s.scratchCardNum.sceneObject.activeSelf);
        Rub(f, s, 2);
        Assert.True(f.Host.RunUntil(() => f.Manager.Top is MenuDeath, 600));
        Assert.Equal(3, s.Paid.Count);
        Assert.Equal(1, s.Paid[0]);
        // Each prize is paid as its table says.
        int n(int p) => s.Paid.Count(x => x == p);
        // Prizes 0 to 4 pay one gem, 1250 coins, three shields, one boost and one token. The gems
        // start at 5, and the last 0 says that the three cards are used up.
        Assert.Equal((5 + n(0), coins + 1250 * n(1), 3 * n(2), n(3), n(4), 0),
            (SaveData.Gems, SaveData.Coins, SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenOne, SaveData.ScratchCardTotal));
        // A scratched token is only a token.
        SaveData.TokenOne = 30;
        Assert.False(SaveData.CharacterSixUnlocked);
        // The game state is static and would otherwise carry over into later tests.
        TempData.GameState = GameState.MainMenu;
    }

    [Fact]
    public void LeavingDuringARevealStillPaysItOnceAndACardFromTheHubGoesBackToTheHub()
    {
        var f = new ChestFixture();
        SaveData.ScratchCardTotal = 1;
        // The run's coins were collected on the game-over screen, which leaves the game in its death state.
        TempData.GameState = GameState.Death;
        TempData.CoinsCollectedOnRun = 700;
        int coins = SaveData.Coins;
        GameRandom.Queue(1);
        // Opened by the hub's route while the state still says Death, so the way back must follow
        // how the screen was opened and not the game state.
        NMenuManager.DisplayScratchCard();
        var s = Screen(f);
        Rub(f, s, 0);
        f.Host.Step();
        Assert.Empty(s.Paid);
        s.OnBackButtonPressed();
        // Back has to pay at once, before another frame runs. The five seconds after it give the
        // interrupted reveal time to pay a second time, which it must not do.
        Assert.Equal(new[] { 1 }, s.Paid);
        f.Host.RunFor(5f);
        Assert.Equal(new[] { 1 }, s.Paid);
        Assert.Equal(coins + 1250, SaveData.Coins);
        Assert.IsType<MenuMain2>(f.Manager.Top);
        Assert.False(f.Manager.m_MenuDeath!.IsPanelShowing());

        // The payout and the used card survive a kill.
        f.KillAndRestart();
        Assert.Equal((coins + 1250, 0), (SaveData.Coins, SaveData.ScratchCardTotal));
        TempData.CoinsCollectedOnRun = 0;
        TempData.GameState = GameState.MainMenu;
    }

    [Fact]
    public void AGameKilledDuringARevealKeepsTheCardOrItsPrize()
    {
        var f = new ChestFixture();
        SaveData.ScratchCardTotal = 2;
        // Stores the two cards before the reveal, so that a kill has a known save to fall back on.
        SaveData.SaveAll();
        int coins = SaveData.Coins;
        GameRandom.Queue(1);
        NMenuManager.DisplayScratchCard();
        Rub(f, Screen(f), 0);
        f.Host.Step();
        Assert.Empty(Screen(f).Paid);

        // Killed outright: the card is still held.
        var killed = new ChestFixture(f.Store.Reopen());
        Assert.Equal((coins, 2), (SaveData.Coins, SaveData.ScratchCardTotal));

        // Sent to the background first: the prize shown is paid before the game can be ended there.
        SaveData.ScratchCardTotal = 2;
        SaveData.SaveAll();
        GameRandom.Queue(1);
        NMenuManager.DisplayScratchCard();
        Rub(killed, Screen(killed), 0);
        killed.Host.Step();
        // Pausing is the last moment at which the game can still save, so the prize must be paid
        // and the card taken off here, before the kill.
        killed.Host.SetPaused(true);
        killed.KillAndRestart();
        Assert.Equal((coins + 1250, 1), (SaveData.Coins, SaveData.ScratchCardTotal));
    }

    /// <summary>
    /// Both rows go one past the limit: three shields on int.MaxValue - 2, and one boost on
    /// int.MaxValue. Plain int addition would wrap round to a large negative count.
    /// </summary>
    [Theory]
    [InlineData(2, "Helmet", int.MaxValue - 2)]
    [InlineData(3, "SuperBoost", int.MaxValue)]
    public void AShieldOrHeadStartCardIntoANearlyFullCountStopsAtTheLargestValueAndKeepsItAfterAKill(int prize, string key, int before)
    {
        var f = new ChestFixture();
        KeyValueStore.SetInt(key, before);
        SaveData.ScratchCardTotal = 1;
        SaveData.SaveAll();
        GameRandom.Queue(prize);
        NMenuManager.DisplayScratchCard();
        var s = Screen(f);
        Rub(f, s, 0);
        Assert.True(f.Host.RunUntil(() => s.Paid.Count == 1, 400));
        Assert.Equal(prize, s.Paid[0]);
        // As held and as stored, not only as read.
        (int, int) Held() => (key == "Helmet" ? SaveData.Helmet : SaveData.SuperBoost, KeyValueStore.GetInt(key, 0));
        Assert.Equal((int.MaxValue, int.MaxValue), Held());

        f.KillAndRestart();
        Assert.Equal(((int.MaxValue, int.MaxValue), 0), (Held(), SaveData.ScratchCardTotal));
    }

    /// <summary>What a game restarted on a save holds of the cards and of every prize.</summary>
    static (int Cards, int Gems, int Coins, int Shields, int Boosts, int Tokens) Restart(IReadOnlyDictionary<string, StoredValue> save)
    {
        // The new fixture is built only to load the save into the static SaveData, which is read
        // on the next line. This overwrites the running game's values, so the test calls it only
        // after it has finished playing.
        _ = new ChestFixture(EverySaveStore.Holding(save));
        return (SaveData.ScratchCardTotal, SaveData.Gems, SaveData.Coins, SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenOne);
    }

    [Fact]
    public void EverySaveDuringARevealRestartsWithTheCardWaitingOrUsedAndPaid()
    {
        var store = new EverySaveStore();
        var f = new ChestFixture(store);
        // A chest whose unlock ends during the reveal: the keeper saves it at once.
        var k = ChestFixture.Keeper;
        k.curChests.Add(k.standardChest!);
        k.currentUnlockingChest = k.standardChest;
        k.isOpening = true;
        // The unlock ends in one minute and the test moves the clock on by two during the reveal,
        // which forces a save while the prize is still unpaid.
        k.thisEndTime = GameClock.Now.AddMinutes(1);
        SaveData.ScratchCardTotal = 2;
        k.SaveNow();
        // Marks where the reveal's saves begin: the one at first - 1 is the last from before the
        // card was rubbed.
        int first = store.Saves.Count;

        var s = Screen(f);
        GameRandom.Queue(1);
        NMenuManager.DisplayScratchCard();
        Rub(f, s, 0);
        f.Advance(TimeSpan.FromMinutes(2));
        Assert.True(k.readyToOpen);
        Assert.Empty(s.Paid);
        Assert.True(store.Saves.Count > first, "no save came during the reveal");
        Assert.True(f.Host.RunUntil(() => s.Paid.Count == 1, 400));
        // Pausing after the payout makes the game save again, so the newest save holds the paid
        // state used for comparison.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        var during = store.Saves.Skip(first).ToList();

        var was = Restart(store.Saves[first - 1]);
        var now = Restart(store.Saves[^1]);
        // Exactly one card and 1250 coins may differ between the two states; a change in another
        // prize fails here.
        Assert.Equal(was with { Cards = 1, Coins = was.Coins + 1250 }, now);
        foreach (var save in during)
        {
            var found = Restart(save);
            // A save must match one state completely. A card gone without its coins, or coins paid
            // with the card still held, would let a kill at that moment lose or double the prize.
            Assert.True(found == was || found == now, "a save restarts as neither card-waiting (" + was + ") nor used-and-paid (" + now + "): " + found);
        }
    }
}
