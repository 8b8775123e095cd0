/*
 * Covers the helpers that find, press and read widgets in a scene by object name or by path.
 * Screen builds a small menu through Add, and the tests then query it through Interface, either
 * under a given root or across the scene. Which objects are active, and which buttons are
 * interactable, decides the results, so the order of the SetActive calls matters.
 */
namespace Scamperoo.Tests.Platform;

public class InterfaceTests
{
    static SceneObject Screen()
    {
        var root = new SceneObject("MenuMain2");
        root.AddComponent<Canvas>();
        Add(root, "Panel/Play", withButton: true, label: "<b>PLAY</b>");
        Add(root, "Panel/Shop", withButton: true, label: "Shop");
        Add(root, "Bottom/Settings", withButton: true, label: null).GetComponent<Button>()!.interactable = false;
        Add(root, "Bottom/Score", withButton: false, label: "Best: 1,200");
        return root;
    }

    /// <summary>
    /// Path must have two segments: the first names a parent, reused if it is already under root,
    /// and the second the new object. A label goes on a child object named Label, so text is read
    /// from below the button, not from it.
    /// </summary>
    static SceneObject Add(SceneObject root, string path, bool withButton, string? label)
    {
        var parts = path.Split('/');
        var parent = root.transform.Find(parts[0])?.sceneObject;
        if (parent is null) { parent = new SceneObject(parts[0]); parent.transform.SetParent(root.transform, false); }
        var o = new SceneObject(parts[1]);
        o.transform.SetParent(parent.transform, false);
        if (withButton) o.AddComponent<Button>();
        if (label is not null)
        {
            var l = new SceneObject("Label");
            l.transform.SetParent(o.transform, false);
            l.AddComponent<Text>().text = label;
        }
        return o;
    }

    [Fact]
    public void FindsPressesAndReadsByNameOrPath()
    {
        new HeadlessHost();
        Log.Clear();
        var root = Screen();
        int plays = 0;
        Interface.FindButton(root, "Panel/Play")!.onClick.AddListener(() => plays++);

        Assert.True(Interface.Press(root, "Play"));
        Assert.True(Interface.Press("MenuMain2/Panel/Play"));
        Assert.Equal(2, plays);
        // Settings exists but is not interactable, so pressing it is refused just as a missing
        // button is.
        Assert.False(Interface.Press(root, "Settings"));
        Assert.False(Interface.Press(root, "Missing"));
        Assert.True(Log.ContainsPart("no button 'Missing'"));

        // The label carries bold tags, which TextOf strips from the result.
        Assert.Equal("PLAY", Interface.TextOf(root, "Play"));
        Assert.Equal("Best: 1,200", Interface.TextOf("Score"));
        Assert.Null(Interface.TextOf(root, "Settings"));

        Assert.Equal(new[] { "Play", "Shop" }, Interface.ActiveButtonNames(root));
        // Turning off the panel takes out Play and Shop through their parent, and Settings doesn't
        // count because it is not interactable. FindObject still reaches the inactive Shop.
        root.transform.Find("Panel")!.sceneObject.SetActive(false);
        Assert.Empty(Interface.ActiveButtons());
        Assert.Equal("MenuMain2/Panel/Shop", Interface.PathOf(Interface.FindObject(root, "Shop")!));
    }

    [Fact]
    public void ByNameAnActiveObjectWinsOverAnInactiveOneOfTheSameName()
    {
        new HeadlessHost();
        var root = Screen();
        var hidden = Add(root, "Hidden/Close", withButton: true, label: null);
        // Only the parent is switched off, so the hidden button is inactive through its ancestor.
        // It was also added first, so creation order alone would pick it.
        hidden.transform.parent!.sceneObject.SetActive(false);
        var shown = Add(root, "Popup/Close", withButton: true, label: null);

        Assert.Same(shown, Interface.FindObject(root, "Close"));
        // With both inactive there is no active one to prefer, and the earlier object is returned.
        shown.SetActive(false);
        Assert.Same(hidden, Interface.FindObject(root, "Close"));
    }
}
