/// <summary>A sphere on a tile model in which the dog may not jump (for example under a low roof).</summary>
public class NoJumpZone : Behaviour
{
    /// <summary>Every zone that has run its start step, in that order.</summary>
    public static List<NoJumpZone> JumpZones = new();

    static NoJumpZone()
    {
        HeadlessHost.EngineReset += () => JumpZones.Clear();
    }

    public float Radius = 1f;

    public SceneObject? m_CachedObject;
    public Transform? m_CachedTransform;

    protected override void Start()
    {
        m_CachedObject = sceneObject;
        m_CachedTransform = transform;
        // A pooled model starts again each time it is reused; it must not count twice.
        if (!JumpZones.Contains(this)) JumpZones.Add(this);
    }

    // A destroyed zone leaves the list, so the list stays as long as the zones that exist.
    protected override void OnDestroy() => JumpZones.Remove(this);

    public static bool IsInNoJumpZone(Vector3 position)
    {
        foreach (var zone in JumpZones)
            if (zone.IsVectorInZone(position)) return true;
        return false;
    }

    public bool IsVectorInZone(Vector3 position)
    {
        var obj = m_CachedObject;
        if (obj == null || !obj.activeInHierarchy || m_CachedTransform == null) return false;
        return (m_CachedTransform.position - position).sqrMagnitude < Radius * Radius;
    }
}

/// <summary>An obstacle template's own crash animation, hit sound and idle sound, set anew at every use.</summary>
public class ObstacleOverride : Behaviour
{
    public BHObstacleDefinition.AnimationType animationToPlay = BHObstacleDefinition.AnimationType.DEFAULT;
    public BHObstacleDefinition.AnimationType DefaultAnimationToPlay = BHObstacleDefinition.AnimationType.DEFAULT;
    public BHObstacleDefinition.HitSound hitSoundToPlay = BHObstacleDefinition.HitSound.DEFAULT;
    public BHObstacleDefinition.HitSound DefaultHitSoundToPlay = BHObstacleDefinition.HitSound.DEFAULT;
    public BHObstacleDefinition.IdleSound idleSoundToPlay = BHObstacleDefinition.IdleSound.DEFAULT;
    public BHObstacleDefinition.IdleSound DefaultIdleSoundToPlay = BHObstacleDefinition.IdleSound.DEFAULT;

    public void ResetAnimationToDefault() => animationToPlay = DefaultAnimationToPlay;
    public void ResetHitSoundToDefault() => hitSoundToPlay = DefaultHitSoundToPlay;
    public void ResetIdleSoundToDefault() => idleSoundToPlay = DefaultIdleSoundToPlay;
}
