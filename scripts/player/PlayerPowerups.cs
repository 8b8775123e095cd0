/// <summary>The helmet a dog wears while the magnet runs.</summary>
public class MagnetController : Behaviour
{
    public SceneObject? MagnetHelmet;
    public bool isActive;
    public bool isMagnetActive;

    public void Setup(SceneObject? helmet, Transform? vantroKid)
    {
        // Stored before the null check, so passing null also drops an earlier helmet and the show
        // and hide methods then skip it.
        MagnetHelmet = helmet;
        if (helmet == null) return;
        // Parented without keeping the world pose, so the local position set next places the
        // helmet relative to this controller. It starts hidden until a magnet is collected.
        helmet.transform.SetParent(transform, false);
        helmet.transform.localPosition = new Vector3(0f, 0.25f, -0.1f);
        helmet.SetActive(false);
    }

    public void ShowMagnetHelmet()
    {
        if (MagnetHelmet != null) MagnetHelmet.SetActive(true);
    }

    public void HideMagnetHelmet()
    {
        isMagnetActive = false;
        if (MagnetHelmet != null) MagnetHelmet.SetActive(false);
    }

    public void HideHelmet() => isActive = false;
    public bool IsActive() => isActive;
    public bool IsMagnetActive() => isMagnetActive;
}

/// <summary>The run's pick-ups of the current cell, the power-up timers, the coin sprint and the shield.</summary>
public class PlayerPowerups
{
    public const string AlphaProperty = "_Alpha";
    /// <summary>
    /// Seconds counted down after a shield runs out; UpdatePowerups starts it at the moment of
    /// expiry.
    /// </summary>
    public const float ShieldCooldown = 5f;
    /// <summary>
    /// Coin thresholds in ascending order, which NextSprintValue relies on when it takes the first
    /// one above the current value.
    /// </summary>
    static readonly int[] s_SprintSteps = { 200, 500, 800, 1200 };

    public MagnetController? magnetController;
    /// <summary>
    /// Granted by the pick-up and withdrawn by UpdatePowerups once the double-jump timer is no
    /// longer positive.
    /// </summary>
    public bool CanDoubleJump;
    public Material? rainbowMaterial;
    public Material? defaultMaterial;
    public SkinnedMeshRenderer? mesh;
    public Vector3 powerUpPosition;

    /// <summary>
    /// Null after the parameterless constructor; Start then finds no mesh, and the heart particles
    /// are skipped.
    /// </summary>
    readonly GamePlayer? m_Player;
    // The multiplier the run label was last given by the expired-double-score step, and in which frame.
    int m_ShownMultiplier, m_ShownMultiplierFrame = int.MinValue;

    public PlayerPowerups() { }

    public PlayerPowerups(GamePlayer player) => m_Player = player;

    public void Start(MagnetController? magnetController, Material? rainbowMaterial)
    {
        this.magnetController = magnetController;
        this.rainbowMaterial = rainbowMaterial;
        var model = m_Player != null ? m_Player.m_PlayerObject : null;
        mesh = model != null ? model.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;
        // Remembered so the end of the shield can put it back. Start must therefore not run while
        // the rainbow material is on the mesh, or that would be taken for the default.
        defaultMaterial = mesh != null ? mesh.sharedMaterial : null;
        CanDoubleJump = false;
    }

    static float Length(float[] table, int level)
    {
        // An upgrade level outside the table uses the nearest entry, so level 9 in a table of 6
        // reads index 5. An empty table gives 0, which leaves the timer already expired.
        if (table.Length == 0) return 0f;
        return table[Math.Clamp(level, 0, table.Length - 1)];
    }

