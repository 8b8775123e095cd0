/// <summary>How a locked dog is paid for.</summary>
public enum DogPriceKind { Coins = 0, Tokens = 1, Gems = 2 }

/// <summary>One dog of the select screen: its texts, its prices and the ways it can be unlocked.</summary>
public sealed class DogInfo
{
    public int Slot;
    /// <summary>Null for the empty slot.</summary>
    public string? Name, Description, AnalyticsName;
    public int CoinPrice;
    /// <summary>1 to 3 for a token dog, 0 otherwise.</summary>
    public int TokenKind;
    public int TokenThreshold;
    /// <summary>The price of a token dog in the German price variant; 0 where that variant keeps it a token dog.</summary>
    public int GemPrice;
    /// <summary>Character videos that unlock the dog; 0 when videos do not.</summary>
    public int VideoCount;
    /// <summary>The select screen counts down the tokens still missing for these; the others always show the whole threshold.</summary>
    public bool ShowsTokensMissing;

    public bool IsDog => Name != null;
}

/// <summary>
/// The sixteen dog slots (slot 10 holds no dog), who owns which, and what each costs. Ownership lives in the saved
/// flags of the save facade; the select screen, the hub, the video ladder and the reward screens all ask here.
/// </summary>
public static class DogCatalogue
{
    public const int SlotCount = 16;
    public const int EmptySlot = 10;
    public const int FirstDog = 0;

    static DogInfo Coin(int slot, string name, string description, int price, int videos = 0) => new()
    {
        Slot = slot, Name = name, Description = description, AnalyticsName = name.ToLowerInvariant(), CoinPrice = price, VideoCount = videos,
    };

    static DogInfo Token(int slot, string name, string description, int kind, int threshold, int gems, bool countsDown) => new()
    {
        Slot = slot, Name = name, Description = description, AnalyticsName = name.ToLowerInvariant(), TokenKind = kind,
        TokenThreshold = threshold, GemPrice = gems, ShowsTokensMissing = countsDown,
    };

    public static readonly IReadOnlyList<DogInfo> Dogs = new[]
    {
        Coin(0, "Max", "Likes to make a fuss. All bark, no bite!", 0),
        Coin(1, "Coco", "A messy pup, always getting in trouble.", 10000, 10),
        Coin(2, "Roxy", "This hound really likes dashing around.", 25000, 20),
        Coin(3, "Buster", "Bordering on the right side of being awesome!", 75000, 30),
        Coin(4, "Bailey", "The fastest of a very large litter of puppies.", 150000, 40),
        Token(5, "Molly", "This labro-dorable puppy loves running around.", 1, 25, 0, true),
        Token(6, "Daisy", "One stylish young pup found frolicking around town.", 2, 100, 250, true),
        Token(7, "Divaz", "A lightning fast canine, strides ahead of the competition.", 3, 500, 500, true),
        Coin(8, "Harper", "The good-time gal.", 1),
        Coin(9, "Rex", "Your slobbery canine pal.", 10000, 15),
        new DogInfo { Slot = EmptySlot, CoinPrice = 1000000, VideoCount = 25 },
        Coin(11, "Hermione", "She'll put a spell on you.", 75000, 35),
        Coin(12, "Buddy", "He likes to bark. Barking is his favourite.", 150000, 45),
        Token(13, "Zezaz", "He'll be there on the double.", 1, 50, 0, false),
        Token(14, "Rerovivo", "Also known as Bark Kent.", 2, 150, 250, false),
        Token(15, "Batdog", "The real Bark Knight.", 3, 300, 500, false),
    };

    /// <summary>The catalogue entry of a slot; null outside 0 to 15.</summary>
    public static DogInfo? Get(int slot) => slot >= 0 && slot < SlotCount ? Dogs[slot] : null;

    /// <summary>Whether the slot holds a dog the player can see and choose.</summary>
    public static bool IsDog(int slot) => Get(slot)?.IsDog == true;

    /// <summary>The dog slots in select-screen order.</summary>
    public static IEnumerable<int> DogSlots => Dogs.Where(d => d.IsDog).Select(d => d.Slot);

    public static bool IsOwned(int slot) => slot switch
    {
        0 => SaveData.CharacterOneUnlocked,
        1 => SaveData.CharacterTwoUnlocked,
        2 => SaveData.CharacterThreeUnlocked,
        3 => SaveData.CharacterFourUnlocked,
        4 => SaveData.CharacterFiveUnlocked,
        5 => SaveData.CharacterSixUnlocked,
        6 => SaveData.CharacterSevenUnlocked,
        7 => SaveData.CharacterEightUnlocked,
        8 => SaveData.CharacterNineUnlocked,
        9 => SaveData.CharacterTenUnlocked,
        10 => SaveData.CharacterElevenUnlocked,
        11 => SaveData.CharacterTwelveUnlocked,
        12 => SaveData.CharacterThirteenUnlocked,
        13 => SaveData.CharacterFourteenUnlocked,
        14 => SaveData.CharacterFifteenUnlocked,
        15 => SaveData.CharacterSixteenUnlocked,
        _ => false,
    };

