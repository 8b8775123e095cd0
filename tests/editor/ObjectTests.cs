/*
 * Runs the editor headless through EditorFixture and checks how records, their scene objects and
 * the drawn lines stay in step. A test builds data, puts a tile or segment into the workspace,
 * then steps the host so that a frame of editor code sees the change. Input comes from
 * ScriptedInput and drawing is read back from LineDrawer.Lines, so both are examined only after a
 * step. The record and its scene object are checked side by side, because an edit through one must
 * show in the other.
 */
using Scamperoo.Content;

namespace Scamperoo.Tests.Editor;

/// <summary>The editor's objects in the scene: models, triangle counts, the grid and paths, keys and scene clicks.</summary>
public class ObjectTests
{
    static EditorFixture WithModels()
    {
        var f = new EditorFixture();
        ContentRegistry.RegisterAll();
        return f;
    }

    /// <summary>
    /// Returns the record together with the instance made from it. Later calls such as
    /// data.CreateNewObstacle() go to the record, and the tests then find the matching scene
    /// objects on the instance, so both must come from the same pair.
    /// </summary>
    static (RETileData Data, RETileInstance Tile) PlacedTile(EditorFixture f, enCellType type = enCellType.Run)
    {
        var data = new RETileData { Name = "T", Type = type };
        f.Main.m_MasterTiles.Add(data);
        var tile = new RETileInstance(data);
        f.Main.AddToWorkspace(tile);
        return (data, tile);
    }

    /// <summary>
    /// Loads the model by its path and counts it afresh, so the expected totals follow the models
    /// and need no edit when a model changes.
    /// </summary>
    static int Triangles(string path) => REUtility.CalculateObjectTriangleCount(Resources.Load<SceneObject>(path));

    [Fact]
    public void TheTriangleMapListsSceneryCoinsAndObstaclesInOrder()
    {
        var f = WithModels();
        var (data, tile) = PlacedTile(f);
        // The children are created after the tile is in the workspace, in the order coin sets,
        // obstacle, powerup. The keys expected below have that same order, after the scenery.
        data.CreateNewCoinSet();
        data.CreateNewCoinSet();
        data.CreateNewObstacle().ObsType = BHObstacleType.BENCH;
        data.CreateNewPowerup();
        tile._AddToScene(null, tile.m_Position);

        int coin = Triangles(RECoinRunInstance.CoinTemplatePath), bench = Triangles("Obstacles/Pet_Bench"), pow = Triangles("Powerups/Tobbleway/Invincibility");
        Assert.Equal(new[] { "Scenery", "Coins", "BENCH", "Powerups" }, tile.m_PolyCounts.Keys);
        // Both coin sets share one "Coins" entry: 2 sets of 4 coins each, so 8 times one coin's
        // triangles. The total below must equal the sum of the four entries, and the last
        // assertion backs the factor 4.
        Assert.Equal(new[] { tile._PolyCount, 2 * 4 * coin, bench, pow }, tile.m_PolyCounts.Values);
        Assert.Equal(tile._PolyCount + 8 * coin + bench + pow, tile._GetPolyCountIncludingChildren());
        Assert.Equal(4, tile.EditorCoinSets[0].CoinMeshes!.Length);
    }

    [Fact]
    public void SceneryFollowsTheTileTypeAndTheSegmentsArea()
    {
        var f = WithModels();
        var seg = f.Main.CreateNewSegment("S");
        seg.SegmentLocation = SegmentSpawnLoc.City;
        f.Main.AddToWorkspace(seg);
        f.Main.CreateNewTileInSegment(seg, "R");
        var tile = seg.m_Tiles[0];
        tile.data.Type = enCellType.Run;
        Assert.Equal("City_Var1_Straight", tile.TileMesh!.name);
        // No frame is stepped between this change and the check, so the tile's mesh must already
        // be the new area's model when it is next asked for.
        seg.SegmentLocation = SegmentSpawnLoc.Park2;
        Assert.Equal("Park_Var1_Straight", tile.TileMesh!.name);
        // This tile belongs to no segment, so no area is given, and the path is expected to be the
        // City one.
        Assert.Equal("Env/City1/City_Var1_Crossroad", new RETileInstance(new RETileData { Type = enCellType.CrossRoad }).GetResourcePathFromType(enCellType.CrossRoad));
    }

