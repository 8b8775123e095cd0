namespace Scamperoo.App.Habits;

/// <summary>
/// On the first start the player moves the age slider to their age and presses OK. Picking an age takes a moment,
/// in which the advert network's location answer usually arrives, so the consent screen can follow.
/// </summary>
public sealed class GiveAgeHabit : HubHabit
{
    public const int PlayerAge = 30;

    public override string Name => "age page";

    // Found once a play: a search of the whole scene on every hub visit cost more than the visit itself.
    SliderAgePage? m_Page;

    public override bool Visit(PlayVisit visit)
    {
        if (m_Page == null) m_Page = SceneManager.FindObjectOfType<SliderAgePage>(true);
        var page = m_Page;
        if (page == null || page.Parent == null || !page.Parent.activeInHierarchy || page.AgeSlider == null) return false;
        visit.StepUntil(() => LXConsentForm.downloadedEEALocation, maxFrames: 3000);
        page.AgeSlider.value = PlayerAge;
        visit.Host.Step();
        PlayVisit.Click(page.OkayButton);
        visit.Tally.Add("age given");
        return true;
    }
}
