namespace Scamperoo.Engine;

/// <summary>A half-line: origin and a unit direction (a zero direction stays zero and hits nothing).</summary>
public struct Ray
{
    Vector3 m_Origin;
    Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction) { m_Origin = origin; m_Direction = direction.normalized; }

    public Vector3 origin { readonly get => m_Origin; set => m_Origin = value; }
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => $"Origin: {m_Origin}, Dir: {m_Direction}";
}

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
