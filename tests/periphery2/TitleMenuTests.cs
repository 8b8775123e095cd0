/*
 * Drives the title screen, MenuMain, through its buttons and the back key, and checks which calls
 * it makes on the screen stack. Rig starts the shell, registers two dog models and wires a menu by
 * hand from plain scene objects. A test then calls Show, clicks, and runs the host so that tweens
 * and animations can finish. Timing matters throughout: a click or answer that arrives while the
 * menu is animating is dropped, and stack calls come only after the animation they wait for.
 */
namespace Scamperoo.Tests.Periphery2;

public class TitleMenuTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run in the order they are written and before the constructor, so the
        /// shell's engine is up before Ad and the objects below are created.
        /// </summary>
        public readonly ShellFixture F = new();
        public readonly MenuMain Menu;
        public readonly Button Left, Right, Settings, Logo;
        public readonly SceneObject Ad = new("SmallExitHouseAd");

        public Rig()
        {
            // Both models have to be registered before Show, which creates the dogs from them.
            Dog(VantroBikeCharacterTemplatePaths.CHAR_ONE, "Max");
            Dog(VantroBikeCharacterTemplatePaths.CHAR_FIVE, "Bailey");
            Ad.SetActive(false);

            var panel = new SceneObject("TitlePanel");
            Menu = new SceneObject("Title").AddComponent<MenuMain>();
            Menu.Panel = panel;
            Menu.CharacterBikeManager = new SceneObject("Dogs").AddComponent<VantroCharaceBikeManager>();
            Menu.TitleObject = new SceneObject("TitleGroup");
            Menu.SettingsObject = new SceneObject("SettingsGroup");
            Menu.TapToPlayObject = new SceneObject("TapToPlayGroup");
            Left = ShellFixture.Widget<Button>("Left", panel);
            Right = ShellFixture.Widget<Button>("Right", panel);
            Settings = ShellFixture.Widget<Button>("Settings", panel);
            Logo = ShellFixture.Widget<Button>("Logo", panel);
            Menu.TapToPlayLeft = Left;
            Menu.TapToPlayRight = Right;
            Menu.Settings = Settings;
            Menu.Title = Logo;
            Menu.wobbleTween = Menu.TitleObject.AddComponent<TweenScale>();
            // Starts switched off, so finding it enabled later proves that the logo's click did
            // it.
            Menu.wobbleTween.enabled = false;
            Menu.smallExitHouseAd = Ad;
            F.Host.Step();
        }

        static void Dog(string path, string name)
        {
            var model = SceneObject.CreateTemplate(name);
            var clips = model.AddComponent<Animation>();
            clips.AddClip(new AnimationClip("idle_anim", 1f, WrapMode.Loop), "idle_anim");
            // The pick clips last one second, and the test that taps a dog times its checks
            // against that length.
            clips.AddClip(new AnimationClip("SelectYes", 1f, WrapMode.Once), "SelectYes");
            clips.AddClip(new AnimationClip("SelectNo", 1f, WrapMode.Once), "SelectNo");
            Resources.Register(path, model);
        }
    }

    [Fact]
    public void TheFirstShowBringsTheDogsAndGroupsInAndASecondHandsOverToTheHub()
    {
        var r = new Rig();
        r.Menu.Show();
        Assert.True(r.Menu.IsPanelShowing());
        Assert.True(r.Menu.createdCharacter && r.Menu.shown);
        Assert.Equal(MenuMain.DogPosition, r.Menu.m_GirlObject!.transform.position);
        Assert.True(r.Menu.m_BoyObject!.GetComponent<Animation>()!.IsPlaying("idle_anim"));
        Assert.Equal((CutsceneCameraTransform.MAIN_MENU_FIRST_PLAY, true), csBrollyhop.Periph2CameraRequests.Single());
        r.F.Host.RunFor(0.5f);
        Assert.Equal(MenuMain.TitleShown, r.Menu.TitleObject!.transform.localPosition);
        Assert.Equal(MenuMain.TapToPlayShown, r.Menu.TapToPlayObject!.transform.localPosition);

        // The dogs already exist, so this call builds nothing: it pops the title and opens the
        // hub, and the camera is not asked to move again.
        r.Menu.Show();
        Assert.Equal(new[] { "PopMenu(False)", "DisplayMainMenu" }, ShellFixture.StackCalls);
        Assert.Single(csBrollyhop.Periph2CameraRequests);
    }

    [Fact]
    public void TappingADogPicksItAndStartsTheRunOnceItsPickAnimationEnds()
    {
        var r = new Rig();
        // The starting values 7 and 2 differ from the expected 4 and 0, so the checks below show
        // that the tap wrote both.
        SaveData.CurrentCharacter = 7;
        TempData.CurrentCharacterCostume = 2;
        r.Menu.Show();
        var girl = r.Menu.m_GirlObject!;
        var boy = r.Menu.m_BoyObject!;

        Assert.True(r.Right.Click());
        Assert.Equal(4, SaveData.CurrentCharacter);
        Assert.Equal(0, TempData.CurrentCharacterCostume);
        Assert.True(girl.GetComponent<Animation>()!.IsPlaying("SelectYes"));
        Assert.True(boy.GetComponent<Animation>()!.IsPlaying("SelectNo"));

        // A second dog tapped during the pick does not start a second run.
        r.Left.Click();
        Assert.Equal(4, SaveData.CurrentCharacter);

        // Half a second is midway through the one-second pick clip, so the run must not have
        // started; 0.7 s more makes 1.2 s, just past its end.
        r.F.Host.RunFor(0.5f);
        Assert.Empty(ShellFixture.StackCalls);
        r.F.Host.RunFor(0.7f);
        Assert.Equal(new[] { "PlayGame" }, ShellFixture.StackCalls);
        Assert.False(girl.IsAlive);
        Assert.False(boy.IsAlive);
        // The dogs are gone and the run has been asked for while the title groups are still
        // sliding out, which takes part of the next half second.
        Assert.True(r.Menu.m_Animating);
        r.F.Host.RunFor(0.5f);
        Assert.False(r.Menu.m_Animating);
        Assert.Equal(MenuMain.TitleHidden, r.Menu.TitleObject!.transform.localPosition);
    }

    [Theory]
    [InlineData(LXMsgBoxResponse.YES, true)]
    [InlineData(LXMsgBoxResponse.NO, false)]
    public void BackAsksBeforeQuittingAndOnlyYesPopsTheScreen(LXMsgBoxResponse answer, bool pops)
    {
        var r = new Rig();
        // The house advert depends on this: it appears with the question when a network is
        // reachable and stays hidden when none is.
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Menu.Show();
        r.Menu.OnBackButtonPressed();
        Assert.True(r.Ad.activeSelf);
        Assert.Equal("Are You Sure?", LXMsgBox.LastTitle);
        Assert.Equal("Wubbet still needs you to help her!\nAre you sure you want to quit?", LXMsgBox.LastMessage);
        Assert.Equal(LXMsgBoxType.YES_NO, LXMsgBox.LastType);
        Assert.False(LXMsgBox.LastAd);

        // While the question shows, back does nothing more.
        LXMsgBox.LastMessage = null;
        r.Menu.OnBackButtonPressed();
        Assert.Null(LXMsgBox.LastMessage);

        LXMsgBox.Answer(answer);
        // The pop after a yes waits for the screen to hide, so the host has to run before the
        // stack is read.
        r.F.Host.RunFor(0.5f);
        Assert.Equal(pops ? new[] { "PopMenu" } : Array.Empty<string>(), ShellFixture.StackCalls);
        if (!pops) Assert.False(r.Ad.activeSelf);
    }

    [Fact]
    public void BackAnsweredYesWhileTheHideAnimationRunsDoesNotPop()
    {
        var r = new Rig();
        Network.internetReachability = NetworkReachability.NotReachable;
        r.Menu.Show();
        Assert.True(r.Settings.Click());
        // The click on Settings has started the hide. Back still asks its question now, but the
        // yes finds the menu animating and is dropped, which leaves the settings call as the only
        // one.
        Assert.True(r.Menu.m_Animating);
        r.Menu.OnBackButtonPressed();
        Assert.False(r.Ad.activeSelf, "no house advert without a network");
        LXMsgBox.Answer(LXMsgBoxResponse.YES);
        r.F.Host.RunFor(1f);
        Assert.Equal(new[] { "DisplaySettingsMenu" }, ShellFixture.StackCalls);

        // Settings again while a hide runs is ignored as well.
        r.Settings.Click();
        r.Settings.Click();
        r.F.Host.RunFor(1f);
        // One entry is from the earlier click and one from the first of these two; the second
        // click came during the hide and added nothing.
        Assert.Equal(new[] { "DisplaySettingsMenu", "DisplaySettingsMenu" }, ShellFixture.StackCalls);
    }

    [Fact]
    public void TheLogoWobblesAndHideForgetsTheDogs()
    {
        var r = new Rig();
        r.Menu.Show();
        r.Logo.Click();
        Assert.True(r.Menu.wobbleTween!.enabled);
        Assert.False(r.Menu.wobbleTween.isFinished);
        r.Menu.Hide();
        Assert.False(r.Menu.IsPanelShowing());
        // No frame has run since Hide, so the flag is cleared within the call itself.
        Assert.False(r.Menu.createdCharacter);
    }
}
