using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace NearMiss.Platform.Dynamics;

// Queries: rays, sphere casts and overlap tests, and the broad phase's layer filter.
internal sealed partial class PhysicsWorld
{
    private static int qMask;
    private static bool qTriggers;
    private static RigidBody? qExclude;
    private static readonly DynamicTree.RayCastFilterPre rayPre = static p => Accept(p);
    private static readonly DynamicTree.RayCastFilterPost rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
    private static readonly DynamicTree.SweepCastFilterPre sweepPre = static p => Accept(p) && !StartsInside(p);
    private static Vector3 qOrigin;
    private static float qRadius;
    private static readonly DynamicTree.SweepCastFilterPost sweepPost = static r => r.Lambda > 0f;

    private static bool Accept(IDynamicTreeProxy p)
    {
        var c = ColliderShapes.Of(p);
        if (c == null) return false;
        if (!c.live || c.owner == null) return false;
        if ((qMask & (1 << c.owner.Layer)) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        return qExclude == null || c.body != qExclude;
    }

    /// <summary>
    /// Whether the cast sphere's centre starts inside the shape. Such a shape overlaps the sphere by its whole radius
    /// at the start, so the sweep would find it at distance 0, and casts pass over what they start in: it is passed
    /// over here without the sweep's iterations (a traffic car's look ahead starts inside its own body every step).
    /// </summary>
    private static bool StartsInside(IDynamicTreeProxy p)
    {
        if (qRadius < MinInsideRadius) return false;
        var c = ColliderShapes.Of(p)!;
        c.GetWorldPose(out var cc, out var cr);
        var h = c.scaledHalfExtents;
        if (c.IsSphereShape) return Vector3.DistanceSquared(qOrigin, cc) < h.X * h.X;
        var local = Vector3.Transform(qOrigin - cc, Quaternion.Conjugate(cr));
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }

    // Below this the overlap at the start is too shallow to leave to the test above instead of the sweep.
    private const float MinInsideRadius = 0.01f;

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
        qOrigin = origin; qRadius = radius;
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
        QueryBox(new JBoundingBox(Conv.J(center - ah), Conv.J(center + ah)));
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
        QueryBox(new JBoundingBox(Conv.J(center - ah), Conv.J(center + ah)));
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
        QueryBox(new JBoundingBox(Conv.J(center - h), Conv.J(center + h)));
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accept(candidates[i])) continue;
            var c = ((IColliderShape)candidates[i]).Collider;
            c.GetWorldPose(out var cc, out var cr);
            if (Geometry.Overlap(true, center, Quaternion.Identity, h, c.IsSphereShape, cc, cr, c.scaledHalfExtents)) into.Add(c);
        }
        candidates.Clear();
    }

    /// <summary>Adds the proxies whose boxes overlap <paramref name="box"/> to the candidates, in the tree's order.</summary>
    private void QueryBox(in JBoundingBox box)
    {
        var sink = new CandidateSink(candidates);
        world.DynamicTree.Query(ref sink, box);
    }

    /// <summary>The candidate list as the tree's sink: a direct call per proxy, not one through a collection interface.</summary>
    private readonly struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> list;
        public CandidateSink(List<IDynamicTreeProxy> list) { this.list = list; }
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Keeps triggers out of the solver and applies the layer collision matrix.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var x = ColliderShapes.Of(a); var y = ColliderShapes.Of(b);
            if (x == null || y == null) return true;
            if (x.IsTrigger || y.IsTrigger) return false;
            var ox = x.owner; var oy = y.owner;
            if (ox == null || oy == null) return false;
            return Physics.LayersCollide(ox.Layer, oy.Layer);
        }
    }
}
