/*
 * Narrows the surroundings of each live trigger from a broad-phase box query to a shape test, and
 * records surviving pairs by id. Comparison with the previous step's pairs then picks enter, stay
 * or exit, and the two dictionaries swap roles for reuse. FixedStep runs this after pulling the
 * solver's poses, so the messages are queued before its closing Dispatch.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace NearMiss.Platform.Dynamics;

// Triggers: overlaps of trigger colliders found each step (enter, stay, exit).
internal sealed partial class PhysicsWorld
{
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
            QueryBox(box);
            int tl = (t.owner ?? t.SceneObject).Layer;
            for (int k = 0; k < candidates.Count; k++)
            {
                var proxy = candidates[k];
                var o = ColliderShapes.Of(proxy);
                if (o == null) continue;
                if (o == t || !o.live || o.shape == null) continue;
                if (o.body != null && o.body == t.body) continue;
                if (t.body == null && o.body == null) continue;
                // Two overlapping triggers find each other, so the lower id keeps the pair: with
                // ids 3 and 7, only the pass for 3 records it.
                if (o.IsTrigger && o.id < t.id) continue;
                if (!Physics.LayersCollide(tl, (o.owner ?? o.SceneObject).Layer)) continue;
                if (Disjoint(box, ((Shape)proxy).WorldBoundingBox)) continue; // the tree's boxes are fattened
                o.GetWorldPose(out var oc, out var or);
                if (!Geometry.Overlap(t.IsSphereShape, tc, tr, th, o.IsSphereShape, oc, or, o.scaledHalfExtents)) continue;
                // The uint cast stops a negative id's sign bits from overwriting the trigger id in
                // the high half.
                now[((long)t.id << 32) | (uint)o.id] = new TriggerPair(t, o);
            }
        }
        candidates.Clear();
        foreach (var kv in now)
            AddTrigger(pairsBefore.ContainsKey(kv.Key) ? Kind.TriggerStay : Kind.TriggerEnter, kv.Value);
        // A pair also exits when one side fails a check above, such as no longer being live.
        foreach (var kv in pairsBefore)
            if (!now.ContainsKey(kv.Key)) AddTrigger(Kind.TriggerExit, kv.Value);
        (pairsBefore, pairsNow) = (pairsNow, pairsBefore);
    }

    /// <summary>
    /// Strict comparisons: boxes that only touch are not disjoint.
    /// </summary>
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
        // For a collider no longer live, the lookup lets an exit still reach the body's owner.
        var b = self.body ?? (self.live ? null : self.AttachedRigidbody);
        var bo = b?.owner;
        if (bo != null && bo != o) messages.Add(new Message { Kind = kind, Target = bo, Other = other });
    }
}
