namespace Scamperoo.Engine;

/// <summary>Something of the engine layer that wants a call at fixed points of every frame (input, audio clock).</summary>
public interface IFrameHook
{
    /// <summary>Before the start steps: input is read here.</summary>
    void EarlyFrame();
    /// <summary>After the late steps, before end-of-frame waits.</summary>
    void LateFrame();
}

/// <summary>
/// The engine's object registry and frame loop. One frame:
/// clock → background scene loads → early hooks (input) → start steps due → fixed steps → per-frame steps →
/// timed sequences → late steps → late hooks → end-of-frame waits → deferred destruction → deferred scene load.
/// </summary>
internal static class Runtime
{
    static readonly List<Component> s_StartQueue = new(64);
    static readonly List<Component> s_Updates = new(256);
    static readonly List<Component> s_LateUpdates = new(64);
    static readonly List<Component> s_FixedUpdates = new(32);
    static readonly List<Component> s_AppMessages = new(32);
    static readonly List<Component> s_MessageScratch = new(32);
    static readonly List<(EngineObject Obj, double Due)> s_DestroyQueue = new(32);
    static readonly List<IFrameHook> s_Hooks = new();
    static int s_Loading;
    static double s_FixedAccumulator;
    // Set when a component is destroyed: the step lists hold stale entries only then, so most frames skip their sweep.
    static bool s_ComponentGone;
    internal static bool InFrame { get; private set; }
    internal static bool IsLoading => s_Loading > 0 || s_Activating;
    static bool s_Activating;

    internal static void Reset()
    {
        s_StartQueue.Clear(); s_Updates.Clear(); s_LateUpdates.Clear(); s_FixedUpdates.Clear(); s_AppMessages.Clear();
        s_DestroyQueue.Clear(); s_Hooks.Clear(); s_Loading = 0; s_Activating = false; s_FixedAccumulator = 0; InFrame = false;
        s_ComponentGone = false;
        Sequencer.Reset();
    }

    internal static void AddHook(IFrameHook hook) { if (!s_Hooks.Contains(hook)) s_Hooks.Add(hook); }
    internal static void RemoveHook(IFrameHook hook) => s_Hooks.Remove(hook);

    internal static Scene ActiveSceneForNewObjects() => SceneManager.s_Active ?? SceneManager.CreateEmptyActive("Untitled");

    // ----- loading -----

    internal static void BeginLoading() => s_Loading++;

    internal static void EndLoading()
    {
        if (--s_Loading > 0) return;
        // Creation steps run now; a scene load they ask for waits until they are all done.
        s_Activating = true;
        try
        {
            foreach (var scene in SceneManager.AllWithKept())
            {
                // A creation step may move its root to the kept holder (or add roots); walk a copy so no root is skipped.
                foreach (var root in scene.m_Roots.ToArray()) ActivateTree(root);
            }
        }
        finally { s_Activating = false; }
    }

    // ----- lifecycle transitions -----

    internal static void OnComponentAdded(Component c)
    {
        if (s_Loading > 0 || !c.sceneObject.isLive) return;
        Awaken(c);
    }

    static void Awaken(Component c)
    {
        if (!c.m_Awakened)
        {
            c.m_Awakened = true;
            var info = c.m_TypeInfo!;
            if (info.HasUpdate) s_Updates.Add(c);
            if (info.HasLateUpdate) s_LateUpdates.Add(c);
            if (info.HasFixedUpdate) s_FixedUpdates.Add(c);
            if (info.HasFocus || info.HasPause || info.HasQuit) s_AppMessages.Add(c);
            try { c.Awake(); } catch (Exception ex) { Log.Exception(ex); }
        }
        if (!c.m_Destroyed && c.EnabledRaw && c.sceneObject.isLive) CallEnable(c);
    }

    internal static void OnBecameLive(SceneObject o)
    {
        if (s_Loading > 0) { EnableAwakened(o); return; }
        ActivateTree(o);
    }

