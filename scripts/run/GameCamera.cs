/// <summary>A fixed camera pose of the menus.</summary>
public class CutsceneCameraTransform
{
    public Vector3 CamPosition;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 CamRotation;
    public float CamFOV = 34.71f;

    public CutsceneCameraTransform() { }

    public CutsceneCameraTransform(Vector3 position, Vector3 rotation, float fov)
    {
        CamPosition = position;
        CamRotation = rotation;
        CamFOV = fov;
    }

    /// <summary>
    /// The poses are shared instances with writable fields, so changing a field of one changes that
    /// pose for each later reader. Copy the values into a new object before adjusting them.
    /// </summary>
    public static readonly CutsceneCameraTransform BHT2_MAINMENU = new(new Vector3(2f, 0.86f, -6.2f), new Vector3(10f, 280f, 0f), 45f);
    public static readonly CutsceneCameraTransform MAIN_MENU_FIRST_PLAY = new(new Vector3(2f, 0.86f, -6.2f), new Vector3(10f, 280f, 0f), 45f);
    public static readonly CutsceneCameraTransform BHT2_STORE = new(new Vector3(0.23f, 0.58f, -1.5f), new Vector3(17f, 134f, 0f), 34.71f);
    public static readonly CutsceneCameraTransform BHT2_MORECOINS = new(Vector3.zero, Vector3.zero, 34.71f);
    public static readonly CutsceneCameraTransform BHT2_OPTIONS = new(new Vector3(0.1f, 0.71f, 0.33f), new Vector3(14f, 180f, 0f), 34.71f);
    public static readonly CutsceneCameraTransform BHT2_COSTUMES = new(new Vector3(0.2563308f, 0.4140425f, -1.957166f), new Vector3(15f, 245f, 0f), 34.71f);
    public static readonly CutsceneCameraTransform BHT2_MISSIONS = new(new Vector3(-0.25f, 0.416f, -1.48f), new Vector3(28f, -58f, -1.481f), 34.71f);
    public static readonly CutsceneCameraTransform BHT2_ACHIEVEMENTS = new(new Vector3(-0.72f, 0.55f, -1.2f), new Vector3(27f, 243f, -1.2f), 34.71f);
}

/// <summary>An empty marker on objects that cut-scenes animate.</summary>
public class CutsceneAnimationObject : Behaviour
{
}

/// <summary>
/// The run camera's look-at target: kept at ground height while the dog is in the air, pushed forward during a
/// super boost, and set a little above and ahead of the dog. The main camera's follow chases it.
/// </summary>
public class GameCamera
{
    public const string TargetName = "Camera Lookat";
    public const float runningFOV = 45f;
    public const float flyingFOV = 65f;

    public LXManagedObject? cameraTarget;
    public Transform? cameraTran;
    public float playerHeight;
    public float m_CurrentCameraHeight;
    public bool jumpUp;
    public float slideMod;
    public float bridgeMod;
    public Vector3 BoostMod;
    public float currentFOV = runningFOV;
    public float camHeight;
    public bool m_UsingCameraLevels = true;
    /// <summary>
    /// Height of the dog at its last grounded frame, and the most the target height may be while it
    /// is in the air.
    /// </summary>
    public float prevGround;

    public static readonly Vector3 HILL_TARGET = new(-0.34f, -0.06f, 1.58f);
    public static readonly Vector3 HILL_CAMERA_ROTATION = new(0f, -13f, 0f);
    public static readonly Vector3 RAMP_START_TARGET = new(0f, -1.3f, 0f);
    public static readonly Vector3 GRIND_TARGET = Vector3.zero;
    public static readonly Vector3 GRIND_CAMERA_ROTATION = new(0f, 5f, 0f);
    public const float GRIND_CAM_HEIGHT = 0.5f;
    public const float HILL_CAM_SPEED = 3f, RAMP_START_CAM_SPEED = 1f, GRIND_CAM_ROTATION_SPEED = 3f, GRIND_CAM_POS_SPEED = 1f, GRIND_CAM_HEIGHT_SPEED = 1f;
    /// <summary>
    /// Eased offsets carried from frame to frame. They are applied in full at each update, which
    /// works because UpdatePosition first sets the target's place and rotation afresh; without that
    /// reset the shifts would pile up.
    /// </summary>
    public Vector3 currentHill, currentHillCameraRotation, currentRampStartCamera, currentGrind, currentGrindCameraRotation;
    public float currentGrindCamHeight;

    /// <summary>
    /// Run this before UpdatePosition, which does nothing while there is no target. Call Cleanup
    /// before making another, since the reference to the former object is overwritten here.
    /// </summary>
    public void CreateNewCameraTarget(Transform PlayerTransform)
    {
        var obj = new SceneObject(TargetName);
        cameraTarget = new LXManagedObject(obj);
        cameraTran = obj.transform;
        cameraTran.position = PlayerTransform.position + new Vector3(0f, 0.25f, -0.1f);
    }

