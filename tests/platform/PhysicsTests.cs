/*
 * Tests the physics layer by building small scenes, running them for some frames or simulated
 * seconds, and reading back poses, query results and contact messages. Box makes most of the
 * objects and Obstacle the things a car runs into, while a PhysicsProbe added to an object records
 * what it is told. Each test works inside its own TestHost, which is disposed at the end.
 * PhysicsProbe.Events is static and outlives a host, so a test that reads it clears it first.
 * Expected values mostly follow from box faces, speeds and masses, so changing a size or position
 * means working them out again.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

/// <summary>Records contact and trigger messages in arrival order.</summary>
public sealed class PhysicsProbe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so messages to different objects stand in one list in order of
    /// arrival. Collisions is kept per probe instead.
    /// </summary>
    public static readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public bool RemoveOnContact;

    protected override void OnCollisionEnter(Collision c)
    {
        Collisions.Add(c);
        Events.Add($"{Name}:collision:{c.SceneObject.Name}");
        // Destroys both sides while the contact is still being reported, the probe's own object
        // included. The collision is recorded first, so it is not lost.
        if (RemoveOnContact) { DestroyImmediate(SceneObject); DestroyImmediate(c.SceneObject); }
    }
    protected override void OnTriggerEnter(Collider o) => Events.Add($"{Name}:enter:{o.Name}");
    protected override void OnTriggerStay(Collider o) => Events.Add($"{Name}:stay:{o.Name}");
    protected override void OnTriggerExit(Collider o) => Events.Add($"{Name}:exit:{o.Name}");
}

public class PhysicsTests
{
    /// <summary>
    /// Builds a box collider and adds a body only when a mass is given or kinematic is set; without
    /// one the box is static. Gravity is off on these bodies, so they stay at their height unless a
    /// test turns it on.
    /// </summary>
    internal static SceneObject Box(string name, Vector3 pos, Vector3 size, float? mass = null, bool kinematic = false, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (mass.HasValue || kinematic)
        {
            var rb = o.AddComponent<RigidBody>();
            // A kinematic box without a mass gets 1, as the wall in the frozen axes test does.
            rb.Mass = mass ?? 1f;
            rb.IsKinematic = kinematic;
            rb.UseGravity = false;
        }
        return o;
    }

    /// <summary>
    /// Runs one car into the back of another and returns the size of the impulse. The boxes are 4.2
    /// long with centres 8 apart, so the gap is 3.8: at a closing speed of 25 it shuts in about
    /// 0.15 s, at 1 in 3.8 s, which is still inside the 5 s limit.
    /// </summary>
    private static float FirstImpulse(float speed, float otherSpeed)
    {
        using var host = TestHost.Bare();
        var a = Box("Player", new Vector3(0, 1, 0), new Vector3(1.8f, 1.4f, 4.2f), 1500);
        var b = Box("Traffic", new Vector3(0, 1, 8), new Vector3(1.8f, 1.4f, 4.2f), 1500);
        var probe = a.AddComponent<PhysicsProbe>();
        var other = b.AddComponent<PhysicsProbe>();
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, otherSpeed);
        host.RunUntil(() => probe.Collisions.Count > 0, 5f);
        Assert.Single(probe.Collisions);
        Assert.Single(other.Collisions);
        var c = probe.Collisions[0];
        Assert.Equal("Traffic", c.SceneObject.Name);
        // The player drives towards +Z, so its own impulse points to -Z and the other car's to +Z.
        // Both must have the same length, within 1.
        Assert.True(c.Impulse.Z < 0, "the player is pushed back");
        Assert.True(other.Collisions[0].Impulse.Z > 0, "the car ahead is pushed forward");
        Assert.Equal(c.Impulse.Length(), other.Collisions[0].Impulse.Length(), 1f);
        Assert.True(c.ContactNormal.Z < -0.9f);
        // Relative velocity is the other body's minus the receiver's: 5 - 30 = -25 for the hard
        // hit.
        Assert.Equal(otherSpeed - speed, c.RelativeVelocity.Z, 0.5f);
        return c.Impulse.Length();
    }

    [Fact]
    public void RearEndHitAtTrafficSpeedIsHardAndATouchIsSoft()
    {
        // Two bodies of 1500 kg have a reduced mass of 750. A hit without bounce therefore takes
        // 750 × 25 = 18750 at the first speeds and 750 × 1 = 750 at the second, on either side of
        // the two limits.
        Assert.True(FirstImpulse(30f, 5f) > 10000f);
        Assert.True(FirstImpulse(6f, 5f) < 1500f);
    }

    [Fact]
    public void TriggerEnterStayExitReachBothObjectsInOrder()
    {
        using var host = TestHost.Bare();
        // The zone spans z 9 to 11 and the car is 1 long, so they overlap while the car's centre
        // goes from 8.5 to 11.5. At 10 m/s that lasts 0.3 s, and after 2.5 s the car is near z 25.
        var zone = Box("Zone", new Vector3(0, 0, 10), new Vector3(4, 4, 2), trigger: true);
        zone.AddComponent<PhysicsProbe>();
        var car = Box("Car", new Vector3(0, 0, 0), Vector3.One, 1);
        car.AddComponent<PhysicsProbe>();
        var rb = car.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0, 0, 10);
        PhysicsProbe.Events.Clear();
        host.RunSeconds(2.5f);
        // Runs of stays collapse to one line.
        List<string> Of(string who) => PhysicsProbe.Events.Where(e => e.StartsWith(who)).Aggregate(new List<string>(),
            (l, e) => { if (l.Count == 0 || l[^1] != e) l.Add(e); return l; });
        // The prefix is the receiver's name, so this picks the messages the zone got, and the next
        // line those the car got.
        var zoneEvents = Of("Zone:");
        var carEvents = Of("Car:");
        // Counted on the full list, because Of has already folded repeated stays into one.
        Assert.True(PhysicsProbe.Events.Count(e => e == "Zone:stay:Car") > 5);
        Assert.Equal(new[] { "Zone:enter:Car", "Zone:stay:Car", "Zone:exit:Car" }, zoneEvents);
        Assert.Equal(new[] { "Car:enter:Zone", "Car:stay:Zone", "Car:exit:Zone" }, carEvents);
        Assert.True(rb.Position.Z > 20f, "a trigger does not stop what passes through it");
        PhysicsProbe.Events.Clear();
    }

    /// <summary>
    /// The last number is the farthest allowed hit. The ball's near side is at 4 and the sphere's
    /// radius is 0.5, so from 0 the hit comes at 3.5, and from -1.6 at 5.1. From inside the ball at
    /// 5, the wall's face at 14 gives 14 - 0.5 - 5 = 8.5.
    /// </summary>
    [Theory]
    // from inside the turned body (static and moving), from inside the ball, and from just off the body's corner with
    // the sphere already over it: each cast passes over what it starts in and hits what lies ahead
    [InlineData(0f, 0f, 0f, false, "Ball", 3.5f)]
    [InlineData(0f, 0f, 0f, true, "Ball", 3.5f)]
    [InlineData(0f, 0f, 5f, false, "Wall", 8.5f)]
    [InlineData(0f, 0f, -1.6f, false, "Ball", 5.2f)]
    public void A_sphere_cast_passes_over_what_it_starts_in(float x, float y, float z, bool moving, string hits, float near)
    {
        using var host = TestHost.Bare();
        // With a mass the box gets a body, without one it is static, so both kinds of collider are
        // tried.
        var body = Box("Body", Vector3.Zero, new Vector3(2, 2, 4), mass: moving ? 1f : null, layer: 9);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var ball = new SceneObject("Ball") { Layer = 9 };
        ball.Transform.Position = new Vector3(0, 0, 5);
        ball.AddComponent<SphereCollider>().Radius = 1f;
        Box("Wall", new Vector3(0, 0, 15), new Vector3(6, 6, 2), layer: 9);
        host.Frame();

        Assert.True(Physics.SphereCast(new Vector3(x, y, z), 0.5f, Vector3.UnitZ, out var hit, 50f, 1 << 9, QueryTriggerInteraction.Ignore));
        Assert.Equal(hits, hit.SceneObject.Name);
        // The lower bound rejects a hit at distance zero, which is what a cast would give if it
        // counted the collider it starts in.
        Assert.InRange(hit.Distance, 0.01f, near);
    }

    [Fact]
    public void QueriesRespectLayerMasksAndTheTriggerSwitch()
    {
        using var host = TestHost.Bare();
        // Along the Z axis Sensor fills 4 to 6, Solid 9 to 11 and Other 19 to 21. The nearest face
        // that passes the mask and the trigger switch decides each answer, so a ray from the
        // origin meets Solid at 9.
        Box("Solid", new Vector3(0, 0, 10), new Vector3(2, 2, 2), layer: 9);
        Box("Sensor", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true, layer: 9);
        Box("Other", new Vector3(0, 0, 20), new Vector3(2, 2, 2), layer: 8);
        host.Frame();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 9, QueryTriggerInteraction.Ignore));
        Assert.Equal("Solid", hit.SceneObject.Name);
        Assert.Equal(9f, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 9, QueryTriggerInteraction.Collide));
        Assert.Equal("Sensor", hit.SceneObject.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 8));
        Assert.Equal("Other", hit.SceneObject.Name);
        // The ray ends at z 8, one short of Solid's face, and Sensor is ignored as a trigger.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 8f, 1 << 9, QueryTriggerInteraction.Ignore));
        // A ray starting inside a collider does not hit it.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out hit, 100f));
        Assert.Equal("Other", hit.SceneObject.Name);

        // The centre passes at height 1.5, above Solid's top at 1, so a ray would miss. The sphere
        // reaches down to 0.5 and catches the upper edge, which tilts the normal; hence only its Z
        // part is checked, and loosely.
        Assert.True(Physics.SphereCast(new Vector3(0, 1.5f, 0), 1f, Vector3.UnitZ, out hit, 50f, 1 << 9, QueryTriggerInteraction.Ignore));
        Assert.Equal("Solid", hit.SceneObject.Name);
        Assert.True(hit.Normal.Z < -0.5f);
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 10), 0.5f, Vector3.UnitZ, 5f, 1 << 9), "the sphere starts inside Solid");

        Assert.Single(Physics.OverlapBox(new Vector3(0, 0, 10), Vector3.One, Quaternion.Identity, 1 << 9));
        // The queried box covers z 4 to 6, where only Sensor lies, so the trigger switch alone
        // turns the result from empty to one.
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 0, 5), Vector3.One, Quaternion.Identity, 1 << 9, QueryTriggerInteraction.Ignore));
        Assert.Single(Physics.OverlapBox(new Vector3(0, 0, 5), Vector3.One, Quaternion.Identity, 1 << 9, QueryTriggerInteraction.Collide));
        Assert.False(Physics.CheckBox(new Vector3(0, 0, 10), Vector3.One, Quaternion.Identity, 1 << 8));
        // Rotated 45 degrees, a box just beside Solid reaches into it with a corner.
        Assert.False(Physics.CheckBox(new Vector3(2.3f, 0, 10), Vector3.One, Quaternion.Identity, 1 << 9));
        // The size argument is half extents. Unturned, the box starts at x 2.3 - 1 = 1.3, clear of
        // Solid's side at 1; turned, its corner reaches 1.41 out, to about 0.89.
        Assert.True(Physics.CheckBox(new Vector3(2.3f, 0, 10), Vector3.One, Quat.Euler(0, 45, 0), 1 << 9));
    }

    [Fact]
    public void StaticCollidersFollowTheirTransforms()
    {
        using var host = TestHost.Bare();
        // The centre is at -0.5 and the height is 1, so the top lies at y 0 and a ray from y 5
        // travels 5.
        var road = Box("Road", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        host.Frame();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        var box = road.GetComponent<BoxCollider>()!;
        // Bounds and queries see a move at once, before the next step.
        road.Transform.Position = new Vector3(0, -0.5f, 100);
        Assert.Equal(new Vector3(0, -0.5f, 100), box.Bounds.Center);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 100), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5f, hit.Distance, 0.01f);
        host.Frame();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 100), -Vector3.UnitY, 10f));
        road.Transform.LocalScale = new Vector3(1, 1, 3);
        // Tripling Z stretches the road from 10 to 30, so it covers 85 to 115. Unscaled it would
        // end at 105 and this ray would miss.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 112), -Vector3.UnitY, 10f));
        var bounds = box.Bounds;
        Assert.Equal(new Vector3(10, 1, 30), bounds.Size);
        Assert.True(bounds.Contains(new Vector3(0, -0.5f, 114)));
        // Each coordinate is clamped to the bounds on its own: x 9 becomes 5, y 3 becomes the top
        // at 0, and z 100 is already inside.
        Assert.Equal(new Vector3(5, 0, 100), bounds.ClosestPoint(new Vector3(9, 3, 100)));
        Assert.Equal(new Vector3(0, 0, 100), box.ClosestPoint(new Vector3(0, 3, 100)));
        box.Size = new Vector3(10, 3, 10);
        // Size is in local units and the scale still applies, so the Z length stays 10 × 3 = 30.
        Assert.Equal(new Vector3(10, 3, 30), box.Bounds.Size);

        // A child collider follows a moved parent, and a body's collider a teleported body.
        var rail = SceneObject.CreateChild("Rail", road.Transform);
        rail.Transform.LocalPosition = new Vector3(4, 1, 0);
        rail.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        host.Frame();
        road.Transform.Position = new Vector3(0, -0.5f, 300);
        // The rail's local offset (4, 1, 0) is added to the road's new place: y is -0.5 + 1 = 0.5.
        // The Z scale has no effect on an offset of 0.
        Assert.Equal(new Vector3(4, 0.5f, 300), rail.GetComponent<BoxCollider>()!.Bounds.Center);
        Assert.True(Physics.CheckBox(new Vector3(4, 0.5f, 300), new Vector3(0.1f), Quaternion.Identity));
        var crate = Box("Crate", new Vector3(0, 10, 0), Vector3.One, 1);
        host.Frame();
        crate.Transform.Position = new Vector3(20, 10, 0);
        Assert.Equal(20f, crate.GetComponent<BoxCollider>()!.Bounds.Center.X, 3);
        Assert.True(Physics.CheckBox(new Vector3(20, 10, 0), new Vector3(0.1f), Quaternion.Identity));
    }

    [Fact]
    public void EachQuerySeesWhatScriptsMovedSinceTheLastOne()
    {
        // Queries in a row with nothing moved between them, then a move of the parent alone: its child's collider goes
        // with it for the very next query; a body placed by a script between steps likewise.
        using var host = TestHost.Bare();
        var road = Box("Road", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rail = SceneObject.CreateChild("Rail", road.Transform);
        // This puts the rail's collider at z 20, well beyond the road's end at 5, so a ray there
        // can hit nothing but the rail.
        rail.Transform.LocalPosition = new Vector3(0, 1, 20);
        rail.AddComponent<BoxCollider>().Size = Vector3.One;
        var crate = Box("Crate", new Vector3(30, 0.5f, 0), Vector3.One, 1);
        host.Frame();
        for (int i = 0; i < 2; i++) Assert.True(Physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY, 10f));
        road.Transform.Position = new Vector3(0, -0.5f, 50);
        // Only the parent was moved, yet the old place must be empty and the rail found at 50 + 20
        // = 70. Its top is at y 1, so a ray from y 5 travels 4.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 70), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 0.01f);
        host.Frame();
        Assert.True(Physics.CheckBox(new Vector3(30, 0.5f, 0), new Vector3(0.1f), Quaternion.Identity));
        crate.Transform.Position = new Vector3(30, 0.5f, 40);
        // Both places are checked: finding the crate only at the new one shows that no collider
        // stayed behind.
        Assert.False(Physics.CheckBox(new Vector3(30, 0.5f, 0), new Vector3(0.1f), Quaternion.Identity));
        Assert.True(Physics.CheckBox(new Vector3(30, 0.5f, 40), new Vector3(0.1f), Quaternion.Identity));
    }

    [Fact]
    public void FrozenAxesStayFrozenAndKinematicBodiesAreNotPushed()
    {
        using var host = TestHost.Bare();
        var wall = Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1), kinematic: true);
        var ball = Box("Ball", new Vector3(0.3f, 0.4f, 0), Vector3.One, 500);
        var rb = ball.GetComponent<RigidBody>()!;
        // X is frozen, so the sideways speed of 3 set below must not move the ball, and with
        // rotation frozen the torque must not turn it.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        rb.UseGravity = true;
        rb.Velocity = new Vector3(3, 0, 20);
        rb.AddTorque(new Vector3(0, 1000, 0), ForceMode.Impulse);
        host.RunSeconds(1f);
        Assert.Equal(0.3f, ball.Transform.Position.X, 3);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(ball.Transform.Position.Y < 0f, "gravity still pulls along y");
        Assert.Equal(new Vector3(0, 0, 5), wall.Transform.Position);
        // The ball's face is 4 from the wall's, so at 20 m/s it arrives after about 0.2 s and has
        // most of the second left to be stopped.
        Assert.True(rb.Velocity.Z < 1f, "the kinematic wall stopped the ball");

        var wallBody = wall.GetComponent<RigidBody>()!;
        wallBody.Velocity = new Vector3(0, 0, 2);
        host.RunSeconds(0.5f);
        // A kinematic body is not pushed but does follow a velocity set on it: 2 m/s for 0.5 s
        // takes it from 5 to 6.
        Assert.Equal(6f, wall.Transform.Position.Z, 1);
    }

    [Fact]
    public void ForcesByMode()
    {
        using var host = TestHost.Bare();
        var o = Box("B", Vector3.Zero, Vector3.One, 2);
        var rb = o.GetComponent<RigidBody>()!;
        host.Frame();
        // VelocityChange leaves mass out and adds 1 m/s. The impulse of 2 on 2 kg adds another 1.
        // Both show in Velocity at once, before a step runs.
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Z, 4);
        rb.Stop();
        // 100 N on 2 kg for one second: 50 m/s; 10 m/s² for one second: 10 m/s.
        for (int i = 0; i < 50; i++) { rb.AddForce(new Vector3(100, 0, 0)); rb.AddForce(new Vector3(0, 10, 0), ForceMode.Acceleration); host.Frame(); host.Frame(); host.Frame(); }
        // A plain force acts for one step, so with steps of 0.02 s the fifty pushes add up to one
        // second. The ranges allow some loss below the exact 50 and 10.
        Assert.InRange(rb.Velocity.X, 45f, 51f);
        Assert.InRange(rb.Velocity.Y, 9f, 10.5f);
    }

    [Fact]
    public void RemovingBodiesInsideAContactMessageIsSafe()
    {
        using var host = TestHost.Bare();
        var a = Box("A", Vector3.Zero, Vector3.One, 1);
        var b = Box("B", new Vector3(0, 0, 3), Vector3.One, 1);
        var pa = a.AddComponent<PhysicsProbe>();
        // Only A removes things, and it removes both. The faces are 2 apart, so at 20 m/s the
        // contact comes after about 0.1 s.
        pa.RemoveOnContact = true;
        b.AddComponent<PhysicsProbe>();
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 20);
        host.RunSeconds(1f);
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        // A ray through both old places would hit a collider left behind by the removal.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 50f));
        Assert.False(Log.Contains("threw"));
    }

    [Fact]
    public void RemovingObjectsInsideATriggerMessageIsSafe()
    {
        using var host = TestHost.Bare();
        var zone = Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        zone.AddComponent<TriggerRemover>();
        var a = Box("A", Vector3.Zero, Vector3.One, 1);
        // A and B start level and do not touch, since they fill x -0.5 to 0.5 and 1 to 2. Both
        // reach the zone's face at z 4 together, so the zone goes while enter messages are still
        // being handed out.
        var b = Box("B", new Vector3(1.5f, 0, 0), Vector3.One, 1);
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        host.RunSeconds(1f);
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        Assert.False(zone.Exists());
        Assert.False(Log.Contains("threw"));
        // Further frames make the world step without the removed objects, which would expose a
        // reference kept to one of them.
        host.Frames(3);
    }

    /// <summary>Removes what enters, and itself with the second, from inside the enter message.</summary>
    private sealed class TriggerRemover : Behaviour
    {
        private int entered;

        protected override void OnTriggerEnter(Collider other)
        {
            DestroyImmediate(other.SceneObject);
            // Removes the receiver itself while its own message is running. The count makes sure
            // both boxes have entered first.
            if (++entered == 2) DestroyImmediate(SceneObject);
        }
    }

    [Fact]
    public void BadInputIsRejectedOrZeroed()
    {
        using var host = TestHost.Bare();
        var o = new SceneObject("Crate");
        var box = o.AddComponent<BoxCollider>();
        // Bad sizes, radii and masses throw in the setter, with the object's name in the message.
        // Non-finite motion and placement, tried further down, are not thrown but logged or
        // replaced.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, 0, 1));
        Assert.Contains("Crate", e.Message);
        Assert.Contains("Crate", Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<SphereCollider>().Radius = -1).Message);
        var rb = o.AddComponent<RigidBody>();
        Assert.Contains("Crate", Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0).Message);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(float.NaN, 1, 1);
        // One NaN component discards the whole vector, so the valid 1s in y and z are gone too.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(Log.Contains("non-finite velocity for 'Crate'"));
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.VelocityChange);
        // Without an effect from the infinite push, the box must still be at the origin after
        // these frames.
        host.Frames(5);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        // Non-finite placements are logged and never reach the solver.
        host.Frame();
        o.Transform.Position = new Vector3(1, float.NaN, 1);
        rb.Velocity = new Vector3(0, float.PositiveInfinity, 0);
        host.Frames(3);
        Assert.True(Log.Contains("non-finite position for 'Crate'"));
        // The body keeps its last finite position, here the origin, although the transform was
        // given a NaN.
        Assert.Equal(Vector3.Zero, rb.Position);
        rb.Position = new Vector3(float.NaN, 0, 0);
        Assert.Equal(Vector3.Zero, rb.Position);
        rb.Rotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(Quaternion.Identity, rb.Rotation);
    }

    [Fact]
    public void LayerMatrixLetsIgnoredLayersPassThrough()
    {
        using var host = TestHost.Bare();
        Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the order of the two layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        var a = Box("A", Vector3.Zero, Vector3.One, 1, layer: 8);
        Box("B", new Vector3(0, 0, 3), Vector3.One, 1, layer: 9);
        var pa = a.AddComponent<PhysicsProbe>();
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        host.RunSeconds(1f);
        Assert.Empty(pa.Collisions);
        // B stands in the way at z 3, so getting past 8 in one second at 10 m/s means A went
        // through it.
        Assert.True(a.Transform.Position.Z > 8f);
    }

    [Fact]
    public void InterpolatedBodiesMoveEveryFrameBetweenSteps()
    {
        // Frames of about 7 ms are shorter than a physics step, so some frames run no step.
        // Without interpolation the transform would stand still in those, and the count of moved
        // frames would fall short of 20.
        using var host = TestHost.Bare(new HostOptions { FrameDelta = 1f / 144f });
        var o = Box("Car", Vector3.Zero, Vector3.One, 1);
        var rb = o.GetComponent<RigidBody>()!;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(0, 0, 10);
        // Lets some steps pass first, so there are solver poses to blend between before measuring
        // starts.
        host.Frames(10);
        float last = o.Transform.Position.Z;
        int moved = 0;
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
            float z = o.Transform.Position.Z;
            Assert.True(z >= last - 1e-5f);
            if (z > last + 1e-5f) moved++;
            last = z;
            Assert.True(z <= rb.Position.Z + 1e-4f, "the transform trails the solver's pose");
        }
        Assert.Equal(20, moved);
    }

    [Fact]
    public void ASlidingContactIsOneHitAndAReturningBodyHitsAgain()
    {
        using var host = TestHost.Bare();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 400));
        var car = Box("Car", new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1.2f, 4f), 1200);
        var rb = car.GetComponent<RigidBody>()!;
        // The car's underside starts exactly at the ground's top, y 0, and gravity holds it there.
        // That first landing is the one collision expected after the slide of about 45 units,
        // which stays on the ground.
        rb.UseGravity = true;
        var probe = car.AddComponent<PhysicsProbe>();
        host.RunSeconds(0.5f);
        rb.Velocity = new Vector3(0, 0, 15);
        host.RunSeconds(3f);
        Assert.Single(probe.Collisions);
        // Taken away and brought back (as a pool does), it lands again: a new hit.
        car.SetActive(false);
        // A frame passes while the car is inactive, so the world runs without it before it
        // returns.
        host.Frame();
        // It has 1.4 to fall to its resting height of 0.6, about half a second, so 1.5 s is enough
        // to land.
        car.Transform.Position = new Vector3(0, 2f, 0);
        car.SetActive(true);
        host.RunSeconds(1.5f);
        Assert.True(car.Transform.Position.Y < 0.7f, $"landed: {car.Transform.Position} {rb.IsSimulated}");
        Assert.Equal(2, probe.Collisions.Count);
    }

    [Fact]
    public void AHiddenBodyIsOutOfTheWayUntilShownAndThenHitsAndSensesAsBefore()
    {
        using var host = TestHost.Bare();
        PhysicsProbe.Events.Clear();
        var traffic = Obstacle("frozen");
        traffic.Transform.Position = new Vector3(0f, 0f, 10f);
        var seen = traffic.AddComponent<PhysicsProbe>();
        var rb = traffic.GetComponent<RigidBody>()!;
        host.Frame();
        // The solver body and shape are kept to check by reference that hiding and showing reuses
        // them. The body count taken below already includes the traffic.
        var solverBody = rb.jbody;
        var shape = traffic.GetComponent<BoxCollider>()!.shape;
        int bodies = PhysicsWorld.Existing!.world.RigidBodies.Count;

        // Hidden, it is neither hit nor found; a box driven through its place passes.
        traffic.SetActive(false);
        var mover = Box("Mover", new Vector3(0f, 1f, 0f), new Vector3(1.8f, 1.4f, 4f), 1500f);
        var moverBody = mover.GetComponent<RigidBody>()!;
        var probe = mover.AddComponent<PhysicsProbe>();
        moverBody.Velocity = new Vector3(0f, 0f, 10f);
        host.RunSeconds(2f);
        Assert.Empty(probe.Collisions);
        // The ray covers z 5 to 15 at the height of the hidden box, which would fill 7.9 to 12.1.
        // The mover is already past, near 20.
        Assert.False(Physics.Raycast(new Vector3(0f, 1f, 5f), Vector3.UnitZ, 10f));
        Assert.True(mover.Transform.Position.Z > 15f);

        // Shown behind the mover again (as the pool places traffic), it takes back its solver body, and the next
        // hit is one hit with the right colliders, and its look-ahead trigger senses again.
        traffic.Transform.Position = new Vector3(0f, 0f, mover.Transform.Position.Z + 20f);
        // The look-ahead trigger reaches from 0 to 16 in front of the traffic, so a marker 10
        // ahead lies inside it and clear of the traffic's own box.
        Box("Marker", traffic.Transform.Position + new Vector3(0f, 1f, 10f), new Vector3(1f, 1f, 1f));
        traffic.SetActive(true);
        host.Frame();
        Assert.Same(solverBody, rb.jbody);
        Assert.Same(shape, traffic.GetComponent<BoxCollider>()!.shape); // moved, but the same shape
        Assert.Equal(bodies + 2, PhysicsWorld.Existing!.world.RigidBodies.Count); // only the mover and the marker are new
        rb.Velocity = Vector3.Zero;
        host.RunUntil(() => probe.Collisions.Count > 0, 5f);
        // Extra frames give a wrong second report time to appear before the count is checked.
        host.Frames(5);
        Assert.Single(probe.Collisions);
        Assert.Same(traffic.GetComponent<BoxCollider>(), probe.Collisions[0].Collider);
        // The trigger sits on a child, but the message reaches the probe on the parent, whose name
        // is Other.
        Assert.Contains("Other:enter:Marker", PhysicsProbe.Events);

        // Removed while hidden, its kept body goes too.
        traffic.SetActive(false);
        EngineObject.DestroyImmediate(traffic);
        // The mover and the marker add two to the first count and the removed traffic takes one
        // away.
        Assert.Equal(bodies + 1, PhysicsWorld.Existing!.world.RigidBodies.Count);
    }

    /// <summary>What a car on its wheels runs into: a rail beside it, a wall, kinematic, axis-frozen and free traffic.</summary>
    private static SceneObject Obstacle(string kind)
    {
        // The named kinds return here. Both "frozen" and "dynamic" fall through to the traffic
        // built below, and differ only in the constraints.
        switch (kind)
        {
            case "rail": return PhysicsTests.Box("Other", new Vector3(3f, 0.6f, 100f), new Vector3(0.5f, 1.2f, 400f), layer: 10);
            case "wall": return PhysicsTests.Box("Other", new Vector3(0f, 1f, 40f), new Vector3(6f, 2f, 1f), layer: 10);
            case "kinematic": return PhysicsTests.Box("Other", new Vector3(0f, 1f, 30f), new Vector3(1.8f, 1.4f, 4.2f), kinematic: true, layer: 9);
            case "pinned":
                // The same shape as the rail, but with a body held on all axes, so the solver
                // treats it as a body that cannot give way.
                var rail = PhysicsTests.Box("Other", new Vector3(3f, 0.6f, 100f), new Vector3(0.5f, 1.2f, 400f), 1e5f, layer: 10);
                rail.GetComponent<RigidBody>()!.Constraints = RigidbodyConstraints.FreezeAll;
                return rail;
        }
        // Traffic as the game builds it: a floating body with its box raised off the road and a look-ahead trigger.
        var o = new SceneObject("Other") { Layer = 9 };
        o.Transform.Position = new Vector3(0f, 0f, 30f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 1400f;
        rb.UseGravity = false;
        if (kind == "frozen") rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1.8f, 1.4f, 4.2f);
        // The sensor box is centred 8 ahead and 16 long, so it starts at the car's origin. As a
        // trigger it must not count as the collider that was hit.
        var look = SceneObject.CreateChild("Look Ahead", o.Transform).AddComponent<BoxCollider>();
        look.IsTrigger = true;
        look.Center = new Vector3(0f, 1f, 8f);
        look.Size = new Vector3(3f, 1.4f, 16f);
        return o;
    }

    [Theory]
    [InlineData("rail")]
    [InlineData("pinned")]
    [InlineData("wall")]
    [InlineData("kinematic")]
    [InlineData("frozen")]
    [InlineData("dynamic")]
    public void ACarReportsEachHitOnceWithTheImpulseOfItsFirstStep(string kind)
    {
        using var host = TestHost.Bare();
        VehicleTests.Road();
        var car = VehicleKit.Spawn(VehicleTests.CarTemplate(), new Vector3(0f, 0.05f, 0f), Quaternion.Identity, false, false, true);
        var probe = car.SceneObject.AddComponent<PhysicsProbe>();
        // The car settles on its wheels before the obstacle appears. Its probe may record the road
        // as well, so hits are filtered by object further down.
        host.RunSeconds(0.5f);
        var other = Obstacle(kind);
        var otherProbe = other.AddComponent<PhysicsProbe>();
        var otherBody = other.GetComponent<RigidBody>();
        host.Frame();
        bool beside = kind is "rail" or "pinned";
        // The rails stand beside the car, so it needs a sideways speed of 8 to reach them; the
        // other obstacles are straight ahead.
        car.Rigid!.Velocity = new Vector3(beside ? 8f : 0f, 0f, 25f);
        car.Throttle = 0.5f;
        bool Hit() => probe.Collisions.Any(c => c.SceneObject == other);
        host.RunUntil(() =>
        {
            // Runs with each check until the hit, so the closing speed stays near 25 - 10 = 15.
            // The rail and the wall have no body, and for a null the assignment is skipped.
            if (!beside) otherBody?.Velocity = new Vector3(0f, 0f, 10f); // traffic holds its lane speed
            return Hit();
        }, 5f);
        Assert.True(Hit(), $"the car's hit on the {kind} was reported");
        host.Frames(5);
        var hits = probe.Collisions.Where(c => c.SceneObject == other).ToList();
        var back = otherProbe.Collisions.Where(c => c.SceneObject == car.SceneObject).ToList();
        Assert.Single(hits);
        Assert.Single(back);
        var hit = hits[0];
        Assert.Equal(hit.Impulse.Length(), back[0].Impulse.Length(), 1f);
        Assert.Same(car.GetComponent<BoxCollider>(), back[0].Collider);
        Assert.Same(other.GetComponent<BoxCollider>(), hit.Collider);
        // The normal points towards the receiver, so a positive product means the impulse drives
        // the car off the obstacle.
        Assert.True(Vector3.Dot(hit.Impulse, hit.ContactNormal) > 0f, "the impulse pushes the car away");
        if (beside) return;
        // The first step of a head-on hit takes most of the closing momentum (the whole of it for an immovable
        // obstacle, half of it between equal masses); a later step's impulse is a small part of it.
        float closing = MathF.Abs(Vector3.Dot(hit.RelativeVelocity, hit.ContactNormal));
        // Two equal masses of 1400 give a reduced mass of 700; against something immovable the
        // full 1400 counts. At a closing speed of 15 the impulse must pass 0.65 × 700 × 15 = 6825,
        // or 13650 for the kinematic box.
        float mass = kind is "frozen" or "dynamic" ? 1400f * 1400f / 2800f : 1400f;
        Assert.True(hit.Impulse.Length() > 0.65f * mass * closing, $"first-step impulse {hit.Impulse.Length()} against {mass * closing}");
    }

    [Fact]
    public void TheRoadsGuardRailHearsTrafficRunIntoIt()
    {
        using var host = TestHost.Game();
        NearMiss.Game.Content.Road.BuildSegment(false, 0f);
        var car = new SceneObject("Traffic") { Layer = NearMiss.Game.Content.GameContent.LayerTrafficCar };
        car.Transform.Position = new Vector3(6f, 0.4f, -10f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        host.Frame();
        // Only entries after this point are compared, so messages from building the road do not
        // count.
        int before = Log.Entries.Count;
        for (int i = 0; i < 60; i++)
        {
            // The speed is renewed for the first 30 frames to press the car against the rail, then
            // left to the solver. Even with that pressing, the message must appear exactly once.
            if (i < 30) body.Velocity = new Vector3(8f, 0f, 20f);
            host.Frame();
        }
        Assert.Equal(new[] { "Collision with traffic car detected. Ignored." },
            Log.Entries.Skip(before).Select(e => e.Message).Where(m => m.StartsWith("Collision")).ToArray());
    }
}