    /// <summary>Sets a slot's saved ownership flag; a slot outside 0 to 15 is refused with an error.</summary>
    public static void SetOwned(int slot, bool owned = true)
    {
        switch (slot)
        {
            case 0: SaveData.CharacterOneUnlocked = owned; break;
            case 1: SaveData.CharacterTwoUnlocked = owned; break;
            case 2: SaveData.CharacterThreeUnlocked = owned; break;
            case 3: SaveData.CharacterFourUnlocked = owned; break;
            case 4: SaveData.CharacterFiveUnlocked = owned; break;
            case 5: SaveData.CharacterSixUnlocked = owned; break;
            case 6: SaveData.CharacterSevenUnlocked = owned; break;
            case 7: SaveData.CharacterEightUnlocked = owned; break;
            case 8: SaveData.CharacterNineUnlocked = owned; break;
            case 9: SaveData.CharacterTenUnlocked = owned; break;
            case 10: SaveData.CharacterElevenUnlocked = owned; break;
            case 11: SaveData.CharacterTwelveUnlocked = owned; break;
            case 12: SaveData.CharacterThirteenUnlocked = owned; break;
            case 13: SaveData.CharacterFourteenUnlocked = owned; break;
            case 14: SaveData.CharacterFifteenUnlocked = owned; break;
            case 15: SaveData.CharacterSixteenUnlocked = owned; break;
            default: Log.Error("DogCatalogue: there is no dog slot " + slot); break;
        }
    }

    /// <summary>The dogs owned, in slot order (the empty slot never counts).</summary>
    public static List<int> OwnedDogs() => DogSlots.Where(IsOwned).ToList();

    /// <summary>The German price variant turns four token dogs into gem dogs; it is read anew at every call.</summary>
    public static bool GermanVariant => LXConsentForm.isGermany;

    public static DogPriceKind KindOf(int slot) => KindOf(slot, GermanVariant);

    public static DogPriceKind KindOf(int slot, bool germany)
    {
        var dog = Get(slot);
        if (dog == null || dog.TokenKind == 0) return DogPriceKind.Coins;
        return germany && dog.GemPrice > 0 ? DogPriceKind.Gems : DogPriceKind.Tokens;
    }

    public static int TokensHeld(int kind) => kind switch
    {
        1 => SaveData.TokenOne,
        2 => SaveData.TokenTwo,
        3 => SaveData.TokenThree,
        _ => 0,
    };

    /// <summary>
    /// The number on the dog's price line: coins, gems, or tokens. Tokens still missing never go below 0: chests
    /// and scratch cards give tokens without unlocking, so the count can pass the threshold of a locked dog.
    /// </summary>
    public static int ShownPrice(int slot, bool germany)
    {
        var dog = Get(slot);
        if (dog == null) return 0;
        switch (KindOf(slot, germany))
        {
            case DogPriceKind.Gems: return dog.GemPrice;
            case DogPriceKind.Tokens:
                if (!dog.ShowsTokensMissing) return dog.TokenThreshold;
                return Math.Max(0, dog.TokenThreshold - TokensHeld(dog.TokenKind));
            default: return dog.CoinPrice;
        }
    }

    /// <summary>Whether the tokens of the dog's kind have reached its threshold.</summary>
    public static bool TokenThresholdReached(int slot)
    {
        var dog = Get(slot);
        return dog != null && dog.TokenKind != 0 && TokensHeld(dog.TokenKind) >= dog.TokenThreshold;
    }

    /// <summary>
    /// Gives tokens of one kind (1, 2 or 3) and unlocks every token dog they now pay for, in one save: the token
    /// count saves by itself, and a save before the unlock would restart with the tokens at a dog's threshold and
    /// the dog still locked.
    /// </summary>
    public static void GiveTokens(int kind, int amount)
    {
        if (kind is < 1 or > 3) return;
        using var whole = SaveData.HoldSaves();
        SaveData.PayTokens(kind, amount);
        UnlockTokenDogs();
    }

    /// <summary>
    /// Unlocks every token dog whose kind's count has reached its threshold and returns the slots that were newly
    /// unlocked, in slot order. The reward screens call this after they give tokens; tokens are never spent.
    /// </summary>
    public static List<int> UnlockTokenDogs()
    {
        var unlocked = new List<int>();
        foreach (var dog in Dogs)
        {
            if (dog.TokenKind == 0 || IsOwned(dog.Slot) || !TokenThresholdReached(dog.Slot)) continue;
            SetOwned(dog.Slot);
            unlocked.Add(dog.Slot);
        }
        return unlocked;
    }

    /// <summary>
    /// The saved current dog, when it is a dog the player owns. A damaged save (a number outside the dogs, the empty
    /// slot or a locked dog) falls back to the first dog: the fallback is stored, so the error is logged once.
    /// </summary>
    public static int CheckedCurrentDog()
    {
        int current = SaveData.CurrentCharacter;
        if (IsDog(current) && IsOwned(current)) return current;
        Log.Error("DogCatalogue: the saved dog " + current + " is " + (IsDog(current) ? "locked" : "not a dog") + "; using the first dog");
        SaveData.CurrentCharacter = FirstDog;
        if (!IsOwned(FirstDog)) SetOwned(FirstDog);
        return FirstDog;
    }
}