    public void UpdatePowerUpCollisions(Vector3 playerPosition)
    {
        var cell = TempData.PlayerCurrentCell;
        if (cell is null) return;
        var list = cell.PowerUps;
        // Runs backwards so that removing the current record does not shift those still to be
        // visited.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // Collecting may shorten the list by more than one: if it falls from 5 to 2 at index
            // 4, indices 3 and 2 are passed over and the loop goes on at 1.
            if (i >= list.Count) continue;
            var power = list[i];
            var obj = power.mesh != null ? power.mesh.sceneObject : null;
            if (obj == null) continue;
            var q = obj.transform.position;
            powerUpPosition = q;
            // A box test around the dog: less than 0.5 away in x and z, and less than 1 in height.
            // A distance exactly on a bound is a miss.
            if (MathF.Abs(playerPosition.x - q.x) >= 0.5f || MathF.Abs(playerPosition.z - q.z) >= 0.5f || MathF.Abs(playerPosition.y - q.y) >= 1f) continue;
            Collect(power.type);
            TempData.PowerupsCollected++;
            // Collecting runs game code that may change the list, so the record is looked up again rather than by index.
            list.Remove(power);
            // Gives the pick-up's object back and keeps the record for the next cell's pick-ups.
            PowerUpObject.Recycle(power);
        }
    }

    void Collect(PowerUpType type)
    {
        // Counts for any pick-up type, on top of the type's own mission below.
        Mission.AddProgressToMissions(MissionType.PickUpPowerup, 1);
        switch (type)
        {
            case PowerUpType.Sprint:
                GameAudioController.PlayPowerUp();
                TempData.BoostTimeRemaining = Length(SaveData.SprintLengths, SaveData.DoubleJump);
                break;
            case PowerUpType.Magnet:
                GameAudioController.PlayPowerUp();
                // Timers are assigned, not added to, so a second pick-up during the first restarts
                // the time instead of stacking it.
                TempData.MagnetTimeRemaining = Length(SaveData.MagnetLengths, SaveData.Magnet);
                if (magnetController != null) magnetController.ShowMagnetHelmet();
                GameAudioController.PlayMagnet();
                Mission.AddProgressToMissions(MissionType.PickUpMagnet, 1);
                break;
            case PowerUpType.ScoreMultiplier:
                GameAudioController.PlayPowerUp();
                TempData.ScoreMultiplierTimeRemaining = Length(SaveData.ScoreMultiplierLengths, SaveData.DoubleScore);
                TempData.InnerScoreMultiplier = 2;
                NMenuManager.UpdateMultiplyerDisplay();
                // Forgets the last label value. The expiry step in UpdatePowerups runs with a
                // multiplier above 1, so 0 cannot match and the label is sure to be written again.
                m_ShownMultiplier = 0;
                Mission.AddProgressToMissions(MissionType.PickupDoubleScore, 1);
                break;
            case PowerUpType.DailyTaskLetter:
                DailyTaskManager.AwardLetter();
                GameAudioController.PlayPickupLetter();
                break;
            case PowerUpType.MysteryBox:
                SaveData.PayGiftBoxes(1);
                NMenuManager.SendNotification("you got a gift box!", "");
                Mission.AddProgressToMissions(MissionType.CollectMysteryBoxes, 1);
                break;
            case PowerUpType.DoubleJump:
                GameAudioController.PlayPowerUp();
                TempData.DoubleJumpTimeRemaining = Length(SaveData.DoubleJumpLengths, SaveData.DoubleJump);
                CanDoubleJump = true;
                Mission.AddProgressToMissions(MissionType.PickupDoubleJump, 1);
                break;
            case PowerUpType.ShoppingItem1:
            case PowerUpType.ShoppingItem2:
            case PowerUpType.ShoppingItem3:
            case PowerUpType.ShoppingItem4:
                // The subtraction gives index 0 to 3 and needs the four shopping values to stay
                // consecutive and in this order in the enum.
                CollectShoppingItem(type - PowerUpType.ShoppingItem1);
                break;
            case PowerUpType.ChallengeToken:
                GameAudioController.PlayPowerUp();
                TempData.challengeTokens += 1;
                PlayHearts();
                break;
        }
    }

    void PlayHearts()
    {
        if (m_Player != null && m_Player.heartParticles != null) m_Player.heartParticles.Play();
    }

    static readonly string[] s_ShoppingParameters = { "Shopping_Item_1", "Shopping_Item_2", "Shopping_Item_3", "Shopping_Item_4" };
    static readonly string[] s_ShoppingEvents = { "All_Bags_Collected", "All_Tins_Collected", "All_Bones_Collected", "All_Toys_Collected" };

    void CollectShoppingItem(int index)
    {
        GameAudioController.PlayPowerUp();
        PlayHearts();
        // The new count is stored, logged and announced before the total is checked. With 4 held
        // and a total of 5, the fifth item is reported as collected_5, then the count returns to 0
        // and one scratch card is paid.
        int count = SaveData.SaturatingAdd(ShoppingCount(index), 1);
        SetShoppingCount(index, count);
        Analytics.LogEvent("Shopping_List", s_ShoppingParameters[index], string.Format(GameClock.Culture, "collected_{0}", count));
        NMenuManager.SendShoppingNotification(index);
        if (count < ShoppingTotal(index)) return;
        Analytics.LogEvent(s_ShoppingEvents[index]);
        SetShoppingCount(index, 0);
        GameAudioController.PlayMissionComplete();
        SaveData.PayScratchCards(1);
        Analytics.LogEvent("scratchcards", "opened", SaveData.ScratchCardTotal);
    }

    /// <summary>
    /// The index matches the order of the parameter and event arrays above. The getter, the total
    /// and the setter must keep the same mapping, or an item would be counted against another's
    /// goal.
    /// </summary>
    static int ShoppingCount(int i) => i switch
    {
        0 => SaveData.ShoppingItem1Current,
        1 => SaveData.ShoppingItem2Current,
        2 => SaveData.ShoppingItem3Current,
        _ => SaveData.ShoppingItem4Current,
    };

    static int ShoppingTotal(int i) => i switch
    {
        0 => SaveData.ShoppingItem1Total,
        1 => SaveData.ShoppingItem2Total,
        2 => SaveData.ShoppingItem3Total,
        _ => SaveData.ShoppingItem4Total,
    };

    static void SetShoppingCount(int i, int value)
    {
        switch (i)
        {
            case 0: SaveData.ShoppingItem1Current = value; break;
            case 1: SaveData.ShoppingItem2Current = value; break;
            case 2: SaveData.ShoppingItem3Current = value; break;
            default: SaveData.ShoppingItem4Current = value; break;
        }
    }

    /// <summary>The coin count the next sprint needs after one started at <paramref name="current"/>.</summary>
    public static int NextSprintValue(int current)
    {
        // Starts comparing at the second step, so 200 gives 500, 500 gives 800 and 800 gives 1200.
        // From 1200 on the answer stays 1200, and 200 itself is never returned.
        for (int i = 0; i < s_SprintSteps.Length - 1; i++)
            if (current < s_SprintSteps[i + 1]) return s_SprintSteps[i + 1];
        return s_SprintSteps[^1];
    }

    public void UpdatePowerups(float dT)
    {
        UpdateCoinSprint(dT);

        if (TempData.MagnetTimeRemaining > 0f)
        {
            TempData.MagnetTimeRemaining -= dT;
            // Reached in the one update that takes the timer across zero, so the helmet and the
            // sound are stopped once per magnet. Code that sets the timer to zero itself bypasses
            // this clean-up.
            if (TempData.MagnetTimeRemaining <= 0f)
            {
                if (magnetController != null) magnetController.HideMagnetHelmet();
                GameAudioController.StopMagnet();
            }
        }

        if (TempData.BoostTimeRemaining > 0f) TempData.BoostTimeRemaining -= dT;

        if (TempData.InvincibilityTimeRemaining > 0f)
        {
            TempData.InvincibilityTimeRemaining -= dT;
            if (TempData.InvincibilityTimeRemaining <= 0f)
            {
                if (mesh != null) mesh.sharedMaterial = defaultMaterial;
                GameAudioController.StopShield();
                // The cooldown starts losing time in the next update, because its countdown sits
                // in the else branch of the shield timer.
                TempData.InvincibilityCooldown = ShieldCooldown;
            }
        }
        else if (TempData.InvincibilityCooldown > 0f) TempData.InvincibilityCooldown -= dT;

        if (TempData.CoinMultiplierTimeRemaining > 0f) TempData.CoinMultiplierTimeRemaining -= dT;
        else TempData.CoinMultiplier = 1;

        if (TempData.ScoreMultiplierTimeRemaining > 0f) TempData.ScoreMultiplierTimeRemaining -= dT;
        else if (TempData.ScoreMultiplier > 1)
        {
            // At rank two and up the rank alone keeps this branch taken every frame; the label is written again
            // only when the multiplier it shows changes or a frame went by without this step.
            TempData.InnerScoreMultiplier = 1;
            // Read again after the inner multiplier is back at 1, so the comparison uses the value
            // that applies without the pick-up.
            int shown = TempData.ScoreMultiplier;
            int frame = Time.frameCount;
            // The frame test holds when this step also ran in the previous frame. A gap means
            // something else may have written the label meanwhile, so it is refreshed even for an
            // equal multiplier.
            if (shown != m_ShownMultiplier || frame != m_ShownMultiplierFrame + 1) NMenuManager.UpdateMultiplyerDisplay();
            m_ShownMultiplier = shown;
            m_ShownMultiplierFrame = frame;
        }

        if (TempData.DoubleJumpTimeRemaining > 0f) TempData.DoubleJumpTimeRemaining -= dT;
        else CanDoubleJump = false;
    }

    void UpdateCoinSprint(float dT)
    {
        var run = csBrollyhop.Instance;
        // Two states share this method: a running sprint counts down here and returns, while an
        // idle one goes on to the start test below. A sprint that ends can thus not start again in
        // the same update.
        if (TempData.CoinSprintEnabled)
        {
            TempData.CoinSprintTime -= dT;
            if (TempData.CoinSprintTime > 0f) return;
            TempData.CoinSprint = 0;
            TempData.CoinSprintEnabled = false;
            bool endTutorial = false;
            // The end of the first sprint also completes the tutorial, and the flag tells
            // DestroyAndCreate that this rebuild is the one closing it.
            if (!SaveData.CompletedTutorial)
            {
                TempData.CurrentSubTheme = enCellSubTheme.Default;
                SaveData.CompletedTutorial = true;
                TempData.ShowEndTutorial = true;
                endTutorial = true;
            }
            BHSegmentManager.timeSinceTransition = 0f;
            if (run != null) run.DestroyAndCreate(endTutorial, true);
            return;
        }

        bool challenge = run != null && run.isChallengeMode;
        // Challenge mode blocks the start of a sprint but not the countdown of one already
        // running. With no run instance the mode counts as off.
        if (TempData.CoinSprint < TempData.CoinSprintValue || challenge) return;
        TempData.CoinSprintEnabled = true;
        if (TempData.CurrentSubTheme == enCellSubTheme.Tutorial) TempData.CurrentSubTheme = enCellSubTheme.Default;
        if (run != null) run.ShowRainbow();
        // Raised at the start, so the next sprint asks for more coins: one started at 200 sets the
        // goal to 500. The coins counted so far are cleared when the sprint ends.
        TempData.CoinSprintValue = NextSprintValue(TempData.CoinSprintValue);
        TempData.CoinSprintTime = Length(SaveData.CoinBoostTimes, SaveData.CoinBoost);
    }

    public void StartShield()
    {
        Mission.AddProgressToMissions(MissionType.UseHelmet, 1);
        TempData.InvincibilityTimeRemaining = SaveData.InvincibilityTime;
        GameAudioController.PlayShield();
        // The shield's timer and sound do not depend on the model; without a mesh or rainbow
        // material just the look stays unchanged. UpdatePowerups restores defaultMaterial at
        // expiry.
        if (mesh != null && rainbowMaterial is not null)
        {
            mesh.sharedMaterial = rainbowMaterial;
            rainbowMaterial.SetFloat(AlphaProperty, 0.9f);
        }
    }
}
