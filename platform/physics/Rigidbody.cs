namespace Scamperoo.Engine;

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>
/// A 3D body. There is no 3D simulation: the body does not move by its velocity and gravity does not pull it; the
/// velocity, mass and flags are plain values that game code reads and writes. <see cref="AddForce(Vector3, ForceMode)"/>
/// changes the velocity at once by what the push would add: an impulse or velocity change in full, a force or
/// acceleration as one fixed step of it. A kinematic body ignores pushes. Non-finite values are refused with a warning.
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 m_Velocity;
    float m_Mass = 1f;

    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>World units per second.</summary>
    public Vector3 velocity
    {
        get => m_Velocity;
        set
        {
            if (!Finite(value)) { Log.Warning("Rigidbody: velocity " + value + " ignored on " + name); return; }
            m_Velocity = value;
        }
    }

    /// <summary>Another name for <see cref="velocity"/>.</summary>
    public Vector3 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Mass for forces and impulses; values at or below zero are refused.</summary>
    public float mass { get => m_Mass; set { if (value > 0f && float.IsFinite(value)) m_Mass = value; } }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { Log.Warning("Rigidbody: force " + force + " ignored on " + name); return; }
        if (isKinematic) return;
        m_Velocity += mode switch
        {
            ForceMode.Impulse => force / m_Mass,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            _ => force * (Time.fixedDeltaTime / m_Mass),
        };
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
