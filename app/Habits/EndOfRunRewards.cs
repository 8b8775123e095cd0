using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// At the end of a run the player scratches the cards on offer and opens the gift boxes before the game-over
/// screen; what each paid goes into the day's events. Called once a frame while those screens are up.
/// </summary>
public static class EndOfRunRewards
{
    const string ScratchPaidSeen = "scratch prizes noted";

    /// <summary>
    /// The most cards scratched each time the cards show; the player then leaves them by back, and the rest wait for
    /// the next time, so a store holding a great many never keeps the play from going on.
    /// </summary>
    public const int CardsAVisit = 10;

    public const string BoxesOpened = "gift boxes opened", MegaBoxesOpened = "mega boxes opened";

    /// <summary>The tally of coins the gift boxes and mega gift boxes paid.</summary>
    public const string BoxCoins = "gift box coins";

    /// <summary>Acts on the reward screen on top, if any; true when one was there.</summary>
    public static bool Act(PlayVisit visit)
    {
        var top = visit.Menus.Top;
        switch (top)
        {
            case MenuScratchCard scratch when scratch.IsPanelShowing():
                Scratch(visit, scratch);
                return true;
            case MenuMegaGiftBox mega when mega.IsPanelShowing():
                if (Shown(mega.tapBtn) && Shown(mega.tapText)) PlayVisit.Click(mega.tapBtn);
                else if (Shown(mega.continueBtn))
                {
                    visit.Tally.Add(MegaBoxesOpened);
                    foreach (var p in mega.Paid) if (p.Kind == GiftBoxRewards.Kind.Coins) visit.Tally.Add(BoxCoins, p.Amount);
                    visit.Tally.Note(visit.Day, "mega box: " + string.Join(", ", mega.Paid.Select(p => Label(p.Kind, p.Amount))));
                    PlayVisit.Click(mega.continueBtn);
                }
                return true;
            case MenuGiftBox box when box.IsPanelShowing():
                if (Shown(box.tapBtn)) PlayVisit.Click(box.tapBtn);
                else if (Shown(box.continueBtn))
                {
                    visit.Tally.Add(BoxesOpened);
                    if (box.LastKind == GiftBoxRewards.Kind.Coins) visit.Tally.Add(BoxCoins, box.LastAmount);
                    visit.Tally.Note(visit.Day, "gift box: " + Label(box.LastKind, box.LastAmount));
                    PlayVisit.Click(box.continueBtn);
                }
                return true;
        }
        return false;
    }

    static bool Shown(Button? b) => b != null && b.sceneObject.activeInHierarchy;
    static bool Shown(SceneObject? o) => o != null && o.activeInHierarchy;

    static void Scratch(PlayVisit visit, MenuScratchCard scratch)
    {
        int seen = visit.Tally.Get(ScratchPaidSeen);
        // The screen's list of paid prizes starts again with each game; the tally counts the whole session.
        int noted = Math.Min(seen, scratch.Paid.Count);
        if (scratch.Paid.Count > noted)
        {
            for (int i = noted; i < scratch.Paid.Count; i++)
                visit.Tally.Note(visit.Day, "scratch card: " + MenuScratchCard.Captions[scratch.Paid[i]]);
            visit.Tally.Add(ScratchPaidSeen, scratch.Paid.Count - seen);
        }
        if (scratch.PaidSinceShown >= CardsAVisit)
        {
            scratch.OnBackButtonPressed();
            return;
        }
        if (!ScriptedInput.IsIdle) return;
        foreach (var card in scratch.images)
        {
            var layer = card != null ? card.sceneObject.GetComponentInChildren<ScratchOffImage>(true) : null;
            if (layer == null || !layer.inputEnabled || layer.IsStarted || scratch.rewardText == null || !scratch.rewardText.sceneObject.activeSelf) continue;
            // Rub the card in a few strokes across, from top to bottom.
            var r = layer.screenRect;
            for (int row = 0; row < 6; row++)
            {
                float y = r.y + r.height * (row + 0.5f) / 6f;
                ScriptedInput.Swipe(new Vector2(r.x, y), new Vector2(r.x + r.width, y), movedFrames: 4, delayFrames: row * 7);
            }
            return;
        }
    }

    static string Label(GiftBoxRewards.Kind kind, int amount) => kind switch
    {
        GiftBoxRewards.Kind.Coins => "coins " + amount.ToString(CultureInfo.InvariantCulture),
        GiftBoxRewards.Kind.Gems => "gems " + amount.ToString(CultureInfo.InvariantCulture),
        GiftBoxRewards.Kind.Shields => "shields " + amount.ToString(CultureInfo.InvariantCulture),
        GiftBoxRewards.Kind.HeadStarts => "head starts " + amount.ToString(CultureInfo.InvariantCulture),
        GiftBoxRewards.Kind.None => "nothing",
        _ => "tokens " + amount.ToString(CultureInfo.InvariantCulture),
    };
}
