namespace Scamperoo.Engine;

/// <summary>Shapes of a value tween's progress.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack,
}

/// <summary>
/// One running value tween. Made by <see cref="ValueTween"/>; the setters return the tween so they can be chained
/// right after creation (before its first step).
/// </summary>
public sealed class ValueTweenHandle
{
    internal enum Kind { Float, Vector3, Color }

    internal Kind kind;
    internal float fromF, toF;
    internal Vector3 fromV, toV;
    internal Color fromC, toC;
    internal Action<float>? updateF;
    internal Action<Vector3>? updateV;
    internal Action<Color>? updateC;
    internal Action? complete;
    internal double elapsed;
    internal float duration;
    internal float delay;
    internal Ease ease = Ease.Linear;
    internal bool unscaled;
    internal bool done;

    public int id { get; internal set; }
    /// <summary>What the tween belongs to; a destroyed engine object ends its tweens without completing them.</summary>
    public object? owner { get; internal set; }
    public bool isRunning => !done;

    public ValueTweenHandle SetEase(Ease e) { ease = e; return this; }
    public ValueTweenHandle SetDelay(float seconds) { delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }
    /// <summary>Run on real time, untouched by the time scale.</summary>
    public ValueTweenHandle SetUnscaled(bool value = true) { unscaled = value; return this; }
    public ValueTweenHandle OnComplete(Action? onComplete) { complete = onComplete; return this; }

    /// <summary>Stops it; with <paramref name="jumpToEnd"/> the end value is applied and the completion runs first.</summary>
    public void Cancel(bool jumpToEnd = false) => ValueTween.Cancel(id, jumpToEnd);
}

/// <summary>
/// A small library for tweening a value from → to over a duration, for interface motions. Tweens advance once a
/// frame, before the start and per-frame steps, so a tween made during a frame makes its first step in the next
/// one; each step calls the update callback with the eased value, the last step calls it with exactly the end value
/// and then the completion. A tween of d seconds with frames of f seconds runs ceil(d / f) steps after its delay.
/// Cancel one by id, or all of an owner.
/// </summary>
public static class ValueTween
{
    static readonly List<ValueTweenHandle> s_Running = new(32);
    static int s_NextId;
    static readonly Hook s_Hook = new();

    static ValueTween()
    {
        HeadlessHost.EngineReset += Reset;
        HeadlessHost.AddFrameHook(s_Hook);
    }

    static void Reset()
    {
        foreach (var t in s_Running) t.done = true;
        s_Running.Clear();
        HeadlessHost.AddFrameHook(s_Hook);
    }

    /// <summary>Tweens running (or waiting for their delay) now.</summary>
    public static int RunningCount
    {
        get { int n = 0; foreach (var t in s_Running) if (!t.done) n++; return n; }
    }

    public static ValueTweenHandle Value(object? owner, float from, float to, float duration, Action<float>? onUpdate)
    {
        var t = New(owner, duration, ValueTweenHandle.Kind.Float);
        t.fromF = from; t.toF = to; t.updateF = onUpdate;
        return t;
    }

    public static ValueTweenHandle Value(object? owner, Vector3 from, Vector3 to, float duration, Action<Vector3>? onUpdate)
    {
        var t = New(owner, duration, ValueTweenHandle.Kind.Vector3);
        t.fromV = from; t.toV = to; t.updateV = onUpdate;
        return t;
    }

    public static ValueTweenHandle Value(object? owner, Color from, Color to, float duration, Action<Color>? onUpdate)
    {
        var t = New(owner, duration, ValueTweenHandle.Kind.Color);
        t.fromC = from; t.toC = to; t.updateC = onUpdate;
        return t;
    }

    /// <summary>Moves the object's local x from where it is when the tween is made to the target (y and z kept).</summary>
    public static ValueTweenHandle MoveLocalX(SceneObject target, float x, float duration)
    {
        var tr = target.transform;
        return Value(target, tr.localPosition.x, x, duration, v =>
        {
            var p = tr.localPosition; tr.localPosition = new Vector3(v, p.y, p.z);
        });
    }

    public static ValueTweenHandle MoveLocal(SceneObject target, Vector3 to, float duration)
    {
        var tr = target.transform;
        return Value(target, tr.localPosition, to, duration, v => tr.localPosition = v);
    }

    /// <summary>Scales the object from its scale when the tween is made to the target.</summary>
    public static ValueTweenHandle ScaleLocal(SceneObject target, Vector3 to, float duration)
    {
        var tr = target.transform;
        return Value(target, tr.localScale, to, duration, v => tr.localScale = v);
    }

