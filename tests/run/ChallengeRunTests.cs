/*
 * Plays challenge runs through the menu shell and checks how they end: on the result screen, after
 * a crash, or when left from the pause screen or with back. StoppingAfterThreeStars brings a
 * distance challenge to the moment its stop begins; from there a test lets the stop finish, pauses
 * it, leaves it or crashes, and then reads the menu stack, TempData and SaveData. Choose fills the
 * shared challenge object and has to come before the run starts. The game is driven by stepping
 * the host, so every press is followed by steps that let it take effect, and the limits on
 * RunUntil turn a stall into a failure.
 */
using Scamperoo.Tests.Menus;
using Scamperoo.Tests.Player;

namespace Scamperoo.Tests.Run;

/// <summary>The stop after a challenge's third star, when the run is taken out of its hands before it ends it.</summary>
public class ChallengeRunTests
{
    /// <summary>
    /// Writes the challenge straight into the shared object, with one target for each star and a
    /// fixed reward of 200 coins, the figure the payout test adds up. The id counts from zero, so 0
    /// is level 1, and it is also the number under which progress is saved.
    /// </summary>
    static void Choose(int id, int type, params float[] targets)
    {
        var c = ChallengeObjectClass.Instance!;
        c.currentID = id;
        c.currentChallengeType = type;
        c.currentChallengeValue = targets;
        c.currentRewardType = (int)ChallengeObjectClass.Challenge.RewardType.Coins;
        c.currentRewardValue = 200;
    }

    /// <summary>
    /// A distance challenge on level 1 with small targets, played from the shell until its three stars are in and the
    /// dog is on the ground with the slow-down begun.
    /// </summary>
    static (HeadlessHost Host, NMenuManager Menus, GamePlayer Player) StoppingAfterThreeStars(IKeyValueStore? store = null)
    {
        var host = ShellFixture.Start(store: store);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        Choose(0, ChallengeObjectClass.Distance, 1f, 2f, 3f);
        var run = csBrollyhop.Instance!;
        // Set by hand because the run is started with PlayGame. The tests that go through
        // StartChallengeRun leave these two flags alone.
        run.isChallengeMode = true;
        run.updateChallenges = true;
        m.PlayGame();
        // The log line marks the moment the dog has landed, and callers count on that state, since
        // the stop is under way from here on.
        Assert.True(host.RunUntil(() => Log.Contains("ON THE GROUND"), 60 * 30), "the three stars never came");
        Assert.Equal(3, TempData.starsEarned);
        return (host, m, GamePlayer.m_GamePlayer!);
    }

    /// <summary>The stop has slowed the dog to a standstill and waits its last 2 s before ending the run.</summary>
    static void UntilTheDogStands(HeadlessHost host)
        => Assert.True(host.RunUntil(() => TempData.PlayerRunSpeed == 0f, 60 * 10), "the dog never stopped");

    /// <summary>
    /// Opens the pause screen by taking the focus away and giving it back, then steps once so that
    /// the screen is on the stack. The game has to be in a run when this is called.
    /// </summary>
    static void Pause(HeadlessHost host, NMenuManager m)
    {
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal("MenuPause", Top(m));
    }

    /// <summary>Pause, Home, Yes: back on the hub.</summary>
    static void LeaveByHome(HeadlessHost host, NMenuManager m)
    {
        // The presses follow the screens: Home is on the pause screen, and Yes on the question it
        // brings up. The steps between them give each screen time to appear, and the 0.6 s lets
        // the run's screens leave the stack.
        Pause(host, m);
        ShellFixture.Press("Home");
        host.Step();
        ShellFixture.Press("ButtonYes");
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
    }

    /// <summary>Runs a wall into the dog's way and waits for the crash.</summary>
    static void Crash(HeadlessHost host, GamePlayer player)
    {
        // The shield has to go first, or the dog would survive the wall and the wait below would
        // run out.
        TempData.InvincibilityTimeRemaining = 0f;
        var at = TempData.PlayerPosition;
        // Placed 2 units ahead and 4 wide, centred on the dog, so it is met almost at once.
        PlayerFixture.Block("Wall", new Vector3(at.x, 1f, at.z + 2f), new Vector3(4f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 600), "the dog did not crash");
    }

