using static Scamperoo.Content.TemplatesBuilder;
using Anim = BHObstacleDefinition.AnimationType;
using Hit = BHObstacleDefinition.HitSound;

namespace Scamperoo.Content;

/// <summary>
/// Object templates of the run: one per obstacle type, the pick-ups, the coins and the clouds. Sizes follow the
/// dog's reach: a jump lifts its feet about 1.06 above the road and its obstacle probe sits 0.1 above the feet (0.35
/// while rising, so at most about 1.41), so a low obstacle (top at 0.6) can be jumped and anything 1.6 or taller
/// cannot; a sliding dog's probe stays 0.1 above the road and passes under an overhead obstacle, whose lower part
/// sits on the slidable layer that a sliding dog's forward ray does not see.
/// Every template is also reachable by path ("Obstacles/...", "Powerups/...", "Coins/...", "Clouds/...").
/// </summary>
public static class RunTemplates
{
    public const float LaneWidth = 1.2f;
    public const float LowHeight = 0.6f;
    public const float BlockHeight = 1.6f;
    public const float TallHeight = 2.5f;
    /// <summary>Where the solid part of an overhead obstacle starts; below it only the slidable part stands.</summary>
    public const float OverheadClearance = 0.8f;

    public static BrollyhopObstacles Obstacles { get; private set; } = new();
    public static csBrollyhop.Powerups PowerupTemplates { get; private set; } = new();
    public static SceneObject? CoinTemplate { get; private set; }
    public static SceneObject? SpecialCoinTemplate { get; private set; }
    public static SceneObject[] CloudTemplates { get; private set; } = Array.Empty<SceneObject>();

    /// <summary>Builds every template afresh and makes each reachable by path. Safe to call any number of times.</summary>
    public static void RegisterAll()
    {
        Obstacles = BuildObstacles();
        PowerupTemplates = BuildPowerups();
        CoinTemplate = Pickup("Coin");
        SpecialCoinTemplate = Pickup("SpecialCoin");
        CloudTemplates = new[] { Cloud("Cloud1", 6f), Cloud("Cloud2", 8f), Cloud("Cloud3", 10f) };

        foreach (var f in typeof(BrollyhopObstacles).GetFields())
            if (f.GetValue(Obstacles) is SceneObject o) Resources.Register("Obstacles/" + f.Name, o);
        foreach (var f in typeof(csBrollyhop.Powerups).GetFields())
            if (f.GetValue(PowerupTemplates) is SceneObject o) Resources.Register("Powerups/" + f.Name, o);
        Resources.Register("Coins/Coin", CoinTemplate);
        Resources.Register("Coins/SpecialCoin", SpecialCoinTemplate);
        foreach (var c in CloudTemplates) Resources.Register("Clouds/" + c.name, c);
    }

    /// <summary>The pick-up templates the main scene hands to the run controller; built on first use.</summary>
    public static csBrollyhop.Powerups Powerups()
    {
        if (PowerupTemplates.MagnetTemplate == null) PowerupTemplates = BuildPowerups();
        return PowerupTemplates;
    }

    /// <summary>The obstacle templates the main scene hands to the run controller; built on first use.</summary>
    public static BrollyhopObstacles ObstacleTemplates()
    {
        if (Obstacles.Barricade == null) Obstacles = BuildObstacles();
        return Obstacles;
    }

