using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// The player looks in on the chests: opens a chest that is ready (or one that opens at once, as a free or a premium
/// chest a save holds does), starts the next held chest unlocking, takes the free chest when a video is on offer,
/// and buys a standard chest when coins are plentiful and nothing is held.
/// Each opening is revealed card by card; what the chests paid goes into the day's events.
/// </summary>
public sealed class ChestHabit : HubHabit
{
    public override string Name => "chests";

    /// <summary>The tally of coins the chests paid.</summary>
    public const string CoinsPaid = "chest coins";

    public override bool Visit(PlayVisit visit)
    {
        var keeper = ChestManager.instance;
        if (keeper == null || keeper.chestUI == null || !visit.HubIdle) return false;
        var screen = keeper.chestUI;
        if (screen.openWindow == null || !screen.openWindow.sceneObject.activeInHierarchy) return false;

        bool held = keeper.curChests.Count > 0;
        bool ready = held && OpensNow(keeper);
        bool waiting = held && !ready && !keeper.isOpening;
        bool free = !keeper.freeBlock && PluginInterface.AdsInstance.Rewarded.IsReady();
        bool buy = !held && SaveData.Coins >= screen.standardChestPrice + 200;
        if (!ready && !waiting && !free && !buy) return false;

        PlayVisit.Click(screen.openWindow);
        visit.Host.Step();
        if (buy)
        {
            int coins = SaveData.Coins;
            PlayVisit.Click(screen.paidChestUnlockBtn);
            visit.Host.Step();
            visit.Tally.Add("chests bought");
            // The shop answers a balance that does not cover the price with a box, and sells nothing.
            if (SaveData.Coins < coins) visit.Tally.Buy(visit.Day, "standard chest", coins - SaveData.Coins);
            // A chest bought while the keeper still counts an unlock as running (a save whose unlocking chest named
            // no kind the game holds) takes over that unlock: there is none to start.
            waiting = !keeper.isOpening && !keeper.readyToOpen;
        }
        if (ready || waiting)
        {
            // Open-now opens a chest that is ready or opens at once, and starts the unlock of one that waits; a
            // standard chest a save holds ready with no unlock running only starts it, and opens on a later visit.
            var next = keeper.FirstHeldOpeningAtOnce ?? keeper.currentUnlockingChest;
            PlayVisit.Click(screen.openNowButton);
            visit.Host.Step();
            if (screen.chestOpeningWindow is { activeSelf: true }) Reveal(visit, screen, ChestName(next));
            else if (keeper.isOpening)
            {
                visit.Tally.Add("chest unlocks started");
                visit.Tally.Note(visit.Day, "chest unlocking");
            }
            else throw new InvalidOperationException("open-now neither opened a chest nor started its unlock");
        }
        if (free && !keeper.freeBlock && PluginInterface.AdsInstance.Rewarded.IsReady())
        {
            PlayVisit.Click(screen.freeChestBttn);
            if (visit.StepUntil(() => screen.chestOpeningWindow != null && screen.chestOpeningWindow.activeSelf, 120))
            {
                int coins = visit.Tally.Get(CoinsPaid);
                Reveal(visit, screen, "free chest");
                visit.Tally.Add(PlayTally.VideoCoins(RewardType.BasicChest), visit.Tally.Get(CoinsPaid) - coins);
            }
        }
        visit.AnswerMessages();
        PlayVisit.Click(screen.back);
        if (!visit.BackOnHub()) throw new InvalidOperationException("the chest screen did not lead back to the hub");
        return true;
    }

    /// <summary>The first held chest opens with a press of open-now: it is ready, or it opens at once.</summary>
    static bool OpensNow(ChestManager keeper) => keeper.readyToOpen || keeper.FirstHeldOpeningAtOnce != null;

    static string ChestName(Chest? chest) => chest?.thisChestType switch
    {
        Chest.ChestType.Free => "free chest",
        Chest.ChestType.Premium => "premium chest",
        _ => "standard chest",
    };

    /// <summary>Taps through the four cards; the paid rewards are tallied before the last tap clears them.</summary>
    public static void Reveal(PlayVisit visit, MenuChests screen, string kind)
    {
        var window = screen.chestOpeningWindow!;
        for (int tap = 0; tap < 4 && window.activeSelf; tap++)
        {
            if (!visit.StepUntil(() => screen.clickToContinueButton!.interactable, 600)) throw new InvalidOperationException("a chest card never came");
            if (tap == 3)
            {
                // The last card pays 1.5 s after it shows.
                visit.StepUntil(() => screen.storedRewards.Count == 4, 600);
                Record(visit, screen, kind);
            }
            PlayVisit.Click(screen.clickToContinueButton);
            visit.StepUntil(() => !screen.clickToContinueButton!.interactable, 10);
        }
        if (window.activeSelf) throw new InvalidOperationException("the chest opening never finished");
    }

    static void Record(PlayVisit visit, MenuChests screen, string kind)
    {
        visit.Tally.Add("chests opened");
        foreach (var p in screen.storedRewards)
            if (p.Key == ChestReward.SubReward.SubRewardType.Coins) visit.Tally.Add(CoinsPaid, p.Value);
        var paid = screen.storedRewards.Select(p => Label(p.Key) + " " + p.Value.ToString(CultureInfo.InvariantCulture));
        visit.Tally.Note(visit.Day, kind + ": " + string.Join(", ", paid));
    }

    static string Label(ChestReward.SubReward.SubRewardType kind) => kind switch
    {
        ChestReward.SubReward.SubRewardType.Coins => "coins",
        ChestReward.SubReward.SubRewardType.Gems => "gems",
        ChestReward.SubReward.SubRewardType.Shields => "shields",
        ChestReward.SubReward.SubRewardType.HeadStarts => "head starts",
        _ => "tokens",
    };
}
