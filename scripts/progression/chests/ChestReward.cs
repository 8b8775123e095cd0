/// <summary>One row of a chest's reward table: a kind of reward, its weight, and the amounts it can give.</summary>
[Serializable]
public class ChestReward
{
    public enum RewardType { Coins = 0, Gems = 1, Shields = 2, HeadStarts = 3, CharacterToken = 4 }

    /// <summary>Rows are told apart by this kind, so a chest never gives one kind twice.</summary>
    public RewardType thisReward;
    public bool isAvailable = true;
    public float rewardChance;
    public List<SubReward> subRewards = new();
    public Sprite? rewardIcon;

    /// <summary>One amount a row can give, with its weight within the row and the icon its card shows.</summary>
    [Serializable]
    public struct SubReward
    {
        public enum SubRewardType { Coins = 0, Gems = 1, Shields = 2, HeadStarts = 3, CharacterToken1 = 4 }

        public SubRewardType thisReward;
        public float subRewardTypeChance;
        public int rewardValue;
        public Sprite? rewardIcon;

        public SubReward(SubRewardType kind, float chance, int value, Sprite? icon = null)
        {
            thisReward = kind;
            subRewardTypeChance = chance;
            rewardValue = value;
            rewardIcon = icon;
        }
    }
}