    static BrollyhopObstacles BuildObstacles() => new()
    {
        Barricade = Smashable("Barricade", BlockHeight, 0.5f, Anim.HIT_LARGE, Hit.METAL, "idle_barricade"),
        Bench = Smashable("Bench", BlockHeight, 0.8f, Anim.HIT_LARGE, Hit.WOOD, "idle_bench"),
        FlyingBirds = Overhead("FlyingBirds", 0.6f, Anim.HIT_DUCK, Hit.BIRDS, "idle_birds"),
        Hydrant = Smashable("Hydrant", BlockHeight, 0.5f, Anim.HIT_LARGE, Hit.METAL, "idle_hydrant"),
        Pond = Pond(),
        PostBox = Smashable("PostBox", 1.8f, 0.7f, Anim.HIT_LARGE, Hit.METAL, null),
        TelephoneLine = Overhead("TelephoneLine", 0.3f, Anim.HIT_DUCK, Hit.STANDARD, null),
        TrashCan = Smashable("TrashCan", LowHeight, 0.6f, Anim.HIT_JUMP, Hit.METAL, "idle_trashcan"),
        Tree = Solid("Tree", 4f, 1f, Anim.HIT_LARGE, Hit.WOOD, null),
        TreeBranch = Overhead("TreeBranch", 0.5f, Anim.HIT_DUCK, Hit.WOOD, null),
        TreeBranchFlipped = Overhead("TreeBranchFlipped", 0.5f, Anim.HIT_DUCK, Hit.WOOD, null),
        WoodenLog = Solid("WoodenLog", LowHeight, 0.6f, Anim.HIT_JUMP, Hit.WOOD, null),
        Bunting = Overhead("Bunting", 0.2f, Anim.HIT_DUCK, Hit.STANDARD, null),
        BirdNest = Solid("BirdNest", TallHeight, 0.8f, Anim.HIT_LARGE, Hit.BIRDS, "idle_birds"),
        Ramp = Ramp("Ramp", 6f, 1.5f, up: true),
        Tunnel = Tunnel(),
        Hoop = Solid("Hoop", TallHeight, 0.3f, Anim.HIT_LARGE, Hit.STANDARD, null),
        SignDuck = Overhead("SignDuck", 0.3f, Anim.HIT_DUCK, Hit.METAL, null),
        Slide = SlideStart(),
        RampBlueLong = Ramp("RampBlueLong", 10f, 2f, up: true),
        RampBlueLongDown = Ramp("RampBlueLongDown", 10f, 2f, up: false),
        RampBlueLongPlatform = Platform("RampBlueLongPlatform", 10f, 2f),
        RampBlueLongUp = Ramp("RampBlueLongUp", 10f, 2f, up: true),
        RampBlueSmall = Ramp("RampBlueSmall", 5f, 1f, up: true),
        RampBlueSmallDown = Ramp("RampBlueSmallDown", 5f, 1f, up: false),
        RampBlueSmallUp = Ramp("RampBlueSmallUp", 5f, 1f, up: true),
        RampPinkLong = Ramp("RampPinkLong", 10f, 2f, up: true),
        RampPinkLongDown = Ramp("RampPinkLongDown", 10f, 2f, up: false),
        RampPinkLongPlatform = Platform("RampPinkLongPlatform", 10f, 2f),
        RampPinkLongUp = Ramp("RampPinkLongUp", 10f, 2f, up: true),
        RampPinkSmall = Ramp("RampPinkSmall", 5f, 1f, up: true),
        RampPinkSmallDown = Ramp("RampPinkSmallDown", 5f, 1f, up: false),
        RampPinkSmallUp = Ramp("RampPinkSmallUp", 5f, 1f, up: true),
        SlowLane = GroundPiece("SlowLane", "SlowLane", 6f),
        FastLane = GroundPiece("FastLane", "FastLane", 6f),
        JumpPad = JumpPad(),
    };

    /// <summary>A block standing on the road, one lane wide.</summary>
    static SceneObject Solid(string name, float height, float depth, Anim anim, Hit hit, string? idleClip)
    {
        var root = Root(name);
        Box(root, "Body", new Vector3(0f, height * 0.5f, 0f), new Vector3(LaneWidth, height, depth));
        Override(root, anim, hit);
        if (idleClip is not null) IdleSound(root, idleClip);
        return root;
    }

    /// <summary>
    /// A block that breaks when run into: its body switches off and only the harmless debris on the road stays, so
    /// the dog is not stopped twice by it.
    /// </summary>
    static SceneObject Smashable(string name, float height, float depth, Anim anim, Hit hit, string? idleClip)
    {
        var root = Solid(name, height, depth, anim, hit, idleClip);
        var body = root.transform.GetChild(0).sceneObject.GetComponent<BoxCollider>()!;
        var debris = Box(root, "Debris", new Vector3(0f, 0.025f, 0f), new Vector3(LaneWidth, 0.05f, depth), DefaultLayer, "HarmlessObstacle");
        var smash = root.AddComponent<SmashObstacle>();
        smash.boxColliders = new BoxCollider?[] { body, debris };
        smash.Ignore = 1;
        return root;
    }

    /// <summary>
    /// Something hanging over the lane: a solid part from <see cref="OverheadClearance"/> up that stops a jumping
    /// dog, and below it a part on the slidable layer that stops a running dog but lets a sliding one through.
    /// </summary>
    static SceneObject Overhead(string name, float depth, Anim anim, Hit hit, string? idleClip)
    {
        var root = Root(name);
        float upper = TallHeight - OverheadClearance;
        Box(root, "Body", new Vector3(0f, OverheadClearance + upper * 0.5f, 0f), new Vector3(LaneWidth, upper, depth));
        Box(root, "Clearance", new Vector3(0f, OverheadClearance * 0.5f, 0f), new Vector3(LaneWidth, OverheadClearance, depth), SlidableLayer);
        Override(root, anim, hit);
        if (idleClip is not null) IdleSound(root, idleClip);
        return root;
    }

