/// <summary>
/// The Android bridge: calls methods of Android platform classes by name. There is no Android runtime under the
/// headless engine, so every call reports that it is not supported; nothing in the game calls them.
/// </summary>
public class PluginInterfaceAndroid
{
    static NotSupportedException NotHere(string javaClass, string functionName) =>
        new("Android call " + javaClass + "." + functionName + " is not supported on this platform");

    public void CallNativeCode(string javaClass, string functionName, params object[] args) => throw NotHere(javaClass, functionName);

    public void CallStaticNativeCode(string javaClass, string functionName, params object[] args) => throw NotHere(javaClass, functionName);

    public T CallNativeCode<T>(string javaClass, string functionName, params object[] args) => throw NotHere(javaClass, functionName);

    public T CallStaticNativeCode<T>(string javaClass, string functionName, params object[] args) => throw NotHere(javaClass, functionName);

    public T CallStaticNativeCode<T>(string javaClass, string functionName) => throw NotHere(javaClass, functionName);
}
