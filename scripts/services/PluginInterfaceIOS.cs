/// <summary>The iOS bridge; it has no calls of its own.</summary>
public class PluginInterfaceIOS
{
}
