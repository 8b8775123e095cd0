/// <summary>One object template per obstacle type, named after the type; cell building picks from these.</summary>
public class BrollyhopObstacles
{
    /// <summary>
    /// Get hands this out for BARRICADE. Like the other templates it may be null, and Get passes
    /// that null on unchanged, so a caller sees the same result for an unassigned template as for a
    /// type value outside the list.
    /// </summary>
    public SceneObject? Barricade;
    public SceneObject? Bench;
    public SceneObject? FlyingBirds;
    public SceneObject? Hydrant;
    public SceneObject? Pond;
    /// <summary>
    /// Get ties each field to its type by a hand-written arm, here POST_BOX to PostBox. A new field
    /// is not reachable through Get until it has an arm of its own, because the default arm returns
    /// null for its type.
    /// </summary>
    public SceneObject? PostBox;
    public SceneObject? TelephoneLine;
    public SceneObject? TrashCan;
    public SceneObject? Tree;
    public SceneObject? TreeBranch;
    /// <summary>
    /// A template of its own with its own type, TREE_BRANCH_FLIPPED. Get does not derive it from
    /// TreeBranch, so assigning only one of the two leaves the other type null.
    /// </summary>
    public SceneObject? TreeBranchFlipped;
    public SceneObject? WoodenLog;
    public SceneObject? Bunting;
    public SceneObject? BirdNest;
    public SceneObject? Ramp;
    public SceneObject? Tunnel;
    public SceneObject? Hoop;
    public SceneObject? SignDuck;
    public SceneObject? Slide;
    /// <summary>
    /// Each ramp piece has its own type and there is no fallback between pieces: with RampBlueLong
    /// set but RampBlueLongUp empty, RAMP_BLUE_LONG_UP still yields null.
    /// </summary>
    public SceneObject? RampBlueLong;
    public SceneObject? RampBlueLongDown;
    public SceneObject? RampBlueLongPlatform;
    public SceneObject? RampBlueLongUp;
    /// <summary>
    /// The small ramps come as plain, down and up pieces; only the long ones also have a platform.
    /// </summary>
    public SceneObject? RampBlueSmall;
    public SceneObject? RampBlueSmallDown;
    public SceneObject? RampBlueSmallUp;
    /// <summary>
    /// The pink set repeats the blue set piece for piece, so a piece added to one colour needs its
    /// own field, type and arm in the other.
    /// </summary>
    public SceneObject? RampPinkLong;
    public SceneObject? RampPinkLongDown;
    public SceneObject? RampPinkLongPlatform;
    public SceneObject? RampPinkLongUp;
    public SceneObject? RampPinkSmall;
    public SceneObject? RampPinkSmallDown;
    public SceneObject? RampPinkSmallUp;
    /// <summary>
    /// The matching types are SLOWLANE, FASTLANE and JUMPPAD, without the underscore that other
    /// two-word types carry.
    /// </summary>
    public SceneObject? SlowLane;
    public SceneObject? FastLane;
    public SceneObject? JumpPad;

    /// <summary>The template of a type; none for a value outside the list.</summary>
    public SceneObject? Get(BHObstacleType type) => type switch
    {
        BHObstacleType.BARRICADE => Barricade,
        BHObstacleType.BENCH => Bench,
        BHObstacleType.FLYING_BIRDS => FlyingBirds,
        BHObstacleType.HYDRANT => Hydrant,
        BHObstacleType.POND => Pond,
        BHObstacleType.POST_BOX => PostBox,
        BHObstacleType.TELEPHONE_LINE => TelephoneLine,
        BHObstacleType.TRASH_CAN => TrashCan,
        BHObstacleType.TREE => Tree,
        BHObstacleType.TREE_BRANCH => TreeBranch,
        BHObstacleType.TREE_BRANCH_FLIPPED => TreeBranchFlipped,
        BHObstacleType.WOODEN_LOG => WoodenLog,
        BHObstacleType.BUNTING => Bunting,
        BHObstacleType.BIRD_NEST => BirdNest,
        BHObstacleType.RAMP => Ramp,
        BHObstacleType.TUNNEL => Tunnel,
        BHObstacleType.HOOP => Hoop,
        BHObstacleType.SIGN_DUCK => SignDuck,
        BHObstacleType.SLIDE => Slide,
        BHObstacleType.RAMP_BLUE_LONG => RampBlueLong,
        BHObstacleType.RAMP_BLUE_LONG_DOWN => RampBlueLongDown,
        BHObstacleType.RAMP_BLUE_LONG_PLATFORM => RampBlueLongPlatform,
        BHObstacleType.RAMP_BLUE_LONG_UP => RampBlueLongUp,
        BHObstacleType.RAMP_BLUE_SMALL => RampBlueSmall,
        BHObstacleType.RAMP_BLUE_SMALL_DOWN => RampBlueSmallDown,
        BHObstacleType.RAMP_BLUE_SMALL_UP => RampBlueSmallUp,
        BHObstacleType.RAMP_PINK_LONG => RampPinkLong,
        BHObstacleType.RAMP_PINK_LONG_DOWN => RampPinkLongDown,
        BHObstacleType.RAMP_PINK_LONG_PLATFORM => RampPinkLongPlatform,
        BHObstacleType.RAMP_PINK_LONG_UP => RampPinkLongUp,
        BHObstacleType.RAMP_PINK_SMALL => RampPinkSmall,
        BHObstacleType.RAMP_PINK_SMALL_DOWN => RampPinkSmallDown,
        BHObstacleType.RAMP_PINK_SMALL_UP => RampPinkSmallUp,
        BHObstacleType.SLOWLANE => SlowLane,
        BHObstacleType.FASTLANE => FastLane,
        BHObstacleType.JUMPPAD => JumpPad,
        _ => null,
    };
}
