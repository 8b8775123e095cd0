namespace Scamperoo.Engine;

/// <summary>Something of the presentation layer whose playback advances with the frame clock.</summary>
internal interface IPresentationTick
{
    /// <summary>Advances playback by the frame's scaled seconds; false when nothing is left to advance, and the
    /// clock lets it go (it registers again when it next starts).</summary>
    bool Tick(float scaledDelta);
}

/// <summary>
/// Advances audio sources, clip animations, particle systems and trails once per frame, at the start of the frame
/// (after the clock, before start and per-frame steps). Whatever a behaviour starts in frame N therefore reads time 0
/// for the rest of frame N and has advanced by the frame time when frame N+1's steps run. Only live, enabled
/// components are registered (they join on enable and leave on disable), so templates and inactive objects never
/// advance. Logs and global audio and render settings are cleared whenever a new host resets the engine.
/// </summary>
internal static class PresentationClock
{
    static readonly List<IPresentationTick> s_Ticking = new(64);
    static readonly Hook s_Hook = new();

    static PresentationClock()
    {
        HeadlessHost.EngineReset += OnEngineReset;
        Runtime.AddHook(s_Hook);
    }

    /// <summary>Makes sure the clock is hooked into the frame loop.</summary>
    internal static void Ensure() { }

    internal static int TickingCount => s_Ticking.Count;

    internal static void Register(IPresentationTick t)
    {
        if (!s_Ticking.Contains(t)) s_Ticking.Add(t);
    }

    internal static void Unregister(IPresentationTick t) => s_Ticking.Remove(t);

    static void OnEngineReset()
    {
        s_Ticking.Clear();
        Runtime.AddHook(s_Hook);
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        AudioListener.ResetGlobals();
        RenderSettings.Reset();
        Primitives.Reset();
    }

    static void TickAll()
    {
        float dt = Time.deltaTime;
        // Ticks never call game code, so the list cannot change while it is walked. The guard sits outside the
        // loop so the loop keeps its values in registers; a tick that throws is logged, stays, and the next one runs.
        // Whatever lets go is closed up in the same walk, the others keeping their order.
        int at = 0, kept = 0;
        bool inTick = false;
        while (at < s_Ticking.Count)
        {
            try { Walk(dt, ref at, ref kept, ref inTick); }
            catch (Exception ex) when (inTick)
            {
                inTick = false;
                s_Ticking[kept++] = s_Ticking[at];
                at++;
                Log.Exception(ex);
            }
        }
        if (kept < s_Ticking.Count) s_Ticking.RemoveRange(kept, s_Ticking.Count - kept);
    }

    static void Walk(float dt, ref int at, ref int kept, ref bool inTick)
    {
        var list = s_Ticking;
        int w = kept;
        for (int i = at; i < list.Count; i++)
        {
            at = i;
            kept = w;
            inTick = true;
            var t = list[i];
            bool stays = t.Tick(dt);
            inTick = false;
            if (!stays) continue;
            if (w != i) list[w] = t;
            w++;
        }
        kept = w;
        at = list.Count;
    }

    sealed class Hook : IFrameHook
    {
        public void EarlyFrame() => TickAll();
        public void LateFrame() { }
    }
}
