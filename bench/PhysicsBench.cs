using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using RigidBody = NearMiss.Platform.Dynamics.RigidBody;

namespace NearMiss.Bench;

/// <summary>
/// One physics step with a player car, 40 traffic bodies and 100 static colliders: our step against a bare
/// Jitter2 step of the same bodies, and the managed bytes our step allocates.
/// </summary>
public static class PhysicsBench
{
    private const int Traffic = 40, Statics = 100;
    private const float RoadLength = Statics / 2 * 200f;

    /// <summary>Traffic that keeps its lane speed by setting its velocity, as the game's traffic does.</summary>
    private sealed class Cruiser : Behaviour
    {
        public float speed = 20f;
        private RigidBody? rb;
        protected override void Awake() => rb = GetComponent<RigidBody>();
        /// <summary>
        /// Keeps the vertical speed and overwrites the rest, so a collision cannot slow a cruiser
        /// for longer than one step.
        /// </summary>
        protected override void FixedUpdate() { if (rb != null) rb.Velocity = new Vector3(0f, rb.Velocity.Y, speed); }
    }

    public static int Run(string[] args)
    {
        // Ours and bare Jitter2 run in alternating chunks, so that load from elsewhere on the machine falls on
        // both alike; the ratio is the median of the ratios of neighbouring chunks.
        int chunk = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        lookAhead = Array.IndexOf(args, "--look-ahead") >= 0;
        const int chunks = 40;
        const float dt = 0.02f;
        var ours = new List<double>(); var theirs = new List<double>(); var ratios = new List<double>(); var full = new List<double>(); var inner = new List<double>();
        long allocOurs = 0, allocBare = 0, allocFull = 0;
        int measured = chunk * (chunks - 1);

        // Ours against bare Jitter2, from the same state: the car glides as a kinematic body in both.
        using (var host = new HeadlessHost())
        {
            var (car, traffic) = BuildScene();
            host.RunSeconds(1f);
            car.Rigid!.IsKinematic = true;
            car.Rigid.Velocity = new Vector3(0f, 0f, 30f);
            var pw = PhysicsWorld.Existing!;
            var bare = BuildBare(pw, out var bareTraffic);
            for (int round = 0; round < chunks; round++)
            {
                var sw = Stopwatch.StartNew();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < chunk; i++) { SetTraffic(traffic); pw.FixedStep(dt); }
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                double o = sw.Elapsed.TotalMilliseconds * 1000.0 / chunk;
                if (round > 0) allocOurs += a1 - a0;

                sw.Restart();
                a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < chunk; i++) { SetTraffic(bareTraffic); bare.Step(dt, false); }
                a1 = GC.GetAllocatedBytesForCurrentThread();
                double b = sw.Elapsed.TotalMilliseconds * 1000.0 / chunk;
                if (round > 0) { allocBare += a1 - a0; ours.Add(o); theirs.Add(b); ratios.Add(o / b); }

                // Jitter2's step alone in our world: what our layer costs around it is the rest of ours.
                sw.Restart();
                for (int i = 0; i < chunk; i++) { SetTraffic(traffic); pw.world.Step(dt, false); }
                if (round > 0) inner.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / chunk);
            }
            bare.Dispose();
        }

        // The whole fixed step of a race: FixedUpdate of the driven car and the cruisers, then physics.
        CarController driven;
        using (var host = new HeadlessHost())
        {
            (driven, _) = BuildScene();
            host.RunSeconds(1f);
            driven.Throttle = 1f;
            host.RunSeconds(2f);
            var pw = PhysicsWorld.Existing!;
            for (int round = 0; round < chunks; round++)
            {
                // Back along the road before it ends (a whole number of barrier pairs, so the same surroundings).
                var at = driven.Rigid!.Position;
                if (at.Z > RoadLength - 2000f) driven.Rigid.Position = at - new Vector3(0f, 0f, RoadLength - 4000f);
                var sw = Stopwatch.StartNew();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < chunk; i++) { Engine.World.RunFixedUpdate(); pw.FixedStep(dt); }
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (round > 0) { full.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / chunk); allocFull += a1 - a0; }
            }
            Console.WriteLine($"physics step: {Traffic} traffic bodies{(lookAhead ? " with look-ahead triggers" : "")}, {Statics} static colliders, 1 player car ({chunks} x {chunk} steps each, alternating)");
            Console.WriteLine($"  driven car ends at {driven.Transform.Position.X:F2}, {driven.Transform.Position.Y:F2}, {driven.Transform.Position.Z:F0} at {driven.Speed:F0} km/h, grounded {driven.IsGrounded}");
        }
        double om = Median(ours), bm = Median(theirs), fm = Median(full);
        Console.WriteLine($"  our step           {om,8:F1} us (best {ours.Min(),6:F1})   allocated {(double)allocOurs / measured,6:F1} B/step");
        Console.WriteLine($"  bare Jitter2 step  {bm,8:F1} us (best {theirs.Min(),6:F1})   allocated {(double)allocBare / measured,6:F1} B/step");
        Console.WriteLine($"  Jitter2 step alone {Median(inner),8:F1} us in our world (our work around it {om - Median(inner):F1} us)");
        Console.WriteLine($"  ratio ours/bare    {Median(ratios),8:F2}   (best chunks {ours.Min() / theirs.Min():F2}; target <= 1.10)");
        Console.WriteLine($"  race fixed step    {fm,8:F1} us   allocated {(double)allocFull / measured,6:F1} B/step (with FixedUpdate: car on 4 raycast wheels, 40 cruisers)");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in round order. With 39 values the middle is index
    /// 19; an even count would give the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> xs) { var s = xs.ToArray(); Array.Sort(s); return s[s.Length / 2]; }

    internal static void SetTraffic(List<RigidBody> traffic)
    {
        // 20 matches the default speed of Cruiser, so the traffic moves alike in both passes.
        for (int i = 0; i < traffic.Count; i++) { var rb = traffic[i]; rb.Velocity = new Vector3(0f, rb.Velocity.Y, 20f); }
    }

    internal static void SetTraffic(List<JBody> traffic)
    {
        for (int i = 0; i < traffic.Count; i++) { var jb = traffic[i]; jb.Velocity = new Jitter2.LinearMath.JVector(0f, jb.Velocity.Y, 20f); }
    }

    /// <summary>With "--look-ahead" each traffic car carries the trigger volume the race gives it.</summary>
    private static bool lookAhead;

    /// <summary>
    /// Needs a live host, since it creates scene objects. Returns the spawned car and the traffic
    /// bodies in creation order.
    /// </summary>
    internal static (CarController, List<RigidBody>) BuildScene()
    {
        Layers.Define(8, "Kinet");
        Layers.Define(9, "TrafficCar");
        // 100 statics: 50 road slabs and 50 barriers along them.
        for (int i = 0; i < Statics / 2; i++)
        {
            // Slabs are 200 long and 200 apart, so they meet end to end: slab 0 spans z -100 to
            // 100 and slab 1 spans 100 to 300. With the centre at -0.5 and a height of 1, the
            // surface lies at y = 0.
            var seg = new SceneObject("Road " + i);
            seg.Transform.Position = new Vector3(0f, -0.5f, i * 200f);
            seg.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 200f);
            var bar = new SceneObject("Barrier " + i);
            bar.Transform.Position = new Vector3(i % 2 == 0 ? -8.5f : 8.5f, 0.5f, i * 200f);
            bar.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 200f);
        }
        var traffic = new List<RigidBody>();
        for (int i = 0; i < Traffic; i++)
        {
            // Four lanes in rotation, 12 m further on each time: car 0 is at x -6, z 30 and car 39
            // at x 6, z 498. Neighbours in one lane are 48 m apart.
            var o = new SceneObject("Traffic " + i) { Layer = 9 };
            // As the race builds traffic: floating bodies held to the road plane, their boxes raised off the asphalt.
            o.Transform.Position = new Vector3((i % 4) switch { 0 => -6f, 1 => -3f, 2 => 3f, _ => 6f }, 0f, 30f + i * 12f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.15f, 4.2f);
            // The underside sits at 0.875 - 0.575 = 0.3 above the road, so the traffic makes no
            // ground contacts.
            box.Center = new Vector3(0f, 0.875f, 0f);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 1200f;
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            o.AddComponent<Cruiser>();
            if (lookAhead)
            {
                var look = SceneObject.CreateChild("TriggerVolume", o.Transform);
                // Reaches from z -4.2 to 12.6 around the car, whose own box ends at 2.1, so most
                // of the volume lies ahead.
                look.Transform.LocalPosition = new Vector3(0f, 0.875f, 4.2f);
                var trigger = look.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(2.7f, 1.15f, 16.8f);
            }
            traffic.Add(rb);
        }
        var root = SceneObject.CreateTemplate("BenchCar");
        root.Layer = 8;
        root.AddComponent<RigidBody>().Mass = 1400f;
        var carBox = root.AddComponent<BoxCollider>();
        carBox.Size = new Vector3(1.8f, 1.0f, 4.2f);
        carBox.Center = new Vector3(0f, 0.85f, 0f);
        var car = root.AddComponent<CarController>();
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var wo = SceneObject.CreateChild("Wheel", root.Transform);
            wo.Transform.LocalPosition = new Vector3(x, 0.55f, z);
            var w = wo.AddComponent<WheelCollider>();
            // The front pair, at positive z, steers and the rear pair drives.
            w.Radius = 0.34f; w.Steer = z > 0; w.Drive = z < 0;
            car.Wheels.Add(w);
        }
        car.MaxSpeed = 120f;
        // Callers must use the car returned here; the controller above belongs to the template.
        var player = VehicleKit.Spawn(car, new Vector3(0f, 0.05f, 0f), Quaternion.Identity, true, false, true);
        return (player, traffic);
    }

    /// <summary>A bare Jitter2 world holding copies of the same bodies in the same states.</summary>
    internal static JWorld BuildBare(PhysicsWorld pw, out List<JBody> traffic)
    {
        // The same world settings as ours: the repeatable solve order costs Jitter2 itself a few per cent, and a
        // bare world left at the fast default would charge that to our layer.
        var src0 = pw.world;
        var w = new JWorld
        {
            Gravity = src0.Gravity, AllowDeactivation = src0.AllowDeactivation, SolveMode = src0.SolveMode,
            SolverIterations = src0.SolverIterations, SubstepCount = src0.SubstepCount,
            EnableAuxiliaryContactPoints = src0.EnableAuxiliaryContactPoints,
        };
        traffic = new List<JBody>();
        foreach (var src in pw.world.RigidBodies)
        {
            if (src == src0.NullBody) continue; // the bare world has its own
            var jb = w.CreateRigidBody();
            foreach (var s in src.Shapes)
            {
                if (s is IColliderShape { Collider.IsTrigger: true }) continue; // triggers are ours, not the solver's
                RigidBodyShape copy = s switch
                {
                    TransformedShape ts when ts.OriginalShape is BoxShape bs => new TransformedShape(new BoxShape(bs.Size), ts.Translation, ts.Transformation),
                    BoxShape bs => new BoxShape(bs.Size),
                    SphereShape ss => new SphereShape(ss.Radius),
                    _ => new BoxShape(1f),
                };
                jb.AddShape(copy, MassInertiaUpdateMode.Preserve);
            }
            if (src.MotionType == MotionType.Dynamic) jb.SetMassInertia(src.Mass);
            jb.Position = src.Position;
            jb.Orientation = src.Orientation;
            jb.MotionType = src.MotionType;
            jb.AllowedMotion = src.AllowedMotion;
            jb.AffectedByGravity = src.AffectedByGravity;
            jb.Damping = src.Damping;
            if (src.MotionType != MotionType.Static) { jb.Velocity = src.Velocity; jb.AngularVelocity = src.AngularVelocity; }
            // The car floats on its wheel forces in our world; here it simply floats.
            if (src.Tag is RigidBody rb && rb.GetComponent<CarController>() != null) { jb.MotionType = MotionType.Kinematic; jb.Velocity = new Jitter2.LinearMath.JVector(0f, 0f, src.Velocity.Z); }
            else if (src.MotionType == MotionType.Dynamic) traffic.Add(jb);
        }
        return w;
    }
}
