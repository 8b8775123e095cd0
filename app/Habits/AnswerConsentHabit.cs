/*
 * Answers the consent form by clicking its yes button, tallies the answer, and returns true only
 * on a visit that clicked.
 */
namespace Scamperoo.App.Habits;

/// <summary>When the advert-consent screen asks, the player accepts personalised adverts.</summary>
public sealed class AnswerConsentHabit : HubHabit
{
    public override string Name => "consent answer";

    public override bool Visit(PlayVisit visit)
    {
        var form = NMenuManager.Manager != null ? NMenuManager.Manager.m_ConsentForm : null;
        // The showing flag alone is not enough: the panel must also be active before the click.
        if (form == null || !LXConsentForm.showing || form.Panel == null || !form.Panel.activeInHierarchy) return false;
        PlayVisit.Click(form.YesButton);
        visit.Tally.Add("consent answers");
        return true;
    }
}
