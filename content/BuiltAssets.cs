namespace Scamperoo.Content;

/// <summary>
/// Assets built in code, one object per path for the whole process, so that pools and catalogues keyed on a
/// template always see the same one however often the content is registered again.
/// </summary>
internal static class BuiltAssets
{
    static readonly Dictionary<string, object> s_Built = new(StringComparer.Ordinal);

    /// <summary>The asset of a path, built the first time it is asked for.</summary>
    public static object Once(string path, Func<object> build)
    {
        if (!s_Built.TryGetValue(path, out var asset))
        {
            asset = build();
            s_Built[path] = asset;
        }
        return asset;
    }

    /// <summary>Makes the path's asset loadable, building it the first time.</summary>
    public static void Register(string path, Func<object> build) => Resources.Register(path, Once(path, build));
}
