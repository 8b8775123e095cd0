/*
 * Flies the steering pilot over a track stripped of obstacles and checks that it reaches what a
 * test puts ahead of the dog. EmptyTrack starts the host and a run, a test then places one letter
 * or box on the player's current cell, and Fly steps the game until the dog is 2 units past it.
 * The outcome is read from the game's static state, so the fixture has to start before a test
 * touches that state.
 */
using Scamperoo.App;
using Scamperoo.Tests.Player;

namespace Scamperoo.Tests.AppPlay;

/// <summary>The steering pilot goes after what a run offers on an empty stretch of the shipped track.</summary>
public class AutopilotTests
{
    static (HeadlessHost Host, GamePlayer Player) EmptyTrack()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        // Keep the stretch empty: nothing of the shipped tiles ahead, only what the test places.
        foreach (var cell in run.m_cells)
        {
            cell.RemoveObstacles();
            cell.HasInitialized = cell.HasInitializedObstacles = cell.HasInitializedPowerups = true;
        }
        return (host, player);
    }

    static void Fly(HeadlessHost host, Autopilot pilot, Func<bool> done, int frames = 600)
    {
        // The pilot acts before each step, so its move takes part in the frame about to be played.
        // Running out of frames is no failure here; the caller's asserts decide.
        for (int f = 0; f < frames && !done(); f++)
        {
            pilot.Update();
            host.Step();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void ALetterAboveTheRoadIsCaughtWithAJumpFromItsLane(float lane)
    {
        var (host, player) = EmptyTrack();
        var hunt = DailyTaskManager.Manager!;
        DailyTaskManager.KillLetter();
        hunt.m_CurrentWord = "Dog";
        hunt.m_WordLetterIndex = 0;
        DailyTaskManager.SpawningLetters = true;
        // A spot 25 units ahead: the word hunt lifts the letter one unit above it, out of a running dog's reach.
        var cell = TempData.PlayerCurrentCell!;
        DailyTaskManager.SpawnLetter(cell, new Vector3(lane, 0.5f, TempData.PlayerPosition.z + 25f));
        var letter = DailyTaskManager.LetterObject!;
        // Read before the flight, because catching the letter clears LetterObject while the stop
        // condition still needs the place.
        float z = letter.sceneObject!.transform.position.z;
        var pilot = new Autopilot(PilotKind.Steer);

        Fly(host, pilot, () => TempData.PlayerPosition.z > z + 2f);

        Assert.Equal(1, hunt.m_WordLetterIndex);
        Assert.Null(DailyTaskManager.LetterObject);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
        Assert.True(pilot.PickupMoves >= 1);
    }

    [Fact]
    public void AGiftBoxInTheNextLaneIsPickedUpRunning()
    {
        var (host, player) = EmptyTrack();
        var cell = TempData.PlayerCurrentCell!;
        var box = PoolingManager.Create(Scamperoo.Content.RunTemplates.Powerups().MysteryBox, new Vector3(1.5f, 0.5f, TempData.PlayerPosition.z + 20f), Quaternion.identity)!;
        cell.PowerUps.Add(PowerUpObject.Obtain(box, PowerUpType.MysteryBox));
        int boxes = SaveData.UnopenedBoxes;
        var pilot = new Autopilot(PilotKind.Steer);

        Fly(host, pilot, () => TempData.PlayerPosition.z > box.sceneObject!.transform.position.z + 2f);

        Assert.Equal(boxes + 1, SaveData.UnopenedBoxes);
        Assert.Equal(1.5f, player.m_TargetTilt, 0.01f);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
    }
}
