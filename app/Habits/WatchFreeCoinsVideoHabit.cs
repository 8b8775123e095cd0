namespace Scamperoo.App.Habits;

/// <summary>
/// Once a day, when a video is on offer, the player opens the free coins screen, watches the coins video, closes
/// the reward panel and goes back to the hub.
/// </summary>
public sealed class WatchFreeCoinsVideoHabit : HubHabit
{
    const string DayKey = "PlayHabitFreeCoinsVideoDay";

    public override string Name => "free-coins video";

    public override bool Visit(PlayVisit visit)
    {
        var videos = VideoRewardHelper.Instance;
        if (DoneToday(DayKey) || videos == null || !PluginInterface.AdsInstance.Rewarded.IsReady()) return false;
        var menus = visit.Menus;
        if (menus.Top is not MenuMain2) return false;
        MarkDoneToday(DayKey);
        int paid = VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.Coins);
        menus.DisplayFreeCoinsGemsMenu();
        videos.WatchVideoCoins();
        bool watched = visit.StepUntil(() => VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.Coins) > paid, maxFrames: 60 * 30);
        videos.CloseVideoWatchedBox();
        if (menus.Top is MenuFreeCoinGem) menus.PopMenu();
        if (watched) visit.Tally.Add("free-coins videos");
        return watched;
    }
}
