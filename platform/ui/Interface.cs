namespace Scamperoo.Engine;

/// <summary>
/// Drives the interface the way a player would, for tests and the command-line app: find a widget by object name
/// or by a slash-separated path under a root, tap it, read what a label shows, list what can be tapped now.
/// Without a root the loaded scenes (and the objects kept across loads) are searched.
/// </summary>
public static class Interface
{
    /// <summary>
    /// The object at the path under the root ("Panel/Play"), else the first object of that name below the root,
    /// depth-first, preferring one that is active in the hierarchy.
    /// </summary>
    public static SceneObject? FindObject(SceneObject? root, string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (root is null) return FindAnywhere(nameOrPath);
        if (!root.IsAlive) return null;
        if (nameOrPath.Contains('/'))
        {
            var t = root.transform.Find(nameOrPath);
            return t is null ? null : t.sceneObject;
        }
        SceneObject? inactive = null;
        var found = Search(root.transform, nameOrPath, ref inactive);
        return found ?? inactive;
    }

    static SceneObject? Search(Transform t, string name, ref SceneObject? inactive)
    {
        var o = t.sceneObject;
        if (o.name == name)
        {
            if (o.activeInHierarchy) return o;
            inactive ??= o;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var r = Search(t.GetChild(i), name, ref inactive);
            if (r is not null) return r;
        }
        return null;
    }

    static SceneObject? FindAnywhere(string nameOrPath)
    {
        string first = nameOrPath.Split('/')[0];
        string? rest = nameOrPath.Contains('/') ? nameOrPath[(first.Length + 1)..] : null;
        SceneObject? inactive = null;
        foreach (var root in Roots())
        {
            if (rest is not null)
            {
                if (root.name != first) continue;
                var t = root.transform.Find(rest);
                if (t is not null) return t.sceneObject;
                continue;
            }
            var found = Search(root.transform, nameOrPath, ref inactive);
            if (found is not null) return found;
        }
        return inactive;
    }

    static IEnumerable<SceneObject> Roots()
    {
        foreach (var scene in SceneManager.AllWithKept())
            foreach (var r in scene.GetRootObjects())
                if (r.IsAlive) yield return r;
    }

    public static Button? FindButton(SceneObject? root, string nameOrPath) => FindObject(root, nameOrPath)?.GetComponent<Button>();
    public static Button? FindButton(string nameOrPath) => FindButton(null, nameOrPath);

    /// <summary>Taps the button; false (with a warning in the log) when there is none or the tap would not land.</summary>
    public static bool Press(SceneObject? root, string nameOrPath)
    {
        var b = FindButton(root, nameOrPath);
        if (b is null) { Log.Warning("Interface: no button '" + nameOrPath + "'"); return false; }
        return b.Click();
    }

    public static bool Press(string nameOrPath) => Press(null, nameOrPath);

    /// <summary>What the label on the object (or the first label below it) shows; null when there is none.</summary>
    public static string? TextOf(SceneObject? root, string nameOrPath)
    {
        var o = FindObject(root, nameOrPath);
        if (o is null) return null;
        var t = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(true);
        return t?.Shown;
    }

    public static string? TextOf(string nameOrPath) => TextOf(null, nameOrPath);

    /// <summary>Buttons under the root (or anywhere) that a tap would reach now, in hierarchy order.</summary>
    public static List<Button> ActiveButtons(SceneObject? root = null)
    {
        var list = new List<Button>();
        if (root is not null)
        {
            if (root.IsAlive) foreach (var b in root.GetComponentsInChildren<Button>()) if (b.CanReceiveInput) list.Add(b);
            return list;
        }
        foreach (var r in Roots())
            foreach (var b in r.GetComponentsInChildren<Button>())
                if (b.CanReceiveInput) list.Add(b);
        return list;
    }

    /// <summary>Names of <see cref="ActiveButtons"/>.</summary>
    public static List<string> ActiveButtonNames(SceneObject? root = null) => ActiveButtons(root).ConvertAll(b => b.name);

    /// <summary>The slash-separated path of an object from its root.</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t is not null; t = t.parent!)
        {
            parts.Add(t.sceneObject.name);
            if (t.parent is null) break;
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
