namespace Scamperoo.Engine;

/// <summary>
/// The apps installed on the device, as the platform's package manager would report them: a launch intent exists
/// for an installed package id. Headless the set is empty until a test or the app adds ids; the engine reset
/// empties it again.
/// </summary>
public static class InstalledApps
{
    static readonly HashSet<string> s_Ids = new(StringComparer.Ordinal);

    /// <summary>When set, every query fails the way a broken package-manager call does (it throws).</summary>
    public static bool QueryFails { get; set; }

    static InstalledApps() => HeadlessHost.EngineReset += Clear;

    public static void Install(string id) { if (!string.IsNullOrEmpty(id)) s_Ids.Add(id); }
    public static void Uninstall(string id) => s_Ids.Remove(id ?? "");

    public static void Clear()
    {
        s_Ids.Clear();
        QueryFails = false;
    }

    /// <summary>True when the package manager has a launch intent for the package. Throws when the query fails.</summary>
    public static bool HasLaunchIntent(string? packageId)
    {
        if (QueryFails) throw new InvalidOperationException("The package manager could not be reached");
        return !string.IsNullOrEmpty(packageId) && s_Ids.Contains(packageId);
    }
}
