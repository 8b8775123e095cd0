using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// On the first hub visit of a day the login popup is up: the player claims the gift and doubles it when a video
/// is on offer, else collects it; the day's events show the calendar day and the gift.
/// </summary>
public sealed class DailyLoginHabit : HubHabit
{
    public override string Name => "daily login";

    /// <summary>The tally of coins the login gifts paid.</summary>
    public const string CoinsPaid = "login coins";

    public override bool Visit(PlayVisit visit)
    {
        var m = visit.Menus;
        var login = m.m_MenuDailyLogin;
        if (login == null || m.Top != login || !login.IsPanelShowing() || login.m_Animating) return false;
        var calendar = DailyLoginManager.Instance;
        var today = calendar?.Today;
        if (today == null) return false;
        int day = SaveData.CurrentDay;
        // Read before the claim: tokens that unlock the last token dog turn the gift into coins from then on.
        var (amount, _) = today.Shown();
        string what = Label(today);
        PlayVisit.Click(login.claimButton);
        if (!visit.StepUntil(() => login.collectButton != null && login.collectButton.sceneObject.activeInHierarchy && !login.m_Animating, 120))
            throw new InvalidOperationException("the login gift never showed");
        int coins = SaveData.Coins;
        bool video = PluginInterface.AdsInstance.Rewarded.IsReady();
        PlayVisit.Click(video ? login.doubleButton : login.collectButton);
        if (!visit.StepUntil(() => SaveData.GetRewardCollected(day) != 0, 900))
        {
            // The video did not come: the gift is collected as it is.
            if (login.collectButton != null && login.collectButton.sceneObject.activeInHierarchy) PlayVisit.Click(login.collectButton);
            if (!visit.StepUntil(() => SaveData.GetRewardCollected(day) != 0, 600)) throw new InvalidOperationException("the login gift was never paid");
            video = false;
        }
        if (!visit.BackOnHub()) throw new InvalidOperationException("the login popup did not lead back to the hub");
        visit.Tally.Add("login gifts");
        visit.Tally.Add(CoinsPaid, SaveData.Coins - coins);
        // A doubled gift of coins: the video paid the second half.
        if (video) visit.Tally.Add(PlayTally.VideoCoins(RewardType.DoubleDailyLogin), (SaveData.Coins - coins) / 2);
        visit.Tally.Note(visit.Day, string.Format(CultureInfo.InvariantCulture, "login day {0}: {1} {2}{3}",
            day + 1, (video ? 2 : 1) * amount, what, video ? " (doubled)" : ""));
        return true;
    }

    /// <summary>What the gift pays in, as the tile shows it: a token gift pays coins once every token dog is owned.</summary>
    static string Label(DailyLoginManager.RewardDay gift) => gift.type switch
    {
        DailyLoginManager.RewardDay.RewardType.Coins => "coins",
        DailyLoginManager.RewardDay.RewardType.Gems => "gems",
        DailyLoginManager.RewardDay.RewardType.Shields => "shields",
        _ => gift.UseTokens() ? "tokens" : "coins",
    };
}
