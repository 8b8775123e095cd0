namespace Scamperoo.Tests.Menus;

/// <summary>The tutorial run as a new player meets it: prompts on the lesson cells, passed by the shown swipe.</summary>
public class TutorialTests
{
    static string Prompt(NMenuManager m) => m.m_MenuPlay!.tutorial!.activeInHierarchy ? m.m_MenuPlay.tutorialText!.text : "";

    static bool OnLesson(string lesson) => TempData.PlayerCurrentCell?.TileDefinition?.Name == lesson;

    static void SwipeLeft()
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        ScriptedInput.Swipe(centre, centre + new Vector2(-150f, 0f), movedFrames: 1);
    }

    [Fact]
    public void ASecondTutorialRunInASessionStillPromptsEveryLesson()
    {
        var host = ShellFixture.Start(tutorialDone: false);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Press("TapToPlay");
        Assert.True(host.RunUntil(() => OnLesson("Tutorial Slow Swipe Left") && Prompt(m) == "Swipe Left To Move!", 60 * 60));
        var lessonCell = TempData.PlayerCurrentCell!;
        SwipeLeft();
        host.StepFrames(3);
        Assert.True(lessonCell.LessonPassed);
        Assert.Equal("", Prompt(m));
        Assert.Equal("Tutorial Slow Swipe Left", lessonCell.TileDefinition!.Name);

        // The dog crashes; the player declines the revive and plays again: the tutorial starts over.
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        Assert.True(host.RunUntil(() => ShellFixture.Stack(m)[^1] == "MenuDeath", 60 * 6));
        host.RunFor(3f);
        ShellFixture.Press("PlayButton");
        host.Step();
        if (ShellFixture.Stack(m)[^1] == "MenuCharacterSelect")
        {
            // The dog select leads on to the shopping list, whose play button starts the run.
            host.RunFor(0.5f);
            ShellFixture.Press("EquipButton");
            host.RunFor(0.5f);
            ShellFixture.Press("PlayButton");
        }
        Assert.True(host.RunUntil(() => OnLesson("Tutorial Slow Swipe Left") && TempData.PlayerTimer > 0.3f, 60 * 60));
        host.Step();
        Assert.Equal("Swipe Left To Move!", Prompt(m));
        Assert.Equal("", ShellFixture.Problems());
    }
}
