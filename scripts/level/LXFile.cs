namespace Lumbrix.IO
{
    /// <summary>
    /// Texts by path, kept in memory for the life of the process. The level editor hands its documents to the
    /// runner through here; nothing reaches storage. Paths are compared exactly.
    /// </summary>
    public static class LXFile
    {
        // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
        static LXFile() => HeadlessHost.EngineReset += Clear;

        static readonly Dictionary<string, string> m_FakeFileIO = new(StringComparer.Ordinal);

        /// <summary>Stores the text under the path, replacing what was there. A null text stores an empty one.</summary>
        public static void WriteAllText(string path, string? contents)
        {
            ArgumentNullException.ThrowIfNull(path);
            m_FakeFileIO[path] = contents ?? "";
        }

        /// <summary>The text stored under the path; throws <see cref="FileNotFoundException"/> when there is none.</summary>
        public static string ReadAllText(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (!m_FakeFileIO.TryGetValue(path, out var text))
                throw new FileNotFoundException("No in-memory file at \"" + path + "\"", path);
            return text;
        }

        public static bool Exists(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            return m_FakeFileIO.ContainsKey(path);
        }

        /// <summary>Empties the table; only tests do this, the game never removes an entry.</summary>
        internal static void Clear() => m_FakeFileIO.Clear();
    }
}
