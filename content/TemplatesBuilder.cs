namespace Scamperoo.Content;

/// <summary>Small helpers for building object templates in code: a root, child pieces and box colliders.</summary>
internal static class TemplatesBuilder
{
    /// <summary>Physics layers the runner's probes tell apart.</summary>
    public const int DefaultLayer = 0;
    public const int WalkableLayer = 14;
    public const int SlidableLayer = 15;
    public const int RampLayer = 17;

    public static SceneObject Root(string name, string tag = "Untagged")
    {
        var root = SceneObject.CreateTemplate(name);
        root.tag = tag;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name, string tag = "Untagged", int layer = DefaultLayer)
    {
        var child = SceneObject.CreateTemplate(name);
        child.tag = tag;
        child.layer = layer;
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    /// <summary>A child piece carrying one box collider; <paramref name="center"/> and <paramref name="size"/> are in the root's frame.</summary>
    public static BoxCollider Box(SceneObject parent, string name, Vector3 center, Vector3 size, int layer = DefaultLayer,
        string tag = "Untagged", float pitch = 0f)
    {
        var piece = Child(parent, name, tag, layer);
        piece.transform.localPosition = center;
        if (pitch != 0f) piece.transform.localEulerAngles = new Vector3(pitch, 0f, 0f);
        var box = piece.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// A looping idle sound on the root. It starts whenever the obstacle is shown; obstacle creation switches the
    /// source off unless the tile asks for the sound.
    /// </summary>
    public static AudioSource IdleSound(SceneObject root, string clipName)
    {
        var source = root.AddComponent<AudioSource>();
        source.clip = AudioClip.Create(clipName, 2f);
        source.loop = true;
        source.playOnAwake = true;
        return source;
    }

    public static ObstacleOverride Override(SceneObject root, BHObstacleDefinition.AnimationType anim, BHObstacleDefinition.HitSound hit)
    {
        var o = root.AddComponent<ObstacleOverride>();
        o.DefaultAnimationToPlay = o.animationToPlay = anim;
        o.DefaultHitSoundToPlay = o.hitSoundToPlay = hit;
        o.DefaultIdleSoundToPlay = o.idleSoundToPlay = BHObstacleDefinition.IdleSound.DEFAULT;
        return o;
    }
}
