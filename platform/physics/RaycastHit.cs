namespace Scamperoo.Engine;

/// <summary>Where a ray met a collider. <see cref="collider"/> is null for "no hit".</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider is null ? null : collider.transform;
    public readonly SceneObject? sceneObject => collider is null ? null : collider.sceneObject;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
