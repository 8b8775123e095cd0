namespace Scamperoo.Tests.Support;

/// <summary>
/// A store whose disk is as slow as it can be: nothing reaches the file until someone waits for the writer. What
/// the inner store holds on disk at any moment is therefore only what a wait promised, so a report that did not
/// wait shows up at once instead of now and then.
/// </summary>
public sealed class SlowDiskStore(IKeyValueStore disk) : IKeyValueStore
{
    bool m_Asked;
    public bool TryGetInt(string key, out int value) => disk.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => disk.TryGetFloat(key, out value);
    public bool TryGetString(string key, out string value) => disk.TryGetString(key, out value);
    public void SetInt(string key, int value) => disk.SetInt(key, value);
    public void SetFloat(string key, float value) => disk.SetFloat(key, value);
    public void SetString(string key, string value) => disk.SetString(key, value);
    public bool HasKey(string key) => disk.HasKey(key);
    public void DeleteKey(string key) => disk.DeleteKey(key);
    public void DeleteAll() => disk.DeleteAll();
    public void Save() => m_Asked = true;
    /// <summary>Nothing asked for since the last wait, so the disk holds every save.</summary>
    public bool AllSaved => !m_Asked && disk.AllSaved;
    public string? LastSaveError => disk.LastSaveError;
    public void Flush()
    {
        if (!m_Asked) return;
        m_Asked = false;
        disk.Save();
        disk.Flush();
    }
}
