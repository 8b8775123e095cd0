// Stand-ins for types written elsewhere at the same time; this file goes when those land.

/// <summary>Find-or-create single-instance base (stand-in with the shape of the real one).</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? s_Instance;
    static bool s_Quitting;
    bool m_Created;

    public static bool Quitting { get => s_Quitting; set => s_Quitting = value; }

    public static bool InstanceExists => s_Instance is not null && s_Instance.IsAlive;

    public static T? Instance
    {
        get
        {
            if (InstanceExists) return s_Instance;
            if (s_Quitting) return null;
            var found = SceneManager.FindObjectsOfType<T>(true);
            if (found.Count == 0)
            {
                var o = new SceneObject(typeof(T).Name);
                s_Instance = (T)o.AddComponent(typeof(T));
                return s_Instance;
            }
            s_Instance = found[0];
            for (int i = 1; i < found.Count; i++) EngineObject.Destroy(found[i].sceneObject);
            return s_Instance;
        }
    }

    protected override void Awake()
    {
        if (InstanceExists && !ReferenceEquals(s_Instance, this))
        {
            m_Created = true;
            EngineObject.Destroy(sceneObject);
            return;
        }
        s_Instance = (T)this;
        sceneObject.name = typeof(T).Name;
        if (m_Created) return;
        m_Created = true;
        Log.Info("Created Singleton: " + sceneObject.name);
        Constructor();
    }

    public virtual void Constructor() { }

    protected override void OnApplicationQuit() => s_Quitting = true;

    /// <summary>Tests start from a clean slate.</summary>
    internal static void ResetForTests() { s_Instance = null; s_Quitting = false; }
}

/// <summary>Run controller stand-in: only what the debug shortcuts reach.</summary>
public class csBrollyhop : Behaviour
{
    public static csBrollyhop? Instance;
    public bool IsInvincible;
    public GamePlayer? m_GamePlayer;
}

/// <summary>Player stand-in: only the crash entry the debug shortcuts call.</summary>
public class GamePlayer : Behaviour
{
    public static GamePlayer? m_GamePlayer;
    public int KillCount;
    public void KillPlayer(bool forceDeath, SceneObject? hitObject, bool instantKill) => KillCount++;
}

namespace LXUtils
{
    /// <summary>File logger stand-in: only the classification the dated log lines use.</summary>
    public static class FileLogger
    {
        public enum FileLoggerClassification { LOG = 0, WARNING = 1, ERROR = 2 }
    }
}