    /// <summary>A pipe the dog slides through: the pipe's parent is tagged "Pipe", which the dog enters instead of crashing.</summary>
    static SceneObject Tunnel()
    {
        var root = Root("Tunnel", "Pipe");
        Box(root, "Pipe", new Vector3(0f, 0.75f, 4f), new Vector3(1.4f, 1.5f, 8f));
        Override(root, Anim.HIT_DUCK, Hit.STANDARD);
        return root;
    }

    /// <summary>Water on the road: landing in it ends the run.</summary>
    static SceneObject Pond()
    {
        var root = Root("Pond");
        Box(root, "Water", new Vector3(0f, 0f, 0f), new Vector3(1.4f, 0.1f, 3f), DefaultLayer, "Water");
        Override(root, Anim.SWIM, Hit.POND);
        return root;
    }

    /// <summary>Running into it starts a belly slide.</summary>
    static SceneObject SlideStart()
    {
        var root = Root("Slide", "SlideStart");
        Box(root, "Start", new Vector3(0f, 0.5f, 0f), new Vector3(LaneWidth, 1f, 0.5f));
        return root;
    }

    /// <summary>A slope from the road up to <paramref name="height"/> (or down from it) over <paramref name="length"/> along +z.</summary>
    static SceneObject Ramp(string name, float length, float height, bool up)
    {
        var root = Root(name);
        float slope = MathF.Sqrt(length * length + height * height);
        float pitch = MathF.Atan2(height, length) * Mathx.Rad2Deg * (up ? -1f : 1f);
        // Sink the slab by half its thickness so that its top runs exactly from the road to the given height.
        var normal = new Vector3(0f, length, up ? -height : height) / slope;
        var centre = new Vector3(0f, height * 0.5f, length * 0.5f) - normal * 0.05f;
        Box(root, "Slope", centre, new Vector3(1.4f, 0.1f, slope), RampLayer, "Untagged", pitch);
        return root;
    }

    /// <summary>A raised deck to run along between an up and a down ramp.</summary>
    static SceneObject Platform(string name, float length, float height)
    {
        var root = Root(name);
        Box(root, "Deck", new Vector3(0f, height - 0.05f, length * 0.5f), new Vector3(1.4f, 0.1f, length), WalkableLayer);
        return root;
    }

    /// <summary>A flat piece of special ground, tagged (and named) for what it does to the dog.</summary>
    static SceneObject GroundPiece(string name, string tag, float length)
    {
        var root = Root(name, tag);
        Box(root, tag, new Vector3(0f, 0f, length * 0.5f), new Vector3(1.4f, 0.1f, length), WalkableLayer, tag);
        return root;
    }

    static SceneObject JumpPad()
    {
        var root = GroundPiece("JumpPad", "JumpPad", 1.5f);
        var pad = root.transform.GetChild(0).sceneObject.AddComponent<JumpPadClass>();
        pad.height = 2f;
        pad.speed = 1.2f;
        return root;
    }

    static csBrollyhop.Powerups BuildPowerups() => new()
    {
        MagnetTemplate = Pickup("Magnet"),
        ScoreMultiplierTemplate = Pickup("ScoreMultiplier"),
        MonthlyCollectable = Pickup("MonthlyCollectable"),
        MysteryBox = Pickup("MysteryBox"),
        DoubleJump = Pickup("DoubleJump"),
        InvincibilityTemplate = Pickup("Invincibility"),
        shopping1 = Pickup("ShoppingItem1"),
        shopping2 = Pickup("ShoppingItem2"),
        shopping3 = Pickup("ShoppingItem3"),
        shopping4 = Pickup("ShoppingItem4"),
        challengeToken = Pickup("ChallengeToken"),
    };

    /// <summary>Pick-ups and coins are collected by distance; they carry only a model.</summary>
    static SceneObject Pickup(string name)
    {
        var root = Root(name);
        Child(root, "Model").AddComponent<MeshFilter>();
        return root;
    }

    static SceneObject Cloud(string name, float size)
    {
        var root = Root(name);
        Child(root, "Model").transform.localScale = new Vector3(size, size * 0.4f, size * 0.6f);
        return root;
    }
}
