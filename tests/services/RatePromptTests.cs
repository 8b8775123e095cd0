/*
 * Checks where each way of asking for a rating ends: in a thank-you box, on the store page, in a
 * mail link or nowhere, and what the star panel leaves in SaveData and Analytics. The star tests
 * get an open Rate1 from Panel, the two-question test loads the same main scene and answers
 * message boxes, and the mail test needs only a bare host. Links are read back from
 * Application.OpenedUrls, and BoxText steps a frame before it reads the shared message box.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Services;

/// <summary>The five-star rating panel, the feedback mail popup and the two-question rate prompt.</summary>
public class RatePromptTests
{
    const string StorePage = "market://details?id=com.scamperoo.game";

    static (HeadlessHost Host, Rate1 Rate) Panel()
    {
        var host = ShellFixture.Start();
        ShellFixture.LoadMain(host);
        // Passing true lets the search reach inactive objects. The parent is then switched on as
        // well, because a child of an inactive object is not active in the scene.
        var rate = SceneManager.FindObjectOfType<Rate1>(true)!;
        rate.transform.parent!.sceneObject.SetActive(true); // the game-over screen it sits on
        rate.Open();
        host.Step();
        return (host, rate);
    }

    /// <summary>
    /// Gives null when no box is showing, so a test can compare the result directly with an
    /// expected null.
    /// </summary>
    static string? BoxText(HeadlessHost host)
    {
        host.Step();
        return LXMsgBox.IsShowingDialog() ? LXMsgBox._Instance!.MainTextLabel!.text : null;
    }

    /// <summary>
    /// Picks of 4 and 5 lead to the store and picks of 2 and 3 to the thanks. The cases with two
    /// picks show that only the last counts: 5 then 2 gives thanks, 1 then 5 opens the store.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, "Thanks for your feedback.", null)]
    [InlineData(new[] { 4 }, null, StorePage)]
    [InlineData(new[] { 5, 2 }, "Thanks for your feedback.", null)]
    [InlineData(new[] { 1, 5 }, null, StorePage)]
    public void TheLastChoiceDecidesBetweenThanksAndTheStorePage(int[] picks, string? box, string? opened)
    {
        var (host, rate) = Panel();
        Assert.False(rate.finishBtn!.sceneObject.activeSelf);
        var stars = new[] { rate.star1Btn, rate.star2Btn, rate.star3Btn, rate.star4Btn, rate.star5Btn };
        foreach (int n in picks) ShellFixture.Click(stars[n - 1]);
        int last = picks[^1];
        var images = new[] { rate.star1, rate.star2, rate.star3, rate.star4, rate.star5 };
        // Stars light up to the last pick: after 5 then 2, stars 1 and 2 are lit and 3 to 5 must
        // have gone dark again.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= last ? rate.selectedColor : rate.inactiveColor), images.Select(i => i!.color));
        Assert.True(rate.finishBtn.sceneObject.activeSelf);

        ShellFixture.Click(rate.finishBtn);

        Assert.Equal(box, BoxText(host));
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, Application.OpenedUrls);
        Assert.Equal(1, SaveData.AskedToRate);
        Assert.Equal((long)last, Analytics.Last("rate_me")!["clicked"]!.Value.Long);
        Assert.False(rate.sceneObject.activeSelf);
    }

    [Fact]
    public void ClosingWithoutAChoiceStillMeansTheQuestionWasAsked()
    {
        var (_, rate) = Panel();
        bool finished = false;
        rate.Finished = () => finished = true;

        ShellFixture.Click(rate.closeBtn);

        Assert.Equal(1, SaveData.AskedToRate);
        // No star was picked, so no rating event is logged, yet the question counts as asked and
        // Finished still runs.
        Assert.Equal(0, Analytics.Count("rate_me"));
        Assert.True(finished);
        Assert.False(rate.IsOpen);
    }

    [Fact]
    public void TheFeedbackMailEscapesSpacesAsPercentTwentyNeverPlus()
    {
        var host = new HeadlessHost();
        DeviceInfo.model = "Pixel 9 Pro+";
        Application.version = "2.4 beta";
        var popup = new SceneObject("Rate2").AddComponent<Rate2>();

        popup.EmailClick();

        string mail = Assert.Single(Application.OpenedUrls);
        // Every reserved character is percent-encoded: a space becomes %20, a line break %0A, a
        // colon %3A, and the plus in the model name %2B.
        Assert.Equal("mailto:support@scamperoo.example?subject=What%20I%20think%20of%20Scamperoo%20-%20Wagtail%20Derby" +
                     "&body=%0A%0A%0A%0A%0A%0A%0Amodel%3APixel%209%20Pro%2B%0Aversion%3A2.4%20beta", mail);
        Assert.False(popup.sceneObject.activeSelf);
        // The version and device model are static, so they are put back for the tests that run
        // after this one.
        Application.version = "1.0.0";
        DeviceInfo.Reset();
        GC.KeepAlive(host);
    }

    [Theory]
    [InlineData(true, true, StorePage)]
    [InlineData(true, false, null)]
    [InlineData(false, false, null)]
    public void TheTwoQuestionPromptOpensTheStoreOnlyOnTwoYeses(bool enjoying, bool rate, string? opened)
    {
        var host = ShellFixture.Start();
        ShellFixture.LoadMain(host);
        int closed = 0;

        LXRateMe.ShowRateMePopup(() => closed++);
        Assert.Equal("Are you enjoying this app?", BoxText(host));
        ShellFixture.Click(enjoying ? LXMsgBox._Instance!.ButtonYes : LXMsgBox._Instance!.ButtonNo);
        // The second question follows only a yes; a no ends the prompt at once. The callback still
        // runs exactly once on each path.
        if (enjoying)
        {
            Assert.Equal("Would you like to rate this app?", BoxText(host));
            ShellFixture.Click(rate ? LXMsgBox._Instance.ButtonYes : LXMsgBox._Instance.ButtonNo);
        }

        Assert.Equal(1, closed);
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, Application.OpenedUrls);
    }
}
