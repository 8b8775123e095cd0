/*
 * Defines a component with many kinds of field, builds a template tree around it and checks what
 * Instantiate makes of it. References to objects inside the copied tree must point to their
 * counterparts in the copy, while references outside it and assets stay the same. Arrays, lists
 * and nested values become new instances, so a copy can be changed without touching its source.
 * Awake and OnEnable write to the Journal, which shows when they run relative to the field copying
 * and to the caller.
 */
namespace Scamperoo.Tests.Platform;

public enum Mood { Calm, Wild }

/// <summary>
/// A class held by reference, so the copy needs its own instance, with the transform inside it
/// remapped too.
/// </summary>
[Serializable]
public class Tuning
{
    public float Speed;
    public Transform? Anchor;
}

/// <summary>
/// A struct with a reference in it: copying the value alone would leave Point aimed at the source
/// tree.
/// </summary>
public struct Waypoint
{
    public Transform? Point;
    public float Speed;
}

public class Carrier : Behaviour
{
    public int Count;
    public string Label = "";
    public Vector3 Offset;
    public Mood Mood;
    public Transform? Target;          // in-tree reference
    public SceneObject? Outside;       // reference out of the tree
    public TextAsset? Asset;
    /// <summary>
    /// The builder points this at the carrier on the child "head", so it tests a reference to a
    /// component on another object in the tree.
    /// </summary>
    public Carrier? Sibling;
    public Transform[] Points = Array.Empty<Transform>();
    public List<SceneObject> Parts = new();
    public List<int> Numbers = new();
    public int[,] Grid = new int[0, 0];
    public Waypoint Home;
    public Waypoint[] Route = Array.Empty<Waypoint>();
    public Tuning Tune = new();
    /// <summary>
    /// The initial value is what a copy must show, whatever the source holds.
    /// </summary>
    [NotCopied] public int NotCopiedValue = 7;
    [NonSerialized] public int Transient = 9;
    /// <summary>
    /// Dictionaries are not carried over; a copy starts with the empty one from this initializer.
    /// </summary>
    public Dictionary<string, int> Cache = new();
    /// <summary>
    /// Records whether Count already held the template's 5 when Awake ran, which tells copied
    /// fields from default ones.
    /// </summary>
    public bool AwakeSawCount;

    protected internal override void Awake() { AwakeSawCount = Count == 5; Journal.Add("carrier:Awake " + name); }
    protected internal override void OnEnable() => Journal.Add("carrier:OnEnable " + name);
}

public class InstantiateTests
{
    /// <summary>
    /// The journal is static, so it is cleared before each test to keep exact comparisons valid.
    /// </summary>
    public InstantiateTests() { Journal.Reset(); }

    /// <summary>
    /// Builds a root with an active child "head" and an inactive child "tail", plus a live object
    /// outside the tree. The root's carrier comes back disabled, so a test that expects its
    /// OnEnable must enable it first.
    /// </summary>
    static (SceneObject Template, Carrier Carrier, SceneObject Outside, TextAsset Asset) BuildTemplate()
    {
        var outside = new SceneObject("outside");
        var asset = new TextAsset("hello", "greeting");
        var template = SceneObject.CreateTemplate("dog");
        template.tag = "Player";
        template.layer = 3;
        template.transform.localPosition = new Vector3(1, 2, 3);
        var head = SceneObject.CreateTemplate("head");
        head.transform.SetParent(template.transform, false);
        var tail = SceneObject.CreateTemplate("tail");
        tail.transform.SetParent(template.transform, false);
        tail.SetActive(false);
        var c = template.AddComponent<Carrier>();
        var other = head.AddComponent<Carrier>();
        c.Count = 5; c.Label = "rex"; c.Offset = new Vector3(0, 1, 0); c.Mood = Mood.Wild;
        c.Target = head.transform; c.Outside = outside; c.Asset = asset; c.Sibling = other;
        // Mixes two references inside the tree with one outside, so remapping has to decide
        // element by element.
        c.Points = new[] { head.transform, tail.transform, outside.transform };
        c.Parts = new List<SceneObject> { tail, outside };
        c.Numbers = new List<int> { 1, 2, 3 };
        c.Grid = new int[,] { { 1, 2 }, { 3, 4 } };
        c.Home = new Waypoint { Point = head.transform, Speed = 4f };
        c.Route = new[] { new Waypoint { Point = tail.transform, Speed = 1f }, new Waypoint { Point = outside.transform } };
        c.Tune = new Tuning { Speed = 2.5f, Anchor = tail.transform };
        // Set away from their initial values, so a copied field would show 100, or a cache entry,
        // and fail the test.
        c.NotCopiedValue = 100; c.Transient = 100; c.Cache["k"] = 1;
        c.enabled = false;
        return (template, c, outside, asset);
    }

