/// <summary>Cell building: attaching queued tiles as cells and furnishing them with models, coins, obstacles and pick-ups.</summary>
public partial class csBrollyhop
{
    /// <summary>
    /// Each table leaves out the sub-theme it is used for, so a transition out of City1, Park1,
    /// City2 or Park2 leads somewhere else. TransitionCandidates hands out these shared arrays
    /// themselves, so a caller that writes to one changes later draws.
    /// </summary>
    static readonly enCellSubTheme[] FromCity = { enCellSubTheme.Park1, enCellSubTheme.City2, enCellSubTheme.Park2 };
    static readonly enCellSubTheme[] FromPark1 = { enCellSubTheme.City1, enCellSubTheme.City2, enCellSubTheme.Park2 };
    static readonly enCellSubTheme[] FromCity2 = { enCellSubTheme.Park2, enCellSubTheme.City1, enCellSubTheme.Park1 };
    static readonly enCellSubTheme[] FromPark2 = { enCellSubTheme.Park1, enCellSubTheme.City2, enCellSubTheme.City1 };

    /// <summary>The three sub-themes an area transition may lead into from the given one.</summary>
    public static enCellSubTheme[] TransitionCandidates(enCellSubTheme from) => from switch
    {
        enCellSubTheme.Park1 => FromPark1,
        enCellSubTheme.City2 => FromCity2,
        enCellSubTheme.Park2 or enCellSubTheme.Tutorial => FromPark2,
        _ => FromCity,
    };

    /// <summary>
    /// Offset from one cell to the next along a heading. A direction outside the four gives zero,
    /// which would set the new cell right on top of the one before it.
    /// </summary>
    static Vector3 Step(enCellDir dir) => dir switch
    {
        enCellDir.North => new Vector3(0f, 0f, GameConstants.CellSpacing),
        enCellDir.East => new Vector3(GameConstants.CellSpacing, 0f, 0f),
        enCellDir.West => new Vector3(-GameConstants.CellSpacing, 0f, 0f),
        enCellDir.South => new Vector3(0f, 0f, -GameConstants.CellSpacing),
        _ => Vector3.zero,
    };

    /// <summary>
    /// Writes both ends of the joint, because the chain is walked forward through GetNextCell and
    /// backward through Previous, and stCell.Recycle cuts links from both sides. A direction
    /// outside the four links nothing.
    /// </summary>
    static void Link(stCell before, stCell after, enCellDir dir)
    {
        switch (dir)
        {
            case enCellDir.North: before.NeighbourN = after; after.NeighbourS = before; break;
            case enCellDir.South: before.NeighbourS = after; after.NeighbourN = before; break;
            case enCellDir.East: before.NeighbourE = after; after.NeighbourW = before; break;
            case enCellDir.West: before.NeighbourW = after; after.NeighbourE = before; break;
        }
    }

    /// <summary>Turns every queued tile into a cell at the end of the chain; true when at least one was made.</summary>
    public bool CreateNextCell(stCell previous, int cellCount)
    {
        bool made = false;
        var queue = TempData.TileSpawnList;
        while (queue.Count > 0)
        {
            var tile = queue[0];
            queue.RemoveAt(0);
            // The new cell takes over the heading of the one before it, so a whole queue is laid
            // in a straight line: with spacing s and a previous cell heading North at z, three
            // tiles land at z + s, z + 2s and z + 3s.
            var position = previous.CellPosition + Step(previous.CellDirection);
            var cell = stCell.Obtain(position, previous.CellDirection, tile.Type, previous);
            // Tile and themes must be set after Obtain, which resets them to defaults even on a
            // reused cell. The theme is the one current at this moment; a later transition does
            // not restamp cells already attached.
            cell.TileDefinition = tile;
            cell.CellTheme = TempData.CurrentTheme;
            cell.CellSubTheme = TempData.CurrentSubTheme;
            // Obtain stores the previous cell but no neighbours; without this link GetNextCell on
            // the previous cell would find nothing.
            Link(previous, cell, previous.CellDirection);
            m_cells.Add(cell);
            previous = cell;
            made = true;
        }
        return made;
    }