    /// <summary>Fades the first opacity holder of the object (widget, canvas group) to the target.</summary>
    public static ValueTweenHandle Alpha(SceneObject target, float to, float duration)
    {
        var a = target.GetComponent<IAlphaTarget>() ?? target.AddComponent<AlphaGroup>();
        return Value(target, a.alpha, to, duration, v => a.alpha = v);
    }

    static ValueTweenHandle New(object? owner, float duration, ValueTweenHandle.Kind kind)
    {
        var t = new ValueTweenHandle
        {
            id = ++s_NextId,
            owner = owner,
            kind = kind,
            duration = float.IsFinite(duration) && duration > 0f ? duration : 0f,
        };
        s_Running.Add(t);
        return t;
    }

    public static bool IsRunning(int id)
    {
        foreach (var t in s_Running) if (t.id == id && !t.done) return true;
        return false;
    }

    public static bool IsTweening(object owner)
    {
        foreach (var t in s_Running) if (!t.done && ReferenceEquals(t.owner, owner)) return true;
        return false;
    }

    /// <summary>Stops the tween with this id; false when none runs.</summary>
    public static bool Cancel(int id, bool jumpToEnd = false)
    {
        foreach (var t in s_Running)
        {
            if (t.id != id || t.done) continue;
            if (jumpToEnd) Finish(t); else t.done = true;
            return true;
        }
        return false;
    }

    /// <summary>Stops every tween of the owner; returns how many.</summary>
    public static int CancelAll(object? owner, bool jumpToEnd = false)
    {
        if (owner is null) return 0;
        int n = 0;
        for (int i = 0; i < s_Running.Count; i++)
        {
            var t = s_Running[i];
            if (t.done || !ReferenceEquals(t.owner, owner)) continue;
            if (jumpToEnd) Finish(t); else t.done = true;
            n++;
        }
        return n;
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Mathx.Clamp01(t);
        const float Back = 1.70158f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((Back + 1f) * u + Back); }
            default: return t;
        }
    }

    static void Apply(ValueTweenHandle t, float f)
    {
        switch (t.kind)
        {
            case ValueTweenHandle.Kind.Float:
                t.updateF?.Invoke(t.fromF + (t.toF - t.fromF) * f);
                break;
            case ValueTweenHandle.Kind.Vector3:
                t.updateV?.Invoke(new Vector3(t.fromV.x + (t.toV.x - t.fromV.x) * f, t.fromV.y + (t.toV.y - t.fromV.y) * f, t.fromV.z + (t.toV.z - t.fromV.z) * f));
                break;
            default:
                t.updateC?.Invoke(new Color(t.fromC.r + (t.toC.r - t.fromC.r) * f, t.fromC.g + (t.toC.g - t.fromC.g) * f,
                    t.fromC.b + (t.toC.b - t.fromC.b) * f, t.fromC.a + (t.toC.a - t.fromC.a) * f));
                break;
        }
    }

    static void Finish(ValueTweenHandle t)
    {
        t.done = true;
        try
        {
            switch (t.kind)
            {
                case ValueTweenHandle.Kind.Float: t.updateF?.Invoke(t.toF); break;
                case ValueTweenHandle.Kind.Vector3: t.updateV?.Invoke(t.toV); break;
                default: t.updateC?.Invoke(t.toC); break;
            }
            t.complete?.Invoke();
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    static bool OwnerGone(ValueTweenHandle t) => t.owner is EngineObject e && !e.IsAlive;

    static void Step()
    {
        // Tweens made by callbacks during this pass wait for the next frame.
        int count = s_Running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_Running[i];
            if (t.done) continue;
            if (OwnerGone(t)) { t.done = true; continue; }
            t.elapsed += t.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            double run = t.elapsed - t.delay;
            if (run <= 1e-5) continue;
            if (run + 1e-5 >= t.duration) { Finish(t); continue; }
            try { Apply(t, Evaluate(t.ease, (float)(run / t.duration))); }
            catch (Exception ex) { Log.Exception(ex); t.done = true; }
        }
        int w = 0;
        for (int r = 0; r < s_Running.Count; r++) if (!s_Running[r].done) s_Running[w++] = s_Running[r];
        if (w < s_Running.Count) s_Running.RemoveRange(w, s_Running.Count - w);
    }

    sealed class Hook : IFrameHook
    {
        public void EarlyFrame() => Step();
        public void LateFrame() { }
    }
}
