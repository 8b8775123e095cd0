namespace Scamperoo.Content;

/// <summary>Makes the shipped content reachable by path. Safe to call any number of times.</summary>
public static class ContentRegistry
{
    static EmbeddedTextProvider? s_Texts;

    public static void RegisterAll()
    {
        s_Texts ??= new EmbeddedTextProvider(typeof(ContentRegistry).Assembly);
        // The same provider instance each time, so a second call adds nothing.
        Resources.AddProvider(s_Texts);
        EnvironmentModels.RegisterAll();
        RunTemplates.RegisterAll();
        LetterTextures.RegisterAll();
        MainScene.Register();
        Screens.RegisterAll();
        EditorModels.RegisterAll();
        EditorScene.Register();
    }
}
