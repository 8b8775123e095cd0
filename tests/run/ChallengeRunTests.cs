using Scamperoo.Tests.Menus;
using Scamperoo.Tests.Player;

namespace Scamperoo.Tests.Run;

/// <summary>The stop after a challenge's third star, when the run is taken out of its hands before it ends it.</summary>
public class ChallengeRunTests
{
    /// <summary>
    /// A distance challenge on level 1 with small targets, played from the shell until its three stars are in and the
    /// dog is on the ground with the slow-down begun.
    /// </summary>
    static (HeadlessHost Host, NMenuManager Menus, GamePlayer Player) StoppingAfterThreeStars()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        var c = ChallengeObjectClass.Instance!;
        c.currentID = 0;
        c.currentChallengeType = ChallengeObjectClass.Distance;
        c.currentChallengeValue = new[] { 1f, 2f, 3f };
        c.currentRewardType = (int)ChallengeObjectClass.Challenge.RewardType.Coins;
        c.currentRewardValue = 200;
        var run = csBrollyhop.Instance!;
        run.isChallengeMode = true;
        run.updateChallenges = true;
        m.PlayGame();
        Assert.True(host.RunUntil(() => Log.Contains("ON THE GROUND"), 60 * 30), "the three stars never came");
        Assert.Equal(3, TempData.starsEarned);
        return (host, m, GamePlayer.m_GamePlayer!);
    }

    static string Top(NMenuManager m) => ShellFixture.Stack(m)[^1];

    [Fact]
    public void ACrashDuringTheStopWithTheReviveDeclinedEndsTheRunOnceOnItsResult()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        // From a high speed the stop outlasts the shield: the dog is still fast when the shield is gone.
        TempData.PlayerRunSpeed = 2.5f;
        TempData.InvincibilityTimeRemaining = 0f;
        var at = TempData.PlayerPosition;
        for (int i = 0; i < 5; i++) PlayerFixture.AddCoin(TempData.PlayerCurrentCell!, new Vector3(at.x, 0.5f, at.z + 3f + i));
        PlayerFixture.Block("Wall", new Vector3(at.x, 1f, at.z + 10f), new Vector3(4f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 600), "the dog did not crash");
        Assert.Equal("Wall", player.CrashCause);
        Assert.True(TempData.PlayerRunSpeed > 2f);
        var offer = m.m_MenuResurrection!;
        Assert.True(host.RunUntil(() => offer.m_Showing && !offer.m_Animating, 600), "no revive offer");
        Assert.True(ShellFixture.Click(offer.ButtonDecline));
        host.Step();

        Assert.Equal("MenuChallengeFinish", Top(m));
        int distance = TempData.DistanceThisRun, coins = TempData.CoinsCollectedOnRun;
        Assert.True(distance > 0 && coins > 0, distance + " m, " + coins + " coins");
        var counted = (SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins);
        Assert.Equal((0, distance, coins), counted);

        host.RunFor(20f);
        var finish = m.m_MenuChallengesFinish!;
        Assert.Equal("MenuChallengeFinish", Top(m));
        Assert.True(finish.ClaimOffered);
        Assert.Equal(counted, (SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins));
        Assert.Equal(3, SaveData.GetChallengeProgress(0));
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void LeavingTheRunFromThePauseScreenDuringTheStopLeavesTheHubAlone()
    {
        var (host, m, player) = StoppingAfterThreeStars();
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal("MenuPause", Top(m));
        ShellFixture.Press("Home");
        host.Step();
        ShellFixture.Press("ButtonYes");
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));

        host.RunFor(20f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.MainMenu, TempData.GameState);
        Assert.Equal((0, 0), (SaveData.TotalRuns, SaveData.TotalDistance));
        Assert.False(player.RunEnded);
        // What the stop took from the dog is back for the next run.
        Assert.False(TempData.speedOveride);
        Assert.Equal(GameConstants.originalPlayerJumpForce, GameConstants.PlayerJumpForce);
        Assert.True(player.canSlide && player.canJump);
    }
}