    /// <summary>Creation and enable steps for a tree that just became live, depth-first, components in order.</summary>
    static void ActivateTree(SceneObject o)
    {
        if (o.m_Destroyed || !o.isLive) return;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.isLive) return;
            var c = comps[i];
            if (!c.m_Destroyed) Awaken(c);
        }
        var ch = o.transform.m_Children;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i].sceneObject);
    }

    static void EnableAwakened(SceneObject o)
    {
        if (o.m_Destroyed || !o.isLive) return;
        foreach (var c in o.m_Components.ToArray())
            if (c.m_Awakened && !c.m_Destroyed && c.EnabledRaw && !c.m_EnabledCalled) CallEnable(c);
        foreach (var t in o.transform.m_Children.ToArray()) EnableAwakened(t.sceneObject);
    }

    internal static void OnBecameNotLive(SceneObject o)
    {
        if (!o.m_Destroyed) DisableTree(o);
    }

    static void DisableTree(SceneObject o)
    {
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_EnabledCalled) CallDisable(c);
            if (c is Behaviour b) Sequencer.StopAll(b);
        }
        var ch = o.transform.m_Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].sceneObject.m_ActiveSelf) DisableTree(ch[i].sceneObject);
    }

    internal static void CallEnable(Component c)
    {
        if (c.m_EnabledCalled || !c.m_Awakened) return;
        c.m_EnabledCalled = true;
        try { c.OnEnable(); } catch (Exception ex) { Log.Exception(ex); }
        if (!c.m_Started && !c.m_InStartQueue && !c.m_Destroyed)
        {
            c.m_InStartQueue = true;
            s_StartQueue.Add(c);
        }
    }

    internal static void CallDisable(Component c)
    {
        if (!c.m_EnabledCalled) return;
        c.m_EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception ex) { Log.Exception(ex); }
    }

    // ----- hierarchy -----

    internal static void Reparent(Transform t, Transform? newParent)
    {
        bool wasLive = t.sceneObject.isLive;
        Relink(t, newParent);
        AfterRelink(t.sceneObject, wasLive);
    }

    /// <summary>Moves a transform under a new parent (or to its scene's roots) without running any steps.</summary>
    internal static void Relink(Transform t, Transform? newParent)
    {
        var o = t.sceneObject;
        if (t.m_Parent is not null) t.m_Parent.m_Children.Remove(t);
        else o.m_Scene?.m_Roots.Remove(o);
        t.m_Parent = newParent;
        if (newParent is not null)
        {
            newParent.m_Children.Add(t);
            SetSceneRecursive(o, newParent.sceneObject.m_Scene, newParent.sceneObject.m_IsTemplate);
        }
        else if (o.m_Scene is not null) o.m_Scene.m_Roots.Add(o);
    }

    /// <summary>Runs the enable or disable steps a relink made due.</summary>
    internal static void AfterRelink(SceneObject o, bool wasLive)
    {
        if (o.m_Destroyed) return;
        bool nowLive = o.isLive;
        if (wasLive != nowLive)
        {
            if (nowLive) OnBecameLive(o); else OnBecameNotLive(o);
        }
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene, bool template)
    {
        o.m_Scene = scene; o.m_IsTemplate = template;
        foreach (var c in o.transform.m_Children) SetSceneRecursive(c.sceneObject, scene, template);
    }

    internal static void MoveToKeptScene(SceneObject root)
    {
        if (root.m_IsTemplate || root.transform.m_Parent is not null) return;
        var kept = SceneManager.KeptScene;
        if (ReferenceEquals(root.m_Scene, kept)) return;
        root.m_Scene?.m_Roots.Remove(root);
        kept.m_Roots.Add(root);
        SetSceneRecursive(root, kept, false);
    }

    /// <summary>Places a freshly copied tree (built as a template) into a scene or under a parent, then runs its steps.</summary>
    internal static void PlaceCopy(SceneObject copy, Transform? parent)
    {
        if (parent is not null)
        {
            copy.transform.m_Parent = parent;
            parent.m_Children.Add(copy.transform);
            SetSceneRecursive(copy, parent.sceneObject.m_Scene, parent.sceneObject.m_IsTemplate);
        }
        else
        {
            var scene = ActiveSceneForNewObjects();
            scene.m_Roots.Add(copy);
            SetSceneRecursive(copy, scene, false);
        }
        if (s_Loading == 0 && copy.isLive) ActivateTree(copy);
    }

    /// <summary>Links a copy under a parent without running steps yet, so its pose can be set first.</summary>
    internal static void PlaceCopyDetached(SceneObject copy, Transform parent)
    {
        copy.transform.m_Parent = parent;
        parent.m_Children.Add(copy.transform);
        SetSceneRecursive(copy, parent.sceneObject.m_Scene, parent.sceneObject.m_IsTemplate);
    }

    internal static void ActivateCopy(SceneObject copy)
    {
        if (s_Loading == 0 && copy.isLive) ActivateTree(copy);
    }

    // ----- destruction -----

    internal static void DestroyDeferred(EngineObject? obj, float delay)
    {
        if (!EngineObject.Exists(obj) || obj!.m_DestroyPending) return;
        obj.m_DestroyPending = true;
        s_DestroyQueue.Add((obj, Time.s_Time + Math.Max(0f, delay)));
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (!EngineObject.Exists(obj)) return;
        if (obj is Transform tr) obj = tr.sceneObject;
        if (obj is SceneObject o)
        {
            if (o.isLive) DisableTree(o);
            DestroyTree(o);
            var t = o.transform;
            if (t.m_Parent is not null) { t.m_Parent.m_Children.Remove(t); }
            else o.m_Scene?.m_Roots.Remove(o);
            return;
        }
        if (obj is not Component c)
        {
            // an asset (texture, mesh, material...): it simply reads as gone from now on
            obj!.m_Destroyed = true;
            return;
        }
        if (c.m_EnabledCalled) CallDisable(c);
        if (c is Behaviour b) Sequencer.StopAll(b);
        if (c.m_Awakened) { try { c.OnDestroy(); } catch (Exception ex) { Log.Exception(ex); } }
        c.m_Destroyed = true;
        s_ComponentGone = true;
        c.sceneObject.m_Components.Remove(c);
    }

    static void DestroyTree(SceneObject o)
    {
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b) Sequencer.StopAll(b);
            if (c.m_Awakened && !c.m_Destroyed) { try { c.OnDestroy(); } catch (Exception ex) { Log.Exception(ex); } }
            c.m_Destroyed = true;
            c.m_EnabledCalled = false;
        }
        if (comps.Count > 0) s_ComponentGone = true;
        var ch = o.transform.m_Children;
        for (int i = 0; i < ch.Count; i++) DestroyTree(ch[i].sceneObject);
        o.m_Destroyed = true;
    }

    static void RunDestroyQueue()
    {
        double now = Time.s_Time + 1e-6;
        for (int i = 0; i < s_DestroyQueue.Count; i++)
        {
            var (obj, due) = s_DestroyQueue[i];
            if (due > now && obj.IsAlive) continue;
            s_DestroyQueue.RemoveAt(i); i--;
            obj.m_DestroyPending = false;
            DestroyNow(obj);
        }
    }

    // ----- the frame -----

    internal static void Step(float dt, float unscaledDt)
    {
        InFrame = true;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDt;
        Time.s_UnscaledTime += unscaledDt;
        float scaled = dt * Time.timeScale;
        Time.deltaTime = scaled;
        Time.s_Time += scaled;

        Sequencer.Phase = Sequencer.PhaseBeforeFrame;
        SceneManager.ProcessAsync();
        for (int i = 0; i < s_Hooks.Count; i++) { try { s_Hooks[i].EarlyFrame(); } catch (Exception ex) { Log.Exception(ex); } }

        RunStarts();

        s_FixedAccumulator += scaled;
        float fixedDt = Time.fixedDeltaTime;
        // A hitch longer than the cap runs the capped number of steps; the time beyond it is let go.
        if (fixedDt > 0f && Time.maximumDeltaTime > 0f && s_FixedAccumulator > Time.maximumDeltaTime + fixedDt)
            s_FixedAccumulator = Math.Floor(Time.maximumDeltaTime / fixedDt + 1e-6) * fixedDt + s_FixedAccumulator % fixedDt;
        while (fixedDt > 0f && s_FixedAccumulator + 1e-7 >= fixedDt)
        {
            s_FixedAccumulator -= fixedDt;
            Time.s_FixedTime += fixedDt;
            Sequencer.BeginFixedStep();
            Time.inFixedTimeStep = true;
            Time.deltaTime = fixedDt;
            Sequencer.Phase = Sequencer.PhaseFixed;
            Dispatch<FixedStep>(s_FixedUpdates);
            Sequencer.RunPhase(Sequencer.PhaseFixed);
            Time.deltaTime = scaled;
            Time.inFixedTimeStep = false;
        }

        Sequencer.Phase = Sequencer.PhaseUpdate;
        Dispatch<FrameStep>(s_Updates);
        Sequencer.RunPhase(Sequencer.PhaseSequences);
        Sequencer.Phase = Sequencer.PhaseLate;
        Dispatch<LateStep>(s_LateUpdates);
        for (int i = 0; i < s_Hooks.Count; i++) { try { s_Hooks[i].LateFrame(); } catch (Exception ex) { Log.Exception(ex); } }
        Sequencer.RunPhase(Sequencer.PhaseEnd);

        RunDestroyQueue();
        Sequencer.Compact();
        if (s_ComponentGone)
        {
            s_ComponentGone = false;
            Compact(s_Updates); Compact(s_LateUpdates); Compact(s_FixedUpdates); Compact(s_AppMessages);
        }
        Sequencer.Phase = Sequencer.PhaseBeforeFrame;
        InFrame = false;
        SceneManager.ProcessDeferred();
    }

    internal static int StartQueueCount => s_StartQueue.Count;

    static void RunStarts()
    {
        // Start steps may create components whose start is also due this frame: walk the growing list.
        for (int i = 0; i < s_StartQueue.Count; i++)
        {
            var c = s_StartQueue[i];
            if (c.m_Destroyed || !c.m_EnabledCalled || c.m_Started) continue;
            c.m_Started = true;
            c.m_InStartQueue = false;
            try { c.Start(); } catch (Exception ex) { Log.Exception(ex); }
        }
        // Only what is enabled and still waits stays queued. A component disabled before its start (a pooled object
        // parked at once) leaves the queue and joins it again when it is next enabled, so parked pools cost nothing
        // a frame.
        int w = 0;
        int n = s_StartQueue.Count;
        for (int r = 0; r < n; r++)
        {
            var c = s_StartQueue[r];
            if (!c.m_Destroyed && !c.m_Started && c.m_EnabledCalled)
            {
                if (w != r) s_StartQueue[w] = c;
                w++;
            }
            else c.m_InStartQueue = false;
        }
        if (w < n) s_StartQueue.RemoveRange(w, n - w);
    }

    // Which step a walk calls: each walk is compiled for its own step, so the loop makes the call with no choice
    // inside it.
    interface IStep { void Run(Component c); }
    struct FrameStep : IStep { public readonly void Run(Component c) => c.Update(); }
    struct LateStep : IStep { public readonly void Run(Component c) => c.LateUpdate(); }
    struct FixedStep : IStep { public readonly void Run(Component c) => c.FixedUpdate(); }

    static void Dispatch<TStep>(List<Component> list) where TStep : struct, IStep
    {
        // The guard sits outside the loop, so the loop keeps its values in registers: a step that throws is logged
        // and the walk goes on with the next component. Only a step's own failure is caught here.
        int count = list.Count;
        int at = 0;
        bool inStep = false;
        while (at < count)
        {
            try { Walk<TStep>(list, count, ref at, ref inStep); }
            catch (Exception ex) when (inStep)
            {
                inStep = false;
                at++;
                Log.Exception(ex);
            }
        }
    }

    static void Walk<TStep>(List<Component> list, int count, ref int at, ref bool inStep) where TStep : struct, IStep
    {
        for (int i = at; i < count; i++)
        {
            var c = list[i];
            if (!c.m_Started || !c.m_EnabledCalled || c.m_Destroyed) continue;
            at = i;
            inStep = true;
            default(TStep).Run(c);
            inStep = false;
        }
        at = count;
    }

    static void Compact(List<Component> list)
    {
        // Nothing is written back until the first gap, which most frames never have.
        int n = list.Count, w = 0;
        while (w < n && !list[w].m_Destroyed) w++;
        for (int r = w + 1; r < n; r++) if (!list[r].m_Destroyed) list[w++] = list[r];
        if (w < n) list.RemoveRange(w, n - w);
    }

    // ----- application messages -----

    internal static void SendFocus(bool focus)
    {
        Application.isFocused = focus;
        SendMessage(m => m.m_TypeInfo!.HasFocus, c => c.OnApplicationFocus(focus));
    }

    internal static void SendPause(bool paused) => SendMessage(m => m.m_TypeInfo!.HasPause, c => c.OnApplicationPause(paused));

    internal static void SendQuit()
    {
        SendMessage(m => m.m_TypeInfo!.HasQuit, c => c.OnApplicationQuit());
        Application.isQuitting = true;
    }

    static void SendMessage(Func<Component, bool> filter, Action<Component> call)
    {
        s_MessageScratch.Clear();
        foreach (var c in s_AppMessages) if (!c.m_Destroyed && c.m_EnabledCalled && filter(c)) s_MessageScratch.Add(c);
        foreach (var c in s_MessageScratch)
        {
            if (c.m_Destroyed) continue;
            try { call(c); } catch (Exception ex) { Log.Exception(ex); }
        }
        s_MessageScratch.Clear();
    }
}