    /// <summary>
    /// The counts agree with lines running from 19.995 left of the tile to 19.995 right of it, a
    /// span of 39.99. Step 1.5 fits 26 times, giving 27 lines; step 10 fits 3 times, giving 4,
    /// since a fifth line would lie at 20.005. The test doubles the count for the two directions.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 27)]
    [InlineData(10f, 4)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void TheGridHasOneLineEachWayPerStepAndNoneForAStepAtOrBelowZero(float step, int lines)
    {
        var f = WithModels();
        var (_, tile) = PlacedTile(f);
        RESettings.Gridstep = step;
        f.Host.Step(); // start, selection
        f.Host.Step();
        Assert.Equal(2 * lines, LineDrawer.Lines.Count);
        // Min throws on an empty sequence, so the checks on single lines are made only where lines
        // are expected.
        if (lines > 0)
        {
            Assert.All(LineDrawer.Lines, l => Assert.Equal(RESettings.GridColor, l.Color));
            Assert.All(LineDrawer.Lines, l => Assert.Same(RESettings.LineMaterial, l.Material));
            Assert.Equal(tile._GetWorldPosition().x - 19.995f, LineDrawer.Lines.Min(l => l.From.x), 3);
        }
    }

    [Fact]
    public void AnObstaclesPathIsDrawnWhereItsTileIsAndATypeChangeKeepsItsCoins()
    {
        var f = WithModels();
        f.Main.CreateNewSegment("first");
        f.Main.AddToWorkspace(f.Main.m_MasterSegments[0]); // the tile sits one place to the right
        var (data, tile) = PlacedTile(f);
        var obs = data.CreateNewObstacle();
        obs.CreateNewCoinSet();
        obs.StartPosition = new Vector3(-1.5f, 0f, 2f);
        obs.EndPosition = new Vector3(1.5f, 0f, 6f);
        var obj = tile.EditorObstacles[0];
        f.Main.SetSelectedHeirarchyObject(obj);
        f.Host.StepFrames(2);

        // Single also fails when a second line of this colour exists, so the path must be drawn
        // exactly once. Its ends are the node positions shifted by one workspace place: spacing -
        // 1.5 and spacing + 1.5.
        var path = LineDrawer.Lines.Single(l => l.Color == RESettings.LineObstaclePositionColor);
        Assert.Equal(REMain.WorkspaceSpacing - 1.5f, path.From.x, 3);
        Assert.Equal(REMain.WorkspaceSpacing + 1.5f, path.To.x, 3);
        Assert.Equal(12, LineDrawer.Lines.Count(l => l.Color == RESettings.BoundsColor));
        Assert.NotNull(obj.ObstacleEndMesh);

        // The coin set is fetched before the type change, so the checks below look at the same
        // object and show that it survived the swap of the obstacle's model.
        var coinSet = obj.EditorCoinSets[0];
        Assert.NotNull(coinSet.CoinMeshes);
        obs.ObsType = BHObstacleType.TREE;
        f.Host.Step();
        Assert.Equal("Pet_Tree", obj.ObstacleMesh!.name);
        // Coins hang under the obstacle's mesh. When the mesh is replaced they must be moved to
        // the new one, or they would be lost with the old parent.
        Assert.All(coinSet.CoinMeshes!, c => Assert.True(c != null && c.transform.parent == obj.ObstacleMesh.transform));
        Assert.True(data.IsDirty);
    }

    [Fact]
    public void MovingATileWithinItsSegmentMarksTheSegmentChanged()
    {
        var f = WithModels();
        var seg = f.Main.CreateNewSegment("S");
        f.Main.CreateNewTileInSegment(seg, "A");
        f.Main.CreateNewTileInSegment(seg, "B");
        // Creating tiles may have marked the segment, so the flag is cleared here and only a move
        // can set it afterwards.
        seg.IsDirty = false;
        // The first tile has nowhere to go, so the call must change nothing and leave the flag
        // false.
        seg.MoveTileUpList(seg.m_Tiles[0]);
        Assert.False(seg.IsDirty);
        var b = seg.m_Tiles[1];
        seg.MoveTileUpList(b);
        Assert.Equal(new[] { "B", "A" }, seg.m_Tiles.Select(t => t.data.Name));
        Assert.True(seg.IsDirty);
        // Places follow list order and not the tile: after the swap B lies at 0 and A at one
        // TileSpacing.
        Assert.Equal(new[] { 0f, RESegmentInstance.TileSpacing }, seg.m_Tiles.Select(t => t.m_Position.z));
    }

    [Fact]
    public void KeysMoveSnapAndDuplicateTheSelectedObjects()
    {
        var f = WithModels();
        var (data, tile) = PlacedTile(f);
        var coin = data.CreateNewCoin();
        coin.Position = new Vector3(1.5f, 0.5f, 0f);
        var obs = data.CreateNewObstacle();
        obs.StartPosition = obs.EndPosition = new Vector3(0.8f, 0f, 0f);
        f.Host.Step();
        f.Main.SetSelectedHeirarchyObject(tile.EditorCoins[0]);
        // Control is held for a frame before the second object is selected, which adds the
        // obstacle to the selection instead of replacing the coin. It is released before the keys
        // below are tried.
        ScriptedInput.KeyDown(KeyCode.LeftControl);
        f.Host.Step();
        f.Main.SetSelectedHeirarchyObject(tile.EditorObstacles[0]);
        ScriptedInput.KeyUp(KeyCode.LeftControl);
        f.Host.Step();

        // Only the length of this array counts, giving three presses. The coin goes from 1.5 to
        // -1.5, and the obstacle, which starts off the coin's steps at 0.8, must end at exactly
        // the same x.
        foreach (var _ in new[] { 0f, -1.5f, -1.5f })
        {
            ScriptedInput.KeyPress(KeyCode.LeftBracket);
            f.Host.StepFrames(2);
        }
        Assert.Equal(-1.5f, coin.Position.x);
        Assert.Equal(-1.5f, obs.StartPosition.x);
        Assert.Equal(obs.StartPosition, obs.EndPosition);

        ScriptedInput.KeyPress(KeyCode.Comma);
        f.Host.StepFrames(2);
        ScriptedInput.KeyPress(KeyCode.Comma);
        f.Host.StepFrames(2);
        // Two presses turn the start node by 180 degrees in all, and the end node stays at 0, so
        // this key works on the start rotation alone.
        Assert.Equal(180f, obs.StartRotation.y);
        Assert.Equal(0f, obs.EndRotation.y);

        // Holding W for half a second moves both (equal) nodes 4 forward and the coin too.
        float z = coin.Position.z;
        // 25 frames of 0.02 seconds make the half second.
        ScriptedInput.KeyDown(KeyCode.W);
        f.Host.StepFrames(25, 0.02f);
        ScriptedInput.KeyUp(KeyCode.W);
        f.Host.Step();
        // Four units in half a second is 8 per second, or 0.16 per frame. The range therefore
        // admits one frame too many (4.16) but not one too few (3.84).
        Assert.InRange(coin.Position.z - z, 3.9f, 4.2f);
        Assert.Equal(obs.StartPosition, obs.EndPosition);

        ScriptedInput.KeyDown(KeyCode.LeftControl);
        // The delay brings D in one frame after Control, so Control is already down when D is
        // seen.
        ScriptedInput.KeyPress(KeyCode.D, delayFrames: 1);
        f.Host.StepFrames(4);
        ScriptedInput.KeyUp(KeyCode.LeftControl);
        f.Host.Step();
        Assert.Equal(2, data.CoinData.Count);
        Assert.Equal(2, data.Obstacles.Count);
        Assert.Equal(1f, data.Obstacles[1].RotationSpeed);
        // The copy lies exactly on the coin it was made from, at the place the keys moved it to.
        Assert.Equal(coin.Position, data.CoinData[1].Position);
    }

    [Fact]
    public void AClickOnAModelSelectsItsObjectInTheSameFrame()
    {
        var f = WithModels();
        // The tag is what lets Camera.main find this camera, which the clicks below need to turn
        // world points into screen points.
        var camera = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 20f, -20f);
        camera.transform.LookAt(Vector3.zero);
        var data = new RETileData { Name = "T", Type = enCellType.Run };
        var tile = new RETileInstance(data);
        tile._AddToScene(null, Vector3.zero);
        var pow = data.CreateNewPowerup();
        pow.Position = new Vector3(0f, 0f, 5f);
        // The follow camera is expected to exist only once a frame has run, so this step must come
        // before it is switched off.
        f.Host.Step();
        // The editor's camera follows the selection; held still here so screen points stay where they were aimed.
        Assert.NotNull(f.Main.m_SmoothFollowCamera);
        f.Main.m_SmoothFollowCamera!.enabled = false;
        camera.transform.position = new Vector3(0f, 20f, -20f);
        camera.transform.LookAt(Vector3.zero);

        var target = tile.EditorPowerups[0].PowerupMesh!.transform.position + new Vector3(0f, 0.4f, 0f);
        ScriptedInput.MouseClick(Camera.main!.WorldToScreenPoint(target));
        f.Host.Step();
        Assert.Same(tile.EditorPowerups[0], Assert.Single(f.Main.m_SelectedHierarchyObjects));

        // This point lies on the tile's scenery, well away from the powerup at z 5. Single then
        // shows that the click replaced the earlier selection and did not add to it.
        ScriptedInput.MouseClick(Camera.main!.WorldToScreenPoint(new Vector3(3f, 0f, 12f)));
        f.Host.Step();
        Assert.Same(tile, Assert.Single(f.Main.m_SelectedHierarchyObjects));
    }
}
