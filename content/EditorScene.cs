namespace Scamperoo.Content;

/// <summary>
/// The level editor's scene "editor", built in code: the main camera (the editor adds its follow rig to it) and
/// the object carrying the editor main. No operation of the game loads it; a build or launch that wants the
/// editor loads it by name. Its interface is the device screen unless <see cref="REMain.EditingInterface"/> is set.
/// </summary>
public static class EditorScene
{
    public const string Name = "editor";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, RESettings.CameraDefaultHeight, -RESettings.CameraDefaultDistance);
        camera.transform.LookAt(Vector3.zero);
        new SceneObject("Level Editor").AddComponent<REMain>();
    }
}
