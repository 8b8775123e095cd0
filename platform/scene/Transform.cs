namespace Scamperoo.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to the parent, with ordered children. World values compose up the parent
/// chain (scale, then rotate, then translate at each level). Euler angles read back in [0, 360).
/// </summary>
public sealed class Transform : Component
{
    // Change stamps: every write of a local value or of the parent takes the next value of one clock, so anything
    // derived from a chain (a world map, a collider's box) is still current while no transform on the chain holds a
    // stamp newer than the moment it was built. A write costs one increment; nothing walks the children.
    internal static long s_ChangeClock;
    [NonSerialized] internal long m_Stamp = ++s_ChangeClock;

    // Transforms at or above a live collider are watched (and stay so): a write to one of them also goes to the
    // second clock, so physics can skip its check of every collider while only unwatched transforms change.
    // Every ancestor of a watched transform is watched too.
    internal static long s_WatchedChangeClock;
    [NonSerialized] internal bool m_Watched;

    Vector3 m_Pos;
    Quaternion m_Rot = Quaternion.identity;
    Vector3 m_Scl = Vector3.one;
    Transform? m_Up;

    // Most parents only move their children (pools, holders, rigs at the origin): with no turn and no scale the
    // turn and scale steps of the chain are skipped. Skipping them gives bit-for-bit the same results, since an exact
    // identity turn and a scale of exactly one change nothing.
    bool m_Unturned = true;

    // Writing the value a transform already holds (a coin put back where it stands, an obstacle given the turn it
    // has) changes nothing, so it keeps its stamp and whatever was derived from it stays current. Compared bit for
    // bit, so that even the sign of a zero is kept exactly as written before.
    internal Vector3 m_LocalPosition
    {
        get => m_Pos;
        set { if (Vector3.SameBits(m_Pos, value)) return; m_Pos = value; Touch(); }
    }
    internal Quaternion m_LocalRotation
    {
        get => m_Rot;
        set { if (Quaternion.SameBits(m_Rot, value)) return; m_Rot = value; m_Unturned = IsPlain(value, m_Scl); Touch(); }
    }
    internal Vector3 m_LocalScale
    {
        get => m_Scl;
        set { if (Vector3.SameBits(m_Scl, value)) return; m_Scl = value; m_Unturned = IsPlain(m_Rot, value); Touch(); }
    }

    static bool IsPlain(Quaternion q, Vector3 s) =>
        q.x == 0f && q.y == 0f && q.z == 0f && q.w == 1f && s.x == 1f && s.y == 1f && s.z == 1f;
    internal Transform? m_Parent
    {
        get => m_Up;
        set
        {
            m_Up = value;
            SceneObject.s_HierarchyClock++;
            Touch();
            if (m_Watched && value is not null) value.Watch();
        }
    }

    void Touch()
    {
        long s = ++s_ChangeClock;
        m_Stamp = s;
        if (m_Watched) s_WatchedChangeClock = s;
    }

    /// <summary>Watches this transform and its ancestors.</summary>
    internal void Watch()
    {
        for (Transform? t = this; t is not null && !t.m_Watched; t = t.m_Up) t.m_Watched = true;
    }

    internal readonly List<Transform> m_Children = new(0);

    public Vector3 localPosition { get => m_LocalPosition; set { if (!m_Destroyed) m_LocalPosition = value; } }
    public Quaternion localRotation { get => m_LocalRotation; set { if (!m_Destroyed) m_LocalRotation = value; } }
    public Vector3 localScale { get => m_LocalScale; set { if (!m_Destroyed) m_LocalScale = value; } }
    public Vector3 localEulerAngles { get => m_LocalRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get => m_Parent is null ? m_LocalPosition : m_Parent.TransformPoint(m_LocalPosition);
        set { if (!m_Destroyed) m_LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get
        {
            var p = TurningAncestor();
            return p is null ? m_Rot : p.rotation * m_Rot;
        }
        set
        {
            if (m_Destroyed) return;
            var p = TurningAncestor();
            m_LocalRotation = p is null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    /// <summary>The nearest ancestor whose world turn is not the identity's, or none.</summary>
    Transform? TurningAncestor()
    {
        var p = m_Up;
        while (p is not null && p.m_Unturned) p = p.m_Up;
        return p;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>Product of the scales up the chain (exact without rotation between levels).</summary>
    public Vector3 lossyScale => m_Parent is null ? m_LocalScale : Vector3.Scale(m_Parent.lossyScale, m_LocalScale);

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }

    public Transform? parent { get => m_Destroyed ? null : m_Parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t.m_Parent is not null) t = t.m_Parent; return t; } }
    public int childCount => m_Destroyed ? 0 : m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public int GetSiblingIndex() => m_Parent is null ? (sceneObject.m_Scene?.m_Roots.IndexOf(sceneObject) ?? 0) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Destroyed) return;
        if (m_Parent is null)
        {
            var roots = sceneObject.m_Scene?.m_Roots;
            if (roots is null || !roots.Remove(sceneObject)) return;
            roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
            return;
        }
        var l = m_Parent.m_Children;
        l.Remove(this);
        l.Insert(Math.Clamp(index, 0, l.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform p)
    {
        for (var t = this; t is not null; t = t.m_Parent) if (ReferenceEquals(t, p)) return true;
        return false;
    }

    /// <summary>Direct child with that name, or a path of names joined by '/'.</summary>
    public Transform? Find(string path)
    {
        if (m_Destroyed || path is null) return null;
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.m_Children) if (c.sceneObject.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (m_Destroyed || ReferenceEquals(newParent, m_Parent)) return;
        if (newParent is not null && (newParent.m_Destroyed || newParent.IsChildOf(this)))
        {
            Log.Error("Cannot parent " + name + " under itself or a destroyed object");
            return;
        }
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasLive = sceneObject.isLive;
        Runtime.Relink(this, newParent);
        // The pose is settled before any enable or disable step can see the object.
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            if (newParent is not null)
            {
                Vector3 ps = newParent.lossyScale;
                m_LocalScale = new Vector3(ps.x != 0 ? ws.x / ps.x : 0, ps.y != 0 ? ws.y / ps.y : 0, ps.z != 0 ? ws.z / ps.z : 0);
            }
            else m_LocalScale = ws;
        }
        Runtime.AfterRelink(sceneObject, wasLive);
    }

    public void DetachChildren()
    {
        for (int i = m_Children.Count - 1; i >= 0; i--) m_Children[i].SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        while (true)
        {
            p = t.m_Unturned ? t.m_Pos + p : t.m_Pos + t.m_Rot * Vector3.Scale(t.m_Scl, p);
            t = t.m_Up;
            if (t is null) return p;
        }
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (m_Parent is not null) p = m_Parent.InverseTransformPoint(p);
        if (m_Unturned) return p - m_Pos;
        Vector3 v = Quaternion.Inverse(m_LocalRotation) * (p - m_LocalPosition);
        return new Vector3(m_LocalScale.x != 0 ? v.x / m_LocalScale.x : 0, m_LocalScale.y != 0 ? v.y / m_LocalScale.y : 0,
            m_LocalScale.z != 0 ? v.z / m_LocalScale.z : 0);
    }

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.zero);

    public void Translate(Vector3 t, Space relativeTo = Space.Self)
    {
        if (m_Destroyed) return;
        position += relativeTo == Space.Self ? rotation * t : t;
    }
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (m_Destroyed) return;
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        if (d == Vector3.zero) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform? target) { if (Exists(target)) LookAt(target!.position, Vector3.up); }
}
