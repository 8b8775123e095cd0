/// <summary>
/// Handle of one pooled scene object: the object, its transform, the template it was made from and whether it is
/// handed out. Also wraps objects made by hand, which then have no template.
/// </summary>
public class LXManagedObject
{
    protected SceneObject? m_CachedObject;
    protected Transform? m_CachedTransform;
    protected SceneObject? m_TemplateObjectReference;
    protected bool m_ActiveInScene;

    public LXManagedObject(SceneObject? obj)
    {
        if (m_CachedObject is null) m_CachedObject = obj;
        if (m_CachedTransform is null && obj != null) m_CachedTransform = obj.transform;
    }

    public string name
    {
        get => m_CachedObject != null ? m_CachedObject.name : "";
        set { if (m_CachedObject != null) m_CachedObject.name = value; }
    }

    public SceneObject? template
    {
        get => m_TemplateObjectReference;
        set => m_TemplateObjectReference = value;
    }

    /// <summary>Handed out and not yet recycled. The pool decides on this flag alone.</summary>
    public bool activeInScene
    {
        get => m_ActiveInScene;
        set => m_ActiveInScene = value;
    }

    public SceneObject? sceneObject => m_CachedObject;

    /// <summary>The pool that made this element and its place there (none for objects made by hand).</summary>
    internal PoolingManager.ManagedObjectPool? m_Pool;
    internal int m_PoolIndex = -1;

    public Transform? transform => m_CachedTransform;
}
