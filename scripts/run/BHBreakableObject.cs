using System.Collections;

/// <summary>
/// A prop inside a cell model that can be knocked flying. It remembers where it stood at its first reset, so a
/// reused cell model is put back in order every time it is handed to a cell.
/// </summary>
public class BHBreakableObject : Behaviour
{
    public Vector3 m_InitialPosition;
    public Vector3 m_InitialRotation;
    [NotCopied] Transform? m_CachedTransform;
    public bool IsActive = true;
    [NotCopied] Sequence? m_Flight;

    public Vector3 Position => transform.position;

    public void ResetPosition()
    {
        if (m_CachedTransform == null)
        {
            m_CachedTransform = transform;
            m_InitialPosition = m_CachedTransform.localPosition;
            m_InitialRotation = m_CachedTransform.localEulerAngles;
        }
        m_CachedTransform.localPosition = m_InitialPosition;
        m_CachedTransform.localEulerAngles = m_InitialRotation;
        IsActive = true;
    }

    public void BreakWithVelocity(Vector3 velocity) => BreakWithVelocity(velocity, Vector3.zero);

    public void BreakWithVelocity(Vector3 velocity, Vector3 rotVelocity)
    {
        // Only a prop that has been reset knows its transform and its resting pose.
        if (m_CachedTransform == null) return;
        IsActive = false;
        StopSequence(m_Flight);
        m_Flight = isActiveAndEnabled ? StartSequence(Fly(velocity, rotVelocity)) : null;
    }

    IEnumerator Fly(Vector3 velocity, Vector3 rotVelocity)
    {
        var t = m_CachedTransform!;
        while (!IsActive)
        {
            float dt = Time.deltaTime;
            t.Translate(velocity * dt, Space.World);
            t.Rotate(rotVelocity * dt, Space.Self);
            velocity.y += GameConstants.PlayerJumpGravity * dt;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

/// <summary>Switches off an obstacle's colliders once the player has run into it, so it cannot stop the player twice.</summary>
public class SmashObstacle : Behaviour
{
    public BoxCollider?[] boxColliders = Array.Empty<BoxCollider?>();
    /// <summary>Index of the one collider left on; -1 for none.</summary>
    public int Ignore = -1;
    public bool beenHit;

    // A pooled obstacle comes back for another cell: it must block again, so the smash is undone when it is shown.
    protected override void OnEnable()
    {
        if (!beenHit) return;
        beenHit = false;
        if (boxColliders is null) return;
        foreach (var c in boxColliders)
            if (c != null) c.enabled = true;
    }

    public void OnHit(bool smash)
    {
        beenHit = true;
        var list = boxColliders;
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
        {
            if (i == Ignore) continue;
            var c = list[i];
            if (c != null) c.enabled = false;
        }
    }

    public void OnStart(BoxCollider?[] boxArray) => boxColliders = boxArray ?? Array.Empty<BoxCollider?>();
}
