namespace Scamperoo.Content;

/// <summary>
/// The cell models by their resource paths. Each is one ground slab over the whole cell, from its entry edge at
/// z = 0 to 39.99, so the dog's ground ray finds the street everywhere along the cell.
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
        ground.center = new Vector3(0f, -0.5f, GameConstants.CellSpacing / 2f);
        ground.size = new Vector3(GroundWidth, 1f, GameConstants.CellSpacing);
        return model;
    }
}
