namespace Scamperoo.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    Vector3 m_Origin, m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        m_Direction = direction.normalized;
    }

    public Vector3 origin { readonly get => m_Origin; set => m_Origin = value; }
    /// <summary>Always unit length (zero when set to zero).</summary>
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => $"origin {m_Origin}, direction {m_Direction}";
}
