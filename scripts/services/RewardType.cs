/// <summary>The purpose of a rewarded video, and so the reward it grants.</summary>
public enum RewardType
{
    Resurrection = 0, Coins = 1, Gems = 2, DeathDoubleCoins = 3, CharacterVideoUnlock = 4, Wheel = 5,
    DoubleDailyLogin = 6, DoubleChallenge = 7, BasicChest = 8, DoubleChest = 9,
}
