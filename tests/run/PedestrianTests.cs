/*
 * Checks how pedestrians are placed, walk, shrink after a smash and come back into use. The Rig
 * builds a host with a pool, one model template and one shadow template, and the tests call the
 * movement and manager methods by hand instead of running engine frames. After a smash, putting
 * away takes two stages: the pedestrian marks itself inactive and gives back its shadow, then a
 * later OnUpdate of the manager moves it from Chavs to InactiveChavs, where AddChav can pick it up
 * again. The spawn counters are static in TempData, so the expected counts hold only when they
 * start at zero.
 */
namespace Scamperoo.Tests.Run;

public class PedestrianTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run from top to bottom before the constructor body, so the engine and
        /// pool exist by the time the templates and the manager are made.
        /// </summary>
        public readonly RunFixture F = new(withCoinManager: false);
        public readonly ChavManager Manager;
        public readonly SceneObject Model = RunFixture.Template("Pedestrian");
        public readonly SceneObject Shadow = RunFixture.Template("Shadow");

        public Rig()
        {
            // The renderer sits on a child while the Animation goes on the root, where the
            // placement test looks it up with GetComponent.
            var mesh = SceneObject.CreateTemplate("Mesh");
            mesh.AddComponent<SkinnedMeshRenderer>();
            mesh.transform.SetParent(Model.transform, false);
            Model.AddComponent<Animation>().AddClip(new AnimationClip { name = "run" }, "run");
            Manager = new SceneObject("Pedestrians").AddComponent<ChavManager>();
            Manager.ChavTemplates = new SceneObject?[] { Model };
            Manager.ShadowTemplate = Shadow;
        }
    }

    /// <summary>
    /// The expected offsets fit (2 * slot - 5) * 3.999 along the cell's axis and (lane - 1) * 0.27
    /// across it: slot 4 gives 3 * 3.999 = 11.997 and slot 0 gives -5 * 3.999 = -19.995. The axis
    /// is z for North and South and x for East and West, and its sign does not flip with the
    /// direction; only the yaw does.
    /// </summary>
    [Theory]
    [InlineData(enCellDir.North, 0f, 4, 2, 0.27f, 11.997f)]
    [InlineData(enCellDir.East, 90f, 1, 0, -11.997f, -0.27f)]
    [InlineData(enCellDir.West, 270f, 0, 1, -19.995f, 0f)]
    [InlineData(enCellDir.South, 180f, 3, 2, 0.27f, 3.999f)]
    public void APedestrianStandsOnItsSlotTurnedWithTheCell(enCellDir dir, float yaw, int slot, int lane, float x, float z)
    {
        var r = new Rig();
        var cell = RunFixture.Cell(new Vector3(100f, 0f, 200f), dir);
        // A new pedestrian's template is drawn first, then its lane, then the sideways drift of a later smash.
        GameRandom.Queue(0, lane, 0.25);
        var chav = r.Manager.AddChav(cell, slot)!;

        Assert.True(Vector3.Distance(cell.CellPosition + new Vector3(x, 0f, z), chav.Position) < 1e-3f, chav.Position.ToString());
        Assert.Equal(chav.Position, chav.transform.position);
        Assert.Equal(yaw, chav.transform.eulerAngles.y, 3);
        Assert.Equal(0.25f, chav.RandomSmashDirection);
        Assert.True(chav.ChavActive);
        Assert.Equal(dir, chav.Direction);
        Assert.True(chav.GetComponent<Animation>()!.IsPlaying("run"));
        Assert.Equal(1, r.F.ActiveFromPool(r.Shadow));
        Assert.Equal(1, TempData.ChavsSpawned);
        Assert.Equal(0, TempData.ChavsAboutToSpawn);
    }

    [Fact]
    public void ASmashedPedestrianFliesAheadShrinksAwayAndIsPutAwayAndReused()
    {
        var r = new Rig();
        TempData.PlayerRunSpeed = 0.5f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var chav = r.Manager.AddChav(cell)!;
        // Without a slot argument the new pedestrian counts as about to spawn; with an explicit
        // slot, as in the placement test, this counter stays at 0.
        Assert.Equal(1, TempData.ChavsAboutToSpawn);
        var start = chav.Position;

        // Scale falls by one per second, so eight steps of 0.1 s leave 1 - 0.8 = 0.2, still in
        // play, while z moves on by 8 * 7.5 * 0.1 = 6 units.
        const float dt = 0.1f;
        for (int i = 0; i < 8; i++)
        {
            chav.UpdateSmashedPosition(dt);
            chav.UpdateSmashedSize(dt);
            chav.SetInactiveAfterSmash();
        }
        Assert.True(chav.ChavActive, "still shrinking at 0.8 s");
        Assert.Equal(0.2f, chav.m_SmashScale, 4);
        Assert.Equal(8 * 7.5f * 0.1f, chav.Position.z - start.z, 3);
        Assert.True(chav.Position.y > start.y, "up first");
        // The ninth step takes the scale to about 0.1, and that is small enough for
        // SetInactiveAfterSmash to act, which it did not do at 0.2.
        chav.UpdateSmashedSize(dt);
        chav.SetInactiveAfterSmash();
        Assert.False(chav.ChavActive);
        Assert.Equal(0, r.F.ActiveFromPool(r.Shadow));
        Assert.True(chav.transform.localScale.x <= 0.1f);

        // Until this call the pedestrian is inactive but still listed in Chavs; the manager's step
        // moves it over, and its renderer is off afterwards.
        r.Manager.OnUpdate();
        Assert.Empty(r.Manager.Chavs);
        Assert.Same(chav, r.Manager.InactiveChavs.Single());
        Assert.False(chav.m_Renderer!.enabled);

        // Reuse has to undo what the smash left behind: the same object must come back at full
        // scale, with its renderer on and a shadow taken from the pool again.
        var again = r.Manager.AddChav(cell, 0)!;
        Assert.Same(chav, again);
        Assert.True(again.m_Renderer!.enabled);
        Assert.Equal(Vector3.one, again.transform.localScale);
        Assert.Equal(1, r.F.ActiveFromPool(r.Shadow));
    }

    [Fact]
    public void AShadowGivenBackTwiceDoesNotTakeAnotherPedestriansShadow()
    {
        var r = new Rig();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var first = r.Manager.AddChav(cell, 0)!;
        first.SetShadowOffscreen();
        var second = r.Manager.AddChav(cell, 1)!;
        // One active shadow here belongs to the second pedestrian, since the first has already
        // returned its own.
        Assert.Equal(1, r.F.ActiveFromPool(r.Shadow));

        // Putting everything away gives the first one's shadow back again.
        first.SetShadowOffscreen();
        // A count of 0 would mean that the repeated return had switched off the shadow now in use
        // by the second pedestrian.
        Assert.Equal(1, r.F.ActiveFromPool(r.Shadow));
        second.SetShadowAtChavPosition();
        Assert.Equal(new Vector3(second.Position.x, 0.001f, second.Position.z), second.m_ShadowTransform!.position);
    }

    [Fact]
    public void DestroyAllPutsEveryPedestrianAwayAndTheStepRetiresOnlyThoseOutOfPlay()
    {
        var r = new Rig();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var chavs = Enumerable.Range(0, 4).Select(i => r.Manager.AddChav(cell, i)!).ToList();
        // Setting the scale to 0 directly stands in for the shrinking steps, because
        // SetInactiveAfterSmash goes by m_SmashScale.
        foreach (var c in chavs.Take(2))
        {
            c.m_SmashScale = 0f;
            c.SetInactiveAfterSmash();
        }

        // The walk skips the entry after one it put away; that one goes in the next step.
        r.Manager.OnUpdate();
        // Removing chavs[0] moves chavs[1] down to index 0 while the walk goes on to index 1, so
        // chavs[1] stays listed although it is already out of play.
        Assert.Equal(new[] { chavs[1], chavs[2], chavs[3] }, r.Manager.Chavs);
        r.Manager.OnUpdate();
        Assert.Equal(new[] { chavs[2], chavs[3] }, r.Manager.Chavs);

        r.Manager.DestroyAll();
        Assert.Empty(r.Manager.Chavs);
        // The last two arrive as 3 then 2, so DestroyAll takes the list from its end, and no entry
        // is skipped as in the step.
        Assert.Equal(new[] { chavs[0], chavs[1], chavs[3], chavs[2] }, r.Manager.InactiveChavs);
        Assert.All(chavs, c => Assert.False(c.ChavActive));
        Assert.Equal(0, r.F.ActiveFromPool(r.Shadow));
    }

    /// <summary>
    /// Movement runs against the cell's direction, since the runner comes along it: on a North cell
    /// half a second takes 0.5 off z. A cell with direction None gives no movement at all.
    /// </summary>
    [Theory]
    [InlineData(enCellDir.North, 0f, -1f)]
    [InlineData(enCellDir.East, -1f, 0f)]
    [InlineData(enCellDir.West, 1f, 0f)]
    [InlineData(enCellDir.South, 0f, 1f)]
    [InlineData(enCellDir.None, 0f, 0f)]
    public void APedestrianWalksTowardTheRunnerAtOneUnitASecond(enCellDir dir, float dx, float dz)
    {
        var r = new Rig();
        var chav = r.Manager.AddChav(RunFixture.Cell(Vector3.zero, dir), 2)!;
        var before = chav.Position;
        chav.UpdateWalkingPosition(0.5f);
        Assert.Equal(before + new Vector3(dx, 0f, dz) * 0.5f, chav.Position);
    }

    [Fact]
    public void WithoutTemplatesNoPedestrianIsPlaced()
    {
        var r = new Rig();
        // An empty template list must give null without side effects: the call without a slot
        // would otherwise have raised ChavsAboutToSpawn to 1.
        r.Manager.ChavTemplates = Array.Empty<SceneObject?>();
        Assert.Null(r.Manager.AddChav(RunFixture.Cell(Vector3.zero, enCellDir.North)));
        Assert.Null(r.Manager.InstantiateNewChav(3));
        Assert.Empty(r.Manager.Chavs);
        Assert.Equal(0, TempData.ChavsAboutToSpawn);
    }
}