    /// <summary>
    /// To be called after a crash. It waits until the offer is both showing and done with its
    /// animation, so that a click on its buttons falls on a screen that is ready.
    /// </summary>
    static MenuResurrection ReviveOffer(HeadlessHost host, NMenuManager m)
    {
        var offer = m.m_MenuResurrection!;
        Assert.True(host.RunUntil(() => offer.m_Showing && !offer.m_Animating, 600), "no revive offer");
        return offer;
    }

    /// <summary>
    /// The screen in front is the last on the stack. An empty stack throws here.
    /// </summary>
    static string Top(NMenuManager m) => ShellFixture.Stack(m)[^1];

    [Fact]
    public void ACrashDuringTheStopWithTheReviveDeclinedEndsTheRunOnceOnItsResult()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        // From a high speed the stop outlasts the shield: the dog is still fast when the shield is gone.
        TempData.PlayerRunSpeed = 2.5f;
        TempData.InvincibilityTimeRemaining = 0f;
        var at = TempData.PlayerPosition;
        // Five coins from 3 to 7 units ahead, all before the wall at 10, so the run has coins to
        // bank when it ends.
        for (int i = 0; i < 5; i++) PlayerFixture.AddCoin(TempData.PlayerCurrentCell!, new Vector3(at.x, 0.5f, at.z + 3f + i));
        PlayerFixture.Block("Wall", new Vector3(at.x, 1f, at.z + 10f), new Vector3(4f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 600), "the dog did not crash");
        Assert.Equal("Wall", player.CrashCause);
        // Still above 2 after starting from 2.5, which shows that the crash came in the middle of
        // the stop and not after it.
        Assert.True(TempData.PlayerRunSpeed > 2f);
        Assert.True(ShellFixture.Click(ReviveOffer(host, m).ButtonDecline));
        host.Step();

        Assert.Equal("MenuChallengeFinish", Top(m));
        // Read on the result screen to be compared with what was saved. Both must be above zero,
        // or the totals would match even if nothing had been banked.
        int distance = TempData.DistanceThisRun, coins = TempData.CoinsCollectedOnRun;
        Assert.True(distance > 0 && coins > 0, distance + " m, " + coins + " coins");
        // A challenge run is not counted among the runs ever; its coins are banked all the same.
        var counted = (SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins, SaveData.Coins);
        Assert.Equal((0, distance, coins, coins), counted);

