/// <summary>Badge icons by rank level; a level without its own badge shows the coming-soon icon.</summary>
public class MissionBadges : Behaviour
{
    [Serializable]
    public class Badge
    {
        public int[] LevelsShownAt = Array.Empty<int>();
        public SceneObject? BadgeIcon;
    }

    public static MissionBadges? Instance;

    /// <summary>
    /// Instance is static, so it outlives a single run of the engine; the reset hook clears it so
    /// no later run sees the old object.
    /// </summary>
    static MissionBadges()
    {
        HeadlessHost.EngineReset += () => Instance = null;
    }

    public SceneObject? MoreComingSoon;
    public Badge[] AllBadges = Array.Empty<Badge>();
    public Dictionary<int, SceneObject?>? BadgeToLevel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only when it still points here, so a late destroy cannot wipe out a
        // newer instance that has already registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        BadgeToLevel = new Dictionary<int, SceneObject?>();
        foreach (var badge in AllBadges)
            foreach (int level in badge.LevelsShownAt)
                if (!BadgeToLevel.TryAdd(level, badge.BadgeIcon))
                    Log.Error("MissionBadges: level " + level + " has more than one badge; the first is kept");
    }

    /// <summary>
    /// Falls back to MoreComingSoon before Start has built the table and for unlisted levels; a
    /// listed level whose badge has no icon returns null.
    /// </summary>
    public SceneObject? GetBadgeAtLevel(int level) =>
        BadgeToLevel != null && BadgeToLevel.TryGetValue(level, out var icon) ? icon : MoreComingSoon;
}
