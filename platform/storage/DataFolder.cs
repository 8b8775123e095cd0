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
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        string root = Root;
        string candidate;
        try
        {
            candidate = Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(root, path));
        }
        catch (Exception) { return false; }
        if (!IsInside(candidate, root)) return false;
        // A link planted inside the folder may point anywhere: the test is made on where the path really leads.
        string? real = ResolveLinks(candidate), realRoot = ResolveLinks(root);
        if (real is null || realRoot is null || !IsInside(real, realRoot)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>Longest name of one path part most file systems take (in UTF-8 bytes).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// As <see cref="TryResolve"/>, for a file to be written: the name must end in a usable file name (not empty,
    /// not "." or "..", not ending in a separator, no part over <see cref="MaxNameBytes"/>) and must not be the
    /// data folder itself. <paramref name="problem"/> says why a name was refused.
    /// </summary>
    public static bool TryResolveFile(string? path, out string fullPath, out string problem)
    {
        fullPath = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "path has no file name"; return false; }
        string last = path.Replace('\\', '/').Split('/')[^1];
        if (last.Length == 0 || last == "." || last == "..") { problem = "path does not end in a file name: " + path; return false; }
        foreach (var part in path.Replace('\\', '/').Split('/'))
            if (System.Text.Encoding.UTF8.GetByteCount(part) > MaxNameBytes) { problem = "a part of the path is longer than " + MaxNameBytes + " bytes: " + path; return false; }
        if (!TryResolve(path, out var full)) { problem = "path is outside the data folder: " + path; return false; }
        if (string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(Root), StringComparison.Ordinal))
        {
            problem = "path is the data folder itself: " + path;
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>
    /// The path with every link along it followed (including a last part that is a link to something missing);
    /// null when the links go round in circles.
    /// </summary>
    static string? ResolveLinks(string full)
    {
        string? top = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(top)) return full;
        string current = top;
        int hops = 0;
        foreach (var part in full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            while (true)
            {
                string? link;
                try { link = new FileInfo(next).LinkTarget; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { link = null; }
                if (link is null) break;
                if (++hops > 40) return null;
                next = Path.GetFullPath(link, Path.GetDirectoryName(next) ?? top);
            }
            current = next;
        }
        return current;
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