    [Fact]
    public void CopyKeepsValuesRemapsInTreeReferencesAndKeepsOutsideOnes()
    {
        var host = new HeadlessHost();
        var (template, src, outside, asset) = BuildTemplate();
        Assert.Empty(Journal.Lines); // templates get no lifecycle steps

        var copy = EngineObject.Instantiate(template);
        var c = copy.GetComponent<Carrier>()!;
        var head = copy.transform.Find("head")!;
        var tail = copy.transform.Find("tail")!;

        Assert.False(copy.isTemplate);
        Assert.Equal(("dog", "Player", 3), (copy.name, copy.tag, copy.layer));
        // The copy has no parent, so its world position equals the template's local one.
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.False(tail.sceneObject.activeSelf);
        Assert.False(c.enabled);
        Assert.Equal((5, "rex", new Vector3(0, 1, 0), Mood.Wild), (c.Count, c.Label, c.Offset, c.Mood));
        Assert.Same(head, c.Target);
        Assert.Same(outside, c.Outside);
        Assert.Same(asset, c.Asset);
        Assert.Same(head.GetComponent<Carrier>(), c.Sibling);
        // The expected array holds the copy's own head and tail but the original outside
        // transform.
        Assert.Equal(new[] { head, tail, outside.transform }, c.Points);
        // Separate containers matter because a later write to the copy's array would otherwise
        // change the template.
        Assert.NotSame(src.Points, c.Points);
        Assert.Equal(new[] { tail.sceneObject, outside }, c.Parts);
        Assert.NotSame(src.Parts, c.Parts);
        Assert.Equal(new[] { 1, 2, 3 }, c.Numbers);
        Assert.NotSame(src.Numbers, c.Numbers);
        Assert.Equal(4, c.Grid[1, 1]);
        Assert.NotSame(src.Grid, c.Grid);
        Assert.Same(head, c.Home.Point);
        Assert.Equal(4f, c.Home.Speed);
        // Remapping has to reach through an array into the struct's field, two levels below the
        // component.
        Assert.Same(tail, c.Route[0].Point);
        Assert.Equal(1f, c.Route[0].Speed);
        Assert.Same(outside.transform, c.Route[1].Point);
        Assert.NotSame(src.Tune, c.Tune);
        Assert.Equal(2.5f, c.Tune.Speed);
        Assert.Same(tail, c.Tune.Anchor);
        // Both are back at their initializers, not at the 100 set on the template.
        Assert.Equal((7, 9), (c.NotCopiedValue, c.Transient));
        Assert.Empty(c.Cache);

        // The template is untouched.
        Assert.Same(template.transform.Find("head"), src.Target);
        Assert.True(template.isTemplate);
    }

    [Fact]
    public void CreationAndEnableRunInsideInstantiateAfterFieldsAreCopied()
    {
        var host = new HeadlessHost();
        var (template, src, _, _) = BuildTemplate();
        // The builder leaves this carrier disabled, which would drop "carrier:OnEnable dog" from
        // the expected lines.
        src.enabled = true;
        var copy = EngineObject.Instantiate(template);
        Journal.Add("caller:next");
        // Each carrier finishes Awake and OnEnable before the next begins, parent before child,
        // and all of it happens before control returns to the caller.
        Assert.Equal(new[] { "carrier:Awake dog", "carrier:OnEnable dog", "carrier:Awake head", "carrier:OnEnable head", "caller:next" },
            Journal.Lines);
        Assert.True(copy.GetComponent<Carrier>()!.AwakeSawCount);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsLocalValuesOrWorldPose()
    {
        var host = new HeadlessHost();
        var (template, _, _, _) = BuildTemplate();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);

        var local = EngineObject.Instantiate(template, parent.transform);
        // Local position is kept, so the parent's offset adds to it: 10 + 1 = 11 on x.
        Assert.Equal(new Vector3(11, 2, 3), local.transform.position);
        var world = EngineObject.Instantiate(template, parent.transform, worldPositionStays: true);
        // World pose is kept instead, so the local x has to become 1 - 10 = -9.
        Assert.Equal(new Vector3(1, 2, 3), world.transform.position);
        var placed = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Euler(0, 90, 0), parent.transform);
        // The position passed in is in world space even with a parent; read as local it would end
        // up at x = 10.
        Assert.Equal(new Vector3(0, 0, 5), placed.transform.position);
        Assert.Equal(90f, placed.transform.eulerAngles.y, 3);
        Assert.Same(parent.transform, placed.transform.parent);
        Assert.Equal(3, parent.transform.childCount);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponentAndLiveObjectsCopyToo()
    {
        var host = new HeadlessHost();
        var live = new SceneObject("live");
        var c = live.AddComponent<Carrier>();
        c.Count = 3;
        c.Target = live.transform;
        // Passing a component copies the whole object it sits on and returns the matching
        // component of the copy.
        var copied = EngineObject.Instantiate(c);
        Assert.NotSame(c, copied);
        Assert.Equal(3, copied.Count);
        // A reference from an object to itself counts as inside the tree and follows the copy.
        Assert.Same(copied.transform, copied.Target);
        // The source and its copy are both roots of the active scene.
        Assert.Equal(2, SceneManager.GetActiveScene()!.rootCount);
    }
}
