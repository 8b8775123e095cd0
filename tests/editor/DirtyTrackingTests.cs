/*
 * Checks that changes to a tile or its children set RETileData.IsDirty, that writing an equal
 * value doesn't, and that each tile instance showing a record follows its children. The table of
 * named operations feeds one theory: each run builds a tile with one child of each kind, clears
 * the flag, runs one operation and looks at the flag. The flag has to be cleared after the setup,
 * since building the children sets it. The other two tests cover writes without effect and the
 * lists of subscribed objects.
 */
namespace Scamperoo.Tests.Editor;

/// <summary>Every change of a tile or of anything on it marks the tile record changed, so the next save sends it.</summary>
public class DirtyTrackingTests
{
    /// <summary>
    /// Each operation runs on a tile that holds one child of each kind, so index 0 is valid
    /// throughout. A value set here must differ from the one a new child starts with, or the setter
    /// has nothing to change and the flag stays down. Removing a power-up the tile doesn't hold
    /// still counts as a change. The global settings entry touches no member of the tile, so it
    /// shows that the notice from RESettings reaches the record.
    /// </summary>
    static readonly Dictionary<string, Action<RETileData>> Operations = new()
    {
        ["type"] = t => t.Type = enCellType.CrossRoad,
        ["new power-up"] = t => t.CreateNewPowerup(),
        ["copy power-up"] = t => t.DuplicatePowerup(t.Powerups[0]),
        ["remove power-up"] = t => t.RemovePowerup(t.Powerups[0]),
        ["remove a power-up it does not hold"] = t => t.RemovePowerup(new REPowerupData()),
        ["new obstacle"] = t => t.CreateNewObstacle(),
        ["copy obstacle"] = t => t.DuplicateObstacle(t.Obstacles[0]),
        ["remove obstacle"] = t => t.RemoveObstacle(t.Obstacles[0]),
        ["new coin"] = t => t.CreateNewCoin(),
        ["copy coin"] = t => t.DuplicateCoin(t.CoinData[0]),
        ["remove coin"] = t => t.RemoveCoin(t.CoinData[0]),
        ["new coin set"] = t => t.CreateNewCoinSet(),
        ["copy coin set"] = t => t.DuplicateCoinSet(t.CoinSetData[0]),
        ["remove coin set"] = t => t.RemoveCoinSet(t.CoinSetData[0]),
        ["new coin curve"] = t => t.CreateNewCoinCurve(),
        ["copy coin curve"] = t => t.DuplicateCoinCurve(t.CoinCurveData[0]),
        ["remove coin curve"] = t => t.RemoveCoinCurve(t.CoinCurveData[0]),
        ["power-up kind"] = t => t.Powerups[0].PowType = PowerUpType.Magnet,
        ["power-up chance"] = t => t.Powerups[0].SpawnChance = 25f,
        ["power-up place"] = t => t.Powerups[0].Position = Vector3.one,
        ["power-up global flag"] = t => t.Powerups[0].UseGlobalChance = true,
        ["obstacle type"] = t => t.Obstacles[0].ObsType = BHObstacleType.TREE,
        ["obstacle scale"] = t => t.Obstacles[0].Scale = 2f,
        ["obstacle speed"] = t => t.Obstacles[0].Speed = 3f,
        ["obstacle rotation speed"] = t => t.Obstacles[0].RotationSpeed = 3f,
        ["obstacle activation"] = t => t.Obstacles[0].ActivationDistance = 3f,
        ["obstacle rotation activation"] = t => t.Obstacles[0].RotationActivationDistance = 3f,
        ["obstacle start"] = t => t.Obstacles[0].StartPosition = Vector3.one,
        ["obstacle end"] = t => t.Obstacles[0].EndPosition = Vector3.one,
        ["obstacle start turn"] = t => t.Obstacles[0].StartRotation = Vector3.one,
        ["obstacle end turn"] = t => t.Obstacles[0].EndRotation = Vector3.one,
        ["obstacle animation"] = t => t.Obstacles[0].AnimationOverride = BHObstacleDefinition.AnimationType.SWIM,
        ["obstacle hit sound"] = t => t.Obstacles[0].HitSound = BHObstacleDefinition.HitSound.METAL,
        ["obstacle idle sound"] = t => t.Obstacles[0].IdleSound = BHObstacleDefinition.IdleSound.BUS_MOVING,
        ["obstacle new coin set"] = t => t.Obstacles[0].CreateNewCoinSet(),
        ["obstacle remove coin set"] = t => t.Obstacles[0].RemoveCoinSet(t.Obstacles[0].CoinSetData[0]),
        ["obstacle coin set moved"] = t => t.Obstacles[0].CoinSetData[0].Position = Vector3.one,
        ["obstacle coin set curved"] = t => t.Obstacles[0].CoinSetData[0].Curved = true,
        ["coin set place"] = t => t.CoinSetData[0].Position = Vector3.one,
        ["coin set curved"] = t => t.CoinSetData[0].Curved = true,
        ["coin set x"] = t => t.CoinSetData[0].XOffset = 1f,
        ["coin set y"] = t => t.CoinSetData[0].YOffset = 1f,
        ["coin set z"] = t => t.CoinSetData[0].ZOffset = 1f,
        ["coin set count"] = t => t.CoinSetData[0].CoinNumOffset = 2,
        ["coin curve place"] = t => t.CoinCurveData[0].Position = Vector3.one,
        ["coin curve speed"] = t => t.CoinCurveData[0].CurrentSpeed = 0.4f,
        ["coin curve min"] = t => t.CoinCurveData[0].MinCoins = 3,
        ["coin curve max"] = t => t.CoinCurveData[0].MaxCoins = 20,
        ["coin curve jump"] = t => t.CoinCurveData[0].JumpType = CoinCurveGenerator.JumpType.RAMP,
        ["coin curve centre"] = t => t.CoinCurveData[0].FromCenter = true,
        ["global coin settings"] = t => { RESettings.CoinNumberPerSpawn = 5; RESettings.SendCoinSettingsChanged(); },
    };