    public void InitializeTile(stCell cell)
    {
        if (cell.HasInitialized) return;
        // The flag has to go up before the model is made. An area transition calls
        // ClearUninitilized from inside CreateCellModel, and that recycles cells whose flag is
        // still down, so the cell being built would be thrown away halfway through.
        cell.HasInitialized = true;
        CreateCellModel(cell);
        CreateCoins(cell);
        InitializeTilePowerups(cell);
    }

    /// <summary>
    /// Has a flag of its own so that pick-ups can be rolled apart from the model and coins; a later
    /// InitializeTile then does not roll them a second time.
    /// </summary>
    public void InitializeTilePowerups(stCell cell)
    {
        if (cell.HasInitializedPowerups) return;
        cell.HasInitializedPowerups = true;
        CreatePowerups(cell);
    }

    /// <summary>
    /// Obstacles are a separate step that InitializeTile does not take. stCell.Release lowers this
    /// flag, but RemoveObstacles leaves it up, so obstacles cleared that way are not put back by
    /// another call.
    /// </summary>
    public void InitializeTileObstacles(stCell cell)
    {
        if (cell.HasInitializedObstacles) return;
        CreateObstacles(cell);
        cell.HasInitializedObstacles = true;
    }

    /// <summary>
    /// Yaw in degrees that matches Step: North is +z at 0, East +x at 90, South -z at 180, West -x
    /// at 270. Other directions face North.
    /// </summary>
    static float Heading(enCellDir dir) => dir switch
    {
        enCellDir.East => 90f,
        enCellDir.South => 180f,
        enCellDir.West => 270f,
        _ => 0f,
    };

    /// <summary>
    /// Building a transition cell changes m_cells, through ClearUninitilized, before this method
    /// returns. A caller that walks that list while initialising cells must allow for entries
    /// vanishing and new ones being added.
    /// </summary>
    public void CreateCellModel(stCell cell)
    {
        var rotation = Quaternion.Euler(0f, Heading(cell.CellDirection), 0f);
        SceneObject? template;
        switch (cell.CellType)
        {
            case enCellType.StartTile:
                template = VantroEnvironmentHelper.GetStartTile(cell);
                break;
            case enCellType.Run:
                // The choice depends on the following cell, so that cell should be attached before
                // this one gets its model; at the end of the chain the answer is false.
                template = VantroEnvironmentHelper.GetRandomStraightTile(cell, NextIsStraight(cell));
                break;
            case enCellType.CrossRoad:
                template = VantroEnvironmentHelper.GetRandomCrossroadTile(cell, NextIsStraight(cell));
                break;
            case enCellType.AreaTransition:
            {
                // Candidates follow the running sub-theme in TempData, not the one stamped on the
                // cell. From City1 the choices are Park1, City2 and Park2, so a draw of 1 leads to
                // City2.
                var candidates = TransitionCandidates(TempData.CurrentSubTheme);
                var next = candidates[GameRandom.Range(0, candidates.Length)];
                template = VantroEnvironmentHelper.GetTransition(cell, next);
                PlaceModel(cell, template, rotation);
                cell.ToTheme = next;
                // Must come before ClearUninitilized, whose rebuilt cells are stamped with the
                // current sub-theme; set afterwards, they would still belong to the area being
                // left.
                TempData.CurrentSubTheme = next;
                ClearUninitilized();
                // The model is already placed in this branch; going on to the shared call below
                // would take a second one from the pool and lose the handle to the first.
                return;
            }
            default:
                return;
        }
        PlaceModel(cell, template, rotation);
    }

    /// <summary>
    /// Tests for a Run cell exactly: a crossroad or a transition ahead counts as not straight, and
    /// so does having no next cell.
    /// </summary>
    static bool NextIsStraight(stCell cell)
    {
        var next = cell.GetNextCell();
        return next is not null && next.CellType == enCellType.Run;
    }

