namespace Scamperoo.Content;

/// <summary>
/// The dogs and the pieces the runner puts on them: every dog model at its catalogue path with its clips, a body
/// with its own material and a helmet holder, plus the basket, the blob shadow, the magnet helmet and the shield
/// material at the paths the player loads them from.
/// </summary>
public static class PlayerContent
{
    /// <summary>Clip lengths in seconds and how each ends, chosen so the player's timers fit them.</summary>
    public static readonly (string Name, float Length, WrapMode Wrap)[] Clips =
    {
        ("run", 0.6f, WrapMode.Loop),
        ("turn left", 0.3f, WrapMode.Once),
        ("turn right", 0.3f, WrapMode.Once),
        // Played at 0.2 and 0.5 speed: about 1.25 s and 0.8 s, the length of a jump.
        ("jump1", 0.25f, WrapMode.Once),
        ("jump2", 0.4f, WrapMode.Once),
        ("jump3", 0.4f, WrapMode.Once),
        ("drop", 0.3f, WrapMode.Once),
        // The slide timer runs 0.92 s; the slide lasts while "slide1" plays, so it ends with the timer.
        ("slide1", 0.9f, WrapMode.Once),
        ("slide2", 0.9f, WrapMode.Once),
        ("slide3", 0.9f, WrapMode.Once),
        // The crash pose holds through the 1.6 s before the revive offer.
        ("crash1", 1f, WrapMode.ClampForever),
        ("stumble", 0.5f, WrapMode.Once),
        ("head turn", 1f, WrapMode.Once),
        ("basket", 1f, WrapMode.Loop),
        ("DeathRocketRide", 1f, WrapMode.Loop),
        ("DeathRocketStart", 1f, WrapMode.Once),
        ("DeathRocketEnd", 1f, WrapMode.Once),
    };

    public static readonly string[] DogPaths =
    {
        VantroBikeCharacterTemplatePaths.CHAR_ONE, VantroBikeCharacterTemplatePaths.CHAR_TWO, VantroBikeCharacterTemplatePaths.CHAR_THREE,
        VantroBikeCharacterTemplatePaths.CHAR_FOUR, VantroBikeCharacterTemplatePaths.CHAR_FIVE, VantroBikeCharacterTemplatePaths.CHAR_SIX,
        VantroBikeCharacterTemplatePaths.CHAR_SEVEN, VantroBikeCharacterTemplatePaths.CHAR_EIGHT, VantroBikeCharacterTemplatePaths.CHAR_NINE,
        VantroBikeCharacterTemplatePaths.CHAR_TEN, VantroBikeCharacterTemplatePaths.CHAR_ELEVEN, VantroBikeCharacterTemplatePaths.CHAR_TWELVE,
        VantroBikeCharacterTemplatePaths.CHAR_THIRTEEN, VantroBikeCharacterTemplatePaths.CHAR_FOURTEEN, VantroBikeCharacterTemplatePaths.CHAR_FIFTEEN,
        VantroBikeCharacterTemplatePaths.CHAR_SIXTEEN,
    };

    /// <summary>Makes every dog and player piece loadable by path. Safe to call any number of times.</summary>
    public static void RegisterAll()
    {
        foreach (var path in DogPaths) Register(path, () => BuildDog(path[(path.LastIndexOf('/') + 1)..]));
        Register(GamePlayer.BasketPath, BuildBasket);
        Register(GamePlayer.ShadowPath, BuildShadow);
        Register(GamePlayer.MagnetHelmetPath, BuildHelmet);
        Register(GamePlayer.RainbowMaterialPath, () => BuildRainbow());
    }

    static void Register(string path, Func<object> build) => BuiltAssets.Register(path, build);

    /// <summary>
    /// A dog: clips on the root, a body with its own material, and the helmet holder. No collider: the player's
    /// rays must never meet the dog itself.
    /// </summary>
    public static SceneObject BuildDog(string name)
    {
        var dog = SceneObject.CreateTemplate(name);
        var clips = dog.AddComponent<Animation>();
        foreach (var (clipName, length, wrap) in Clips) clips.AddClip(AnimationClip.Create(clipName, length, wrap), clipName);
        clips.playAutomatically = false;

        var body = SceneObject.CreateTemplate(name + " Body");
        body.transform.SetParent(dog.transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMaterial = new Material("Dogs/" + name);

        dog.AddComponent<MagnetController>();
        return dog;
    }

    static SceneObject BuildBasket()
    {
        var basket = SceneObject.CreateTemplate("Basket");
        basket.AddComponent<MeshRenderer>().sharedMaterial = new Material("Dogs/Basket");
        return basket;
    }

    static SceneObject BuildShadow()
    {
        var shadow = SceneObject.CreateTemplate("Shadow");
        shadow.transform.localScale = Vector3.one;
        shadow.AddComponent<MeshRenderer>().sharedMaterial = new Material("Dogs/BlobShadow");
        return shadow;
    }

    static SceneObject BuildHelmet()
    {
        var helmet = SceneObject.CreateTemplate("MagnetHelmet");
        helmet.AddComponent<MeshRenderer>().sharedMaterial = new Material("Dogs/MagnetHelmet");
        return helmet;
    }

    static Material BuildRainbow()
    {
        var material = new Material("Dogs/Rainbow");
        material.SetFloat(PlayerPowerups.AlphaProperty, 0f);
        return material;
    }
}
