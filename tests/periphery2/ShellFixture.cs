namespace Scamperoo.Tests.Periphery2;

/// <summary>A fresh engine with a screen stack and a hub for the shell screens to call on.</summary>
internal sealed class ShellFixture
{
    public readonly HeadlessHost Host;
    public readonly NMenuManager Stack;
    public readonly MenuMain2 Hub;

    public ShellFixture(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        SaveData.ResetCaches();
        TempData.ResetAll();
        Stack = new SceneObject("Menus").AddComponent<NMenuManager>();
        Hub = new SceneObject("Hub").AddComponent<MenuMain2>();
        Stack.m_MenuMain2 = Hub;
    }

    /// <summary>What the screens asked of the stack, in order.</summary>
    public static IReadOnlyList<string> StackCalls => Periph2StackStandIn.Calls;

    public static T Widget<T>(string name, SceneObject? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        return o.AddComponent<T>();
    }
}
