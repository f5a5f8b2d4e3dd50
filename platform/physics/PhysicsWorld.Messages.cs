/*
 * Queued collision and trigger messages are handed out in order to the enabled behaviours of each
 * target that take that kind. A handler may destroy, disable or remove objects while this runs, so
 * targets and behaviours are checked just before their turn, not when the message was queued.
 */
namespace NearMiss.Platform.Dynamics;

// Delivering the step's collision and trigger messages to the objects involved.
internal sealed partial class PhysicsWorld
{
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
            // The count taken beforehand keeps components added by a handler from getting this
            // message; the live count guards against a list that has shrunk.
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
}
