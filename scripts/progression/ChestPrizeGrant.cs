/// <summary>
/// Where chest prizes of the weekly ladder go: the four chest slots the timed chests keep. Until the chests'
/// keeper is in the scene this works on the slots as they are stored ("firstChest" … "fourthChest", 0 empty,
/// 2 a standard chest, 3 a premium one), which is what the keeper reads when it starts.
/// </summary>
public static class ChestPrizeGrant
{
    public const int MaxHeld = 4;
    public const int StandardChest = 2, PremiumChest = 3;
    static readonly string[] Slots = { "firstChest", "secondChest", "thirdChest", "fourthChest" };

    /// <summary>Chests held now, of at most <see cref="MaxHeld"/>.</summary>
    public static int HeldChests()
    {
        int n = 0;
        foreach (var slot in Slots)
            if (KeyValueStore.GetInt(slot, 0) != 0) n++;
        return n;
    }

    /// <summary>Puts a chest of this asset in the first free slot; false when all four are taken.</summary>
    public static bool AddChest(int asset)
    {
        foreach (var slot in Slots)
        {
            if (KeyValueStore.GetInt(slot, 0) != 0) continue;
            KeyValueStore.SetInt(slot, asset);
            KeyValueStore.Save();
            return true;
        }
        return false;
    }

    /// <summary>A premium chest that opens at once: the number of them waiting to be opened goes up by one.</summary>
    public static void ImmediateUltraChest()
    {
        KeyValueStore.SetInt(PendingUltraKey, KeyValueStore.GetInt(PendingUltraKey, 0) + 1);
        KeyValueStore.Save();
    }

    public const string PendingUltraKey = "PendingUltraChests";
}
