using System.Globalization;
using System.Text;

namespace LXUtils
{
    /// <summary>
    /// Static file operations on full device paths. Existence problems come back as false plus a log line; errors of
    /// the file system itself reach the caller. Text is written as UTF-8 so that no character is lost.
    /// </summary>
    public static class IOUtilities
    {
        static readonly Dictionary<string, object> writesOpen = new(StringComparer.Ordinal);
        static readonly object s_WritesLock = new();

        public static bool DoesFileExist(string path) => File.Exists(path);
        public static bool DoesDirectoryExist(string path) => Directory.Exists(path);

        /// <summary>
        /// The full path for a name that came from outside (a feed, a download, a remote value): relative names land
        /// under the data folder, full paths must already lie inside it. False for anything that would leave it.
        /// </summary>
        /// <summary>The full path of a file to write under the data folder; false for a name that is not a usable file
        /// name or leads outside the folder (<paramref name="problem"/> says which).</summary>
        public static bool TryGetDataPath(string? path, out string fullPath, out string problem) =>
            DataFolder.TryResolveFile(path, out fullPath, out problem);

        public static bool TryGetDataPath(string? path, out string fullPath) => TryGetDataPath(path, out fullPath, out _);

        public static bool GetDataAtPath(string path, out byte[] bytes)
        {
            if (File.Exists(path))
            {
                bytes = File.ReadAllBytes(path);
                return true;
            }
            LibraryLog.Warning("FAILED - GetDataFromPath: " + path);
            bytes = Array.Empty<byte>();
            return false;
        }

        public static bool GetDataAtPath(string path, out string text)
        {
            if (File.Exists(path))
            {
                text = File.ReadAllText(path);
                return true;
            }
            LibraryLog.Error("FAILED - GetDataFromPath: " + path);
            text = "";
            return false;
        }

        public static Texture2D? GetTextureAtPath(string path)
        {
            if (!GetDataAtPath(path, out byte[] bytes)) return null;
            var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false);
            if (tex.LoadImage(bytes)) return tex;
            LibraryLog.Warning("FAILED - GetTextureFromPath: " + path);
            return null;
        }

        public static bool GetFirstFileWithExtensions(string path, out string correct, params string[] extensions)
        {
            foreach (var file in Directory.GetFiles(path))
            {
                string ext = Path.GetExtension(file);
                if (Array.IndexOf(extensions, ext) >= 0)
                {
                    correct = file;
                    return true;
                }
                LibraryLog.Info(string.Format(CultureInfo.CurrentCulture, "File extension: {0}", ext));
            }
            correct = "";
            return false;
        }

        public static string GoBackAFolder(string path, int times)
        {
            string full = Path.GetFullPath(path);
            for (int i = 0; i < times; i++)
            {
                var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(full));
                if (parent is null) break;
                full = parent;
            }
            return full;
        }

        public static bool CreateDataAtPath(string path, string text, bool overwrite) =>
            CreateDataAtPath(path, text, new UTF8Encoding(false), overwrite);

        public static bool CreateDataAtPath(string path, string text, Encoding encoding, bool overwrite) =>
            CreateDataAtPath(path, encoding.GetBytes(text ?? ""), overwrite);

        public static bool CreateDataAtPath(string path, byte[] bytes, bool overwrite)
        {
            if (!File.Exists(path)) CreateParent(path);
            if (!overwrite && !GenerateOverwritePath(ref path))
            {
                LibraryLog.Error("FAILED - CreateDataAtPath\nfailed to create an overwrite path");
                return false;
            }
            // Written beside and renamed over: a file is never left half-written, nor written through a link.
            SideFiles.Replace(Path.GetFullPath(path), bytes);
            return true;
        }

        static void CreateParent(string path)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }

        /// <summary>A free path beside the given one: name - Copy (0).ext, then (1) and so on; a free path stays.</summary>
        public static bool GenerateOverwritePath(ref string path)
        {
            string dir = Path.GetDirectoryName(path) ?? "";
            string name = Path.GetFileNameWithoutExtension(path);
            string ext = Path.GetExtension(path);
            string current = path;
            int n = 0;
            while (File.Exists(current))
            {
                if (n == int.MaxValue)
                {
                    LibraryLog.Error("Overflow error on files copied");
                    return false;
                }
                // Combine keeps a bare file name in its own (working) folder instead of the file-system root.
                current = Path.Combine(dir, name + " - Copy (" + n.ToString(CultureInfo.InvariantCulture) + ")" + ext);
                n++;
            }
            path = current;
            return true;
        }

        public static bool DeleteDataAtPath(string path)
        {
            if (File.Exists(path)) { File.Delete(path); return true; }
            LibraryLog.Error("FAILED - DeleteDataAtPath: " + path);
            return false;
        }

        public static bool DeleteDirectoryAtPath(string dir)
        {
            if (Directory.Exists(dir)) { Directory.Delete(dir, false); return true; }
            LibraryLog.Error("FAILED - DeleteDataAtPath: " + dir);
            return false;
        }

        public static bool DeleteDataOlderThanTimeSpan(string path, TimeSpan span)
        {
            if (!File.Exists(path)) return false;
            if (File.GetCreationTime(path) + span >= GameClock.Now) return false;
            File.Delete(path);
            return true;
        }

        public static void DeleteDirectoryDataOlderThanTimeSpan(string dir, TimeSpan span, bool deleteDirectories)
        {
            if (!Directory.Exists(dir)) return;
            var now = GameClock.Now;
            foreach (var f in Directory.GetFiles(dir))
                if (File.GetCreationTime(f) + span < now) File.Delete(f);
            if (!deleteDirectories) return;
            foreach (var d in Directory.GetDirectories(dir))
                if (Directory.GetCreationTime(d) + span < now) Directory.Delete(d, false);
        }

        /// <summary>The dated line form: "(WARNING) 2026-01-02 13:04:05 +01:00 - text" and a line break.</summary>
        public static string FormatLogLine(FileLogger.FileLoggerClassification classification, string data, DateTimeOffset at) =>
            "(" + classification.ToString().ToUpperInvariant() + ") "
            + at.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture) + " - " + data + Environment.NewLine;

        public static bool AppendToLog(FileLogger.FileLoggerClassification classification, string path, string data, bool create) =>
            AppendToFileAtPath(path, FormatLogLine(classification, data, GameClock.Provider.GetLocalNow()), create);

        public static bool AppendToFileAtPath(string path, string text, bool create) =>
            AppendToFileAtPath(path, text, new UTF8Encoding(false), create);

        public static bool AppendToFileAtPath(string path, string text, Encoding encoding, bool create) =>
            AppendToFileAtPath(path, encoding.GetBytes(text ?? ""), create);

        public static bool AppendToFileAtPath(string path, byte[] bytes, bool create)
        {
            object pathLock;
            lock (s_WritesLock)
            {
                if (!writesOpen.TryGetValue(path, out pathLock!))
                {
                    pathLock = new object();
                    writesOpen[path] = pathLock;
                }
            }
            lock (pathLock)
            {
                if (!File.Exists(path))
                {
                    if (!create)
                    {
                        LibraryLog.Error("FAILED - AppendToFileAtPath: " + path);
                        return false;
                    }
                    CreateParent(path);
                }
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(bytes, 0, bytes.Length);
            }
            return true;
        }
    }
}
