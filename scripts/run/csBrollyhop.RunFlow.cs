using System.Collections;

// Starting, restarting and ending runs, rebuilding the track around the dog, the rainbow wall and the menu camera.
public partial class csBrollyhop
{
    /// <summary>Where the rainbow wall stands in the dog's cell: one and a half cells ahead of its entry edge.</summary>
    public static readonly Vector3 RainbowLocalPosition = new(0f, 0f, 59.985f);
    public const float DefaultCameraTweenTime = 0.5f;

    /// <summary>Starts a run on the track that is already there.</summary>
    public void StartNewGame()
    {
        EndChallengeSequences();
        runTime = 0;
        tempTime = 0f;
        TempData.runsThisSession += 1;
        SaveData.JustRun = true;
        NMenuManager.ClearResurrectionWhiteBack();
        if (SaveData.CompletedTutorial)
        {
            if (m_GamePlayer != null)
            {
                m_GamePlayer.canSwipeLeft = true;
                m_GamePlayer.canSwipeRight = true;
                m_GamePlayer.canJump = true;
                m_GamePlayer.canSlide = true;
            }
        }
        else TempData.CurrentSubTheme = enCellSubTheme.Tutorial;

        TempData.ResetData();
        if (m_GamePlayer != null) m_GamePlayer.CreatePlayer();
        else Log.Error("csBrollyhop: no player in the scene; the run has no dog");
        TempData.GameState = GameState.Playing;
        GameAudioController.PlayMainMusic();
        if (SaveData.CurrentCharacter == 7) Mission.AddProgressToMissions(MissionType.RunAsDevavoz, 1);

        // The overlay's challenge panel and bars are set by the overlay itself once it is on screen.
        if (isChallengeMode) this.StartChallengeMode();
        else TempData.challengeSpeedMod = 0f;
    }

    public void RunAgain()
    {
        TempData.ResetData();
        DestroyAllCells();
        ResetData();
        CreateCells();
        StartNewGame();
    }

    /// <summary>Leaves the run and lays a fresh menu track behind the hub.</summary>
    public void EndGame()
    {
        NMenuManager.ClearResurrectionWhiteBack();
        DestroyAllCells();
        VantroEnvironmentManager.Instance.UnloadEnvironment(TempData.CurrentTheme);
        ResetData();
        if (SaveData.CompletedTutorial)
            TempData.CurrentSubTheme = GameRandom.Range(0, 100) < 50 ? enCellSubTheme.Park1 : enCellSubTheme.Default;
        spawnedStartingSet = false;
        CreateCells();
        ApplyInstantCameraTransform(CutsceneCameraTransform.BHT2_MAINMENU, false);
    }

    /// <summary>A revive puts the track back at the origin, starting with one plain cell of the dog's theme.</summary>
    public void CreateResurrectionCells()
    {
        var theme = TempData.PlayerCurrentCell is not null ? TempData.PlayerCurrentCell.CellTheme : TempData.CurrentTheme;
        DestroyAllCells();
        TempData.TileSpawnList.Clear();
        var cell = stCell.Obtain(Vector3.zero, enCellDir.North, enCellType.Run, null);
        cell.CellTheme = theme;
        m_cells.Add(cell);
        CreateNewCellsIfNeeded(true);
        TempData.PlayerCurrentCell = m_cells[0];
    }

