/*
 * Drives the story screen with simulated clicks and stepped host time, once on the shipped scene
 * and otherwise on a small four-slide panel built by Rig. Rig hands its controller to the manager,
 * pushes it and steps one frame, so its tests begin with the story on top of the hub. They then
 * click Next or Skip, run the host into or past a fade, and read the caption, slide alpha and
 * screen stack. The game state they check is static, so it does not belong to any one Rig.
 */
namespace Scamperoo.Tests.Menus;

public class StoryTests
{
    sealed class Rig
    {
        public readonly ShellFixture F = new();
        public readonly StoryController Story;
        public readonly Button Next, Skip;

        public Rig()
        {
            var panel = new SceneObject("StoryPanel");
            Story = new SceneObject("Story").AddComponent<StoryController>();
            Story.Panel = panel;
            Next = ShellFixture.Widget<Button>("Next", panel);
            Skip = ShellFixture.Widget<Button>("Skip", panel);
            Story.NextBtn = Next;
            Story.SkipBtn = Skip;
            Story.StoryText = ShellFixture.Widget<Text>("Caption", panel);
            // Slides and captions pair up by index, while the caption text counts from 1: slide 3
            // goes with "caption 4".
            for (int i = 0; i < 4; i++)
            {
                Story.StoryImages.Add(ShellFixture.Widget<Image>("Slide" + i, panel));
                Story.Stories.Add("caption " + (i + 1));
            }
            F.Manager.m_Story = Story;
            F.Manager.PushMenu(Story);
            F.Host.Step();
        }

        /// <summary>
        /// Call this straight after the click that ends the story: the panel must be hidden before
        /// another frame runs, while the state and stack are read one frame later. The expected
        /// stack lacks StoryController, so the run has to replace the story and not merely cover
        /// it.
        /// </summary>
        public void AssertTheFirstRunStarted()
        {
            Assert.False(Story.IsPanelShowing());
            F.Host.Step();
            Assert.Equal(GameState.Playing, TempData.GameState);
            Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, F.Screens);
        }

        public void NextAndFade()
        {
            // The click must be accepted, so calling this during a running fade fails here. The
            // 1.1 seconds outlast the one-second fade.
            Assert.True(Next.Click());
            F.Host.RunFor(1.1f);
        }
    }

    [Fact]
    public void TheShippedStoryIsHeldHiddenByTheStackAndPlaysThroughToTheFirstRun()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        var story = Assert.IsType<StoryController>(m.m_Story);
        Assert.False(story.IsPanelShowing());
        Assert.Equal(4, story.StoryImages.Count);
        Assert.Equal(4, story.Stories.Count);
        Assert.Equal(story.Stories[0], story.StoryText!.text);
        // The first slide lies over the others.
        Assert.True(story.StoryImages[0]!.transform.GetSiblingIndex() > story.StoryImages[1]!.transform.GetSiblingIndex());

        m.PushMenu(story);
        host.Step();
        // Three clicks lead from slide 0 to slide 3; the click after the loop ends the story.
        for (int i = 0; i < 3; i++)
        {
            ShellFixture.Click(story.NextBtn);
            host.RunFor(1.1f);
        }
        Assert.Equal(story.Stories[3], story.StoryText.text);
        ShellFixture.Click(story.NextBtn);
        host.Step();
        host.Step();
        Assert.False(story.IsPanelShowing());
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void EachNextFadesTheTopSlideAwayAndTheFourthFinishesTheStory()
    {
        var r = new Rig();
        Assert.Equal("caption 1", r.Story.StoryText!.text);

        Assert.True(r.Next.Click());
        r.F.Host.RunFor(0.5f);
        // Halfway through a one-second fade alpha is about 1 - 0.5 = 0.5, with a margin for frame
        // steps. The caption changes only once the fade is over.
        Assert.InRange(r.Story.StoryImages[0]!.color.a, 0.45f, 0.55f);
        Assert.Equal("caption 1", r.Story.StoryText.text);
        r.F.Host.RunFor(0.6f);
        Assert.Equal(0f, r.Story.StoryImages[0]!.color.a);
        Assert.Equal("caption 2", r.Story.StoryText.text);

        r.NextAndFade();
        r.NextAndFade();
        Assert.Equal(3, r.Story.currentImage);
        Assert.Equal("caption 4", r.Story.StoryText.text);
        Assert.Equal(new[] { "MenuMain2", "StoryController" }, r.F.Screens);
        Assert.NotEqual(GameState.Playing, TempData.GameState);

        Assert.True(r.Next.Click());
        r.AssertTheFirstRunStarted();
    }

    [Fact]
    public void NextIsIgnoredWhileAFadeRuns()
    {
        var r = new Rig();
        Assert.True(r.Next.Click());
        // The refused click falls at 0.3 seconds, and 0.8 more completes the first fade. Index 1
        // with slide 1 still opaque shows that the click was dropped, not queued.
        r.F.Host.RunFor(0.3f);
        Assert.False(r.Next.Click());
        r.F.Host.RunFor(0.8f);
        Assert.Equal(1, r.Story.currentImage);
        Assert.True(r.Next.interactable);
        Assert.Equal(1f, r.Story.StoryImages[1]!.color.a);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void SkipFinishesFromAnySlide(int slides)
    {
        var r = new Rig();
        for (int i = 0; i < slides; i++) r.NextAndFade();
        Assert.True(r.Skip.Click());
        r.AssertTheFirstRunStarted();
    }

    [Fact]
    public void SkipDuringAFadeStopsItBeforeItTouchesTheCaption()
    {
        var r = new Rig();
        r.Next.Click();
        r.F.Host.RunFor(0.5f);
        r.Skip.Click();
        // By now 1.5 seconds have passed since Next, so a fade left running would have moved on
        // the index and caption.
        r.F.Host.RunFor(1f);
        Assert.Equal(0, r.Story.currentImage);
        Assert.Equal("caption 1", r.Story.StoryText!.text);
    }
}
