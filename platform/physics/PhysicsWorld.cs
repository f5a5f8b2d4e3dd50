using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace NearMiss.Platform;

/// <summary>
/// The physics scene of one launch, on a Jitter2 world: keeps bodies and colliders in step with their
/// transforms, runs the fixed step, and turns contacts and trigger overlaps into messages.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    private static PhysicsWorld? existing;
    public static PhysicsWorld? Existing => existing;

    /// <summary>The world of this launch, created and registered on first use.</summary>
    public static PhysicsWorld Get()
    {
        if (existing == null)
        {
            existing = new PhysicsWorld();
            Engine.AddSystem(existing);
        }
        return existing;
    }

    internal readonly JWorld world;
    internal readonly List<RigidBody> bodies = new();
    internal readonly List<Collider> statics = new();
    internal readonly List<Collider> triggers = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<RigidBody> dirtyBodies = new();
    private readonly HashSet<Collider> dirtyColliderSet = new();

    private readonly List<PendingContact> pending = new(64);
    // Sized for a race's busiest step (the player's trigger among traffic and pickups) so they do not grow mid-race.
    private readonly List<Message> messages = new(64);
    private Dictionary<long, TriggerPair> pairsNow = new(64), pairsBefore = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> gather = new();
    private readonly Action<Arbiter> onBegin, onEnd;
    // Static bodies of removed colliders, shapeless, for the next static collider to take.
    private readonly Stack<JBody> spareStatics = new();
    private const int MaxSpareStatics = 32;
    // Pairs in reported contact, and when recently parted ones let go: the solver may drop and re-create a
    // resting or sliding contact within a few steps, which must not read as a new hit.
    private readonly HashSet<long> touching = new(64);
    private readonly Dictionary<long, long> parted = new(64);
    private const int RejoinSteps = 5;
    private bool stepping;

    /// <summary>Steps run so far (for tests and diagnostics).</summary>
    public long StepCount { get; private set; }

    private struct PendingContact
    {
        public Arbiter Arbiter;
        public ArbiterKey Key; // taken while the arbiter is live: a removed one's contact data must not be read
        public Vector3 V1, V2;
    }

    private enum Kind : byte { Collision, TriggerEnter, TriggerStay, TriggerExit }

    private struct Message
    {
        public Kind Kind;
        public SceneObject Target;
        public Collider? Other;
        public Collision Collision;
    }

    private readonly struct TriggerPair
    {
        public readonly Collider Trigger, Other;
        public TriggerPair(Collider t, Collider o) { Trigger = t; Other = o; }
    }

    private PhysicsWorld()
    {
        world = new JWorld
        {
            Gravity = Conv.J(Physics.Gravity),
            AllowDeactivation = false,
            // The broad phase keeps its candidate pairs in a set hashed with the process's random hash seed, so the
            // regular solver meets new contacts in an order that changes from one launch to the next; one seed must
            // give one run, so contacts are solved in their repeatable order.
            SolveMode = SolveMode.Deterministic,
        };
        WarmUp(world);
        world.BroadPhaseFilter = new LayerFilter();
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
    }

    /// <summary>
    /// Jitter2 sets up the bookkeeping of its first contact (about 36 KB) when it meets one, and makes the records
    /// of contacts and islands as they are first needed: a throwaway row of touching boxes on a ground box meets
    /// once in the empty world, so that the race's hits find them made (the records go back to Jitter2's pools).
    /// </summary>
    private static void WarmUp(JWorld w)
    {
        const int Boxes = 16;
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(2f * Boxes, 1f, 2f));
        ground.MotionType = MotionType.Static;
        var row = new JBody[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            // Each box sinks into the ground and reaches into the next one.
            row[i] = w.CreateRigidBody();
            row[i].AddShape(new BoxShape(1f));
            row[i].Position = new JVector(0.95f * (i - Boxes / 2), 0.95f, 0f);
        }
        w.Step(1f / 60f, false);
        w.Step(1f / 60f, false);
        foreach (var b in row) w.Remove(b);
        w.Remove(ground);
        w.Step(1f / 60f, false);
    }

    public void ApplyGravity() => world.Gravity = Conv.J(Physics.Gravity);

    public void Shutdown()
    {
        if (existing == this) existing = null;
        foreach (var b in bodies) { b.jbody = null; b.colliders.Clear(); }
        foreach (var c in statics) { c.staticBody = null; c.shape = null; }
        bodies.Clear(); statics.Clear(); triggers.Clear(); pending.Clear(); messages.Clear(); spareStatics.Clear();
        if (worldDisposed) return;
        worldDisposed = true;
        world.Dispose();
    }

    private bool worldDisposed;

    /// <summary>Ends the world (the same as the engine's shutdown); a second call does nothing.</summary>
    public void Dispose() => Shutdown();

    // ---- membership ----

    public void MarkDirty(Collider c)
    {
        if (dirtyColliderSet.Add(c)) dirtyColliders.Add(c);
    }

    public void MarkDirty(RigidBody b)
    {
        if (b.inDirty) return;
        b.inDirty = true;
        dirtyBodies.Add(b);
    }

    public void AddBody(RigidBody b)
    {
        if (b.jbody != null) return;
        if (!(b.Mass > 0f) || !float.IsFinite(b.Mass))
            Log.Error($"the rigid body of '{b.Name}' has a mass of {b.Mass}; a mass must be positive (using 1)");
        var jb = b.parkedBody;
        b.parkedBody = null;
        if (jb == null || jb.World != world)
        {
            jb = world.CreateRigidBody();
            jb.Tag = b;
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
        }
        jb.AffectedByGravity = b.UseGravity;
        b.jbody = jb;
        b.appliedDamping = (-1f, -1f);
        bodies.Add(b);
        b.PushPose();
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.SetActivationState(true);
        b.ApplyAxes();
        jb.Velocity = Conv.J(b.MaskLinear(b.StoredVelocity));
        jb.AngularVelocity = Conv.J(b.MaskAngular(b.StoredAngularVelocity));
        MarkDirty(b);
        // Colliders that stood alone until now become shapes of this body.
        gather.Clear();
        b.SceneObject.Transform.CollectInChildren(gather, false);
        foreach (var c in gather) if (c.staticBody != null || c.body != null) MarkDirty(c);
        gather.Clear();
    }

    public void RemoveBody(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        b.KeepVelocities();
        foreach (var c in b.colliders)
        {
            Forget(c);
            if (c.shape != null) jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.shape = null; c.body = null;
            triggers.Remove(c);
            if (c.live) MarkDirty(c);
        }
        b.colliders.Clear();
        PurgeContacts(jb);
        b.jbody = null;
        bodies.Remove(b);
        // Parked for the next time the object is shown: without shapes and static, it meets nothing and the
        // solver leaves it alone.
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        b.parkedBody = jb;
    }

    /// <summary>Lets go of the body kept for a removed rigid body.</summary>
    public void DropParkedBody(RigidBody b)
    {
        var jb = b.parkedBody;
        b.parkedBody = null;
        if (jb != null && jb.World == world) world.Remove(jb);
    }

    /// <summary>Takes a collider out of the scene at once (deactivated or removed).</summary>
    public void Detach(Collider c, bool keepRegistered)
    {
        Forget(c);
        var b = c.body;
        if (b != null)
        {
            if (c.shape != null && b.jbody != null) { PurgeContacts(b.jbody); b.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve); }
            b.colliders.Remove(c);
            c.shape = null; c.body = null;
            if (b.live) MarkDirty(b);
        }
        RemoveStatic(c);
        triggers.Remove(c);
        if (!keepRegistered && dirtyColliderSet.Remove(c)) dirtyColliders.Remove(c);
    }

    private void RemoveStatic(Collider c)
    {
        var sb = c.staticBody;
        if (sb == null) return;
        PurgeContacts(sb);
        Forget(c);
        var shape = c.shape;
        c.staticBody = null; c.shape = null;
        statics.Remove(c);
        triggers.Remove(c);
        if (spareStatics.Count >= MaxSpareStatics || shape == null) { world.Remove(sb); return; }
        // Kept for the next static collider (pickups come and go all race): without its shape it meets nothing.
        sb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        sb.Tag = null;
        spareStatics.Push(sb);
    }

    private void PurgeContacts(JBody jb)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var a = pending[i].Arbiter;
            if (a.Body1 == jb || a.Body2 == jb) pending.RemoveAt(i);
        }
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null && rb.live) return rb;
        }
        return null;
    }

    private static bool Wanted(Collider c)
    {
        if (!c.live || !c.Enabled || c.destroyed) return false;
        if (!c.Valid(out var problem)) { Log.Error(problem!); return false; }
        return true;
    }

    /// <summary>Applies pending membership changes: new, moved, re-shaped and re-parented colliders and bodies.</summary>
    public void Flush()
    {
        if (dirtyColliders.Count == 0 && dirtyBodies.Count == 0) return;
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            bool want = Wanted(c);
            var target = want ? FindBody(c) : null;
            if (c.body != null && c.body != target) Detach(c, keepRegistered: true);
            if (target != null) { RemoveStatic(c); MarkDirty(target); }
            else if (want) MakeStatic(c);
            else Detach(c, keepRegistered: true);
        }
        dirtyColliders.Clear();
        dirtyColliderSet.Clear();
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var b = dirtyBodies[i];
            b.inDirty = false;
            if (b.jbody != null) Rebuild(b);
        }
        dirtyBodies.Clear();
    }

    private void MakeStatic(Collider c)
    {
        RemoveStatic(c);
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var h = c.ScaledHalfExtents(scale);
        var shape = c.MakeBaseShape(h);
        if (!spareStatics.TryPop(out var jb))
        {
            jb = world.CreateRigidBody();
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
        }
        jb.AddShape(shape);
        jb.MotionType = MotionType.Static;
        jb.Tag = c;
        StaticPose(c, t, out var p, out var q);
        jb.Position = Conv.J(p);
        jb.Orientation = Conv.J(q);
        c.staticBody = jb; c.shape = shape;
        c.scaledHalfExtents = h;
        c.offset = Vector3.Zero; c.localRotation = Quaternion.Identity;
        c.syncedVersion = t.version; c.syncedScale = scale;
        statics.Add(c);
        if (c.IsTrigger) triggers.Add(c);
    }

    private void Rebuild(RigidBody b)
    {
        var jb = b.jbody!;
        // The new shapes meet what they touch in new contacts: drop the waiting ones of the old shapes.
        PurgeContacts(jb);
        foreach (var c in b.colliders)
        {
            Forget(c);
            if (c.shape != null) jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.shape = null; c.body = null;
            triggers.Remove(c);
        }
        b.colliders.Clear();
        gather.Clear();
        b.SceneObject.Transform.CollectInChildren(gather, false);
        var bt = b.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        var inv = Quaternion.Conjugate(bodyRot);
        bool any = false;
        Vector3 mn = default, mx = default;
        foreach (var c in gather)
        {
            if (!c.live || !c.Enabled || !c.Valid(out _) || FindBody(c) != b) continue;
            RemoveStatic(c);
            var ct = c.Transform;
            c.scaledHalfExtents = c.ScaledHalfExtents(Vector3.Abs(ct.LossyScale));
            c.offset = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, inv);
            c.localRotation = Quaternion.Normalize(inv * ct.Rotation);
            c.body = b;
            b.colliders.Add(c);
            if (c.IsTrigger) continue;
            var half = Collider.WorldAabbHalf(c.scaledHalfExtents, c.localRotation);
            if (!any) { mn = c.offset - half; mx = c.offset + half; any = true; }
            else { mn = Vector3.Min(mn, c.offset - half); mx = Vector3.Max(mx, c.offset + half); }
        }
        gather.Clear();
        b.com = b.HasCustomCenterOfMass ? b.CustomCenterOfMass : any ? (mn + mx) * 0.5f : Vector3.Zero;
        foreach (var c in b.colliders)
        {
            c.offset -= b.com;
            // The pose read back from a moved transform differs in the last bits from the one the kept shape was
            // built for; within a tenth of a millimetre it is the same shape, taken back with the values it holds.
            var shape = c.keptShape;
            if (shape != null && shape.RigidBody == null && Near(c.keptHalfExtents, c.scaledHalfExtents)
                && Near(c.keptOffset, c.offset) && MathF.Abs(Quaternion.Dot(c.keptRotation, c.localRotation)) > 0.9999999f)
            {
                c.scaledHalfExtents = c.keptHalfExtents; c.offset = c.keptOffset; c.localRotation = c.keptRotation;
            }
            else
            {
                var baseShape = c.MakeBaseShape(c.scaledHalfExtents);
                shape = baseShape;
                bool identity = MathF.Abs(c.localRotation.W) > 0.999999f;
                if (c.offset.LengthSquared() > 1e-10f || !identity)
                    shape = new ColliderOffsetShape(c, baseShape, Conv.J(c.offset), JMatrix.CreateFromQuaternion(Conv.J(c.localRotation)));
                c.keptShape = shape;
                c.keptHalfExtents = c.scaledHalfExtents; c.keptOffset = c.offset; c.keptRotation = c.localRotation;
            }
            c.shape = shape;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.IsTrigger) triggers.Add(c);
        }
        float m = b.Mass > 0f && float.IsFinite(b.Mass) ? b.Mass : 1f;
        var size = any ? mx - mn : Vector3.One;
        size = Vector3.Max(size, new Vector3(0.05f));
        var inertia = new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y) * (m / 12f);
        b.invInertiaLocal = Vector3.One / inertia;
        var tensor = new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z);
        jb.SetMassInertia(tensor, m, false);
        b.ApplyAxes();
        b.PushPose();
    }

    private static bool Near(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) <= 1e-4f && MathF.Abs(a.Y - b.Y) <= 1e-4f && MathF.Abs(a.Z - b.Z) <= 1e-4f;

    // ---- synchronising with transforms ----

    public void BeginFrame()
    {
        Flush();
        SyncTransforms();
    }

    /// <summary>Pushes every transform that scripts moved since the last sync.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            if (t.version == c.syncedVersion) continue;
            SyncStatic(c, t);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Transform.version != b.syncedVersion) b.PushPose();
        }
    }

    /// <summary>Where a static collider's shape stands; a transform with a non-finite pose is logged and put at the origin.</summary>
    private static void StaticPose(Collider c, Transform t, out Vector3 p, out Quaternion q)
    {
        p = t.TransformPoint(c.Center); q = t.Rotation;
        if (Physics.Finite(p) && Physics.Finite(q)) return;
        Log.Warning($"'{c.Name}' was placed at a non-finite pose; moved to the origin");
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        p = t.TransformPoint(c.Center); q = t.Rotation;
    }

    private void SyncStatic(Collider c, Transform t)
    {
        var sb = c.staticBody!;
        var scale = Vector3.Abs(t.LossyScale);
        if (scale != c.syncedScale)
        {
            var h = c.ScaledHalfExtents(scale);
            var shape = c.MakeBaseShape(h);
            sb.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape; c.scaledHalfExtents = h; c.syncedScale = scale;
        }
        StaticPose(c, t, out var p, out var q);
        sb.Position = Conv.J(p);
        sb.Orientation = Conv.J(q);
        c.syncedVersion = t.version;
    }

    public void FixedStep(float dt)
    {
        bool probe = AllocationProbe.Enabled;
        Flush();
        if (probe) AllocationProbe.Section("physics: membership", this);
        SyncTransforms();
        if (probe) AllocationProbe.Section("physics: transforms", this);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jbody!;
            if (b.IsKinematic) { b.accLinear = b.accAngular = Vector3.Zero; continue; }
            var v = Conv.V(jb.Velocity);
            var w = Conv.V(jb.AngularVelocity);
            if (b.accLinear != Vector3.Zero || b.accAngular != Vector3.Zero)
            {
                v += b.MaskLinear(b.accLinear * dt);
                w += b.MaskAngular(b.accAngular * dt);
                b.accLinear = b.accAngular = Vector3.Zero;
                jb.Velocity = Conv.J(v);
                jb.AngularVelocity = Conv.J(w);
            }
            // Jitter2 stores damping in its own form, so compare with what was last given, not what it reports.
            float ld = Mathx.Clamp01(b.Drag * dt), ad = Mathx.Clamp01(b.AngularDrag * dt);
            if (b.appliedDamping.linear != ld || b.appliedDamping.angular != ad) { jb.Damping = (ld, ad); b.appliedDamping = (ld, ad); }
        }

        stepping = true;
        if (probe) AllocationProbe.Section("physics: forces", this);
        try { world.Step(dt, false); }
        finally { stepping = false; }
        StepCount++;
        if (probe) AllocationProbe.Section("physics: Jitter2 step", this);

        for (int i = 0; i < bodies.Count; i++) PullPose(bodies[i]);
        CollectContacts();
        ForgetPartedPairs();
        if (probe) AllocationProbe.Section("physics: contacts", this);
        DetectTriggers();
        if (probe) AllocationProbe.Section("physics: triggers", this);
        Dispatch();
    }

    private static void PullPose(RigidBody b)
    {
        var jb = b.jbody!;
        var q = Conv.Q(jb.Orientation);
        var comWorld = Conv.V(jb.Position);
        if (!Physics.Finite(comWorld) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            Log.Warning($"the solver lost '{b.Name}' (non-finite pose); put back at its last pose and stopped");
            jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            jb.Position = Conv.J(b.currPos + Vector3.Transform(b.com, b.currRot));
            jb.Orientation = Conv.J(b.currRot);
            return;
        }
        q = Quaternion.Normalize(q);
        var p = comWorld - Vector3.Transform(b.com, q);
        b.prevPos = b.currPos; b.prevRot = b.currRot;
        b.currPos = p; b.currRot = q;
        var t = b.Transform;
        t.SetPositionAndRotation(p, q);
        b.syncedVersion = t.version;
    }

    public void AfterFixedSteps(float alpha)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Interpolation != RigidbodyInterpolation.Interpolate || !b.hasPose) continue;
            var t = b.Transform;
            if (t.version != b.syncedVersion) continue; // a script placed it after the step
            var p = Vector3.Lerp(b.prevPos, b.currPos, alpha);
            var q = Quat.Lerp(b.prevRot, b.currRot, alpha);
            t.SetPositionAndRotation(p, q);
            b.syncedVersion = t.version;
        }
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter a)
    {
        for (int i = 0; i < pending.Count; i++) if (pending[i].Arbiter == a) return;
        pending.Add(new PendingContact { Arbiter = a, Key = a.Handle.Data.Key, V1 = Conv.V(a.Body1.Velocity), V2 = Conv.V(a.Body2.Velocity) });
    }

    private void OnEndCollide(Arbiter a)
    {
        for (int i = pending.Count - 1; i >= 0; i--) if (pending[i].Arbiter == a) pending.RemoveAt(i);
        ref var cd = ref a.Handle.Data;
        var c1 = ColliderOf(a.Body1, cd.Key);
        var c2 = ColliderOf(a.Body2, cd.Key);
        if (c1 == null || c2 == null) return;
        long key = PairKey(c1, c2);
        if (touching.Remove(key)) parted[key] = StepCount;
    }

    private static int forgetId;
    private static readonly Predicate<long> involvesForgetId = static k => (int)(k >> 32) == forgetId || (int)(uint)k == forgetId;

    /// <summary>Drops contact memory of a collider whose shape left the solver without an end event.</summary>
    private void Forget(Collider c)
    {
        if (touching.Count == 0 && parted.Count == 0) return;
        forgetId = c.id;
        touching.RemoveWhere(involvesForgetId);
        foreach (var kv in parted) if (involvesForgetId(kv.Key)) parted.Remove(kv.Key);
    }

    private static long PairKey(Collider a, Collider b)
        => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void ForgetPartedPairs()
    {
        if (parted.Count == 0 || (StepCount & 15) != 0) return;
        foreach (var kv in parted) if (StepCount - kv.Value > RejoinSteps) parted.Remove(kv.Key);
    }

    /// <summary>New contacts in the order of their shapes, not in the order the broad phase happened to meet them.</summary>
    private sealed class PendingOrder : IComparer<PendingContact>
    {
        public static readonly PendingOrder Instance = new();
        public int Compare(PendingContact a, PendingContact b)
        {
            int c = a.Key.Key1.CompareTo(b.Key.Key1);
            return c != 0 ? c : a.Key.Key2.CompareTo(b.Key.Key2);
        }
    }

    private void CollectContacts()
    {
        if (pending.Count > 1) pending.Sort(PendingOrder.Instance);
        for (int i = 0; i < pending.Count;)
        {
            var pc = pending[i];
            var a = pc.Arbiter;
            // The solver drops arbiters on its own (a body turned kinematic against a static one, a shape taken
            // out); their handles are freed without an end event, so only a still-registered one is read.
            if (!world.GetArbiter(pc.Key.Key1, pc.Key.Key2, out var live) || !ReferenceEquals(live, a))
            {
                pending.RemoveAt(i);
                continue;
            }
            ref var cd = ref a.Handle.Data;
            // The low four bits mark the slots valid now, the high four the slots the last solve used: a contact
            // can push in the solve and break as the bodies move apart in the same step (a bounce off a wall).
            uint used = ((uint)cd.UsageMask | ((uint)cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            float imp = 0f;
            if ((used & ContactData.MaskContact0) != 0) imp += cd.Contact0.Impulse;
            if ((used & ContactData.MaskContact1) != 0) imp += cd.Contact1.Impulse;
            if ((used & ContactData.MaskContact2) != 0) imp += cd.Contact2.Impulse;
            if ((used & ContactData.MaskContact3) != 0) imp += cd.Contact3.Impulse;
            // A predicted contact that has not touched yet waits for the step that pushes.
            if (!(imp > 1e-5f)) { i++; continue; }
            pending.RemoveAt(i);

            var c1 = ColliderOf(a.Body1, cd.Key);
            var c2 = ColliderOf(a.Body2, cd.Key);
            if (c1 == null || c2 == null) continue;
            long key = PairKey(c1, c2);
            bool rejoined = parted.TryGetValue(key, out long endedAt) && StepCount - endedAt <= RejoinSteps;
            parted.Remove(key);
            if (!touching.Add(key) || rejoined) continue;
            var n = Conv.V(cd.Contact0.Normal);
            if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
            var point = Conv.V(a.Body1.Position) + Conv.V(cd.Contact0.RelativePosition1);
            // The normal points from body 1 to body 2: body 2 is pushed along it.
            AddCollision(c1, c2, -n * imp, -n, point, pc.V2 - pc.V1);
            AddCollision(c2, c1, n * imp, n, point, pc.V1 - pc.V2);
        }
    }

    private void AddCollision(Collider self, Collider other, Vector3 impulse, Vector3 normal, Vector3 point, Vector3 relVel)
    {
        var col = new Collision
        {
            Collider = other, ThisCollider = self, Impulse = impulse, ContactNormal = normal,
            ContactPoint = point, RelativeVelocity = relVel,
        };
        var o = self.SceneObject;
        messages.Add(new Message { Kind = Kind.Collision, Target = o, Collision = col });
        var bo = self.body?.SceneObject;
        if (bo != null && bo != o) messages.Add(new Message { Kind = Kind.Collision, Target = bo, Collision = col });
    }

    private static Collider? ColliderOf(JBody jb, ArbiterKey key)
    {
        switch (jb.Tag)
        {
            case Collider c: return c;
            case RigidBody rb:
            {
                Collider? first = null;
                foreach (var c in rb.colliders)
                {
                    if (c.shape == null || c.IsTrigger) continue;
                    first ??= c;
                    ulong id = c.shape.ShapeId;
                    if (id == key.Key1 || id == key.Key2) return c;
                }
                return first;
            }
        }
        return null;
    }

    // ---- triggers ----

    private void DetectTriggers()
    {
        var now = pairsNow;
        now.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.live || t.shape == null) continue;
            t.GetWorldPose(out var tc, out var tr);
            var th = t.scaledHalfExtents;
            var half = Collider.WorldAabbHalf(th, tr);
            candidates.Clear();
            var box = new JBoundingBox(Conv.J(tc - half), Conv.J(tc + half));
            world.DynamicTree.Query(candidates, box);
            int tl = t.SceneObject.Layer;
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape cs) continue;
                var o = cs.Collider;
                if (o == t || !o.live || o.shape == null) continue;
                if (o.body != null && o.body == t.body) continue;
                if (t.body == null && o.body == null) continue;
                if (o.IsTrigger && o.id < t.id) continue;
                if (!Physics.LayersCollide(tl, o.SceneObject.Layer)) continue;
                if (Disjoint(box, candidates[k].WorldBoundingBox)) continue; // the tree's boxes are fattened
                o.GetWorldPose(out var oc, out var or);
                if (!Geometry.Overlap(t.IsSphereShape, tc, tr, th, o.IsSphereShape, oc, or, o.scaledHalfExtents)) continue;
                now[((long)t.id << 32) | (uint)o.id] = new TriggerPair(t, o);
            }
        }
        candidates.Clear();
        foreach (var kv in now)
            AddTrigger(pairsBefore.ContainsKey(kv.Key) ? Kind.TriggerStay : Kind.TriggerEnter, kv.Value);
        foreach (var kv in pairsBefore)
            if (!now.ContainsKey(kv.Key)) AddTrigger(Kind.TriggerExit, kv.Value);
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b)
        => a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private void AddTrigger(Kind kind, TriggerPair p)
    {
        AddTriggerSide(kind, p.Trigger, p.Other);
        AddTriggerSide(kind, p.Other, p.Trigger);
    }

    private void AddTriggerSide(Kind kind, Collider self, Collider other)
    {
        if (self.destroyed || self.owner == null) return;
        var o = self.SceneObject;
        messages.Add(new Message { Kind = kind, Target = o, Other = other });
        var b = self.body ?? (self.live ? null : self.AttachedRigidbody);
        var bo = b?.owner;
        if (bo != null && bo != o) messages.Add(new Message { Kind = kind, Target = bo, Other = other });
    }

    // ---- messages ----

    private void Dispatch()
    {
        for (int i = 0; i < messages.Count; i++)
        {
            var m = messages[i];
            var target = m.Target;
            if (target.destroyed || !target.ActiveInHierarchy) continue;
            var flag = m.Kind switch
            {
                Kind.Collision => Messages.CollisionEnter,
                Kind.TriggerEnter => Messages.TriggerEnter,
                Kind.TriggerStay => Messages.TriggerStay,
                _ => Messages.TriggerExit,
            };
            var list = target.components;
            int n = list.Count;
            for (int k = 0; k < n && k < list.Count; k++)
            {
                if (list[k] is not Behaviour b || b.destroyed || !b.isEnabledActive || (b.messages & flag) == 0) continue;
                if (AllocationProbe.Enabled) AllocationProbe.Resume();
                switch (m.Kind)
                {
                    case Kind.Collision: b.CallCollisionEnter(m.Collision); break;
                    case Kind.TriggerEnter: b.CallTriggerEnter(m.Other!); break;
                    case Kind.TriggerStay: b.CallTriggerStay(m.Other!); break;
                    default: b.CallTriggerExit(m.Other!); break;
                }
                if (AllocationProbe.Enabled) AllocationProbe.Section("physics: message to", b);
                if (target.destroyed) break;
            }
        }
        messages.Clear();
    }

    // ---- queries ----

    private static int qMask;
    private static bool qTriggers;
    private static RigidBody? qExclude;
    private static readonly DynamicTree.RayCastFilterPre rayPre = static p => Accept(p);
    private static readonly DynamicTree.RayCastFilterPost rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
    private static readonly DynamicTree.SweepCastFilterPre sweepPre = static p => Accept(p);
    private static readonly DynamicTree.SweepCastFilterPost sweepPost = static r => r.Lambda > 0f;

    private static bool Accept(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (!c.live || c.owner == null) return false;
        if ((qMask & (1 << c.owner.Layer)) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        return qExclude == null || c.body != qExclude;
    }

    /// <summary>Applies pending membership changes and moved transforms now (outside a step).</summary>
    public void BringUpToDate()
    {
        if (!stepping) { Flush(); SyncTransforms(); }
    }

    private void BeginQuery(int mask, bool hitTriggers, RigidBody? exclude)
    {
        // A query sees colliders where their transforms are now, not where the last step left them.
        BringUpToDate();
        qMask = mask; qTriggers = hitTriggers; qExclude = exclude;
    }

    /// <summary>Brings one collider's pose and shape up to date with its transform (for bounds read between steps).</summary>
    public void Refresh(Collider c)
    {
        if (stepping) return;
        Flush();
        if (c.staticBody != null)
        {
            var t = c.Transform;
            if (t.version != c.syncedVersion) SyncStatic(c, t);
        }
        else if (c.body is { jbody: not null } b && b.Transform.version != b.syncedVersion) b.PushPose();
    }

    private const float FarAway = 1e7f;

    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool hitTriggers, RigidBody? exclude, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(mask, hitTriggers, exclude);
        bool ok = world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), MathF.Min(maxDistance, FarAway), rayPre, rayPost,
            out var proxy, out var normal, out var lambda);
        qExclude = null;
        if (!ok || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit { Collider = cs.Collider, Distance = lambda, Point = origin + dir * lambda, Normal = Conv.V(normal) };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(mask, hitTriggers, null);
        var o = Conv.J(origin); var d = Conv.J(dir);
        bool ok = world.DynamicTree.SweepCastSphere(radius, o, d, MathF.Min(maxDistance, FarAway), sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!ok || proxy is not IColliderShape cs) return false;
        var n = -Conv.V(normal);
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        hit = new RaycastHit { Collider = cs.Collider, Distance = lambda, Point = Conv.V(pointB), Normal = n };
        return true;
    }

    /// <summary>Counts (and optionally lists) colliders overlapping an oriented box, stopping at <paramref name="limit"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 half, Quaternion rot, int mask, bool hitTriggers, List<Collider>? into, int limit)
    {
        BeginQuery(mask, hitTriggers, null);
        var ah = Collider.WorldAabbHalf(half, rot);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(Conv.J(center - ah), Conv.J(center + ah)));
        int count = 0;
        for (int i = 0; i < candidates.Count && count < limit; i++)
        {
            if (!Accept(candidates[i])) continue;
            var c = ((IColliderShape)candidates[i]).Collider;
            c.GetWorldPose(out var cc, out var cr);
            if (!Geometry.Overlap(false, center, rot, half, c.IsSphereShape, cc, cr, c.scaledHalfExtents)) continue;
            into?.Add(c);
            count++;
        }
        candidates.Clear();
        return count;
    }

    public int OverlapBoxInto(Vector3 center, Vector3 half, Quaternion rot, int mask, bool hitTriggers, Collider[] results)
    {
        BeginQuery(mask, hitTriggers, null);
        var ah = Collider.WorldAabbHalf(half, rot);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(Conv.J(center - ah), Conv.J(center + ah)));
        int count = 0;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (!Accept(candidates[i])) continue;
            var c = ((IColliderShape)candidates[i]).Collider;
            c.GetWorldPose(out var cc, out var cr);
            if (!Geometry.Overlap(false, center, rot, half, c.IsSphereShape, cc, cr, c.scaledHalfExtents)) continue;
            results[count++] = c;
        }
        candidates.Clear();
        return count;
    }

    public void OverlapSphere(Vector3 center, float radius, int mask, bool hitTriggers, List<Collider> into)
    {
        BeginQuery(mask, hitTriggers, null);
        var h = new Vector3(radius);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(Conv.J(center - h), Conv.J(center + h)));
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accept(candidates[i])) continue;
            var c = ((IColliderShape)candidates[i]).Collider;
            c.GetWorldPose(out var cc, out var cr);
            if (Geometry.Overlap(true, center, Quaternion.Identity, h, c.IsSphereShape, cc, cr, c.scaledHalfExtents)) into.Add(c);
        }
        candidates.Clear();
    }

    /// <summary>Keeps triggers out of the solver and applies the layer collision matrix.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape ca || b is not IColliderShape cb) return true;
            var x = ca.Collider; var y = cb.Collider;
            if (x.IsTrigger || y.IsTrigger) return false;
            var ox = x.owner; var oy = y.owner;
            if (ox == null || oy == null) return false;
            return Physics.LayersCollide(ox.Layer, oy.Layer);
        }
    }
}