    static void PlaceModel(stCell cell, SceneObject? template, Quaternion rotation)
    {
        if (template == null)
        {
            // The catalogue has already said which model is missing; the cell simply stays bare.
            Log.Warning("csBrollyhop: no model for " + cell + "; the cell is left without one");
            return;
        }
        // Goes through the property, whose setter also gathers the model's breakable props and
        // resets them. The setter does not hand back a model already there; stCell.Release does
        // that.
        cell.CellModel = PoolingManager.Create(template, cell.CellPosition, rotation);
    }

    /// <summary>An area transition drops the queue and every cell not yet built, then rebuilds for the new area.</summary>
    public void ClearUninitilized()
    {
        TempData.TileSpawnList.Clear();
        BHTrashDumperManager.Release();
        var playerCell = TempData.PlayerCurrentCell;
        // Runs from the end so that RemoveAt does not shift cells still to be looked at.
        for (int i = m_cells.Count - 1; i >= 0; i--)
        {
            var cell = m_cells[i];
            // The player's cell stays even when it is not built yet: recycling it would set
            // TempData.PlayerCurrentCell to null in the middle of a run.
            if (ReferenceEquals(cell, playerCell) || cell.HasInitialized) continue;
            // Leaves the list before it is recycled, because the free list may hand the same
            // object out again for the cells made below, and it would then stand in the chain
            // twice.
            m_cells.RemoveAt(i);
            stCell.Recycle(cell, m_cells);
        }
        TempData.TileSpawnList.Clear();
        CreateNewCellsIfNeeded(true);
    }

    /// <summary>
    /// Coin trails for the start: x is a position across the track, dz the distance beyond the
    /// cell's z. The number of rows must agree with the range drawn in SpawnStartingCoins.
    /// </summary>
    static readonly (float x, float dz)[][] StartingPatterns =
    {
        new[] { (0f, 10f), (1.5f, 15f), (0f, 20f), (-1.5f, 25f), (0f, 30f), (1.5f, 35f), (0f, 40f) },
        new[] { (0f, 10f), (0f, 13f), (1.5f, 16f), (1.5f, 19f), (0f, 22f), (0f, 25f), (-1.5f, 28f), (-1.5f, 31f), (0f, 34f), (0f, 37f) },
        new[] { (0f, 10f), (-1.5f, 14f), (0f, 18f), (-1.5f, 22f), (0f, 26f), (1.5f, 30f), (0f, 34f), (-1.5f, 38f), (0f, 42f) },
    };

    public void SpawnStartingCoins(stCell cell)
    {
        if (!SaveData.CompletedTutorial) return;
        var coins = GameCoinManager.GetInstance();
        int pattern = GameRandom.Range(0, 3);
        if (coins == null) return;
        // Just z is taken relative to the cell; x is used as a world position. With the cell at z
        // = 40, the entry (1.5, 15) becomes a coin at (1.5, 0.5, 55).
        foreach (var (x, dz) in StartingPatterns[pattern])
            cell.m_Coins.Add(coins.SpawnCoin(new Vector3(x, 0.5f, cell.CellPosition.z + dz)));
    }

    public void CreateCoins(stCell cell)
    {
        var tile = cell?.TileDefinition;
        if (cell is null || tile is null || TempData.CoinSprintEnabled || m_CoinManager == null) return;
        foreach (var location in tile.CoinLocations)
            cell.m_Coins.Add(m_CoinManager.SpawnCoin(cell.CellPosition + location));
        if (tile.CoinCurves.Count == 0) return;
        float boost = BoostMult;
        float timeMult = m_GamePlayer != null ? m_GamePlayer.PlayerUpdateTimeMultiplier : 1f;
        // Curve length grows with run speed and shrinks with boost: at speed 20 and time
        // multiplier 1 it is 500 with boost 1 and 250 with boost 2.
        float length = timeMult * (TempData.PlayerRunSpeed / boost) * 25f;
        foreach (var curve in tile.CoinCurves)
            CoinCurveGenerator.GenerateCurve(cell.CellPosition + curve.Position, length, cell, m_CoinManager, curve.MinCoins,
                curve.MaxCoins, curve.JumpType, curve.FromCenter, boost);
    }

