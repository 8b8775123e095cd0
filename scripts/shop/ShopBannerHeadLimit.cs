/// <summary>Keeps one object of the coin shop from rising above a limit object when the banner lifts the panels.</summary>
public class ShopBannerHeadLimit : Behaviour
{
    public SceneObject? yLimit;
    public float origLocalY;

    protected override void Start() => origLocalY = transform.localPosition.y;

    protected override void LateUpdate()
    {
        var local = transform.localPosition;
        transform.localPosition = new Vector3(local.x, origLocalY, local.z);
        if (yLimit == null) return;
        float limit = yLimit.transform.position.y;
        var world = transform.position;
        if (world.y > limit) transform.position = new Vector3(world.x, limit, world.z);
    }
}