    /// <summary>
    /// Call this ahead of the hill, ramp and grind updates and of Translate: it overwrites the
    /// target's rotation and position, so shifts made earlier in the frame are lost.
    /// </summary>
    public void UpdatePosition(Vector3 Position, Quaternion newRotation, bool IsOnGround, float m_PlayerSlide, float dTime,
        PlayerState currentState, csSmoothFollow? smoothFollow, bool inPipe, bool onSlide)
    {
        if (cameraTran == null) return;
        cameraTran.rotation = newRotation;
        camHeight = 0f;

        float y = Position.y;
        float targetHeight;
        bool fallingPastGround = false;
        // On the frame that consumes jumpUp the target height stays at the last followed height,
        // even if IsOnGround is still true, and prevGround is left alone.
        if (jumpUp)
        {
            targetHeight = playerHeight;
            jumpUp = false;
        }
        else if (IsOnGround)
        {
            playerHeight = prevGround = y;
            targetHeight = y;
        }
        else
        {
            // The lower of the two keeps a jump from lifting the camera yet lets a drop pull it
            // down: with prevGround 2, a y of 3.5 gives 2 and a y of 1.2 gives 1.2.
            targetHeight = MathF.Min(y, prevGround);
            playerHeight = targetHeight;
            fallingPastGround = y < prevGround;
        }
        // A drop below the last ground is followed at a rate of 6 per second, other changes at
        // 3.6, so a step of 0.02 closes 12% or 7.2% of the gap.
        float factor = fallingPastGround ? dTime * 6f : dTime * 6f * 0.6f;
        m_CurrentCameraHeight = Mathx.Lerp(m_CurrentCameraHeight, targetHeight, factor);
        var place = new Vector3(Position.x, m_CurrentCameraHeight, Position.z);

        float boost = TempData.SuperBoostTime;
        // The push shrinks evenly between 2 and 1.5, so it ends without a jump: 2 gives 0.8, 1.75
        // gives 0.4 and 1.5 gives 0.
        if (boost > 2f) BoostMod = new Vector3(0f, 0f, 0.8f);
        else if (boost > 1.5f) BoostMod = new Vector3(0f, 0f, (boost - 1.5f) * 2f * 0.8f);
        else BoostMod = Vector3.zero;
        // The floor applies to the sum of both modifiers: -1 and -1 add to -2, are held at -1.7
        // and give a lift of -0.7, the lowest possible.
        var lift = new Vector3(0f, 1f + MathF.Max(slideMod + bridgeMod, -1.7f), 0.4f);
        // The shifts are added here and the place set once: the target is a root of its own, so this is the same
        // sum in the same order as setting it and moving it twice.
        var turn = cameraTran.rotation;
        // Without a head start there is nothing to shift.
        if (BoostMod != Vector3.zero) place += turn * BoostMod;
        cameraTran.position = place + turn * lift;

        // Eases back to the running view from whatever currentFOV was set to: from 65 with a step
        // of 0.02 it goes to 64.6.
        currentFOV = Mathx.Lerp(currentFOV, runningFOV, dTime);
        var camera = Camera.main;
        if (camera != null) camera.fieldOfView = currentFOV;
        if (smoothFollow != null) smoothFollow.height = camHeight + GameConstants.SMOOTH_START_HEIGHT;
    }

    public void Translate(Vector3 translateBy)
    {
        if (cameraTran != null) cameraTran.Translate(translateBy, Space.Self);
    }

    public void SetJumpUp(bool jumpUp) => this.jumpUp = jumpUp;

    /// <summary>
    /// With both references cleared, the other methods leave the scene alone until
    /// CreateNewCameraTarget runs again.
    /// </summary>
    public void Cleanup()
    {
        if (cameraTarget is not null) PoolingManager.Recycle(cameraTarget.sceneObject);
        cameraTarget = null;
        cameraTran = null;
    }

    /// <summary>
    /// The easing runs even without a target, so the offsets stay current. The rotation closes its
    /// gap three times as fast as the shift: a first step of 0.1 gives z 0.158 and yaw -3.9. The
    /// shift comes before the turn, so this frame's hill turn does not bend it.
    /// </summary>
    public void UpdateCameraForHill(float dTime, bool onHill)
    {
        currentHill = Vector3.Lerp(currentHill, onHill ? HILL_TARGET : Vector3.zero, dTime);
        currentHillCameraRotation = Vector3.Lerp(currentHillCameraRotation, onHill ? HILL_CAMERA_ROTATION : Vector3.zero, dTime * HILL_CAM_SPEED);
        if (cameraTran == null) return;
        cameraTran.Translate(currentHill, Space.Self);
        cameraTran.Rotate(currentHillCameraRotation, Space.Self);
    }

    public void UpdateCameraForRampStart(float dTime, bool onRampStart)
    {
        currentRampStartCamera = Vector3.Lerp(currentRampStartCamera, onRampStart ? RAMP_START_TARGET : Vector3.zero, dTime * RAMP_START_CAM_SPEED);
        if (cameraTran != null) cameraTran.Translate(currentRampStartCamera, Space.Self);
    }

