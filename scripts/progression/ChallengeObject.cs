/// <summary>One entry of the challenge list: the level's number, task, reward and stars, and its lock cover.</summary>
public class ChallengeObject : Behaviour
{
    public int id;
    public int challengeType;
    public int[] challengeValue = new int[3];
    public int rewardType;
    public int rewardValue;

    public Text? idText, descText, rewardText;
    public Button? select;
    public SceneObject?[] selected = new SceneObject?[2];
    public SceneObject?[] completed = new SceneObject?[2];
    public SceneObject?[] stars = new SceneObject?[3];
    public SceneObject?[] rewardSprite = new SceneObject?[4];
    public SceneObject? lockedObject;
    public Text? lockedText;
    public bool locked, milestone;
    public int backupRewardValue;
    /// <summary>The two spinners of the entry, set in the content; they turn by themselves, the entry never drives them.</summary>
    public Rotate?[] rotate = new Rotate?[2];

    protected override void Start()
    {
        if (select != null) select.onClick.AddListener(ButtonPress);
    }

    /// <summary>Chooses this level: it becomes the current challenge and the list's play button is allowed.</summary>
    public void ButtonPress()
    {
        // The lock cover lies over the entry's button; a covered level is never chosen.
        if (lockedObject != null && lockedObject.activeInHierarchy) return;
        var keeper = ChallengeObjectClass.Instance;
        if (keeper == null) return;
        keeper.Select(this);
        ChallengeObjectClass.ChallengeSelected();
        var list = NMenuManager.Manager != null ? NMenuManager.Manager.m_MenuChallenges : null;
        if (list != null) list.AllowPlay();
    }
}
