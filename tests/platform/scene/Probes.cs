using System.Collections;

namespace Scamperoo.Tests.Platform;

/// <summary>Shared record of lifecycle calls made by the probe behaviours below.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Reset() => Lines.Clear();
    public static void Add(string line) => Lines.Add(line);
    public static string[] For(string id) => Lines.Where(l => l.StartsWith(id + ":", StringComparison.Ordinal)).ToArray();
    public static int IndexOf(string line) => Lines.IndexOf(line);
}

/// <summary>Records every lifecycle step it gets as "Id:Step".</summary>
public class Probe : Behaviour
{
    public string Id = "p";
    public Action<Probe>? OnAwakeDo;
    public Action<Probe>? OnStartDo;
    public Action<Probe>? OnUpdateDo;

    static string? s_NextId;

    protected internal override void Awake()
    {
        if (s_NextId is not null) { Id = s_NextId; s_NextId = null; }
        Journal.Add(Id + ":Awake");
        OnAwakeDo?.Invoke(this);
    }
    protected internal override void OnEnable() => Journal.Add(Id + ":OnEnable");
    protected internal override void Start() { Journal.Add(Id + ":Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Journal.Add(Id + ":Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add(Id + ":LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Id + ":OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Id + ":OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add(Id + ":Quit");
    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add(Id + ":Focus " + hasFocus);
    protected internal override void OnApplicationPause(bool paused) => Journal.Add(Id + ":Pause " + paused);

    public static Probe Make(string id, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(id);
        // The creation step can run inside AddComponent, before the caller could set the id.
        s_NextId = id;
        var p = o.AddComponent<Probe>();
        s_NextId = null;
        p.Id = id;
        return p;
    }
}

/// <summary>A behaviour with no steps, used to host sequences.</summary>
public class SequenceHost : Behaviour
{
    public static SequenceHost Make(string name = "host") => new SceneObject(name).AddComponent<SequenceHost>();

    public static IEnumerator Steps(string id, params object?[] waits)
    {
        Journal.Add(id + ":begin f" + Time.frameCount);
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Journal.Add(id + ":after " + i + " f" + Time.frameCount);
        }
        Journal.Add(id + ":end f" + Time.frameCount);
    }
}

/// <summary>Frame hook that marks the input and late-hook points of a frame in the journal.</summary>
public sealed class HookProbe : IFrameHook
{
    public void EarlyFrame() => Journal.Add("hook:Early");
    public void LateFrame() => Journal.Add("hook:Late");
}
