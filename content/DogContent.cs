namespace Scamperoo.Content;

/// <summary>
/// What the menus show of the dogs, beside their run models under "Characters/Dogs/": a title model per dog (the
/// idle or title animation the hub and the select screen turn on their stands) and a portrait per dog.
/// </summary>
public static class DogContent
{
    public const string PortraitPath = "Characters/Dogs/Portraits/";
    public const string TitleClip = "title";

    /// <summary>Makes every title model and portrait loadable by path. Safe to call any number of times.</summary>
    public static void RegisterAll()
    {
        foreach (var path in PetTitleCharacterManager.TitleModelPaths)
            if (path is not null) Register(path, () => BuildTitleModel(path[(path.LastIndexOf('/') + 1)..]));
        foreach (int slot in DogCatalogue.DogSlots)
            Register(PortraitPath + DogCatalogue.Get(slot)!.Name, () => BuildPortrait(slot));
    }

    static void Register(string path, Func<object> build) => BuiltAssets.Register(path, build);

    /// <summary>The portrait of a dog slot (the same sprite each call).</summary>
    public static Sprite Portrait(int slot)
    {
        var dog = DogCatalogue.Get(slot);
        string path = PortraitPath + (dog?.Name ?? "none");
        return (Sprite)BuiltAssets.Once(path, () => BuildPortrait(slot));
    }

    static Sprite BuildPortrait(int slot)
    {
        var sprite = Sprite.Create(null, new Rect(0f, 0f, 128f, 128f), new Vector2(0.5f, 0.5f));
        sprite.name = "portrait " + (DogCatalogue.Get(slot)?.Name ?? "none");
        return sprite;
    }

    /// <summary>A title model: its looping title clip on the root and a body with the dog's own material.</summary>
    public static SceneObject BuildTitleModel(string name)
    {
        var model = SceneObject.CreateTemplate(name);
        var clips = model.AddComponent<Animation>();
        clips.AddClip(AnimationClip.Create(TitleClip, 2f, WrapMode.Loop), TitleClip);
        clips.clip = clips.GetClip(TitleClip);
        clips.playAutomatically = true;
        var body = SceneObject.CreateTemplate(name + " Body");
        body.transform.SetParent(model.transform, false);
        body.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material("Dogs/" + name);
        return model;
    }
}
