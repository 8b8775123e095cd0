/*
 * Loads the main scene and checks the track it builds, along with the device settings and the
 * saved play count set on the way. The second class then loads the scene again by name, after
 * emptying the segment tables, and expects a new csBrollyhop with a track of its own. Both begin
 * with RunFixture.Start, as the values they read are largely static.
 */
namespace Scamperoo.Tests.Run;

public class MainSceneStartTests
{
    [Fact]
    public void MainSceneStartsCleanAndBuildsTheMenuTrack()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);

        Assert.True(string.IsNullOrEmpty(RunScene.Problems()), RunScene.Problems());
        Assert.Equal(enCellType.StartTile, run.m_cells[0].CellType);
        Assert.True(run.m_cells.Count >= 7, "cells: " + run.m_cells.Count);
        for (int i = 0; i < run.m_cells.Count; i++)
        {
            var c = run.m_cells[i];
            Assert.Equal(GameConstants.CellSpacing * i, c.CellPosition.z, 3);
            // Cells 0 to 5 are initialised at this point and later ones still wait, while
            // obstacles are set up for all but the start tile.
            Assert.Equal(i < 6, c.HasInitialized);
            Assert.Equal(i > 0, c.HasInitializedObstacles);
            if (i > 0) Assert.Same(run.m_cells[i - 1], c.NeighbourS);
        }
        Assert.True(run.m_cells[0].CellModel is not null);
        Assert.Equal(1, SaveData.NumTimesPlayed);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.True(DeviceInfo.autorotateToPortraitUpsideDown && !DeviceInfo.autorotateToLandscapeLeft && !DeviceInfo.autorotateToLandscapeRight);
        Assert.Equal(ScreenOrientation.AutoRotation, DeviceInfo.orientation);
        Assert.Equal(1, RemoteConfigFetch.RequestCount);
        Assert.True(run.spawnedStartingSet);
        Assert.NotEmpty(run.m_cells[0].m_Coins);
    }
}

public class RunAReloadTests
{
    [Fact]
    public void ReloadingTheGameSceneAfterTheTablesWereEmptiedBuildsAFreshTrackCleanly()
    {
        var host = RunFixture.Start();
        var first = RunScene.Load(host);
        // This leaves a sub-theme from the first run in static state, which the second load has to
        // cope with.
        TempData.CurrentSubTheme = enCellSubTheme.City2;
        host.StepFrames(5);

        BHSegmentManager.EditorReset();
        SceneManager.LoadScene(Scamperoo.Content.MainScene.Name);
        host.StepFrames(2);

        var second = csBrollyhop.Instance!;
        Assert.NotSame(first, second);
        Assert.True(string.IsNullOrEmpty(RunScene.Problems()), RunScene.Problems());
        Assert.True(second.m_cells.Count >= 7);
        Assert.True(second.m_cells[1].CellModel is not null);
        // Each load of the scene adds one to the saved count.
        Assert.Equal(2, SaveData.NumTimesPlayed);
    }
}
