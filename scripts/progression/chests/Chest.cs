/// <summary>
/// One kind of reward chest, set up as content: its picture, how long it takes to unlock and the weighted table
/// its rewards are drawn from.
/// </summary>
public class Chest : Asset
{
    public enum ChestType { Free = 0, Standard = 1, Premium = 2, Tutorial = 3, RateMe = 4 }

    public string thisChest = "";
    public Sprite? chestSprite;
    public ChestType thisChestType;
    /// <summary>Whole hours of the unlock time, for the chest screen's label.</summary>
    public int hoursToOpen;
    public int minutesToOpen;
    public List<ChestReward> rewards = new();

    /// <summary>Free and premium chests open at once and never run a timer.</summary>
    public bool OpensAtOnce => thisChestType is ChestType.Free or ChestType.Premium;

    /// <summary>Standard and tutorial chests own the running timer; opening one clears it.</summary>
    public bool OwnsTimer => thisChestType is ChestType.Standard or ChestType.Tutorial;
}
