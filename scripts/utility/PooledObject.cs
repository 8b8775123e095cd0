/// <summary>Marks a pooled object and keeps its mesh renderers at hand.</summary>
public class PooledObject : Behaviour
{
    public SceneObject? template;
    public bool Active;
    public bool DisableRenderers;
    public MeshRenderer[] Renderers = Array.Empty<MeshRenderer>();
    public SceneObject? objCached;
    public Transform? transformCached;

    protected override void Awake()
    {
        if (transformCached == null)
        {
            objCached = sceneObject;
            transformCached = transform;
        }
        // This object and its active descendants only.
        Renderers = sceneObject.GetComponentsInChildren<MeshRenderer>(false);
    }
}
