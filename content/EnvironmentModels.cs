namespace Scamperoo.Content;

/// <summary>
/// The cell models by their resource paths. Each is one ground slab over the whole cell, from its entry edge at
/// z = 0 to 39.99, so the dog's ground ray finds the street everywhere along the cell. The park straight also
/// carries a pinwheel beside the path.
/// </summary>
public static class EnvironmentModels
{
    public static readonly string[] Paths =
    {
        "Env/Start/StartTile", "Env/Start/StartTile2",
        "Env/City1/City_Var1_Straight", "Env/City1/City_Var1_Crossroad", "Env/City1/City_Var1_to_City1", "Env/City1/City_Var1_to_Park1",
        "Env/Park1/Park_Var1_Straight", "Env/Park1/Park_Var1_Crossroad", "Env/Park1/Park_Var1_to_City1", "Env/Park1/Park_Var1_to_Park1",
    };

    /// <summary>Width of the walkable ground: the three lanes at x = −1.5, 0, 1.5 with room either side.</summary>
    public const float GroundWidth = 8f;

    /// <summary>The ground layer: the default layer, which every ground ray of the player includes.</summary>
    public const int GroundLayer = 0;

    /// <summary>The park straight's pinwheel beside the path, and the clip it sways on.</summary>
    public const string PinwheelPath = "Env/Park1/Park_Var1_Straight", Pinwheel = "Pinwheel", PinwheelClip = "Sway";

    /// <summary>Degrees per second the pinwheel turns about its own x axis.</summary>
    public const float PinwheelTurn = 90f;

    static readonly Dictionary<string, SceneObject> s_Models = new(StringComparer.Ordinal);

    public static void RegisterAll()
    {
        foreach (var path in Paths)
        {
            // One template object per path for the whole process: pools key on the template, so a theme that is
            // unloaded and loaded again must get the same object back.
            if (!s_Models.TryGetValue(path, out var model))
            {
                model = Build(path);
                s_Models[path] = model;
            }
            Resources.Register(path, model);
        }
    }

    static SceneObject Build(string path)
    {
        var model = SceneObject.CreateTemplate(path[(path.LastIndexOf('/') + 1)..]);
        model.layer = GroundLayer;
        var ground = model.AddComponent<BoxCollider>();
        // A run starts with the dog half a cell behind the start cell's centre, before the first cell's entry
        // edge, so the start tiles also carry the ground a cell back.
        float back = path.StartsWith("Env/Start/", StringComparison.Ordinal) ? GameConstants.CellSpacing : 0f;
        ground.center = new Vector3(0f, -0.5f, (GameConstants.CellSpacing - back) / 2f);
        ground.size = new Vector3(GroundWidth, 1f, GameConstants.CellSpacing + back);
        if (path == PinwheelPath) AddPinwheel(model);
        return model;
    }

    /// <summary>
    /// A prop that turns on the spot and sways on a clip of its own; the clip stands still while the game is paused
    /// and slows with the tutorial. It has no collider, so the dog's rays and tests never meet it.
    /// </summary>
    static void AddPinwheel(SceneObject model)
    {
        var prop = SceneObject.CreateTemplate(Pinwheel);
        prop.transform.SetParent(model.transform, false);
        prop.transform.localPosition = new Vector3(GroundWidth / 2f + 1f, 2f, GameConstants.CellSpacing / 2f);
        var clips = prop.AddComponent<Animation>();
        clips.AddClip(AnimationClip.Create(PinwheelClip, 2f, WrapMode.Loop), PinwheelClip);
        clips.playAutomatically = false;
        var scenery = prop.AddComponent<GameSceneryObject>();
        scenery.Rotation = PinwheelTurn;
        scenery.AnimationToPlayOnStart = PinwheelClip;
        prop.AddComponent<AnimationSpeed>();
    }
}
