/*
 * Checks what a host clears away when it is disposed or replaced, and how much fixed-step work one
 * frame may do. The data folder a host makes for itself goes with it, while a folder named by the
 * caller stays. Game statics return to their launch values when the next host is constructed, with
 * no separate reset call.
 */
namespace Scamperoo.Tests.Platform;

public class HostResetTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void EachHostHasItsOwnDataFolderRemovedWhenDisposedOrReplaced()
    {
        var first = new HeadlessHost();
        Assert.NotNull(first.OwnDataFolder);
        Assert.Equal(first.OwnDataFolder, Application.persistentDataPath);
        Directory.CreateDirectory(Path.Combine(first.OwnDataFolder!, "Logs"));
        File.WriteAllText(Path.Combine(first.OwnDataFolder!, "Logs", "a.txt"), "x");

        // Not disposed: the next host clears it away all the same.
        using var second = new HeadlessHost();
        Assert.False(Directory.Exists(first.OwnDataFolder));
        Assert.NotEqual(first.OwnDataFolder, second.OwnDataFolder);
        // Makes sure the folder exists, so that its absence after Dispose proves a removal. The
        // using declaration disposes this host again at the end of the method, so a second Dispose
        // must do no harm.
        Directory.CreateDirectory(second.OwnDataFolder!);
        second.Dispose();
        Assert.False(Directory.Exists(second.OwnDataFolder));

        string named = Path.Combine(Path.GetTempPath(), "scamperoo-named-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(named);
        try
        {
            // A caller's folder is not the host's own: OwnDataFolder is null and disposal leaves
            // the directory for the test to delete.
            using (var host = new HeadlessHost(new HostOptions { PersistentDataPath = named })) Assert.Null(host.OwnDataFolder);
            Assert.True(Directory.Exists(named));
        }
        finally { Directory.Delete(named, true); }
    }

    [Fact]
    public void ANewHostPutsTheGamesStaticsBackAsANewLaunchFindsThem()
    {
        new HeadlessHost();
        SaveData.CompletedTutorial = true;
        TempData.DistanceThisRun = 500;
        TempData.GameState = GameState.Playing;
        Mission.CurrentRank = 7;
        stCell.idIndex = 40;
        csBrollyhop.hasPickedAge = true;

        new HeadlessHost();
        Assert.False(SaveData.CompletedTutorial); // read again from the new, empty store
        Assert.Equal(0, TempData.DistanceThisRun);
        Assert.Equal(GameState.MainMenu, TempData.GameState);
        // Launch values are not all zero: the rank starts at 1, so blanking each static would be
        // wrong.
        Assert.Equal(1, Mission.CurrentRank);
        Assert.Equal(0, stCell.idIndex);
        Assert.False(csBrollyhop.hasPickedAge);
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.1f, 5)]
    [InlineData(2f, 16)]
    [InlineData(30f, 16)]
    public void OneFrameRunsAtMostAThirdOfASecondOfFixedSteps(float frame, int steps)
    {
        var host = new HeadlessHost();
        var counter = new SceneObject("counter").AddComponent<FixedCounter>();
        host.Step(1f / 50f); // the start step
        counter.Steps = 0;
        host.Step(frame);
        // Fixed steps are 0.02 s long, so 0.1 s gives 5 and a third of a second gives 16, which is
        // where 2 s and 30 s both stop. One step fewer is accepted because time left over between
        // frames and float rounding can move a step across the boundary.
        Assert.InRange(counter.Steps, steps - 1, steps);
        // The time let go is not owed later: the next normal frame runs normally.
        counter.Steps = 0;
        // Were the 30 s case still owed its lost time, this frame would run up to 16 steps again
        // instead of one or two.
        host.Step(0.02f);
        Assert.InRange(counter.Steps, 1, 2);
    }
}
