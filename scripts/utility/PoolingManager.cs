/// <summary>
/// Owns one pool of reusable scene objects per template. Objects leaving the track are deactivated and parked here
/// instead of destroyed, and handed out again, lowest free index first, the next time their template is asked
/// for. Pools only grow. Each pool keeps the lowest index that may be free (everything below it is out), so
/// handing out and giving back cost the same however large a pool has grown.
/// </summary>
public class PoolingManager : Behaviour
{
    public class ManagedObjectPool
    {
        /// <summary>Elements in the order they were made; never removed during play.</summary>
        public List<LXManagedObject> Objects = new();
        /// <summary>Every element below this index is handed out.</summary>
        internal int FirstMaybeFree;
    }

    public static PoolingManager? Manager;

    /// <summary>Keyed by the template object itself, not by its name or value.</summary>
    public readonly Dictionary<SceneObject, ManagedObjectPool> m_ManagedObjectPools =
        new(ReferenceEqualityComparer.Instance);

    static PoolingManager()
    {
        // A fresh engine has no manager until a scene makes one.
        HeadlessHost.EngineReset += () => Manager = null;
    }

    protected override void Awake()
    {
        Manager = this;
    }

    public static LXManagedObject? Create(SceneObject? template) => Create(template, Vector3.zero, Quaternion.identity);

    public static LXManagedObject? Create(SceneObject? template, Vector3 position) => Create(template, position, Quaternion.identity);

    public static LXManagedObject? Create(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        var manager = Manager;
        if (manager == null)
        {
            Log.Error("PoolingManager: no pool manager in the scene; nothing created");
            return null;
        }
        return manager.GetTemplateObject(template, position, rotation);
    }

    /// <summary>One of the templates, drawn uniformly, at the origin.</summary>
    public static LXManagedObject? CreateRandom(SceneObject?[]? templates)
    {
        if (templates is null || templates.Length == 0)
        {
            Log.Error("PoolingManager: no templates to choose from");
            return null;
        }
        return Create(templates[GameRandom.Range(0, templates.Length)]);
    }

    public LXManagedObject? GetTemplateObject(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template == null)
        {
            Log.Error("PoolingManager: asked for an object without a template");
            return null;
        }

        if (!m_ManagedObjectPools.TryGetValue(template, out var pool))
        {
            pool = new ManagedObjectPool();
            m_ManagedObjectPools.Add(template, pool);
        }

        var element = FindTemplateInPool(pool) ?? CreateNewTemplateInPool(template, pool);

        // The object's enable step sees it where it was parked; it is placed afterwards.
        element.activeInScene = true;
        var obj = element.sceneObject!;
        obj.SetActive(true);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        return element;
    }

    /// <summary>The element not in use with the lowest index.</summary>
    LXManagedObject? FindTemplateInPool(ManagedObjectPool pool)
    {
        var list = pool.Objects;
        for (int i = pool.FirstMaybeFree; i < list.Count; i++)
        {
            var element = list[i];
            // An element whose object was destroyed behind the pool's back can never be handed out again.
            if (!element.activeInScene && element.sceneObject != null)
            {
                pool.FirstMaybeFree = i + 1;
                return element;
            }
        }
        pool.FirstMaybeFree = list.Count + 1;
        return null;
    }

    LXManagedObject CreateNewTemplateInPool(SceneObject template, ManagedObjectPool pool)
    {
        var obj = Instantiate(template);
        var element = new LXManagedObject(obj) { template = template, m_Pool = pool, m_PoolIndex = pool.Objects.Count };
        pool.Objects.Add(element);
        obj.transform.SetParent(transform, true);
        return element;
    }

    /// <summary>
    /// Grows a template's pool, parked, to at least the given number of copies, so that handing them out later
    /// makes nothing new; returns how many were made.
    /// </summary>
    public int Warm(SceneObject? template, int copies)
    {
        if (template == null || copies <= 0) return 0;
        if (!m_ManagedObjectPools.TryGetValue(template, out var pool))
        {
            pool = new ManagedObjectPool();
            m_ManagedObjectPools.Add(template, pool);
        }
        int made = 0;
        while (pool.Objects.Count < copies)
        {
            var element = CreateNewTemplateInPool(template, pool);
            Park(element);
            made++;
        }
        return made;
    }

    /// <summary>Gives a pooled element back; a none handle is ignored.</summary>
    public static void Recycle(LXManagedObject? managedObject)
    {
        if (managedObject is null) return;
        var manager = Manager;
        if (manager != null) manager.DestroyManagedObject(managedObject);
        else Park(managedObject);
    }

    public void DestroyManagedObject(LXManagedObject? managedObject)
    {
        if (managedObject is null) return;
        Park(managedObject);
    }

    static void Park(LXManagedObject managedObject)
    {
        managedObject.activeInScene = false;
        var pool = managedObject.m_Pool;
        if (pool is not null && managedObject.m_PoolIndex < pool.FirstMaybeFree) pool.FirstMaybeFree = managedObject.m_PoolIndex;
        var obj = managedObject.sceneObject;
        if (obj != null) obj.SetActive(false);
    }

    /// <summary>For objects made without the pool: they are destroyed. A none or destroyed object is ignored.</summary>
    public static void Recycle(SceneObject? obj)
    {
        var manager = Manager;
        if (manager != null) manager.DestroyObject(obj);
        else if (obj != null) Destroy(obj);
    }

    public void DestroyObject(SceneObject? obj)
    {
        if (obj == null) return;
        Destroy(obj);
    }

    public static void _NUKE()
    {
        var manager = Manager;
        if (manager != null) manager._NUKEALL();
    }

    /// <summary>Destroys every pooled object and forgets every pool.</summary>
    public void _NUKEALL()
    {
        foreach (var pool in m_ManagedObjectPools.Values)
        {
            foreach (var element in pool.Objects)
                if (element.sceneObject != null) Destroy(element.sceneObject);
            pool.Objects.Clear();
            pool.FirstMaybeFree = 0;
        }
        m_ManagedObjectPools.Clear();
    }

    public static void _NUKEOBJECT(SceneObject? obj)
    {
        if (obj != null) Destroy(obj);
    }
}
