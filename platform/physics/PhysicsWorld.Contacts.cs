using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace NearMiss.Platform.Dynamics;

// Contacts: the solver's begin and end events turned into collision reports, in a repeatable order.
internal sealed partial class PhysicsWorld
{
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
}
