namespace Scamperoo.Content;

// Stand-in templates for the obstacles, pick-ups, coins and clouds until the run-world templates land; the main
// scene then takes them from there (see MainScene.Templates). Removed at that merge.
internal static class RunTemplatesPlaceholder
{
    static RunWorldTemplates? s_Built;

    public static RunWorldTemplates Build()
    {
        if (s_Built is not null) return s_Built;
        var t = new RunWorldTemplates();
        foreach (var field in typeof(BrollyhopObstacles).GetFields())
            field.SetValue(t.Obstacles, Box(field.Name, new Vector3(1.2f, 1f, 0.6f)));
        foreach (var field in typeof(csBrollyhop.Powerups).GetFields())
            field.SetValue(t.Powerups, Box(field.Name, new Vector3(0.6f, 0.6f, 0.6f)));
        t.Coin = SceneObject.CreateTemplate("Coin");
        t.SpecialCoin = SceneObject.CreateTemplate("SpecialCoin");
        t.Clouds = new SceneObject?[] { SceneObject.CreateTemplate("Cloud") };
        t.Letter = SceneObject.CreateTemplate("Letter");
        return s_Built = t;
    }

    static SceneObject Box(string name, Vector3 size)
    {
        var o = SceneObject.CreateTemplate(name);
        var box = o.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, size.y / 2f, 0f);
        box.size = size;
        return o;
    }
}
