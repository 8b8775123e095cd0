namespace Scamperoo.Engine;

/// <summary>
/// The 2D world: queries against live 2D colliders and the body step. The step runs once per fixed step, started
/// from the fixed step of the bodies themselves (so other fixed steps of that tick may run before or after it);
/// it moves the bodies, pushes dynamic ones out of solid colliders and then sends the contact messages.
/// Queries see transforms as they stand at the call; a ray that starts inside a collider does not hit it unless
/// <see cref="queriesStartInColliders"/> is set.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    static readonly Vector2 s_DefaultGravity = new(0f, -9.81f);
    public static Vector2 gravity { get; set; } = s_DefaultGravity;
    /// <summary>Whether queries see trigger colliders; true by default.</summary>
    public static bool queriesHitTriggers { get; set; } = true;
    /// <summary>Whether a ray starting inside a collider hits it at distance 0; false by default so a body's own
    /// rays do not find its own collider.</summary>
    public static bool queriesStartInColliders { get; set; }

    static readonly List<Collider2D> s_Colliders = new(64);
    static readonly List<Rigidbody2D> s_Bodies = new(16);
    static double s_LastStep = -1;

    // per-step scratch: the shape and body of every collider taking part
    static readonly List<Collider2D> s_StepColliders = new(64);
    static readonly List<Rigidbody2D?> s_StepBodies = new(64);
    static readonly List<Shape2D> s_StepShapes = new(64);

    sealed class Contact
    {
        public Collider2D a = null!, b = null!;
        public Rigidbody2D? bodyA, bodyB;
        public bool trigger;
        public Vector2 normal; // pushes a away from b
        public Vector2 relativeVelocity;
        public Collision2D? forA, forB;
    }

    static Dictionary<long, Contact> s_Current = new();
    static Dictionary<long, Contact> s_Previous = new();
    static readonly List<(Contact C, int Phase)> s_Events = new(32); // 0 enter, 1 stay, 2 exit
    static readonly List<Behaviour2DMessages> s_Receivers = new(8);

    static Physics2D() => HeadlessHost.EngineReset += Reset;

    static void Reset()
    {
        foreach (var c in s_Colliders) c.m_RegistryIndex = -1;
        foreach (var b in s_Bodies) b.m_RegistryIndex = -1;
        s_Colliders.Clear(); s_Bodies.Clear();
        s_Current.Clear(); s_Previous.Clear(); s_Events.Clear();
        s_LastStep = -1;
        gravity = s_DefaultGravity;
        queriesHitTriggers = true;
        queriesStartInColliders = false;
    }

    internal static void Register(Collider2D c) { if (c.m_RegistryIndex < 0) { c.m_RegistryIndex = s_Colliders.Count; s_Colliders.Add(c); } }
    internal static void Unregister(Collider2D c) => Remove(s_Colliders, c, ref c.m_RegistryIndex);
    internal static void Register(Rigidbody2D b) { if (b.m_RegistryIndex < 0) { b.m_RegistryIndex = s_Bodies.Count; s_Bodies.Add(b); } }
    internal static void Unregister(Rigidbody2D b) => Remove(s_Bodies, b, ref b.m_RegistryIndex);

    static void Remove<T>(List<T> list, T item, ref int index) where T : Component
    {
        int i = index;
        index = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        list.RemoveAt(i);
        for (int k = i; k < list.Count; k++)
        {
            switch (list[k])
            {
                case Collider2D c: c.m_RegistryIndex = k; break;
                case Rigidbody2D b: b.m_RegistryIndex = k; break;
            }
        }
    }

    // ----- queries -----

    static bool Accepts(Collider2D c, Rigidbody2D? body, int mask)
    {
        if (!c.TakesPart(body)) return false;
        int layer = c.sceneObject.layer;
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return false;
        return !c.isTrigger || queriesHitTriggers;
    }

    /// <summary>Nearest collider along the ray on the masked layers; the result converts to false on a miss.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D best = default;
        if (float.IsNaN(distance) || distance < 0f || !float.IsFinite(origin.x) || !float.IsFinite(origin.y)) return best;
        Vector2 d = direction.normalized;
        if (d == Vector2.zero) return best;
        float bestDist = distance;
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            if (!Accepts(c, c.attachedRigidbody, layerMask) || !c.Shape(out var s)) continue;
            if (!s.Ray(origin, d, bestDist, out float t, out Vector2 n, out bool inside)) continue;
            if (inside && !queriesStartInColliders) continue;
            if (best.collider is not null && t >= bestDist) continue;
            best = new RaycastHit2D
            {
                collider = c, distance = t, normal = n, point = origin + d * t,
                fraction = float.IsPositiveInfinity(distance) || distance <= 0f ? 0f : t / distance,
            };
            bestDist = t;
        }
        return best;
    }

    /// <summary>First collider (in the order they came alive) that contains the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            if (Accepts(c, c.attachedRigidbody, layerMask) && c.Shape(out var s) && s.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>First collider (in the order they came alive) that touches the circle.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        if (!(radius >= 0f)) return null;
        var probe = new Shape2D { isCircle = true, center = point, radius = MathF.Max(radius, 1e-6f) };
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            if (Accepts(c, c.attachedRigidbody, layerMask) && c.Shape(out var s) && Shape2D.Contact(probe, s, out _, out _)) return c;
        }
        return null;
    }

    // ----- the step -----

    /// <summary>Runs the world step once per fixed tick, whichever body asks first.</summary>
    internal static void StepIfDue()
    {
        if (Time.s_FixedTime <= s_LastStep) return;
        s_LastStep = Time.s_FixedTime;
        Step(Time.fixedDeltaTime);
    }

    /// <summary>One world step of dt seconds (for code that drives the 2D world by hand, such as editors).</summary>
    public static void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Step(dt);
    }

    static void Step(float dt)
    {
        // 1. move bodies
        for (int i = 0; i < s_Bodies.Count; i++)
        {
            var b = s_Bodies[i];
            if (!b.isActiveAndEnabled || !b.simulated) continue;
            Vector2 move = b.Integrate(dt);
            if (move != Vector2.zero) b.position += move;
        }

        // 2. gather shapes
        s_StepColliders.Clear(); s_StepBodies.Clear(); s_StepShapes.Clear();
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            var body = c.attachedRigidbody;
            if (!c.TakesPart(body) || !c.Shape(out var s)) continue;
            s_StepColliders.Add(c); s_StepBodies.Add(body); s_StepShapes.Add(s);
        }

        // 3. contacts: every pair with a body on at least one side
        (s_Previous, s_Current) = (s_Current, s_Previous);
        s_Current.Clear();
        int n = s_StepColliders.Count;
        for (int i = 0; i < n; i++)
        {
            var bodyI = s_StepBodies[i];
            for (int j = i + 1; j < n; j++)
            {
                var bodyJ = s_StepBodies[j];
                if (bodyI is null && bodyJ is null) continue;
                if (bodyI is not null && ReferenceEquals(bodyI, bodyJ)) continue;
                var ci = s_StepColliders[i]; var cj = s_StepColliders[j];
                bool trigger = ci.isTrigger || cj.isTrigger;
                bool dynI = IsDynamic(bodyI), dynJ = IsDynamic(bodyJ);
                if (!trigger && !dynI && !dynJ) continue; // kinematic or static against static: no solid contact
                var si = s_StepShapes[i]; var sj = s_StepShapes[j];
                if (!Shape2D.Contact(si, sj, out Vector2 normal, out float depth)) continue;
                if (!trigger && depth > 0f) Separate(bodyI, dynI, bodyJ, dynJ, normal, depth);
                Record(ci, bodyI, cj, bodyJ, trigger, normal);
            }
        }

        // 4. messages
        s_Events.Clear();
        foreach (var kv in s_Current) s_Events.Add((kv.Value, s_Previous.ContainsKey(kv.Key) ? 1 : 0));
        foreach (var kv in s_Previous) if (!s_Current.ContainsKey(kv.Key)) s_Events.Add((kv.Value, 2));
        for (int e = 0; e < s_Events.Count; e++) Send(s_Events[e].C, s_Events[e].Phase);
        s_Events.Clear();
    }

    static bool IsDynamic(Rigidbody2D? b) => b is not null && b.isActiveAndEnabled && b.bodyType == RigidbodyType2D.Dynamic;

    static void Separate(Rigidbody2D? bi, bool dynI, Rigidbody2D? bj, bool dynJ, Vector2 normal, float depth)
    {
        float shareI = dynI && dynJ ? 0.5f : dynI ? 1f : 0f;
        float shareJ = dynI && dynJ ? 0.5f : dynJ ? 1f : 0f;
        if (shareI > 0f) Push(bi!, normal * (depth * shareI), normal);
        if (shareJ > 0f) Push(bj!, -normal * (depth * shareJ), -normal);
    }

    /// <summary>Moves a body out along n (frozen axes stay) and stops its motion into the surface.</summary>
    static void Push(Rigidbody2D b, Vector2 move, Vector2 n)
    {
        var c = b.constraints;
        if ((c & RigidbodyConstraints2D.FreezePositionX) != 0) move.x = 0f;
        if ((c & RigidbodyConstraints2D.FreezePositionY) != 0) move.y = 0f;
        if (move != Vector2.zero)
        {
            b.position += move;
            // later pairs this step see the body where it now is
            for (int k = 0; k < s_StepBodies.Count; k++)
                if (ReferenceEquals(s_StepBodies[k], b) && s_StepColliders[k].Shape(out var s)) s_StepShapes[k] = s;
        }
        Vector2 v = b.velocity;
        float into = v.x * n.x + v.y * n.y;
        if (into < 0f) b.SetVelocityRaw(v - n * into);
    }

    static void Record(Collider2D a, Rigidbody2D? bodyA, Collider2D b, Rigidbody2D? bodyB, bool trigger, Vector2 normal)
    {
        long key = a.m_Id < b.m_Id ? ((long)a.m_Id << 32) | (uint)b.m_Id : ((long)b.m_Id << 32) | (uint)a.m_Id;
        if (!s_Previous.TryGetValue(key, out var c)) c = new Contact();
        c.a = a; c.b = b; c.bodyA = bodyA; c.bodyB = bodyB; c.trigger = trigger; c.normal = normal;
        c.relativeVelocity = (bodyA is null ? Vector2.zero : bodyA.velocity) - (bodyB is null ? Vector2.zero : bodyB.velocity);
        s_Current[key] = c;
    }

    static void Send(Contact c, int phase)
    {
        if (c.trigger)
        {
            Deliver(c.a, c.bodyA, c.b, null, phase);
            Deliver(c.b, c.bodyB, c.a, null, phase);
            return;
        }
        c.forA ??= new Collision2D();
        c.forA.collider = c.b; c.forA.otherCollider = c.a; c.forA.rigidbody = c.bodyB; c.forA.otherRigidbody = c.bodyA;
        c.forA.normal = c.normal; c.forA.relativeVelocity = c.relativeVelocity;
        c.forB ??= new Collision2D();
        c.forB.collider = c.a; c.forB.otherCollider = c.b; c.forB.rigidbody = c.bodyA; c.forB.otherRigidbody = c.bodyB;
        c.forB.normal = -c.normal; c.forB.relativeVelocity = -c.relativeVelocity;
        Deliver(c.a, c.bodyA, c.b, c.forA, phase);
        Deliver(c.b, c.bodyB, c.a, c.forB, phase);
    }

    static void Deliver(Collider2D own, Rigidbody2D? body, Collider2D other, Collision2D? collision, int phase)
    {
        if (!own.IsAlive) return;
        // handlers may add components or drive another step: each call works on its own stretch of the list
        int start = s_Receivers.Count;
        Gather(own.sceneObject);
        if (body is not null && body.IsAlive && !ReferenceEquals(body.sceneObject, own.sceneObject)) Gather(body.sceneObject);
        int end = s_Receivers.Count;
        for (int k = start; k < end; k++)
        {
            var r = s_Receivers[k];
            if (!r.isActiveAndEnabled) continue;
            try
            {
                if (collision is null)
                {
                    if (phase == 0) r.OnTriggerEnter2D(other); else if (phase == 1) r.OnTriggerStay2D(other); else r.OnTriggerExit2D(other);
                }
                else
                {
                    if (phase == 0) r.OnCollisionEnter2D(collision); else if (phase == 1) r.OnCollisionStay2D(collision); else r.OnCollisionExit2D(collision);
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        s_Receivers.RemoveRange(start, s_Receivers.Count - start);
    }

    static void Gather(SceneObject o)
    {
        foreach (var comp in o.m_Components)
            if (comp is Behaviour2DMessages m && !comp.m_Destroyed) s_Receivers.Add(m);
    }
}