    float BoostMult
    {
        get
        {
            float b = m_GamePlayer != null ? m_GamePlayer.boostMult : 1f;
            // The result is used as a divisor, so zero, negative and NaN values become 1.
            return b > 0f ? b : 1f;
        }
    }

    public void CreateObstacles(stCell cell)
    {
        var tile = cell.TileDefinition;
        if (tile is null || tile.Obstacles.Count == 0) return;
        foreach (var record in tile.Obstacles)
        {
            var mesh = CreateMeshForObstacleType(record.Type);
            // A kind without a model loses its whole record, coins included, while the remaining
            // records are still built.
            if (mesh is null)
            {
                Log.Warning("csBrollyhop: no template for obstacle " + record.Type + " on " + cell + "; skipped");
                continue;
            }
            var obstacle = BHObstacle.Obtain(mesh, record, cell);
            cell.m_ObstacleList.Add(obstacle);
            var parent = mesh.sceneObject;
            // These coins are listed on the cell, not on the obstacle. Releasing the cell hands
            // them back, but removing the obstacle alone, as RemoveObstaclesIfNear does, leaves
            // them listed.
            foreach (var location in record.CoinLocations)
                CreateCoinsFromObstacle(cell, parent, location);
        }
    }

    /// <summary>
    /// The position is passed on together with the parent and without adding the cell's position,
    /// unlike the tile's own coins in CreateCoins.
    /// </summary>
    public void CreateCoinsFromObstacle(stCell cell, SceneObject? parentObject, Vector3 pos)
    {
        if (m_CoinManager == null) return;
        cell.m_Coins.Add(m_CoinManager.SpawnCoin(pos, parentObject));
    }

    public void CreatePowerups(stCell cell)
    {
        var tile = cell?.TileDefinition;
        if (cell is null || tile is null || tile.Powerups.Count == 0 || TempData.CoinSprintEnabled) return;
        foreach (var record in tile.Powerups)
        {
            var position = cell.CellPosition + record.Position;
            PowerUpType kind;
            // Challenge mode comes first, then a pending shopping item, then the random roll. In
            // challenge mode records yield tokens or nothing, and a pending shopping item stays
            // pending.
            if (isChallengeMode)
            {
                var challenge = ChallengeObjectClass.Instance;
                if (challenge == null || challenge.currentChallengeType != ChallengeObjectClass.Tokens) continue;
                kind = PowerUpType.ChallengeToken;
            }
            else if (shoppingCardSpawn)
            {
                // Lowered at the first record that reaches it, so one request gives at most one
                // shopping item; the tile's later records go to the random roll.
                shoppingCardSpawn = false;
                // Relies on the four shopping items having consecutive enum values; a draw of 2
                // then gives ShoppingItem3.
                kind = PowerUpType.ShoppingItem1 + GameRandom.Range(0, 4);
            }
            else
            {
                int roll = GameRandom.Range(0, 100);
                float chance = record.UseGlobalPowerupChance ? GameConstants.GlobalPowerupChance : record.Chance;
                // The roll runs from 0 to 99 and a tie passes, so a chance of 30 lets rolls 0 to
                // 30 through.
                if (chance < roll) continue;
                // One in four of the records that pass the chance becomes a daily letter, which
                // DailyTaskManager places, so no pooled pick-up is made here.
                if (GameRandom.Range(0, 4) == 0)
                {
                    DailyTaskManager.SpawnLetter(cell, position);
                    continue;
                }
                kind = GetRandomPowerupIndexFromArray();
            }
            var template = GetPowerupObject(kind);
            if (template == null) continue;
            var obj = PoolingManager.Create(template, position, Quaternion.identity);
            // The cell keeps the pooled object with its kind, because ReleaseContents later goes
            // through this list to hand pick-ups back.
            if (obj is not null) cell.PowerUps.Add(PowerUpObject.Obtain(obj, kind));
        }
    }

