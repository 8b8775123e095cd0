/*
 * Exercises the title screen: the two dogs, the taps that start a run, the quit question and the
 * logo. Rig registers the dog templates and wires a MenuMain by hand, but leaves it off the stack
 * until a test calls Open, which pushes it and waits for its entrance to finish. Between the two
 * steps a test can set save data, network state or another dog template. Saved data, templates,
 * reachability and the message box are reached through statics, so each test sets the values it
 * depends on.
 */
namespace Scamperoo.Tests.Menus;

public class TitleMenuTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run in textual order before the constructor body, so the shell is
        /// built before the advert object and the rest of the screen.
        /// </summary>
        public readonly ShellFixture F = new();
        public readonly MenuMain Menu;
        public readonly Button Left, Right, Settings, Logo;
        public readonly SceneObject Ad = new("SmallExitHouseAd");

        public Rig()
        {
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
            // The tween starts disabled so that the logo test can tell that the click switched it
            // on.
            Menu.wobbleTween.enabled = false;
            Menu.smallExitHouseAd = Ad;
            F.Host.Step();
        }

        public void Open()
        {
            F.Manager.PushMenu(Menu);
            // Half a second covers the entrance: tests expect the title and tap-to-play groups at
            // their final positions afterwards.
            F.Host.RunFor(0.5f);
        }

        /// <summary>
        /// Registers a model under the path with a looping idle and two one-second, play-once pick
        /// clips. The pick test's waits depend on that one-second length.
        /// </summary>
        static void Dog(string path, string name)
        {
            var model = SceneObject.CreateTemplate(name);
            var clips = model.AddComponent<Animation>();
            clips.AddClip(new AnimationClip("idle_anim", 1f, WrapMode.Loop), "idle_anim");
            clips.AddClip(new AnimationClip("SelectYes", 1f, WrapMode.Once), "SelectYes");
            clips.AddClip(new AnimationClip("SelectNo", 1f, WrapMode.Once), "SelectNo");
            Resources.Register(path, model);
        }

        public static LXMsgBox.LXMsgBoxMessage? OnScreen => LXMsgBox._Instance!.m_CurrentMessage;

        public void Answer(bool yes)
        {
            var box = LXMsgBox._Instance!;
            // The click has to be accepted, so a test cannot pass by answering a question whose
            // button refuses it.
            Assert.True((yes ? box.ButtonYes : box.ButtonNo)!.Click());
        }
    }

    [Fact]
    public void TheFirstShowBringsTheDogsAndGroupsInAndASecondHandsOverToTheHub()
    {
        var r = new Rig();
        r.Open();
        Assert.Equal(new[] { "MenuMain2", "MenuMain" }, r.F.Screens);
        Assert.True(r.Menu.IsPanelShowing());
        Assert.True(r.Menu.createdCharacter && r.Menu.shown);
        Assert.Equal(MenuMain.DogPosition, r.Menu.m_GirlObject!.transform.position);
        Assert.True(r.Menu.m_BoyObject!.GetComponent<Animation>()!.IsPlaying("idle_anim"));
        Assert.Equal(MenuMain.TitleShown, r.Menu.TitleObject!.transform.localPosition);
        Assert.Equal(MenuMain.TapToPlayShown, r.Menu.TapToPlayObject!.transform.localPosition);
        Assert.Equal(CutsceneCameraTransform.MAIN_MENU_FIRST_PLAY.CamPosition, Camera.main!.transform.position);

        // The first show has set the shown flag, so showing the screen again takes it off the
        // stack and brings back the hub beneath.
        r.Menu.Show();
        Assert.Equal(new[] { "MenuMain2" }, r.F.Screens);
        Assert.False(r.Menu.IsPanelShowing());
        Assert.True(r.F.Hub.IsPanelShowing());
    }

    [Fact]
    public void TappingADogPicksItAndStartsTheRunOnceItsPickAnimationEnds()
    {
        var r = new Rig();
        // Both values differ from the 4 and 0 expected later, so the assertions prove that the tap
        // wrote them.
        SaveData.CurrentCharacter = 7;
        TempData.CurrentCharacterCostume = 2;
        r.Open();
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

        // At 0.5 seconds the one-second pick clip is still playing; 0.7 more makes 1.2, past its
        // end, when the run starts and both dogs are destroyed.
        r.F.Host.RunFor(0.5f);
        Assert.NotEqual(GameState.Playing, TempData.GameState);
        r.F.Host.RunFor(0.7f);
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.Equal("MenuPlay", r.F.Screens.Last());
        Assert.False(girl.IsAlive);
        Assert.False(boy.IsAlive);
        // This lets the title group finish sliding out. MenuMain stays under a single MenuPlay,
        // which also shows that the second tap pushed nothing.
        r.F.Host.RunFor(0.5f);
        Assert.False(r.Menu.m_Animating);
        Assert.Equal(MenuMain.TitleHidden, r.Menu.TitleObject!.transform.localPosition);
        Assert.Equal(new[] { "MenuMain2", "MenuMain", "MenuPlay" }, r.F.Screens);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackAsksBeforeQuittingAndOnlyYesPopsTheScreen(bool yes)
    {
        var r = new Rig();
        // The house advert appears with the quit question only when a network is reachable, so
        // this has to be set before back is pressed.
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Open();
        r.Menu.OnBackButtonPressed();
        Assert.True(r.Ad.activeSelf);
        // The advert is active at once, but the question is read after a frame has let the box
        // take it up.
        r.F.Host.Step();
        var shown = Rig.OnScreen!;
        Assert.Equal("ARE YOU SURE?", shown.Title);
        Assert.Equal("Wubbet still needs you to help her!\nAre you sure you want to quit?", shown.Message);
        Assert.Equal(LXMsgBoxType.YES_NO, shown.MsgType);
        Assert.False(shown.Ad);

        // While the question shows, back does nothing more.
        r.Menu.OnBackButtonPressed();
        Assert.Empty(LXMsgBox._Instance!.m_MessageBoxQueue);

        r.Answer(yes);
        r.F.Host.RunFor(0.5f);
        // Yes removes only the title and leaves the hub, without asking the application to quit.
        // No keeps the stack and puts the advert away.
        Assert.Equal(yes ? new[] { "MenuMain2" } : new[] { "MenuMain2", "MenuMain" }, r.F.Screens);
        if (!yes) Assert.False(r.Ad.activeSelf);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void BackAnsweredYesWhileTheHideAnimationRunsDoesNotPop()
    {
        var r = new Rig();
        Network.internetReachability = NetworkReachability.NotReachable;
        r.Open();
        r.Menu.OnBackButtonPressed();
        r.F.Host.Step();
        Assert.False(r.Ad.activeSelf, "no house advert without a network");

        // Settings starts the hide animation while the question is still open. A pop from the late
        // yes would disturb the stack on which MenuOptions is about to land, so MenuMain must
        // still be there at the end.
        Assert.True(r.Settings.Click());
        Assert.True(r.Menu.m_Animating);
        r.Answer(yes: true);
        r.F.Host.RunFor(1f);
        Assert.Equal(new[] { "MenuMain2", "MenuMain", "MenuOptions" }, r.F.Screens);
    }

    [Fact]
    public void ADogWithoutAPickClipStartsTheRunAtOnce()
    {
        var r = new Rig();
        var bare = SceneObject.CreateTemplate("Bare");
        bare.AddComponent<Animation>().AddClip(new AnimationClip("idle_anim", 1f, WrapMode.Loop), "idle_anim");
        // Replaces the template behind the right-hand dog, leaving it no SelectYes clip. It must
        // precede Open, which is when the dogs are created.
        Resources.Register(VantroBikeCharacterTemplatePaths.CHAR_FIVE, bare);
        r.Open();
        r.Right.Click();
        // Three frames are far shorter than the usual one-second pick, so the run cannot have
        // waited for a clip.
        r.F.Host.StepFrames(3);
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void TheLogoWobblesAndHideForgetsTheDogs()
    {
        var r = new Rig();
        r.Open();
        r.Logo.Click();
        Assert.True(r.Menu.wobbleTween!.enabled);
        Assert.False(r.Menu.wobbleTween.isFinished);
        // Hide is called directly, without a pop, and must clear the flag that Open's show had
        // set.
        r.Menu.Hide();
        Assert.False(r.Menu.IsPanelShowing());
        Assert.False(r.Menu.createdCharacter);
    }
}
