namespace Scamperoo.Engine;

/// <summary>
/// Base for behaviours that want 2D contact messages. After each fixed step every enabled one on a collider's
/// object (and on the object of the body the collider moves with) hears about that collider's contacts: triggers
/// get the other collider, solid contacts a <see cref="Collision2D"/>. Enter comes on the first step two shapes
/// touch, stay on each further step, exit on the first step they no longer do (also when one is disabled or
/// destroyed). Contacts are only looked for where at least one side moves with a body.
/// </summary>
public abstract class Behaviour2DMessages : Behaviour
{
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>A solid contact as seen from one side: <see cref="otherCollider"/> is the receiver's own collider.</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody { get; internal set; }
    public Rigidbody2D? otherRigidbody { get; internal set; }
    /// <summary>Unit normal pointing from the other collider toward the receiver's.</summary>
    public Vector2 normal { get; internal set; }
    /// <summary>The receiver's velocity minus the other's, at the moment of contact.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
}

/// <summary>Where a 2D ray met a collider; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>Distance as a share of the ray's length (0 when the length is unbounded).</summary>
    public float fraction;
    public Collider2D? collider;

    public readonly Transform? transform => collider is null ? null : collider.transform;
    public readonly SceneObject? sceneObject => collider is null ? null : collider.sceneObject;
    public readonly Rigidbody2D? rigidbody => collider is null ? null : collider.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
