/*
 * Checks the lookups a run makes by slot, sub-theme or position: dogs, environment models, no-jump
 * zones and obstacle overrides. The environment tests go through Catalogue, which fills the record
 * table of VantroEnvironmentManager; LoadEnvironment then brings in the models, and
 * VantroEnvironmentHelper picks among them by TempData.CurrentSubTheme. The manager, TempData,
 * Resources, Log and the zone list are static state, so each test starts the fixture before it
 * touches them.
 */
namespace Scamperoo.Tests.Run;

/// <summary>The dog and environment catalogues, and the no-jump zones and obstacle overrides.</summary>
public class CatalogueAndZoneTests
{
    [Fact]
    public void DogSlotsOutsideTheListAreNoneAndSlotTenSharesSlotNine()
    {
        RunFixture.Start();
        var dogs = new SceneObject("dogs").AddComponent<VantroCharaceBikeManager>();
        // A slot on either side of the list gives null instead of an exception. Slot 10 is inside
        // the list but returns the very object of slot 9, so a slot number does not identify one
        // dog.
        Assert.Null(dogs.GetCharacter(16, 0));
        Assert.Null(dogs.GetCharacter(-1, 0));
        Assert.Same(dogs.GetCharacter(9, 0), dogs.GetCharacter(10, 0));
        Assert.Equal("Characters/Dogs/Divaz", dogs.GetCharacter(7, 0)!.Path);
    }

    /// <summary>
    /// Fills the record table only as far as paths and records are concerned; a test that needs
    /// models must still call LoadEnvironment.
    /// </summary>
    static void Catalogue()
    {
        RunFixture.Start();
        VantroEnvironmentManager.Instance.Initialise();
    }

    [Fact]
    public void AThemeIsLoadedOnceAndEveryRecordAppearsInTableOrder()
    {
        Catalogue();
        var m = VantroEnvironmentManager.Instance;
        // A second Initialise must not append the table again: 28 records remain, not 56.
        m.Initialise();
        Assert.Equal(28, m.AssetData.Count);
        Assert.Equal("Env/Start/StartTile", m.AssetData[0].Path);
        Assert.Equal("Env/Start/StartTile2", m.AssetData[6].Path);

        m.LoadEnvironment(enCellTheme.NewYork);
        m.LoadEnvironment(enCellTheme.NewYork);
        // The path stands in two sets and the theme is asked for twice, yet one load serves them
        // all.
        Assert.Equal(1, Resources.LoadCount("Env/Park1/Park_Var1_Crossroad"));
    }

    [Fact]
    public void EverySetMakesItsOwnRecordsInTableOrderEvenWhereTwoShareAModel()
    {
        Catalogue();
        const string S = "Env/Start/", C = "Env/City1/City_Var1_", P = "Env/Park1/Park_Var1_";
        // Five sets follow one another, 6 + 6 + 6 + 5 + 5 = 28 records, and the last two have no
        // start tile. StartTile2 therefore opens the second set at index 6.
        Assert.Equal(new[]
        {
            S + "StartTile", C + "Straight", C + "Crossroad", C + "to_City1", C + "to_Park1", C + "to_Park1",
            S + "StartTile2", P + "Straight", P + "Crossroad", P + "to_City1", P + "to_City1", P + "to_Park1",
            S + "StartTile", C + "Straight", C + "Crossroad", C + "to_City1", C + "to_Park1", C + "to_Park1",
            P + "Straight", P + "Crossroad", P + "to_City1", P + "to_City1", P + "to_Park1",
            C + "Straight", C + "Crossroad", C + "to_City1", C + "to_Park1", C + "to_Park1",
        }, VantroEnvironmentManager.Instance.AssetData.Select(d => d.Path));
        // These two name the same model but are separate records, so merging records by path would
        // break this.
        Assert.NotSame(VantroEnvironmentSet.City1.TransitionPark1, VantroEnvironmentSet.City1.TransitionPark2);
        Assert.Same(VantroEnvironmentSet.Park2.Straight1, VantroEnvironmentSet.Park2.StraightTiles.Single());
        Assert.Null(VantroEnvironmentSet.Tutorial.StartTile);
    }

