namespace Scamperoo.Engine;

/// <summary>Where resources come from: the content assembly registers text files and template builders here.</summary>
public interface IResourceProvider
{
    /// <summary>Builds the asset at a path (without extension), or null when this provider has none.</summary>
    object? Load(string path);
}

/// <summary>
/// Resources by path, like "JSON/LevelData/ServerData_tiles" or "Characters/Dogs/Rex". A load returns the cached
/// asset, building it through the providers on first use; a typed load of a missing path or of another type gives
/// null. Unloading forgets the cached asset, so the next load builds it again. Counts are kept for tests.
/// </summary>
public static class Resources
{
    static readonly List<IResourceProvider> s_Providers = new();
    static readonly Dictionary<string, object> s_Loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<object>> s_Factories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_LoadCounts = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_UnloadCounts = new(StringComparer.Ordinal);

    public static void AddProvider(IResourceProvider p) { if (!s_Providers.Contains(p)) s_Providers.Add(p); }
    public static void RemoveProvider(IResourceProvider p) => s_Providers.Remove(p);

    /// <summary>Registers a builder for a path; it runs on the first load after registration or unload.</summary>
    public static void Register(string path, Func<object> factory) { s_Factories[path] = factory; s_Loaded.Remove(path); }

    /// <summary>Forgets the builders (and cached assets) of every path under the prefix, so providers serve them again.</summary>
    public static void UnregisterAll(string prefix)
    {
        foreach (var k in s_Factories.Keys.ToArray()) if (k.StartsWith(prefix, StringComparison.Ordinal)) s_Factories.Remove(k);
        foreach (var k in s_Loaded.Keys.ToArray()) if (k.StartsWith(prefix, StringComparison.Ordinal)) s_Loaded.Remove(k);
    }

    /// <summary>Registers a ready asset (kept until unloaded, then built again from the same value).</summary>
    public static void Register(string path, object asset) => Register(path, () => asset);

    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (s_Factories.ContainsKey(path) || s_Loaded.ContainsKey(path)) return true;
        foreach (var p in s_Providers)
        {
            try { if (p.Load(path) is not null) return true; } catch (Exception ex) { Log.Exception(ex); }
        }
        return false;
    }

    public static T? Load<T>(string path) where T : class
    {
        var o = LoadObject(path);
        return o as T;
    }

    public static object? Load(string path) => LoadObject(path);

    static object? LoadObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (s_Loaded.TryGetValue(path, out var cached)) return cached;
        object? made = null;
        if (s_Factories.TryGetValue(path, out var f))
        {
            try { made = f(); } catch (Exception ex) { Log.Exception(ex); }
        }
        else
        {
            foreach (var p in s_Providers)
            {
                try { made = p.Load(path); } catch (Exception ex) { Log.Exception(ex); made = null; }
                if (made is not null) break;
            }
        }
        if (made is null) return null;
        if (made is Asset a) { a.ResourcePath = path; if (a.name.Length == 0) a.name = Path.GetFileName(path); }
        s_Loaded[path] = made;
        s_LoadCounts[path] = LoadCount(path) + 1;
        return made;
    }

    /// <summary>Everything loaded whose path starts with the folder ("Env/", "Obstacles/").</summary>
    public static List<string> LoadedPaths(string prefix = "")
    {
        var r = new List<string>();
        foreach (var k in s_Loaded.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) r.Add(k);
        r.Sort(StringComparer.Ordinal);
        return r;
    }

    public static bool IsLoaded(string path) => s_Loaded.ContainsKey(path);
    public static int LoadCount(string path) => s_LoadCounts.TryGetValue(path, out var n) ? n : 0;
    public static int UnloadCount(string path) => s_UnloadCounts.TryGetValue(path, out var n) ? n : 0;

    public static void UnloadAsset(object? asset)
    {
        if (asset is null) return;
        string? key = null;
        foreach (var kv in s_Loaded) if (ReferenceEquals(kv.Value, asset)) { key = kv.Key; break; }
        if (key is not null) Unload(key);
    }

    public static void Unload(string path)
    {
        if (s_Loaded.Remove(path)) s_UnloadCounts[path] = UnloadCount(path) + 1;
    }

    /// <summary>Forgets every cached asset; objects already made from them are unaffected.</summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var k in s_Loaded.Keys.ToArray()) Unload(k);
    }

    public static void ResetCounts() { s_LoadCounts.Clear(); s_UnloadCounts.Clear(); }

    internal static void Reset(bool keepRegistrations)
    {
        s_Loaded.Clear(); s_LoadCounts.Clear(); s_UnloadCounts.Clear();
        if (!keepRegistrations) { s_Factories.Clear(); s_Providers.Clear(); }
    }
}

/// <summary>Text resources embedded in an assembly under logical names "res:" + path with extension.</summary>
public sealed class EmbeddedTextProvider : IResourceProvider
{
    readonly System.Reflection.Assembly m_Assembly;
    readonly Dictionary<string, string> m_Names = new(StringComparer.Ordinal);

    public EmbeddedTextProvider(System.Reflection.Assembly assembly)
    {
        m_Assembly = assembly;
        foreach (var n in assembly.GetManifestResourceNames())
        {
            if (!n.StartsWith("res:", StringComparison.Ordinal)) continue;
            string rel = n[4..].Replace('\\', '/');
            string noExt = Path.ChangeExtension(rel, null)!.Replace('\\', '/');
            m_Names.TryAdd(noExt, n);
        }
    }

    public IEnumerable<string> Paths => m_Names.Keys;

    public object? Load(string path)
    {
        if (!m_Names.TryGetValue(path, out var n)) return null;
        using var s = m_Assembly.GetManifestResourceStream(n)!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new TextAsset(ms.ToArray(), Path.GetFileName(path));
    }
}
