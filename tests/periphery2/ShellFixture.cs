namespace Scamperoo.Tests.Periphery2;

/// <summary>The shipped main scene with its screen stack and hub, for the older and unused screens to live in.</summary>
internal sealed class ShellFixture
{
    public readonly HeadlessHost Host;
    public readonly NMenuManager Stack;
    public readonly MenuMain2 Hub;

    public ShellFixture()
    {
        Host = Menus.ShellFixture.Start();
        Stack = Menus.ShellFixture.LoadMain(Host);
        Hub = Stack.m_MenuMain2!;
        Host.RunFor(0.5f);
    }

    public string[] Screens => Menus.ShellFixture.Stack(Stack);

    public static T Widget<T>(string name, SceneObject? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        return o.AddComponent<T>();
    }
}
