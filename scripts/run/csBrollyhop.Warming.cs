/// <summary>Pools filled while the game loads, so the track never makes an object in a run frame.</summary>
public partial class csBrollyhop
{
    /// <summary>Cells the track holds at once: the dog's, those behind it not yet released and those built ahead.</summary>
    public const int WarmCellsOnTrack = 8;

    /// <summary>Objects and records made by the last warming, and how long it took (start-up cost, for the bench).</summary>
    public static int WarmedCopies { get; private set; }
    public static double WarmedMilliseconds { get; private set; }

    /// <summary>
    /// Grows the object pools to what the loaded tiles can ask for, when a theme's models are loaded for a new
    /// track: every area's cell models on every cell of the track; of each obstacle kind and pick-up the most one
    /// tile holds, on every cell; a full grid of clouds of any one kind over every cell. Pools never shrink, so
    /// this is paid once, during loading; the run itself then only reuses.
    /// </summary>
    public void WarmPools()
    {
        var pools = PoolingManager.Manager;
        var tiles = LXTileLoader.tileList();
        if (pools == null || tiles == null) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int made = 0;
        foreach (var data in VantroEnvironmentManager.Instance.AssetData)
            if (data.IsLoaded()) made += pools.Warm(data._ObjectData, WarmCellsOnTrack);

        var mostOfKind = new Dictionary<BHObstacleType, int>();
        var inTile = new Dictionary<BHObstacleType, int>();
        int pickUpSlots = 0;
        foreach (var tile in tiles.Values)
        {
            inTile.Clear();
            foreach (var o in tile.Obstacles) inTile[o.Type] = inTile.GetValueOrDefault(o.Type) + 1;
            foreach (var (kind, n) in inTile) mostOfKind[kind] = Math.Max(mostOfKind.GetValueOrDefault(kind), n);
            pickUpSlots = Math.Max(pickUpSlots, tile.Powerups.Count);
        }
        foreach (var (kind, n) in mostOfKind) made += pools.Warm(ObstacleTemplateFor(kind), n * WarmCellsOnTrack);
        foreach (PowerUpType kind in Enum.GetValues<PowerUpType>()) made += pools.Warm(GetPowerupObject(kind), pickUpSlots * WarmCellsOnTrack);
        // The word hunt places one letter at a time.
        if (DailyTaskManager.Manager != null) made += pools.Warm(DailyTaskManager.Manager.LetterPrefab, 1);
        var clouds = Clouds.m_Instance;
        if (clouds != null)
            foreach (var cloud in clouds.CloudObjects) made += pools.Warm(cloud, Clouds.GridPlaces * WarmCellsOnTrack);

        // The chain itself: a track change can hold more cells for a moment than the track shows.
        if (m_cells.Capacity < 4 * WarmCellsOnTrack) m_cells.Capacity = 4 * WarmCellsOnTrack;
        if (TempData.TileSpawnList.Capacity < 4 * WarmCellsOnTrack) TempData.TileSpawnList.Capacity = 4 * WarmCellsOnTrack;
        // The plain records of cells, obstacles and pick-ups wait in their free lists, filled to their caps.
        made += stCell.FillFreeList() + BHObstacle.FillFreeList() + PowerUpObject.FillFreeList();
        WarmedCopies = made;
        WarmedMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - started) * 1e3 / System.Diagnostics.Stopwatch.Frequency;
    }
}
