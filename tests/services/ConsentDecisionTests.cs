/*
 * Checks when the consent form is shown, when adverts start without it, and which personalised
 * status is recorded. The first tests set the static inputs (location answer, age, earlier choice)
 * and call ShouldShow directly. The later ones load the main menu through ShellFixture and click
 * through the age page and the form, to see which menus open afterwards and whether a run starts.
 * Location fields are set by hand here, before the step that asks for the decision.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Services;

public class ConsentDecisionTests
{
    static LXConsentForm Form() => new SceneObject("consent").AddComponent<LXConsentForm>();

    // stored: null no entry, else the stored personalised flag; status: the personalised flag recorded after, null none.
    [Theory]
    [InlineData(true, false, 20, false, null, false, false, false, null)]
    [InlineData(true, true, 13, false, null, false, true, false, null)]
    [InlineData(true, true, 13, false, null, true, false, false, null)]
    [InlineData(true, true, 13, true, null, false, false, true, null)]
    [InlineData(true, true, 12, false, null, false, false, true, false)]
    [InlineData(false, true, 12, false, null, false, false, true, false)]
    [InlineData(false, true, 13, false, null, false, false, true, true)]
    [InlineData(false, false, 0, false, true, false, false, true, true)]
    [InlineData(false, false, 0, false, null, false, false, false, false)]
    public void TheDecisionFollowsTheAnswerTheAgeAndTheStoredChoice(bool inArea, bool picked, int age, bool answered, bool? stored,
        bool justAds, bool shows, bool starts, bool? status)
    {
        // In the area, a missing age decides nothing; at 13 an unanswered player sees the form,
        // unless justAds is set; an earlier answer starts the adverts; at 12 they start unasked
        // with false recorded. Outside the area the form stays away: 12 records false and 13 true,
        // while a missing age keeps a stored true and starts, or with nothing stored records false
        // and starts nothing.
        AdvertFixture.Start(age, picked);
        var form = Form();
        LXConsentForm.downloadedEEALocation = true;
        LXConsentForm.isInEEAOrUnknown = inArea;
        if (answered) LXConsentForm.hasPickedConsentManually = true;
        if (stored.HasValue) LXConsentForm.personalisedAdsAllowed = stored.Value;

        // ShouldShow does more than answer: it also records the status and starts the adverts, so
        // the other checks must come after it.
        Assert.Equal(shows, form.ShouldShow(justAds));
        Assert.Equal(starts, PluginInterface.MossfernAdManager.Started);
        if (status.HasValue)
        {
            Assert.True(LXConsentForm.hasPickedConsent);
            Assert.Equal(status.Value, LXConsentForm.personalisedAdsAllowed);
        }
        else Assert.False(LXConsentForm.hasPickedConsent);
    }

    [Fact]
    public void NoAnswerOrAdvertsAlreadyThereDecideNothing()
    {
        AdvertFixture.Start(20);
        var form = Form();
        Assert.False(form.ShouldShow(false));
        // Now all that is needed to show the form is there (in the area, aged 20, unanswered), so
        // only AdsCreated can hold it back.
        LXConsentForm.downloadedEEALocation = true;
        LXConsentForm.isInEEAOrUnknown = true;
        PluginInterface.MossfernAdManager.AdsCreated = true;
        Assert.False(form.ShouldShow(false));
        Assert.False(PluginInterface.MossfernAdManager.Started);
    }

    [Fact]
    public void RepeatedAnswersStartTheAdvertsOnceAndRecordTheStatusOnce()
    {
        var host = AdvertFixture.Start(30);
        var form = Form();
        LXConsentForm.downloadedEEALocation = true;
        // The frame between calls lets a start get under way, so the later calls meet adverts
        // already started as well as a status already recorded.
        for (int i = 0; i < 4; i++)
        {
            form.ShouldShow(true);
            host.Step();
        }
        Assert.Equal(1, Adverts.InitializeCalls);
        // The decision asks for the start once; the manager's warning about a second start is for other callers.
        Assert.False(Log.ContainsPart("started already"));
        Assert.Equal(1, Analytics.Count("GDPR"));
        // Writing the value already recorded sends no event; only the change to false below does.
        LXConsentForm.SetPersonalisedAdsStatus(true);
        Assert.Equal(1, Analytics.Count("GDPR"));
        LXConsentForm.SetPersonalisedAdsStatus(false);
        Assert.Equal("False", Analytics.Last("GDPR")!["Consent"]!.Value.Text);
    }

    [Fact]
    public void TheAgeSliderUnlocksOkOnceMovedAndShowsSixtyFivePlus()
    {
        var host = ShellFixture.Start(ageGiven: false);
        ShellFixture.LoadMain(host);
        var page = SceneManager.FindObjectOfType<SliderAgePage>(true)!;
        Assert.True(page.Parent!.activeSelf);
        Assert.False(page.OkayButton!.Click());

        page.AgeSlider!.value = 65;
        Assert.Equal("65+", page.AgeText!.text);
        page.AgeSlider.value = 64;
        Assert.Equal("64", page.AgeText.text);
        // The slider ends on 65 because that is the value checked in the store: "65+" is only the
        // label, the saved age is the plain number. The earlier click returned false because the
        // slider had not moved yet.
        page.AgeSlider.value = 65;
        host.Step();
        Assert.True(page.OkayButton.Click());
        Assert.Equal((65, 1, 65, true), (KeyValueStore.GetInt("PlayersAge", 0), KeyValueStore.GetInt("HasSetAge", 0), csBrollyhop.PlayersAge, csBrollyhop.hasPickedAge));
        Assert.False(page.Parent.activeSelf);
        // No answer yet from the location service: straight to the hub and the first run.
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void AnsweringFromTheAgePageOpensTheHubAndTheFirstRunAndStartsAdverts()
    {
        var host = ShellFixture.Start(ageGiven: false);
        var m = ShellFixture.LoadMain(host);
        LXConsentForm.downloadedEEALocation = true;
        LXConsentForm.isInEEAOrUnknown = true;
        var page = SceneManager.FindObjectOfType<SliderAgePage>(true)!;
        page.AgeSlider!.value = 30;
        host.Step();
        ShellFixture.Click(page.OkayButton);
        Assert.True(LXConsentForm.showing);
        Assert.True(m.m_ConsentForm!.Panel!.activeSelf);
        Assert.False(PluginInterface.MossfernAdManager.Started);

        // Any character other than 0 would do; it makes the reset to 0 that comes with the first
        // run visible.
        SaveData.CurrentCharacter = 3;
        ShellFixture.Click(m.m_ConsentForm.YesButton);
        Assert.False(LXConsentForm.showing);
        Assert.Equal(("Yes", true), (Analytics.Last("GDPR")!["Accepted"]!.Value.Text, LXConsentForm.personalisedAdsAllowed));
        Assert.True(PluginInterface.MossfernAdManager.Started);
        Assert.Equal(0, SaveData.CurrentCharacter);
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void AnsweringFromTheSettingsNeitherReopensTheHubNorStartsARun()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        LXConsentForm.downloadedEEALocation = true;
        LXConsentForm.isInEEAOrUnknown = true;
        m.DisplaySettingsMenu();
        // Taken with the settings open and the form not yet shown, so the comparison after the
        // answer proves that the player is back in the settings.
        var before = ShellFixture.Stack(m);
        m.DisplayConsentForm(true, false);
        Assert.True(LXConsentForm.showing);
        // The back button does not close the form; only an answer does.
        m.m_ConsentForm!.OnBackButtonPressed();
        Assert.True(LXConsentForm.showing);
        ShellFixture.Click(m.m_ConsentForm.NoButton);
        Assert.Equal(before, ShellFixture.Stack(m));
        Assert.NotEqual(GameState.Playing, TempData.GameState);
        Assert.False(LXConsentForm.personalisedAdsAllowed);
        Assert.True(LXConsentForm.hasPickedConsentManually);
    }

    [Fact]
    public void TheConsentScreenPutsAwayTheRatePanelAndBringsItBack()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        var rate = m.m_ConsentForm!.ratePanel!;
        // The form and the death menu hold the same panel object, so hiding it through one hides
        // it for both.
        Assert.Same(m.m_MenuDeath!.Rate1, rate);
        rate.SetActive(true);
        m.DisplayConsentForm(true, false);
        Assert.False(rate.activeSelf);
        host.RunFor(0.2f);
        Assert.False(m.m_ConsentForm.coinsGemsPanel!.activeSelf);
        ShellFixture.Click(m.m_ConsentForm.YesButton);
        Assert.True(rate.activeSelf);
        Assert.False(m.m_ConsentForm.fromRate);
    }
}
