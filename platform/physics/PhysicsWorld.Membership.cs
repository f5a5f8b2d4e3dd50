/*
 * Colliders and rigid bodies are queued by MarkDirty and brought into the solver by Flush. Its
 * first pass decides for each queued collider whether it belongs to a live rigid body, stands
 * alone as a static or leaves the solver; this queues further bodies, so the pass that rebuilds
 * bodies comes second. Leaving does not wait for a flush: RemoveBody and Detach take shapes out at
 * once, with the pending contacts and touching pairs that refer to them. Solver bodies are reused,
 * through parkedBody for a rigid body and spareStatics for lone colliders.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Dynamics;

// Membership: bodies and colliders joining, leaving and changing, applied in one flush before a step.
internal sealed partial class PhysicsWorld
{
    public void MarkDirty(Collider c)
    {
        // The set refuses duplicates, while the list keeps the order in which Flush works through
        // them.
        if (dirtyColliderSet.Add(c)) dirtyColliders.Add(c);
    }

    public void MarkDirty(RigidBody b)
    {
        if (b.inDirty) return;
        // Stands in for a set: Flush clears it just before the rebuild, so a later change can
        // queue the body again.
        b.inDirty = true;
        dirtyBodies.Add(b);
    }

    public void AddBody(RigidBody b)
    {
        if (b.jbody != null) return;
        // A bad mass is only reported here; Rebuild puts in the 1 when it sets mass and inertia.
        if (!(b.Mass > 0f) || !float.IsFinite(b.Mass))
            Log.Error($"the rigid body of '{b.Name}' has a mass of {b.Mass}; a mass must be positive (using 1)");
        var jb = b.parkedBody;
        b.parkedBody = null;
        // A parked body of this world still has its tag and event handlers, so only a new one is
        // subscribed; subscribing again would report each contact twice.
        if (jb == null || jb.World != world)
        {
            jb = world.CreateRigidBody();
            jb.Tag = b;
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
        }
        jb.AffectedByGravity = b.UseGravity;
        b.jbody = jb;
        b.tf = b.Transform;
        b.appliedDamping = (-1f, -1f);
        bodies.Add(b);
        b.PushPose();
        // A parked body is static, so its motion type comes back before its velocities do.
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.SetActivationState(true);
        b.ApplyAxes();
        jb.Velocity = Conv.J(b.MaskLinear(b.StoredVelocity));
        jb.AngularVelocity = Conv.J(b.MaskAngular(b.StoredAngularVelocity));
        // The body has no shapes yet; the next Flush adds them in Rebuild.
        MarkDirty(b);
        // Colliders that stood alone until now become shapes of this body.
        gather.Clear();
        b.SceneObject.Transform.CollectInChildren(gather, false);
        // Only colliders already placed, alone or on another body, must move over. Rebuild finds
        // the unplaced ones itself when it gathers the children.
        foreach (var c in gather) if (c.staticBody != null || c.body != null) MarkDirty(c);
        gather.Clear();
    }

    public void RemoveBody(RigidBody b)
    {
        var jb = b.jbody;
        if (jb == null) return;
        // Must come before the velocities are zeroed below, as AddBody restores them from the
        // stored values.
        b.KeepVelocities();
        foreach (var c in b.colliders)
        {
            Forget(c);
            if (c.shape != null) jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.shape = null; c.body = null;
            triggers.Remove(c);
            // A collider that outlives its body is queued, so the next Flush gives it to a live
            // body higher up or makes it static.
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
        // Flush passes keepRegistered as true because it is walking dirtyColliders by index, and
        // removing an entry there would make it skip the next one.
        Forget(c);
        var b = c.body;
        if (b != null)
        {
            if (c.shape != null && b.jbody != null) { PurgeContacts(b.jbody); b.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve); }
            b.colliders.Remove(c);
            c.shape = null; c.body = null;
            // The remaining colliders give the body another centre of mass and inertia, so it is
            // rebuilt.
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
        // The solver body is destroyed when the pool is full or there is no shape to take off it.
        if (spareStatics.Count >= MaxSpareStatics || shape == null) { world.Remove(sb); return; }
        // Kept for the next static collider (pickups come and go all race): without its shape it meets nothing.
        sb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        // With no tag, ColliderOf returns null for a spare body instead of its former collider.
        sb.Tag = null;
        spareStatics.Push(sb);
    }

    private void PurgeContacts(JBody jb)
    {
        // Walks backwards so that a removal shifts only entries already checked.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var a = pending[i].Arbiter;
            if (a.Body1 == jb || a.Body2 == jb) pending.RemoveAt(i);
        }
    }

    private static RigidBody? FindBody(Collider c)
    {
        // The nearest live body wins, starting at the collider's own object, so a nested body
        // takes its colliders from the outer one. A body that is not live is passed over and the
        // search goes on upwards.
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
        // Logged here only; Rebuild tests validity again but discards the message.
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
            // Leaving the old body first also queues that body for its own rebuild.
            if (c.body != null && c.body != target) Detach(c, keepRegistered: true);
            // Queued even when the collider is already on this body, since its size or place may
            // have changed.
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
            // A body removed after it was queued has no solver body left and is skipped.
            if (b.jbody != null) Rebuild(b);
        }
        dirtyBodies.Clear();
    }

    private void MakeStatic(Collider c)
    {
        // Makes the method usable for re-shaping too: the old static goes back to the pool and may
        // be popped again below.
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
        Place(jb, p, q);
        c.staticBody = jb; c.shape = shape; c.tf = t;
        c.scaledHalfExtents = h;
        c.offset = Vector3.Zero; c.localRotation = Quaternion.Identity;
        // Refresh compares this version with the transform's to see whether the static has moved
        // since.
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
            // Colliders under a nested live body are left to that body.
            if (!c.live || !c.Enabled || !c.Valid(out _) || FindBody(c) != b) continue;
            RemoveStatic(c);
            var ct = c.Transform;
            c.scaledHalfExtents = c.ScaledHalfExtents(Vector3.Abs(ct.LossyScale));
            // Position and rotation are expressed in the body's unscaled frame; scale is already
            // in the half extents and the transformed centre.
            c.offset = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, inv);
            c.localRotation = Quaternion.Normalize(inv * ct.Rotation);
            c.body = b;
            b.colliders.Add(c);
            // Triggers move with the body but stay out of the bounds, so they change neither
            // centre of mass nor inertia.
            if (c.IsTrigger) continue;
            var half = Collider.WorldAabbHalf(c.scaledHalfExtents, c.localRotation);
            if (!any) { mn = c.offset - half; mx = c.offset + half; any = true; }
            else { mn = Vector3.Min(mn, c.offset - half); mx = Vector3.Max(mx, c.offset + half); }
        }
        gather.Clear();
        // Without a custom value this is the middle of the solid bounds: half extents of 1 at x =
        // 0 and x = 4 span -1 to 5, giving 2, and the offsets below become -2 and 2.
        b.com = b.HasCustomCenterOfMass ? b.CustomCenterOfMass : any ? (mn + mx) * 0.5f : Vector3.Zero;
        foreach (var c in b.colliders)
        {
            c.offset -= b.com;
            // The pose read back from a moved transform differs in the last bits from the one the kept shape was
            // built for; within a tenth of a millimetre it is the same shape, taken back with the values it holds.
            var shape = c.keptShape;
            // Opposite quaternions are the same rotation, hence the absolute dot product; the
            // limit allows about a thousandth of a radian. The comparison is with the values the
            // shape was built from, so small differences cannot add up over many rebuilds.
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
                // The wrapper is used only for a shape that is shifted or turned relative to the
                // centre of mass; otherwise the base shape goes in directly.
                if (c.offset.LengthSquared() > 1e-10f || !identity)
                    shape = new ColliderOffsetShape(c, baseShape, Conv.J(c.offset), JMatrix.CreateFromQuaternion(Conv.J(c.localRotation)));
                c.keptShape = shape;
                c.keptHalfExtents = c.scaledHalfExtents; c.keptOffset = c.offset; c.keptRotation = c.localRotation;
            }
            c.shape = shape;
            // Mass and inertia are left alone per shape and set once below for the whole body.
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.IsTrigger) triggers.Add(c);
        }
        float m = b.Mass > 0f && float.IsFinite(b.Mass) ? b.Mass : 1f;
        var size = any ? mx - mn : Vector3.One;
        // The minimum keeps a flat or tiny body's inertia above zero, so the inverse below stays
        // finite.
        size = Vector3.Max(size, new Vector3(0.05f));
        // Inertia of a solid box filling the bounds: size 2, 1, 4 with mass 12 gives 17, 20 and 5.
        var inertia = new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y) * (m / 12f);
        b.invInertiaLocal = Vector3.One / inertia;
        var tensor = new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z);
        jb.SetMassInertia(tensor, m, false);
        b.ApplyAxes();
        b.PushPose();
    }

    private static bool Near(Vector3 a, Vector3 b)
        => MathF.Abs(a.X - b.X) <= 1e-4f && MathF.Abs(a.Y - b.Y) <= 1e-4f && MathF.Abs(a.Z - b.Z) <= 1e-4f;
}
