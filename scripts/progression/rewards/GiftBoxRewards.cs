using System.Collections;

/// <summary>
/// What the two gift-box screens share: the regional variant, the payments (coins are saved at once and count
/// for the gift-box missions; tokens unlock a token dog once its threshold is reached) and the reward object that
/// grows out of the box.
/// </summary>
public static class GiftBoxRewards
{
    public enum Kind { None, Coins, Gems, Shields, HeadStarts, TokenOne, TokenTwo, TokenThree }

    /// <summary>Whether the house-advert feed places the player in "DE"; the flag is kept for the other screens.</summary>
    public static bool CheckGermany()
    {
        bool g = PluginInterface.HouseAdInstance.m_CountryCode == "DE";
        LXConsentForm.isGermany = g;
        return g;
    }

    public static void Pay(Kind kind, int amount)
    {
        switch (kind)
        {
            case Kind.Coins:
                SaveData.PayCoins(amount);
                SaveData.SaveCoins();
                Mission.AddProgressToMissions(MissionType.GiftBoxCoins, amount);
                break;
            case Kind.Gems: SaveData.PayGems(amount); break;
            case Kind.Shields: SaveData.PayShields(amount); break;
            case Kind.HeadStarts: SaveData.PayHeadStarts(amount); break;
            case Kind.TokenOne: DogCatalogue.GiveTokens(1, amount); break;
            case Kind.TokenTwo: DogCatalogue.GiveTokens(2, amount); break;
            case Kind.TokenThree: DogCatalogue.GiveTokens(3, amount); break;
        }
        // A box is paid the moment it opens; a game killed on the reward screen keeps what it showed.
        SaveData.SaveAll();
    }

    /// <summary>The middle band of both boxes: coins, or shields and head starts (doubled in "DE"); b is drawn here.</summary>
    public static (Kind, int, SceneObject?) MiddleBand(bool germany, SceneObject? smallCoin, SceneObject? shield, SceneObject? headStart,
        SceneObject? doubleShield, SceneObject? doubleHeadStart) => GameRandom.Range(0, 3) switch
        {
            0 => (Kind.Coins, 500, smallCoin),
            1 => germany ? (Kind.Shields, 2, doubleShield) : (Kind.Shields, 1, shield),
            _ => germany ? (Kind.HeadStarts, 2, doubleHeadStart) : (Kind.HeadStarts, 1, headStart),
        };

    /// <summary>The top band of both boxes: a gem or a big pile of coins; c is drawn here.</summary>
    public static (Kind, int, SceneObject?) TopBand(SceneObject? gem, SceneObject? bigCoin) =>
        GameRandom.Range(0, 2) == 1 ? (Kind.Gems, 1, gem) : (Kind.Coins, 5000, bigCoin);

    /// <summary>The token band in "DE": a token of kind one while Zezaz is locked, else shields and head starts.</summary>
    public static (Kind, int, SceneObject?) GermanTokenBand(int b, SceneObject? tokenOne, SceneObject? shield, SceneObject? headStart)
    {
        if (b == 0 && !SaveData.CharacterFourteenUnlocked) return (Kind.TokenOne, 1, tokenOne);
        if (b == 2) return (Kind.HeadStarts, 1, headStart);
        return (Kind.Shields, 1, shield);
    }

    /// <summary>The reward object: made under the holder, grown from nothing after half a second over one.</summary>
    public static SceneObject? Place(SceneObject? template, Transform? holder, Vector3 localPosition)
    {
        if (template == null) return null;
        var made = EngineObject.Instantiate(template, holder);
        made.transform.localScale = Vector3.zero;
        ValueTween.ScaleLocal(made, Vector3.one, 1f).SetDelay(0.5f);
        made.transform.localPosition = localPosition;
        return made;
    }

    /// <summary>Shows the closed box: its opening clip is rewound and stopped at the end of the frame.</summary>
    public static IEnumerator CloseBox(Animation? box)
    {
        if (box == null) yield break;
        var state = box["Base Stack"];
        if (state != null) state.time = 0f;
        box.Play();
        yield return Wait.EndOfFrame;
        if (box != null) box.Stop();
    }
}