    /// <summary>Keeps the dog's cell and the two ahead, drops every other cell and builds the track on from there.</summary>
    public void DestroyAndCreate(bool endTutorial, bool fromCoinSprint)
    {
        TempData.TileSpawnList.Clear();
        BHTrashDumperManager.Release();
        if (endTutorial) TempData.CurrentSubTheme = enCellSubTheme.Default;

        var current = TempData.PlayerCurrentCell;
        stCell? last = current;
        for (int guard = 0; last is not null && guard < 1000; guard++)
        {
            var next = last.GetNextCell();
            if (next is null) break;
            last = next;
        }

        // What the end of the chain leads into is read now: releasing the cell below clears its flags.
        bool lastIsTransition = last is not null && last.CellType == enCellType.AreaTransition;
        var lastLeadsInto = last is not null && last.HasInitialized ? last.ToTheme : enCellSubTheme.Default;
        var lastSubTheme = last is not null ? last.CellSubTheme : TempData.CurrentSubTheme;

        var keep1 = current;
        var keep2 = keep1?.GetNextCell();
        var keep3 = keep2?.GetNextCell();
        for (int i = m_cells.Count - 1; i >= 0; i--)
        {
            var cell = m_cells[i];
            if (ReferenceEquals(cell, keep1) || ReferenceEquals(cell, keep2) || ReferenceEquals(cell, keep3)) continue;
            m_cells.RemoveAt(i);
            stCell.Recycle(cell, m_cells);
        }
        // The kept cells lead nowhere now; the new ones are attached behind the third.
        if (keep3 is not null) DetachAhead(keep3);
        else if (keep2 is not null) DetachAhead(keep2);
        else if (keep1 is not null) DetachAhead(keep1);

        if (fromCoinSprint)
        {
            Log.Info("COIN SPRINT");
            if (lastIsTransition)
            {
                Log.Info("Area Transition");
                TempData.CurrentSubTheme = lastLeadsInto;
            }
            else if (!endTutorial && last is not null)
            {
                Log.Info("correcting area Transition");
                TempData.CurrentSubTheme = lastSubTheme;
            }
        }

        TempData.TileSpawnList.Clear();
        if (!fromCoinSprint)
        {
            TempData.TileSpawnList.Add(LXTile.StraightEmpty);
            TempData.TileSpawnList.Add(LXTile.StraightEmpty);
        }
        CreateNewCellsIfNeeded(true);
    }

    static void DetachAhead(stCell cell)
    {
        switch (cell.CellDirection)
        {
            case enCellDir.East: cell.NeighbourE = null; break;
            case enCellDir.West: cell.NeighbourW = null; break;
            case enCellDir.South: cell.NeighbourS = null; break;
            default: cell.NeighbourN = null; break;
        }
    }

    public void RecreateCells()
    {
        DestroyAllCells();
        CreateCells();
    }

    public void CreatePlayer()
    {
        if (m_GamePlayer != null) m_GamePlayer.CreatePlayer();
    }

    /// <summary>Shows the rainbow wall ahead of the dog as a coin sprint begins.</summary>
    public void ShowRainbow()
    {
        if (RainbowObject == null)
        {
            Log.Warning("csBrollyhop: no rainbow wall in the scene");
            return;
        }
        var wall = RainbowObject.sceneObject;
        wall.SetActive(true);
        var model = TempData.PlayerCurrentCell?.CellModel;
        var parent = model is not null ? model.sceneObject : null;
        wall.transform.SetParent(parent != null ? parent.transform : null, false);
        if (parent == null)
        {
            // Without a built cell model the wall stands where that model would be.
            var cellPos = TempData.PlayerCurrentCell is not null ? TempData.PlayerCurrentCell.CellPosition : Vector3.zero;
            wall.transform.position = cellPos + RainbowLocalPosition;
        }
        else wall.transform.localPosition = RainbowLocalPosition;
        RainbowObject.StartRainbow();
    }

    // ----- camera presets -----

    public void ApplyCameraTransform(CutsceneCameraTransform trans) => ApplyCameraTransform(trans, DefaultCameraTweenTime);

    public void ApplyCameraTransform(CutsceneCameraTransform trans, float time)
    {
        var camera = Camera.main;
        if (camera == null) return;
        TweenPosition.Begin(camera.sceneObject, time, trans.CamPosition, TweenMethod.EaseOut);
        TweenRotation.Begin(camera.sceneObject, time, Quaternion.Euler(trans.CamRotation), TweenMethod.EaseOut);
    }

    public void ApplyInstantCameraTransform(CutsceneCameraTransform trans, bool useCoroutine)
    {
        if (useCoroutine) StartSequence(ApplyCameraAtEndOfFrame(trans));
        else PlaceCamera(trans);
    }

    IEnumerator ApplyCameraAtEndOfFrame(CutsceneCameraTransform trans)
    {
        yield return Wait.EndOfFrame;
        PlaceCamera(trans);
    }

    static void PlaceCamera(CutsceneCameraTransform trans)
    {
        var camera = Camera.main;
        if (camera == null) return;
        camera.transform.position = trans.CamPosition;
        camera.transform.rotation = Quaternion.Euler(trans.CamRotation);
    }
}
