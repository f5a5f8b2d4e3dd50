using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace NearMiss.Platform.Dynamics;

/// <summary>
/// The physics scene of one launch, on a Jitter2 world: keeps bodies and colliders in step with their
/// transforms, runs the fixed step, and turns contacts and trigger overlaps into messages.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>
    /// Shutdown clears this, so the next Get builds a fresh world. Existing lets callers look
    /// without creating one, which is how a query made before there is a world finds nothing.
    /// </summary>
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
    /// <summary>
    /// Colliders with no live rigid body on their object or above it. Each has a static Jitter2
    /// body to itself, held in staticBody.
    /// </summary>
    internal readonly List<Collider> statics = new();
    /// <summary>
    /// Holds triggers of both sorts, so a static trigger is in statics too. Code that takes a shape
    /// away must also take its collider out of here.
    /// </summary>
    internal readonly List<Collider> triggers = new();
    /// <summary>
    /// The list keeps the order of the marks and the set keeps out duplicates; the two must be
    /// changed together. Bodies do the same with a flag of their own, inDirty.
    /// </summary>
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<RigidBody> dirtyBodies = new();
    private readonly HashSet<Collider> dirtyColliderSet = new();

    /// <summary>
    /// Contacts that have begun but not yet pushed. An entry can wait here over several steps until
    /// its impulse shows, its contact ends or its body is purged.
    /// </summary>
    private readonly List<PendingContact> pending = new(64);
    // Sized for a race's busiest step (the player's trigger among traffic and pickups) so they do not grow mid-race.
    private readonly List<Message> messages = new(64);
    /// <summary>
    /// Overlaps of this step and the one before, keyed with the trigger's id in the high half and
    /// the other collider's in the low half. They swap at the end of DetectTriggers, so neither is
    /// allocated again.
    /// </summary>
    private Dictionary<long, TriggerPair> pairsNow = new(64), pairsBefore = new(64);
    /// <summary>
    /// Scratch list for tree queries, shared by trigger detection and the overlap queries, so one
    /// must be done with it before another starts.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> gather = new();
    /// <summary>
    /// Made once in the constructor and handed to each new solver body, so subscribing needs no new
    /// delegate.
    /// </summary>
    private readonly Action<Arbiter> onBegin, onEnd;
    // Static bodies of removed colliders, shapeless, for the next static collider to take.
    private readonly Stack<JBody> spareStatics = new();
    private const int MaxSpareStatics = 32;
    // Pairs in reported contact, and when recently parted ones let go: the solver may drop and re-create a
    // resting or sliding contact within a few steps, which must not read as a new hit.
    private readonly HashSet<long> touching = new(64);
    /// <summary>
    /// Maps a pair key to the StepCount at which a reported contact ended.
    /// </summary>
    private readonly Dictionary<long, long> parted = new(64);
    /// <summary>
    /// A contact that ended at count 100 and pushes again at count 105 is taken as the same touch;
    /// at 106 it is a new hit.
    /// </summary>
    private const int RejoinSteps = 5;
    /// <summary>
    /// True while the solver runs. BringUpToDate and Refresh then do nothing, since shapes and
    /// bodies must not change under a running step.
    /// </summary>
    private bool stepping;

    /// <summary>Steps run so far (for tests and diagnostics).</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// V1 and V2 are the bodies' velocities when the contact began, kept because the report may
    /// come after the solver has changed them.
    /// </summary>
    private struct PendingContact
    {
        public Arbiter Arbiter;
        public ArbiterKey Key; // taken while the arbiter is live: a removed one's contact data must not be read
        public Vector3 V1, V2;
    }

    private enum Kind : byte { Collision, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// Collision is filled for Kind.Collision and Other for the trigger kinds; Dispatch picks the
    /// field by Kind.
    /// </summary>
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
        // With deactivation off, bodies at rest do not fall asleep.
        world = new JWorld
        {
            Gravity = Conv.J(Physics.Gravity),
            AllowDeactivation = false,
            // The broad phase keeps its candidate pairs in a set hashed with the process's random hash seed, so the
            // regular solver meets new contacts in an order that changes from one launch to the next; one seed must
            // give one run, so contacts are solved in their repeatable order.
            SolveMode = SolveMode.Deterministic,
        };
        // Done before any real body exists. The throwaway bodies have no handlers subscribed, so
        // their contacts leave nothing in pending.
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
            // Unit boxes 0.95 apart overlap their neighbours by 0.05. The ground's top is at 0.5
            // and the boxes' undersides at 0.95 - 0.5 = 0.45, so they are sunk by 0.05 as well.
            row[i].Position = new JVector(0.95f * (i - Boxes / 2), 0.95f, 0f);
        }
        w.Step(1f / 60f, false);
        w.Step(1f / 60f, false);
        foreach (var b in row) w.Remove(b);
        w.Remove(ground);
        w.Step(1f / 60f, false);
    }

    /// <summary>
    /// Called by the Physics.Gravity setter. The constructor reads the same value, so gravity set
    /// before the world exists still takes effect.
    /// </summary>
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
}