    /// <summary>
    /// Each row gives the current sub-theme, then the model expected for City1, Park1, City2 and
    /// Park2 as target; a dash stands for null. A target equal to the current sub-theme has no
    /// transition, but its sibling has: from City2, City1 gives City_Var1_to_City1 and City2 gives
    /// null. Default and Tutorial have the same expectations as City1.
    /// </summary>
    [Theory]
    [InlineData(enCellSubTheme.Default, "-", "City1/City_Var1_to_Park1", "City1/City_Var1_to_City1", "City1/City_Var1_to_Park1")]
    [InlineData(enCellSubTheme.City1, "-", "City1/City_Var1_to_Park1", "City1/City_Var1_to_City1", "City1/City_Var1_to_Park1")]
    [InlineData(enCellSubTheme.Park1, "Park1/Park_Var1_to_City1", "-", "Park1/Park_Var1_to_City1", "Park1/Park_Var1_to_Park1")]
    [InlineData(enCellSubTheme.City2, "City1/City_Var1_to_City1", "City1/City_Var1_to_Park1", "-", "City1/City_Var1_to_Park1")]
    [InlineData(enCellSubTheme.Park2, "Park1/Park_Var1_to_City1", "Park1/Park_Var1_to_Park1", "Park1/Park_Var1_to_City1", "-")]
    [InlineData(enCellSubTheme.Tutorial, "-", "City1/City_Var1_to_Park1", "City1/City_Var1_to_City1", "City1/City_Var1_to_Park1")]
    public void ATransitionLeadsFromTheCurrentSubThemeByTheTable(enCellSubTheme from, string toCity1, string toPark1, string toCity2, string toPark2)
    {
        Catalogue();
        VantroEnvironmentManager.Instance.LoadEnvironment(enCellTheme.NewYork);
        // The starting sub-theme is not an argument of GetTransition but reaches it through this
        // static field, so it must be set before the loop.
        TempData.CurrentSubTheme = from;
        var targets = new[] { enCellSubTheme.City1, enCellSubTheme.Park1, enCellSubTheme.City2, enCellSubTheme.Park2 };
        var expected = new[] { toCity1, toPark1, toCity2, toPark2 };
        for (int i = 0; i < targets.Length; i++)
        {
            var model = VantroEnvironmentHelper.GetTransition(null, targets[i]);
            if (expected[i] == "-") Assert.Null(model);
            else Assert.Same(Resources.Load<SceneObject>("Env/" + expected[i]), model);
        }
        // Tutorial can be left but not entered by a transition. A null here is an ordinary answer,
        // hence no error in the log.
        Assert.Null(VantroEnvironmentHelper.GetTransition(null, enCellSubTheme.Tutorial));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void PicksFollowTheSubThemeAndGoDarkOnceTheThemeIsUnloaded()
    {
        Catalogue();
        var m = VantroEnvironmentManager.Instance;
        m.LoadEnvironment(enCellTheme.NewYork);

        TempData.CurrentSubTheme = enCellSubTheme.Park2;
        Assert.Same(Resources.Load<SceneObject>("Env/Park1/Park_Var1_Crossroad"), VantroEnvironmentHelper.GetRandomCrossroadTile(null, false));
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        Assert.Null(VantroEnvironmentHelper.GetTransition(null, enCellSubTheme.City1));
        Assert.Same(Resources.Load<SceneObject>("Env/City1/City_Var1_to_Park1"), VantroEnvironmentHelper.GetTransition(null, enCellSubTheme.Park2));
        Assert.Same(Resources.Load<SceneObject>("Env/Start/StartTile"), VantroEnvironmentHelper.GetStartTile(null));

        m.UnloadEnvironment(enCellTheme.NewYork);
        // Clearing makes the count below cover just the two picks after unloading, which return
        // null and log two errors between them.
        Log.Clear();
        Assert.Null(VantroEnvironmentHelper.GetRandomStraightTile(null, true));
        Assert.Null(VantroEnvironmentHelper.GetStartTile(null));
        Assert.Equal(2, Log.Errors.Count);

        m.LoadEnvironment(enCellTheme.NewYork);
        Assert.NotNull(VantroEnvironmentHelper.GetRandomStraightTile(null, true));
    }

    [Fact]
    public void AMissingModelLeavesTheCellBareWithALogLineAndTheTrackGoesOn()
    {
        var host = RunFixture.Start();
        // The factory yields null. It must be registered before the scene loads, because loading
        // already builds cells with their models.
        Resources.Register("Env/City1/City_Var1_Straight", () => null!);
        TempData.CurrentSubTheme = enCellSubTheme.City1;
        var run = RunScene.Load(host);
        Assert.True(Log.ContainsPart("City_Var1_Straight"));
        // The bare cell stays in the chain, so code that walks the cells must accept a null
        // CellModel.
        Assert.Contains(run.m_cells, c => c.CellType == enCellType.Run && c.CellModel is null);
        Assert.True(run.m_cells.Count >= 7);
    }

    static NoJumpZone Zone(Vector3 at, float radius)
    {
        var o = new SceneObject("zone");
        o.transform.position = at;
        var z = o.AddComponent<NoJumpZone>();
        z.Radius = radius;
        return z;
    }

    [Fact]
    public void NoJumpZonesCountWhileActiveOnceEachAndLeaveWhenDestroyed()
    {
        var host = RunFixture.Start();
        var zone = Zone(new Vector3(0f, 0f, 10f), 2f);
        host.Step();

        // The edge is outside: 11.9 is 1.9 from the centre and within the radius of 2, while 12 is
        // exactly 2 away and no longer counts.
        Assert.True(NoJumpZone.IsInNoJumpZone(new Vector3(0f, 0f, 11.9f)));
        Assert.False(NoJumpZone.IsInNoJumpZone(new Vector3(0f, 0f, 12f)));

        zone.sceneObject.SetActive(false);
        host.Step();
        Assert.False(NoJumpZone.IsInNoJumpZone(new Vector3(0f, 0f, 10f)));
        zone.sceneObject.SetActive(true);
        host.Step();
        Assert.True(NoJumpZone.IsInNoJumpZone(new Vector3(0f, 0f, 10f)));
        // Switching off and on again must leave one entry, not two.
        Assert.Single(NoJumpZone.JumpZones);

        EngineObject.Destroy(zone.sceneObject);
        host.Step();
        Assert.Empty(NoJumpZone.JumpZones);
        Assert.False(NoJumpZone.IsInNoJumpZone(new Vector3(0f, 0f, 10f)));
    }

    [Fact]
    public void AnOverrideGoesBackToItsDefaults()
    {
        RunFixture.Start();
        var o = new SceneObject("o").AddComponent<ObstacleOverride>();
        // The animation returns to a default held by this object, so HIT_JUMP becomes HIT_DUCK;
        // the hit sound returns to DEFAULT without one being set here.
        o.DefaultAnimationToPlay = BHObstacleDefinition.AnimationType.HIT_DUCK;
        o.animationToPlay = BHObstacleDefinition.AnimationType.HIT_JUMP;
        o.hitSoundToPlay = BHObstacleDefinition.HitSound.METAL;
        o.ResetAnimationToDefault();
        o.ResetHitSoundToDefault();
        Assert.Equal(BHObstacleDefinition.AnimationType.HIT_DUCK, o.animationToPlay);
        Assert.Equal(BHObstacleDefinition.HitSound.DEFAULT, o.hitSoundToPlay);
    }
}
