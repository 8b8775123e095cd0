namespace Scamperoo.App.Habits;

/// <summary>
/// Once a day the player spins the prize wheel from the hub: with the free-spin button when the wheel offers one,
/// otherwise for a video when one is on offer. The prize is collected, the spin-again offer declined, and the
/// player goes home; the prize goes into the day's events.
/// </summary>
public sealed class WheelSpinHabit : HubHabit
{
    public const string Spins = "wheel spins";
    const string DayKey = "PlayHabitWheelDay";

    public override string Name => "prize wheel";

    public override bool Visit(PlayVisit visit)
    {
        var menus = visit.Menus;
        var hub = menus.m_MenuMain2;
        var wheel = menus.m_wheel;
        if (DoneToday(DayKey) || hub == null || wheel == null || hub.wheelBtn == null) return false;
        if (!visit.HubIdle || !hub.wheelBtn.sceneObject.activeInHierarchy) return false;
        if (!PluginInterface.AdsInstance.Rewarded.IsReady()) return false;
        MarkDoneToday(DayKey);

        PlayVisit.Click(hub.wheelBtn);
        if (!visit.StepUntil(() => wheel.IsPanelShowing(), 120)) throw new InvalidOperationException("the wheel did not open");
        visit.Host.Step();
        bool free = wheel.freeSpinBtn != null && wheel.freeSpinBtn.sceneObject.activeInHierarchy;
        int coins = SaveData.Coins;
        PlayVisit.Click(free ? wheel.freeSpinBtn : wheel.TapToSpin);
        bool won = visit.StepUntil(() => (wheel.collectPopUp != null && wheel.collectPopUp.activeSelf) || LXMsgBox.IsShowingDialog(), 60 * 60);
        if (won && wheel.collectPopUp != null && wheel.collectPopUp.activeSelf)
        {
            string prize = wheel.PrizeText != null ? wheel.PrizeText.text : "";
            PlayVisit.Click(wheel.CollectBtn);
            if (!visit.StepUntil(() => wheel.spinAgainPopup != null && wheel.spinAgainPopup.activeSelf, 600)) throw new InvalidOperationException("collecting the wheel's prize never finished");
            if (!free) visit.Tally.Add(PlayTally.VideoCoins(RewardType.Wheel), SaveData.Coins - coins);
            PlayVisit.Click(wheel.backBtn);
            visit.Tally.Add(Spins);
            visit.Tally.Note(visit.Day, "wheel" + (free ? " (free spin)" : "") + ": " + prize);
        }
        else
        {
            // No video after all: the box is answered and the wheel left idle.
            visit.AnswerMessages();
        }
        PlayVisit.Click(wheel.HomeBtn);
        if (!visit.BackOnHub()) throw new InvalidOperationException("the wheel did not lead back to the hub");
        return true;
    }
}
