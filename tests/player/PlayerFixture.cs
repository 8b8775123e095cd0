namespace Scamperoo.Tests.Player;

/// <summary>A fresh engine with the shipped content and the main scene, and helpers to drive the dog.</summary>
internal static class PlayerFixture
{
    public static HeadlessHost Start(float frameTime = 1f / 60f, int seed = 777, bool tutorialDone = true)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, FrameTime = frameTime });
        KeyValueStore.Backend = new MemoryKeyValueStore();
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = tutorialDone;
        SaveData.CompletedResTutorial = true;
        Log.Clear();
        return host;
    }


    public static GamePlayer Player => GamePlayer.m_GamePlayer!;

    /// <summary>
    /// Starts a run and lets the opening camera glide finish. With <paramref name="clearTrack"/> the track is
    /// emptied of obstacles, coins and pick-ups, so a test lays out exactly what it needs.
    /// </summary>
    public static GamePlayer StartRun(HeadlessHost host, csBrollyhop run, bool clearTrack = true)
    {
        run.StartNewGame();
        if (clearTrack) ClearTrack(run);
        host.RunUntil(() => !TempData.InCutscene, 600);
        if (clearTrack) ClearTrack(run);
        return Player;
    }

    public static void ClearTrack(csBrollyhop run)
    {
        foreach (var cell in run.m_cells) cell.RemoveObstacles();
    }

    /// <summary>The world z of the dog at a progress through a cell, as the player places it.</summary>
    public static float ZAt(stCell cell, float timer) => cell.CellPosition.z - GameConstants.CellSpacing / 2f + GameConstants.CellSpacing * timer;

    /// <summary>A solid block standing on the street, under a parent as obstacle colliders are.</summary>
    public static SceneObject Block(string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var parent = new SceneObject(name);
        var piece = new SceneObject(name + " Collider") { tag = tag };
        piece.transform.SetParent(parent.transform, false);
        piece.transform.position = centre;
        var box = piece.AddComponent<BoxCollider>();
        box.size = size;
        return parent;
    }

    public static Coin AddCoin(stCell cell, Vector3 position)
    {
        var coins = GameCoinManager.GetInstance()!;
        var coin = coins.SpawnCoin(position);
        cell.m_Coins.Add(coin);
        return coin;
    }

    /// <summary>A swipe of 200 pixels from the screen centre, due after <paramref name="delayFrames"/> frames.</summary>
    public static void SwipeInput(Swipe.SwipeDirection direction, int delayFrames = 0)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var d = direction switch
        {
            Swipe.SwipeDirection.Left => new Vector2(-200f, 0f),
            Swipe.SwipeDirection.Right => new Vector2(200f, 0f),
            Swipe.SwipeDirection.Up => new Vector2(0f, 200f),
            _ => new Vector2(0f, -200f),
        };
        ScriptedInput.Swipe(centre, centre + d, 2, delayFrames);
    }

    /// <summary>Steps the game until the dog reaches a world z, or fails after the frame limit.</summary>
    public static void RunToZ(HeadlessHost host, float z, int maxFrames = 20000)
    {
        Assert.True(host.RunUntil(() => TempData.PlayerPosition.z >= z || Player.currentPlayerState == PlayerState.Dead, maxFrames),
            "the dog never reached z " + z);
    }
}