        // Far longer than the stop needs. If the stop were still going and ended the run a second
        // time, the totals or the screen would change in this time.
        host.RunFor(20f);
        var finish = m.m_MenuChallengesFinish!;
        Assert.Equal("MenuChallengeFinish", Top(m));
        Assert.True(finish.ClaimOffered);
        Assert.Equal(counted, (SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins, SaveData.Coins));
        // The three stars wait for the save that pays their reward.
        Assert.Equal(0, SaveData.GetChallengeProgress(0));
        Assert.Equal("", ShellFixture.Problems());
    }

    /// <summary>
    /// A key that was never written counts as 0, so progress not yet saved can be compared like any
    /// other number.
    /// </summary>
    static int Int(IReadOnlyDictionary<string, StoredValue> save, string key) => save.TryGetValue(key, out var v) ? v.Int : 0;

    [Theory]
    [InlineData("claim")]
    [InlineData("back before the claim")]
    [InlineData("back during the claim")]
    [InlineData("retry")]
    [InlineData("killed before the claim")]
    public void HoweverTheResultIsLeftItsFirstThreeStarRewardIsPaidOnceOrStillToEarnAndTheRunsCoinsOnce(string way)
    {
        // Keeps every save, so that the last one shows what would be found if the game were closed
        // at that moment, apart from what SaveData holds in memory.
        var store = new EverySaveStore();
        // Starting from 1000 shows that the run's coins and the reward are added to the balance
        // and do not replace it.
        store.SetInt("Coins", 1000);
        store.Save();
        var (host, m, _) = StoppingAfterThreeStars(store);
        // The short run may have met no coins, so 25 are added to make a missing or doubled
        // payment visible.
        TempData.CoinsCollectedOnRun += 25;
        Assert.True(host.RunUntil(() => Top(m) == "MenuChallengeFinish", 60 * 10), "the stop did not end the run");
        int run = TempData.CoinsCollectedOnRun;
        var finish = m.m_MenuChallengesFinish!;
        Assert.True(finish.ClaimOffered);
        // The end of the run has banked the run's coins; the stars wait for their reward's save.
        Assert.Equal((1000 + run, 0), (Int(store.Saves[^1], "Coins"), Int(store.Saves[^1], "ChallengeProgress0")));

        // "killed before the claim" has no case on purpose: nothing is pressed, and the last save
        // stands as the game would find it again.
        switch (way)
        {
            case "claim":
                Assert.True(ShellFixture.Click(finish.claimButton));
                Assert.True(host.RunUntil(() => Top(m) == "MenuChallenges", 600));
                break;
            case "back before the claim":
                finish.OnBackButtonPressed();
                break;
            case "back during the claim":
                Assert.True(ShellFixture.Click(finish.claimButton));
                // Long enough for the pop-up to open and too short for the claim to finish, so
                // that back lands in the middle of the payment.
                host.RunFor(0.3f);
                Assert.True(finish.collectPopUpMenu!.activeSelf);
                finish.OnBackButtonPressed();
                break;
            case "retry":
                Assert.True(ShellFixture.Click(finish.retryButton));
                host.Step();
                Assert.Equal("MenuPlay", Top(m));
                break;
        }
        // Leaves time for a late second payment to reach the store before the last save is read.
        host.RunFor(3f);

        bool paid = way != "killed before the claim";
        var last = store.Saves[^1];
        // With exactly 25 coins from the run, the ways that pay end on 1000 + 25 + 200 = 1225
        // coins and 3 stars. The killed one ends on 1025 and 0 stars, so its reward can still be
        // earned.
        Assert.Equal((1000 + run + (paid ? 200 : 0), paid ? 3 : 0), (Int(last, "Coins"), Int(last, "ChallengeProgress0")));
        Assert.Equal(1000 + run + (paid ? 200 : 0), SaveData.Coins);
        // Back leads to the hub, the claim to the challenge list, and without any press the result
        // stays up. The retry has already been checked in its own case.
        if (way != "retry") Assert.Equal(way.StartsWith("back", StringComparison.Ordinal) ? "MenuMain2" : paid ? "MenuChallenges" : "MenuChallengeFinish", Top(m));
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void LeavingTheRunFromThePauseScreenDuringTheStopLeavesTheHubAlone()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        LeaveByHome(host, m);

        // Longer than the whole stop, so one that had outlived the run would by now have put its
        // result on top of the hub.
        host.RunFor(20f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.MainMenu, TempData.GameState);
        // A run left from the pause screen is not banked: neither the run nor its distance is
        // counted.
        Assert.Equal((0, 0), (SaveData.TotalRuns, SaveData.TotalDistance));
        Assert.False(player.RunEnded);
        // What the stop took from the dog is back for the next run.
        Assert.False(TempData.speedOveride);
        Assert.Equal(GameConstants.originalPlayerJumpForce, GameConstants.PlayerJumpForce);
        Assert.True(player.canSlide && player.canJump);
    }

    [Theory]
    [InlineData("pause, Home")]
    [InlineData("back on the result")]
    public void TheNextChallengeRunStartsWithoutTheStarsOfOneLeftWithoutTheResultsButtons(string leftBy)
    {
        var (host, m, _) = StoppingAfterThreeStars();
        // This challenge counts distance, so these are set by hand to give the next start
        // something to clear besides the stars.
        TempData.challengeTokens = 4;
        TempData.challengeJumps = 2;
        if (leftBy == "pause, Home") LeaveByHome(host, m);
        else
        {
            Assert.True(host.RunUntil(() => Top(m) == "MenuChallengeFinish", 60 * 10), "the stop did not end the run");
            m.m_MenuChallengesFinish!.OnBackButtonPressed();
            host.RunFor(0.6f);
            Assert.Equal("MenuMain2", Top(m));
        }

        // Level 2 asks for a score the dog is far from when it crashes.
        Choose(1, ChallengeObjectClass.Score, 10000f, 20000f, 40000f);
        MenuChallenges.StartChallengeRun();
        host.Step();
        // One step after the start the counters have to be at zero already, before the new run can
        // add to them.
        Assert.Equal((0, 0, 0, 0, 0), (TempData.starsEarned, TempData.challengeTokens, TempData.challengeJumps, TempData.challengeSlides, TempData.challengeRatsCaught));
        host.RunFor(1.5f);
        var player = GamePlayer.m_GamePlayer!;
        Crash(host, player);
        Assert.True(ShellFixture.Click(ReviveOffer(host, m).ButtonDecline));
        host.Step();

        Assert.Equal("MenuChallengeFinish", Top(m));
        Assert.Equal(0, SaveData.GetChallengeProgress(1));
        // No target was reached, so there is no star to save and no reward to offer.
        Assert.False(m.m_MenuChallengesFinish!.ClaimOffered);
        Assert.Equal("CHALLENGE FAILED", m.m_MenuChallengesFinish.title!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADistanceChallengeMeasuresOnlyTheRunningDogNotTheGlideThePauseOrTheCrash(bool revive)
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        // The targets are spaced so that a run crashing between 9 and 13 has earned the first star
        // but not the second at 15.
        Choose(0, ChallengeObjectClass.Distance, 5f, 15f, 100f);
        var run = csBrollyhop.Instance!;
        SaveData.Gems = 10;
        MenuChallenges.StartChallengeRun();
        host.Step();
        Assert.True(host.RunUntil(() => !TempData.InCutscene, 120));
        // The camera glides in while the dog stands.
        Assert.True(run.dist <= TempData.PlayerRunSpeed, run.dist + " before the dog set off");

        host.RunFor(0.5f);
        Pause(host, m);
        float paused = run.dist;
        host.RunFor(5f);
        // Compared exactly, because even one step counted during the pause would show.
        Assert.Equal(paused, run.dist);
        ShellFixture.Press("Resume");
        Assert.True(host.RunUntil(() => TempData.GameState == GameState.Playing, 300));

        Assert.True(host.RunUntil(() => run.dist >= 9f, 600));
        var player = GamePlayer.m_GamePlayer!;
        Crash(host, player);
        float crashed = run.dist;
        // Lying crashed at the run's speed for the crash and the offer would pass the second target.
        Assert.True(crashed < 13f && TempData.PlayerRunSpeed > 0.25f, crashed + " at " + TempData.PlayerRunSpeed);
        var offer = ReviveOffer(host, m);
        Assert.Equal(crashed, run.dist);
        Assert.Equal(1, TempData.starsEarned);

        if (!revive)
        {
            Assert.True(ShellFixture.Click(offer.ButtonDecline));
            host.Step();
            Assert.Equal("MenuChallengeFinish", Top(m));
            // One star is saved as soon as the run ends. Three stars are different: they wait
            // until their reward is claimed.
            Assert.Equal(1, SaveData.GetChallengeProgress(0));
            return;
        }
        Assert.True(ShellFixture.Click(offer.ButtonSaveMeBig));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Running, 120));
        // The wait ends on a step in which the dog may already have moved once, hence the
        // allowance of one run speed, plus a little for rounding.
        Assert.InRange(run.dist, crashed, crashed + TempData.PlayerRunSpeed + 1e-4f);
        // Taken up again from there, at the running dog's pace: a 0.05 s step adds the run speed once.
        float speed = TempData.PlayerRunSpeed;
        host.RunFor(1f);
        // One second holds 20 steps of 0.05 s, so about 20 times the run speed is expected, with
        // two steps allowed either way.
        Assert.InRange(run.dist - crashed, 18f * speed, 22f * speed);
    }

    [Fact]
    public void ThePauseScreenHoldsTheStopAndAfterTheResumeItEndsTheRunOnItsResult()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        // Raised so that a good part of the stop is still ahead at the pause. At a standstill the
        // speed could not show whether the stop was being held.
        TempData.PlayerRunSpeed = 1f;
        host.Step();
        Pause(host, m);
        float speed = TempData.PlayerRunSpeed;
        host.RunFor(10f);
        Assert.Equal(speed, TempData.PlayerRunSpeed);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        Assert.False(player.RunEnded);

        ShellFixture.Press("Resume");
        Assert.True(host.RunUntil(() => TempData.GameState == GameState.Playing, 300));
        // The dog had 1 before the pause, and the check comes as the countdown ends, so anything
        // much lower means the stop went on before the game did.
        Assert.True(TempData.PlayerRunSpeed > 0.9f, "the stop went on under the countdown: " + TempData.PlayerRunSpeed);
        Assert.True(host.RunUntil(() => Top(m) == "MenuChallengeFinish", 60 * 20), "the stop did not end the run");
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuChallengeFinish" }, ShellFixture.Stack(m));
        var finish = m.m_MenuChallengesFinish!;
        Assert.True(finish.ClaimOffered);
        Assert.True(ShellFixture.Click(finish.claimButton));
        Assert.True(host.RunUntil(() => Top(m) == "MenuChallenges", 600));
        // The pause screen must be gone from the whole stack and not merely covered by the
        // challenge list.
        Assert.DoesNotContain("MenuPause", ShellFixture.Stack(m));
    }

    [Fact]
    public void APauseInTheStopsLastRestHoldsTheResultBackUntilTheResume()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        UntilTheDogStands(host);
        // Half a second into the rest of 2 s, so about 1.5 s are left when the pause begins.
        host.RunFor(0.5f);
        Pause(host, m);
        // The rest counts only the time the game plays: paused for longer than it, the run is still not over.
        host.RunFor(5f);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        Assert.False(player.RunEnded);

        ShellFixture.Press("Resume");
        Assert.True(host.RunUntil(() => Top(m) == "MenuChallengeFinish", 60 * 20), "the stop did not end the run");
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuChallengeFinish" }, ShellFixture.Stack(m));
    }

    [Fact]
    public void ClosingTheResultWithBackGivesTheDogItsJumpOnTheHubAndInTheNextOrdinaryRun()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        UntilTheDogStands(host);
        // Makes sure the stop really has lowered the jump, as otherwise finding it restored
        // further down would prove nothing.
        Assert.True(GameConstants.PlayerJumpForce < GameConstants.originalPlayerJumpForce - 0.5f, "the stop did not lower the jump");
        Assert.True(host.RunUntil(() => Top(m) == "MenuChallengeFinish", 60 * 10), "the stop did not end the run");
        m.m_MenuChallengesFinish!.OnBackButtonPressed();
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.Equal(GameConstants.originalPlayerJumpForce, GameConstants.PlayerJumpForce);

        // Played on at once: the ordinary run's first jump is the dog's own.
        m.PlayGame();
        // A jump counts only once the camera has finished gliding in and the dog is on the ground,
        // so the swipe waits for both.
        Assert.True(host.RunUntil(() => TempData.GameState == GameState.Playing && !TempData.InCutscene && player.IsOnGround(), 600));
        host.RunFor(0.5f);
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        // Reads the velocity the jump really used, which shows that the restored constant has
        // reached the player.
        Assert.Equal(GameConstants.originalPlayerJumpForce, player.m_PlayerJumpVelocity, 3);
    }

    [Fact]
    public void LeavingInTheStopsLastWaitGivesTheNextRunsTheDogsOwnSpeedAndJumpAndLeavesThemToRun()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        // The latest moment to leave: the speed is at zero and the jump lowered, with just the
        // last rest to come.
        UntilTheDogStands(host);
        LeaveByHome(host, m);

        // An ordinary run speeds up with its clock and jumps as high as ever.
        m.PlayGame();
        host.Step();
        Assert.False(TempData.speedOveride);
        Assert.Equal(GameConstants.originalPlayerJumpForce, GameConstants.PlayerJumpForce);
        Assert.True(host.RunUntil(() => player.timeRunning >= 3f, 600));
        // After 3 s on the run's clock the speed has to be above its minimum. One still held by
        // the stop would not grow.
        Assert.True(TempData.PlayerRunSpeed > GameConstants.MinSpeed, "the run speed stayed at " + TempData.PlayerRunSpeed);
        LeaveByHome(host, m);

        // A challenge run started at once after leaving a stopped one is its own: no old stop ends it.
        (host, m, player) = StoppingAfterThreeStars();
        UntilTheDogStands(host);
        LeaveByHome(host, m);
        Choose(1, ChallengeObjectClass.Score, 10000f, 20000f, 40000f);
        MenuChallenges.StartChallengeRun();
        // Longer than the 2 s rest the old stop had left, so if it were still waiting it would
        // have ended this run by now.
        host.RunFor(3f);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.False(player.RunEnded);
        Assert.Equal(0, SaveData.GetChallengeProgress(1));
    }
}