    public PowerUpType GetRandomPowerupIndexFromArray()
    {
        var pool = randomPowerupsForSpawn;
        if (pool is null || pool.Length == 0) return PowerUpType.Magnet;
        // Each slot is equally likely, so repeating a kind raises its odds: Magnet, Magnet,
        // DoubleJump gives Magnet two times in three.
        return pool[GameRandom.Range(0, pool.Length)];
    }

    /// <summary>
    /// Kinds without an arm here, DailyTaskLetter among them, give null, and CreatePowerups then
    /// places nothing and logs nothing.
    /// </summary>
    public SceneObject? GetPowerupObject(PowerUpType type)
    {
        var p = PowerupTemplates;
        return type switch
        {
            PowerUpType.Invincibility => p.InvincibilityTemplate,
            PowerUpType.Magnet => p.MagnetTemplate,
            PowerUpType.ScoreMultiplier => p.ScoreMultiplierTemplate,
            PowerUpType.MonthlyCollectable => p.MonthlyCollectable,
            PowerUpType.MysteryBox => p.MysteryBox,
            PowerUpType.DoubleJump => p.DoubleJump,
            PowerUpType.ShoppingItem1 => p.shopping1,
            PowerUpType.ShoppingItem2 => p.shopping2,
            PowerUpType.ShoppingItem3 => p.shopping3,
            PowerUpType.ShoppingItem4 => p.shopping4,
            PowerUpType.ChallengeToken => p.challengeToken,
            _ => null,
        };
    }

    /// <summary>
    /// Takes the model from the pool without a position; CreateObstacles passes it to
    /// BHObstacle.Obtain with the record and the cell. Null means no template or nothing from the
    /// pool.
    /// </summary>
    public LXManagedObject? CreateMeshForObstacleType(BHObstacleType type)
    {
        var template = ObstacleTemplateFor(type);
        if (template == null) return null;
        var mesh = PoolingManager.Create(template);
        if (mesh is null) return null;
        switch (type)
        {
            case BHObstacleType.SLOWLANE: mesh.name = "slowLane"; break;
            case BHObstacleType.FASTLANE: mesh.name = "fastLane"; break;
            case BHObstacleType.JUMPPAD: mesh.name = "jumpPad"; break;
        }
        return mesh;
    }

