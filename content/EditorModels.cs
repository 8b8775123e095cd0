namespace Scamperoo.Content;

/// <summary>
/// The level editor's models by their resource paths: the obstacle models, the pick-up and coin models, the
/// editor's own coin and pick-up meshes, its bold font and its semi-transparent shader. Each model is a template
/// with one mesh (a box of a size that fits the thing, with a triangle count of its own, so the editor's
/// triangle counts have something to add up); the editor gives the meshes colliders when it places them.
/// </summary>
public static class EditorModels
{
    public const string FontPath = "Editor/Fonts/OpenSans-ExtraBold";
    public const string ShaderPath = "Editor/REUnlitAlpha";

    static readonly Dictionary<string, SceneObject> s_Models = new(StringComparer.Ordinal);
    static Font? s_Font;
    static Shader? s_Shader;

    /// <summary>Paths of the pick-up and coin models with their sizes and triangle counts (in boxes of 12).</summary>
    static readonly (string Path, Vector3 Size, int Boxes)[] s_Pickups =
    {
        ("Editor/mesh_pickup_coin", new(0.6f, 0.6f, 0.1f), 4),
        ("Powerups/Tobbleway/Coin", new(0.6f, 0.6f, 0.1f), 5),
        ("Powerups/Tobbleway/Invincibility", new(0.8f, 0.8f, 0.8f), 20),
        ("Editor/Powerups/mesh_pickup_sprint", new(0.8f, 0.8f, 0.8f), 18),
        ("Powerups/Tobbleway/GiftBox", new(0.8f, 0.8f, 0.8f), 16),
        ("Powerups/Tobbleway/Magnet2", new(0.8f, 0.8f, 0.8f), 22),
        ("Powerups/Tobbleway/Double Score", new(0.8f, 0.8f, 0.8f), 24),
        ("Powerups/Tobbleway/PetTag", new(0.6f, 0.6f, 0.2f), 10),
        ("Editor/Powerups/mesh_pickup_slowtime", new(0.8f, 0.8f, 0.8f), 14),
        ("Powerups/Tobbleway/Sprint", new(0.8f, 0.8f, 0.8f), 26),
    };

    public static void RegisterAll()
    {
        foreach (var (path, size, boxes) in s_Pickups) Register(path, size, boxes);
        foreach (BHObstacleType type in Enum.GetValues<BHObstacleType>())
            Register(RESettings.ResourceData.PathFor(type), new Vector3(1.2f, 1.2f, 1f), 40 + (int)type);
        Resources.Register(FontPath, s_Font ??= new Font("OpenSans-ExtraBold"));
        Resources.Register(ShaderPath, s_Shader ??= new Shader(RESettings.SemiAlphaShader));
    }

    static void Register(string path, Vector3 size, int boxes)
    {
        if (!s_Models.TryGetValue(path, out var model))
        {
            model = SceneObject.CreateTemplate(path[(path.LastIndexOf('/') + 1)..]);
            var mesh = SceneObject.CreateTemplate("Mesh");
            mesh.transform.SetParent(model.transform, false);
            mesh.transform.localPosition = new Vector3(0f, size.y / 2f, 0f);
            mesh.AddComponent<MeshFilter>().sharedMesh = Boxes(model.name, size, boxes);
            mesh.AddComponent<MeshRenderer>();
            s_Models[path] = model;
        }
        Resources.Register(path, model);
    }

    /// <summary>A box drawn <paramref name="count"/> times over: 12 triangles each.</summary>
    static Mesh Boxes(string name, Vector3 size, int count)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
        int[] box = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3 };
        var tris = new int[box.Length * count];
        for (int c = 0; c < count; c++) box.CopyTo(tris, c * box.Length);
        return new Mesh(name) { vertices = v, triangles = tris };
    }
}