/// <summary>Exact overlap tests of boxes and spheres in world space.</summary>
internal static class Geometry
{
    public static bool Overlap(bool sphereA, Vector3 ca, Quaternion ra, Vector3 ha, bool sphereB, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        if (sphereA && sphereB)
        {
            float r = ha.X + hb.X;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        if (sphereA) return SphereBox(ca, ha.X, cb, rb, hb);
        if (sphereB) return SphereBox(cb, hb.X, ca, ra, ha);
        return BoxBox(ca, ra, ha, cb, rb, hb);
    }

    private static bool SphereBox(Vector3 sc, float r, Vector3 bc, Quaternion br, Vector3 bh)
    {
        var local = Vector3.Transform(sc - bc, Quaternion.Conjugate(br));
        var closest = Vector3.Clamp(local, -bh, bh);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, ra); a[1] = Vector3.Transform(Vector3.UnitY, ra); a[2] = Vector3.Transform(Vector3.UnitZ, ra);
        b[0] = Vector3.Transform(Vector3.UnitX, rb); b[1] = Vector3.Transform(Vector3.UnitY, rb); b[2] = Vector3.Transform(Vector3.UnitZ, rb);
        var d = cb - ca;
        for (int i = 0; i < 3; i++) if (Separated(a[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++) if (Separated(b[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, a, ha, b, hb)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Span<Vector3> a, Vector3 ha, Span<Vector3> b, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