    /// <summary>
    /// Passes names instead of delegates, so each case shows up under a readable name; the test
    /// looks the operation up again.
    /// </summary>
    public static TheoryData<string> Names => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryChangeMarksTheTileChanged(string operation)
    {
        var f = new EditorFixture();
        var (data, tile) = EditorFixture.ShownTile();
        data.CreateNewPowerup();
        data.CreateNewObstacle().CreateNewCoinSet();
        data.CreateNewCoin();
        data.CreateNewCoinSet();
        data.CreateNewCoinCurve();
        data.IsDirty = false;

        Operations[operation](data);

        Assert.True(data.IsDirty, operation + " left the tile unchanged");
        // Holds the shown instance until after the check, so it can't be collected while the
        // operation runs.
        GC.KeepAlive(tile);
        GC.KeepAlive(f);
    }

    [Fact]
    public void SettingAValueAlreadyHeldChangesNothing()
    {
        var f = new EditorFixture();
        var (data, tile) = EditorFixture.ShownTile();
        var pow = data.CreateNewPowerup();
        var obs = data.CreateNewObstacle();
        var set = data.CreateNewCoinSet();
        data.IsDirty = false;
        // The values written here are those a new tile or child already holds: StartTile, speed 1
        // and the set's place at 0,0.5,0. The power-up's shift of a millionth is taken as the same
        // place.
        data.Type = enCellType.StartTile;
        pow.Position = new Vector3(0f, 0f, 0.000001f);
        obs.Speed = 1f;
        set.Position = new Vector3(0f, 0.5f, 0f);
        Assert.False(data.IsDirty);
        GC.KeepAlive(tile);
    }

    [Fact]
    public void EveryTileObjectShowingARecordFollowsItsChildren()
    {
        var f = new EditorFixture();
        var (data, first) = EditorFixture.ShownTile();
        // Both instances show the same record, so a child added to it has to appear in each: one
        // set then has two editor objects subscribed.
        var second = new RETileInstance(data);
        var set = data.CreateNewCoinSet();
        var obs = data.CreateNewObstacle();
        Assert.Single(first.EditorCoinSets);
        Assert.Single(second.EditorCoinSets);
        Assert.Equal(2, set.SubscribedEditorCoinSets.Count);
        Assert.Equal(2, obs.SubscribedObstacles.Count);

        data.RemoveCoinSet(set);
        Assert.Empty(first.EditorCoinSets);
        Assert.Empty(second.EditorCoinSets);
        // Removal clears both directions, the tiles' lists and the set's own subscribers, so the
        // removed set no longer refers to objects of either tile.
        Assert.Empty(set.SubscribedEditorCoinSets);
        GC.KeepAlive(f);
    }
}