    /// <summary>The model an obstacle of this kind is made from; none for kinds without one.</summary>
    public SceneObject? ObstacleTemplateFor(BHObstacleType type)
    {
        // A new obstacle kind needs an arm below as well as a template; otherwise it falls to null
        // and CreateObstacles logs and skips it.
        var o = Obstacles;
        return type switch
        {
            BHObstacleType.BARRICADE => o.Barricade,
            BHObstacleType.BENCH => o.Bench,
            BHObstacleType.FLYING_BIRDS => o.FlyingBirds,
            BHObstacleType.HYDRANT => o.Hydrant,
            BHObstacleType.POND => o.Pond,
            BHObstacleType.POST_BOX => o.PostBox,
            BHObstacleType.TELEPHONE_LINE => o.TelephoneLine,
            BHObstacleType.TRASH_CAN => o.TrashCan,
            BHObstacleType.TREE => o.Tree,
            BHObstacleType.TREE_BRANCH => o.TreeBranch,
            BHObstacleType.TREE_BRANCH_FLIPPED => o.TreeBranchFlipped,
            BHObstacleType.WOODEN_LOG => o.WoodenLog,
            BHObstacleType.BUNTING => o.Bunting,
            BHObstacleType.BIRD_NEST => o.BirdNest,
            BHObstacleType.RAMP => o.Ramp,
            BHObstacleType.TUNNEL => o.Tunnel,
            BHObstacleType.HOOP => o.Hoop,
            BHObstacleType.SIGN_DUCK => o.SignDuck,
            BHObstacleType.SLIDE => o.Slide,
            BHObstacleType.RAMP_BLUE_LONG => o.RampBlueLong,
            BHObstacleType.RAMP_BLUE_LONG_DOWN => o.RampBlueLongDown,
            BHObstacleType.RAMP_BLUE_LONG_PLATFORM => o.RampBlueLongPlatform,
            BHObstacleType.RAMP_BLUE_LONG_UP => o.RampBlueLongUp,
            BHObstacleType.RAMP_BLUE_SMALL => o.RampBlueSmall,
            BHObstacleType.RAMP_BLUE_SMALL_DOWN => o.RampBlueSmallDown,
            BHObstacleType.RAMP_BLUE_SMALL_UP => o.RampBlueSmallUp,
            BHObstacleType.RAMP_PINK_LONG => o.RampPinkLong,
            BHObstacleType.RAMP_PINK_LONG_DOWN => o.RampPinkLongDown,
            BHObstacleType.RAMP_PINK_LONG_PLATFORM => o.RampPinkLongPlatform,
            BHObstacleType.RAMP_PINK_LONG_UP => o.RampPinkLongUp,
            BHObstacleType.RAMP_PINK_SMALL => o.RampPinkSmall,
            BHObstacleType.RAMP_PINK_SMALL_DOWN => o.RampPinkSmallDown,
            BHObstacleType.RAMP_PINK_SMALL_UP => o.RampPinkSmallUp,
            BHObstacleType.SLOWLANE => o.SlowLane,
            BHObstacleType.FASTLANE => o.FastLane,
            BHObstacleType.JUMPPAD => o.JumpPad,
            _ => null,
        };
    }

    // ----- chain helpers for any heading (no step calls them) -----

    public void LinkCells(stCell[] cellsToLink, stCell previousCell, enCellDir direction)
    {
        // Each cell is joined to the one before it, the first to previousCell. Positions, headings
        // and m_cells stay untouched, so GetNextCell follows these links just where a cell's own
        // heading equals the given direction.
        var before = previousCell;
        foreach (var cell in cellsToLink)
        {
            cell.Previous = before;
            Link(before, cell, direction);
            before = cell;
        }
    }

    /// <summary>
    /// Looks for a neighbour directly behind the heading. A cell entered from the side gives false,
    /// and so does a first cell with nothing behind it.
    /// </summary>
    public bool IsStraightCell(stCell cell) => cell.CellDirection switch
    {
        enCellDir.North => cell.NeighbourS is not null,
        enCellDir.East => cell.NeighbourW is not null,
        enCellDir.West => cell.NeighbourE is not null,
        enCellDir.South => cell.NeighbourN is not null,
        _ => false,
    };

    /// <summary>
    /// Meant for a cell with a neighbour on one side: it checks a single side and infers the other.
    /// Heading North with a western neighbour gives left and 270; without one it gives right and
    /// 90, even if there is no eastern neighbour either.
    /// </summary>
    public float GetCornerCellRotation(stCell cell, out bool left)
    {
        switch (cell.CellDirection)
        {
            case enCellDir.North:
                left = cell.NeighbourW is not null;
                return cell.NeighbourW is null ? 90f : 270f;
            case enCellDir.East:
                left = cell.NeighbourS is null;
                return cell.NeighbourS is null ? 0f : 180f;
            case enCellDir.West:
                left = cell.NeighbourS is not null;
                return cell.NeighbourS is null ? 0f : 180f;
            case enCellDir.South:
                left = cell.NeighbourW is null;
                return cell.NeighbourW is null ? 90f : 270f;
            default:
                left = false;
                return 0f;
        }
    }

    /// <summary>
    /// Hands back the cell's contents but leaves its links and its place in the chain alone; unlike
    /// stCell.Recycle it does not offer the object for reuse.
    /// </summary>
    public void RecycleCell(stCell cell) => cell.Release();
}
