namespace Scamperoo.Engine;

/// <summary>
/// Paths under <see cref="Application.persistentDataPath"/>. Names that come from outside (feeds, downloads, remote
/// values) go through <see cref="TryResolve"/> so that a "..", a rooted name or a drive letter cannot reach a file
/// elsewhere on the device.
/// </summary>
public static class DataFolder
{
    public static string Root => Path.GetFullPath(Application.persistentDataPath);

    /// <summary>
    /// The full path for a name relative to the data folder, or a full path that already lies inside it.
    /// False (and null) for anything that would end outside the folder or is not a usable path.
    /// </summary>
    public static bool TryResolve(string? path, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) return false;
        string root = Root;
        string candidate;
        try
        {
            candidate = Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(root, path));
        }
        catch (Exception) { return false; }
        if (!IsInside(candidate, root)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>True when the (full) path is the data folder itself or lies below it.</summary>
    public static bool Contains(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        try { return IsInside(Path.GetFullPath(path), Root); } catch (Exception) { return false; }
    }

    static bool IsInside(string candidate, string root)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string r = Path.TrimEndingDirectorySeparator(root);
        if (string.Equals(Path.TrimEndingDirectorySeparator(candidate), r, cmp)) return true;
        return candidate.StartsWith(r + Path.DirectorySeparatorChar, cmp);
    }

    /// <summary>One path segment made safe to use as a file name (separators, "..", control characters removed).</summary>
    public static string SafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var bad = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => c == '/' || c == '\\' || c < ' ' || Array.IndexOf(bad, c) >= 0 ? '_' : c).ToArray();
        var s = new string(chars).Trim();
        if (s.Length == 0 || s == "." || s == "..") return "_";
        return s;
    }
}
