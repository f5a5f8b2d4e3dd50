using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace NearMiss.Platform.Dynamics;

// Keeping the Jitter2 world in step with the transforms: pushing moved transforms, the fixed step, pulling poses back.
internal sealed partial class PhysicsWorld
{
    private long syncedChanges = -1;

    public void BeginFrame()
    {
        Flush();
        SyncTransforms();
    }

    /// <summary>Pushes every transform that scripts moved since the last sync.</summary>
    public void SyncTransforms()
    {
        // Queries bring the scene up to date many times a step: when no transform has changed since the last pass
        // began, every body and static collider still stands where the solver has it.
        long changes = Transform.changes;
        if (changes == syncedChanges) return;
        syncedChanges = changes;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.tf!;
            if (t.version == c.syncedVersion) continue;
            SyncStatic(c, t);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.tf!.version != b.syncedVersion) b.PushPose();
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
        Place(sb, p, q);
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
            if (b.accLinear != Vector3.Zero || b.accAngular != Vector3.Zero)
            {
                var v = Conv.V(jb.Velocity);
                var w = Conv.V(jb.AngularVelocity);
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

    /// <summary>
    /// Puts a solver body at a pose with one move: the position is written first and the orientation's setter then
    /// moves the body once (inertia, contact cache, broad phase, waking) for both. Setting the two in turn moved it
    /// twice, a fifth of a racing frame with every traffic car turning each step.
    /// </summary>
    internal static void Place(Jitter2.Dynamics.RigidBody jb, Vector3 position, Quaternion rotation)
    {
        // Runs of simulation version 2 replay with the position's own move first.
        if (Physics.PoseInTwoMoves) jb.Position = Conv.J(position);
        else jb.Data.Position = Conv.J(position);
        jb.Orientation = Conv.J(rotation);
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
            Place(jb, b.currPos + Vector3.Transform(b.com, b.currRot), b.currRot);
            return;
        }
        q = Quaternion.Normalize(q);
        var p = comWorld - Vector3.Transform(b.com, q);
        b.prevPos = b.currPos; b.prevRot = b.currRot;
        b.currPos = p; b.currRot = q;
        var t = b.tf!;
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
}
