namespace Scamperoo.Engine;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode2D { Force = 0, Impulse = 1 }

/// <summary>
/// A 2D body moved by the fixed step. Dynamic bodies fall under <see cref="Physics2D.gravity"/> times
/// <see cref="gravityScale"/> and are pushed out of solid colliders (no bounce, no friction, no spin); kinematic
/// bodies move by their velocity alone; static ones stay put. A body with <see cref="simulated"/> off neither moves
/// nor meets anything, and its colliders drop out of the queries.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [NonSerialized] internal int m_RegistryIndex = -1;
    Vector2 m_Velocity;
    Vector2 m_Force;
    float m_GravityScale = 1f;
    float m_Mass = 1f;
    bool m_Simulated = true;
    RigidbodyType2D m_BodyType;
    RigidbodyConstraints2D m_Constraints;

    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set { m_BodyType = value; if (value == RigidbodyType2D.Static) m_Velocity = Vector2.zero; }
    }

    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public bool simulated { get => m_Simulated; set => m_Simulated = value; }

    /// <summary>World units per second; frozen axes read and stay zero.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) { Log.Warning("Rigidbody2D: velocity " + value.x + ", " + value.y + " ignored on " + name); return; }
            m_Velocity = m_BodyType == RigidbodyType2D.Static ? Vector2.zero : Constrain(value);
        }
    }

    /// <summary>Another name for <see cref="velocity"/>.</summary>
    public Vector2 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Multiplies the world gravity; 0 floats, negative falls upward.</summary>
    public float gravityScale { get => m_GravityScale; set { if (float.IsFinite(value)) m_GravityScale = value; } }

    /// <summary>Mass for forces; values at or below zero are refused.</summary>
    public float mass { get => m_Mass; set { if (value > 0f && float.IsFinite(value)) m_Mass = value; } }

    public RigidbodyConstraints2D constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; m_Velocity = Constrain(m_Velocity); }
    }

    /// <summary>The body's world position in the plane.</summary>
    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.x, p.y); }
        set { var p = transform.position; transform.position = new Vector3(value.x, value.y, p.z); }
    }

    /// <summary>Turn about z in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.z;
        set { var e = transform.eulerAngles; transform.eulerAngles = new Vector3(e.x, e.y, value); }
    }

    /// <summary>Force: spread over the next fixed step (velocity += force / mass × step). Impulse: at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.x) || !float.IsFinite(force.y) || m_BodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) velocity = m_Velocity + force / m_Mass;
        else m_Force += force;
    }

    public void MovePosition(Vector2 p) => position = p;

    Vector2 Constrain(Vector2 v)
    {
        if ((m_Constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.x = 0f;
        if ((m_Constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.y = 0f;
        return v;
    }


    /// <summary>Velocity and pending forces for one step; returns the move to make.</summary>
    internal Vector2 Integrate(float dt)
    {
        if (m_BodyType == RigidbodyType2D.Static) { m_Force = Vector2.zero; return Vector2.zero; }
        if (m_BodyType == RigidbodyType2D.Dynamic)
            m_Velocity = Constrain(m_Velocity + Physics2D.gravity * (m_GravityScale * dt) + m_Force * (dt / m_Mass));
        m_Force = Vector2.zero;
        return m_Velocity * dt;
    }

    internal void SetVelocityRaw(Vector2 v) => m_Velocity = Constrain(v);

    protected internal override void OnEnable() => Physics2D.Register(this);
    protected internal override void OnDisable() => Physics2D.Unregister(this);
    protected internal override void FixedUpdate() => Physics2D.StepIfDue();
}