    public void UpdateCameraForGrind(float dTime, bool isGrinding)
    {
        currentGrind = Vector3.Lerp(currentGrind, isGrinding ? GRIND_TARGET : Vector3.zero, dTime * GRIND_CAM_POS_SPEED);
        currentGrindCameraRotation = Vector3.Lerp(currentGrindCameraRotation, isGrinding ? GRIND_CAMERA_ROTATION : Vector3.zero, dTime * GRIND_CAM_ROTATION_SPEED);
        currentGrindCamHeight = Mathx.Lerp(currentGrindCamHeight, isGrinding ? GRIND_CAM_HEIGHT : 0f, dTime * GRIND_CAM_HEIGHT_SPEED);
        camHeight += currentGrindCamHeight;
        if (cameraTran == null) return;
        cameraTran.Translate(currentGrind, Space.Self);
        cameraTran.Rotate(currentGrindCameraRotation, Space.Self);
    }
}

/// <summary>The main camera's chase of its target, and its one-second glides to a fixed pose.</summary>
public class csSmoothFollow : Behaviour
{
    public Transform? target;
    public Transform? m_Transform;
    public bool lerping;
    public Vector3 lerpPos;
    public Quaternion lerpRot = Quaternion.identity;
    public Vector3 startLerpPos;
    public Quaternion startLerpRot = Quaternion.identity;
    /// <summary>
    /// Seconds since SetLerp. A glide takes one second, so the clamped value is also the blend
    /// fraction.
    /// </summary>
    public float lerpTime;
    public float TargetDistance = 0.6f;
    public float m_Distance = 0.6f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float distanceDamping = 5f;
    public float MaxDistance = 4f;

    protected override void Start()
    {
        m_Distance = TargetDistance;
        m_Transform = transform;
    }

    public void SetNewTarget(Transform? camTarget) => target = camTarget;

    /// <summary>
    /// Starts from the camera's present pose, so a call during a glide bends it toward the new pose
    /// without a jump. LateUpdate clears InCutscene when the glide ends, so this behaviour must
    /// keep being updated until then.
    /// </summary>
    public void SetLerp(Vector3 LerpPos, Vector3 Rotation)
    {
        var own = m_Transform != null ? m_Transform : transform;
        startLerpPos = own.position;
        startLerpRot = own.rotation;
        lerpPos = LerpPos;
        lerpRot = Quaternion.Euler(Rotation);
        lerpTime = 0f;
        lerping = true;
        TempData.InCutscene = true;
    }

    protected override void LateUpdate()
    {
        var own = m_Transform != null ? m_Transform : transform;
        float dt = Time.deltaTime;
        if (lerping)
        {
            lerpTime += dt;
            float t = Mathx.Clamp01(lerpTime);
            own.position = Vector3.Lerp(startLerpPos, lerpPos, t);
            own.rotation = Quaternion.Lerp(startLerpRot, lerpRot, t);
            // The frame that completes the glide goes on to the chase, so with a target set the
            // camera leaves the pose at once; with none it rests there.
            if (lerpTime < 1f) return;
            lerping = false;
            TempData.InCutscene = false;
        }

        if (target == null) return;
        // Only headings are blended, the short way round: from 350 to 10 degrees it passes through
        // 0.
        float yaw = Mathx.LerpAngle(m_OwnYaw.Of(own.rotation), m_TargetYaw.Of(target.rotation), rotationDamping * dt);
        m_Distance = MathF.Min(Mathx.Lerp(m_Distance, TargetDistance, distanceDamping * dt), MaxDistance);
        // m_HasBack matters on the first pass: the stored bits start at 0, the same as those of a
        // yaw of 0, and a match would leave m_Back a zero vector.
        if (!m_HasBack || BitConverter.SingleToInt32Bits(yaw) != m_BackYawBits)
        {
            m_HasBack = true;
            m_BackYawBits = BitConverter.SingleToInt32Bits(yaw);
            m_Back = Quaternion.Euler(0f, yaw, 0f) * Vector3.forward;
        }
        // With yaw 0, distance 0.6 and height 5 the camera sits at the target plus (0, 5, -0.6).
        // LookAt comes after, as the aim depends on this place.
        own.position = target.position - m_Back * m_Distance + new Vector3(0f, height, 0f);
        own.LookAt(target);
    }

    // Reading a rotation's heading takes an arcsine and three arctangents, and the chase reads two every frame
    // while the target (and on a straight run often the camera too) keeps its rotation bit for bit; the last
    // heading is kept for each, and the step back for the last blended heading.
    [NotCopied] YawOfTurn m_OwnYaw, m_TargetYaw;
    [NotCopied] bool m_HasBack;
    [NotCopied] int m_BackYawBits;
    [NotCopied] Vector3 m_Back;

    /// <summary>
    /// Of changes the struct, so call it on the field itself: making the fields readonly or working
    /// through a copy would discard the kept heading.
    /// </summary>
    struct YawOfTurn
    {
        bool m_Known;
        Quaternion m_Turn;
        float m_Yaw;

        public float Of(Quaternion q)
        {
            if (m_Known && Quaternion.SameBits(q, m_Turn)) return m_Yaw;
            m_Known = true;
            m_Turn = q;
            m_Yaw = q.eulerAngles.y;
            return m_Yaw;
        }
    }
}
