using System.Numerics;

namespace NearMiss.Platform.Dynamics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidbody;
}

/// <summary>
/// The physics scene's global settings and queries: gravity, the layer collision matrix, ray casts,
/// sphere casts and box overlaps.
/// </summary>
public static class Physics
{
    private static readonly int[] collisionMasks = new int[32];
    private static Vector3 gravity = new(0f, -9.81f, 0f);

    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    static Physics() { ResetMatrix(); }

    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) { Log.Warning("ignored a non-finite gravity"); return; }
            gravity = value;
            PhysicsWorld.Existing?.ApplyGravity();
        }
    }

    /// <summary>
    /// Puts a body at a new pose with two moves of the solver (the position, then the orientation) instead of one, as
    /// the game's simulation did before version 3: a replay of such a run turns it on while it plays, so the broad
    /// phase sees the run's bodies move as it did when the run was raced.
    /// </summary>
    public static bool PoseInTwoMoves { get; set; }

    /// <summary>Back to the defaults at a new launch.</summary>
    internal static void Reset()
    {
        ResetMatrix();
        PoseInTwoMoves = false;
        gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
    }

    private static void ResetMatrix() { for (int i = 0; i < 32; i++) collisionMasks[i] = ~0; }

    /// <summary>Makes the two layers pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer1), $"layers {layer1} and {layer2} must lie in 0..31");
        if (ignore) { collisionMasks[layer1] &= ~(1 << layer2); collisionMasks[layer2] &= ~(1 << layer1); }
        else { collisionMasks[layer1] |= 1 << layer2; collisionMasks[layer2] |= 1 << layer1; }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (collisionMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? collisionMasks[layer] : 0;

    internal static bool LayersCollide(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    /// <summary>
    /// Brings the physics scene up to date now: colliders and bodies added, shown, hidden or reshaped by scripts,
    /// and transforms they moved, so that queries see them and the work is not left for a later frame.
    /// </summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.BringUpToDate();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider along the ray; colliders containing the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var w = PhysicsWorld.Existing;
        if (w == null || !ValidQuery(origin, direction, maxDistance)) return false;
        return w.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers), null, out hit);
    }

    // ---- sphere casts ----

    /// <summary>Sweeps a sphere along the direction; colliders the sphere already overlaps at the start are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var w = PhysicsWorld.Existing;
        if (w == null || !ValidQuery(origin, direction, maxDistance) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        return w.SphereCast(origin, radius, Vector3.Normalize(direction), maxDistance, layerMask, HitsTriggers(triggers), out hit);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => SphereCast(origin, radius, direction, out _, maxDistance, layerMask, triggers);

    // ---- overlaps ----

    /// <summary>Colliders overlapping the box (a new array; see <see cref="OverlapBoxNonAlloc"/> for steps that must not allocate).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Existing;
        if (w == null || !ValidBox(center, halfExtents)) return Array.Empty<Collider>();
        var list = new List<Collider>();
        w.OverlapBox(center, halfExtents, Orientation(orientation), layerMask, HitsTriggers(triggers), list, int.MaxValue);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with overlapping colliders; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Existing;
        if (w == null || results == null || results.Length == 0 || !ValidBox(center, halfExtents)) return 0;
        return w.OverlapBoxInto(center, halfExtents, Orientation(orientation), layerMask, HitsTriggers(triggers), results);
    }

    /// <summary>Whether any collider overlaps the box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Existing;
        if (w == null || !ValidBox(center, halfExtents)) return false;
        return w.OverlapBox(center, halfExtents, Orientation(orientation), layerMask, HitsTriggers(triggers), null, 1) > 0;
    }

    /// <summary>Colliders overlapping the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = PhysicsWorld.Existing;
        if (w == null || !(radius > 0f) || !float.IsFinite(radius) || !Finite(center)) return Array.Empty<Collider>();
        var list = new List<Collider>();
        w.OverlapSphere(center, radius, layerMask, HitsTriggers(triggers), list);
        return list.ToArray();
    }

    internal static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static Quaternion Orientation(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool ValidQuery(Vector3 origin, Vector3 direction, float maxDistance)
        => Finite(origin) && Finite(direction) && direction.LengthSquared() > 1e-12f && maxDistance > 0f && !float.IsNaN(maxDistance);

    private static bool ValidBox(Vector3 center, Vector3 halfExtents)
        => Finite(center) && Finite(halfExtents) && halfExtents.X >= 0 && halfExtents.Y >= 0 && halfExtents.Z >= 0;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(Min, p); var mx = Vector3.Max(Max, p);
        Center = (mn + mx) * 0.5f; Extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
