/*
 * Tests the object model that scenes rest on: copying object hierarchies, switching scenes at once
 * or over several frames, and transform arithmetic. The nested behaviours are test material:
 * Holder has a field for each way a copy may treat data, and Survivor is a marker to count by
 * type. Each test opens a bare host and then works through static engine classes, so objects and
 * scenes belong to that host's run. Queued scene changes need a host frame before their result can
 * be checked.
 */
using System.Numerics;

namespace NearMiss.Tests.Platform;

public class TemplateAndSceneTests
{
    /// <summary>
    /// A plain class held by reference, so a copy that merely assigned the field would share it,
    /// and its array, with the source. The JSON test in StoreTests relies on the order and the
    /// defaults of these two fields.
    /// </summary>
    [Serializable]
    public sealed class Tuning { public float grip = 1f; public int[] gears = { 1, 2 }; }

    public sealed class Holder : Behaviour
    {
        public Holder? other;            // inside or outside the copied hierarchy
        public Transform? wheel;
        public List<SceneObject> parts = new();
        public Tuning tuning = new();
        public float speed = 5f;
        /// <summary>
        /// Private, yet copied because of the attribute: the test sets 7 on the template and finds
        /// 7 on the copy.
        /// </summary>
        [Designer] private int secret = 1;
        private int state = 1;           // private state keeps its constructor default
        public int awakeCount;
        public int Secret { get => secret; set => secret = value; }
        public int State { get => state; set => state = value; }
        /// <summary>
        /// Counts wake-ups, which tells a template (0) from a live copy (1).
        /// </summary>
        protected override void Awake() { awakeCount++; }
    }

    public sealed class Survivor : Behaviour { }

    [Fact]
    public void A_copy_remaps_references_inside_its_hierarchy_keeps_outside_ones_and_copies_collections()
    {
        using var host = TestHost.Bare();
        var outside = new SceneObject("outside").AddComponent<Holder>();
        var tpl = SceneObject.CreateTemplate("car");
        var h = tpl.AddComponent<Holder>();
        // The wheel gives the template an inner object to point at, and its own Holder points back
        // up to the root, so references are tested in both directions.
        var wheel = SceneObject.CreateChild("wheel", tpl.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var wheelHolder = wheel.AddComponent<Holder>();
        h.other = outside; h.wheel = wheel.Transform; h.parts.Add(wheel); h.speed = 9f; h.Secret = 7; h.State = 42;
        wheelHolder.other = h;
        Assert.Equal(0, h.awakeCount); // templates never run
        Assert.Null(SceneObject.Find("car"));

        // Passing a component copies its whole object and returns the matching component of the
        // copy, with the root placed at the given position.
        var copy = EngineObject.Instantiate(h, new Vector3(0, 0, 10), Quaternion.Identity);
        Assert.Equal("car", copy.Name);
        Assert.Equal(1, copy.awakeCount);
        Assert.Same(outside, copy.other);
        Assert.NotSame(wheel.Transform, copy.wheel);
        // The remapped reference has to be the copy's own wheel, not merely something other than
        // the template's.
        Assert.Same(copy.Transform.Find("wheel"), copy.wheel);
        Assert.Same(copy.wheel!.SceneObject, copy.parts[0]);
        Assert.NotSame(h.parts, copy.parts);
        Assert.NotSame(h.tuning, copy.tuning);
        // The copy is deep: the array inside the nested record is a new one as well.
        Assert.NotSame(h.tuning.gears, copy.tuning.gears);
        // speed and the marked private field carry over, while State falls back from 42 to its
        // constructor value 1.
        Assert.Equal((9f, 7, 1), (copy.speed, copy.Secret, copy.State));
        Assert.Same(copy, copy.wheel.SceneObject.GetComponent<Holder>()!.other);
        // The unrotated root at (0, 0, 10) plus the wheel's local (1, 0, 2) gives (1, 0, 12).
        Assert.Equal(new Vector3(1, 0, 12), copy.wheel.Position);

        // A live object can be copied as well.
        var again = EngineObject.Instantiate(copy.SceneObject);
        // In this second copy the outside reference is still shared, while the wheel is remapped
        // once more.
        Assert.Same(outside, again.GetComponent<Holder>()!.other);
        Assert.Same(again.Transform.Find("wheel"), again.GetComponent<Holder>()!.wheel);
    }

    [Fact]
    public void Scene_loads_remove_everything_but_survivors_and_report_unknown_scenes()
    {
        using var host = TestHost.Bare();
        int built = 0;
        // built counts the runs of A's builder, so the end of the test can tell that the reload
        // ran B and not A.
        SceneManager.Register(0, "A", s => { built++; new SceneObject("a-thing"); });
        SceneManager.Register(1, "B", s => { new SceneObject("b-thing"); });
        SceneManager.LoadNow("A");
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Survivor>();
        // Without this call the keeper would go with scene A when B loads.
        EngineObject.DontDestroyOnLoad(keeper);
        host.Frames(3);
        Assert.True(Time.TimeSinceLevelLoad > 0.04f);

        SceneManager.LoadScene("B");
        Assert.NotNull(SceneObject.Find("a-thing")); // takes effect at the end of the frame
        host.Frame();
        Assert.Null(SceneObject.Find("a-thing"));
        Assert.NotNull(SceneObject.Find("b-thing"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Equal(("B", 1), (SceneManager.GetActiveScene().Name, SceneManager.GetActiveScene().BuildIndex));
        // The level clock restarts with the load, and the frame that performed it adds nothing.
        Assert.Equal(0f, Time.TimeSinceLevelLoad);

        // Both bad requests are made before a single frame; each logs its own error and scene B
        // stays active.
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(42);
        host.Frame();
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        Assert.True(Log.Contains("Scene 'Nowhere' couldn't be loaded", LogLevel.Error));
        Assert.True(Log.Contains("build index 42", LogLevel.Error));

        SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex); // reload
        host.Frame();
        // The keeper comes through the reload as the same single object, neither removed nor
        // doubled.
        Assert.Single(EngineObject.FindObjectsByType<Survivor>());
        Assert.Equal(1, built);
    }

    /// <summary>
    /// Builds one piece per step and reports 0.2, 0.4, 0.6 and 0.8. The builder itself does not
    /// report 1, so completion has to come from the loader when the sequence ends.
    /// </summary>
    private static IEnumerable<float> Slow(Scene s)
    {
        for (int i = 0; i < 4; i++)
        {
            new SceneObject($"piece{i}").AddComponent<Survivor>();
            yield return (i + 1) / 5f;
        }
    }

    [Fact]
    public void An_asynchronous_load_builds_over_several_frames_with_real_progress_and_a_callback()
    {
        using var host = TestHost.Bare();
        SceneManager.Register(0, "Old", s => { new SceneObject("old"); });
        SceneManager.Register(1, "Slow", Slow);
        SceneManager.LoadNow("Old");
        var op = SceneManager.LoadSceneAsync("Slow")!;
        bool called = false;
        op.Completed += _ => called = true;
        var seen = new List<float>();
        // Each turn runs one frame and records the progress after it; the count limit makes a load
        // that does not finish fail instead of looping for ever.
        while (!op.IsDone)
        {
            host.Frame();
            seen.Add(op.Progress);
            if (!op.IsDone)
            {
                Assert.NotNull(SceneObject.Find("old"));     // the old scene runs while the new one builds
                Assert.Null(SceneObject.Find("piece0"));     // half-built objects are not live
            }
            Assert.True(seen.Count < 20);
        }
        Assert.True(seen.Count >= 4);
        // Equal to its own sorted copy means that progress did not go backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.True(called);
        Assert.Null(SceneObject.Find("old"));
        Assert.Equal(4, EngineObject.FindObjectsByType<Survivor>().Count);
    }

    [Fact]
    public void Euler_angles_and_blends_follow_the_engine_convention()
    {
        using var host = TestHost.Bare();
        var o = new SceneObject("t");
        o.Transform.EulerAngles = new Vector3(10, 90, 0);
        var f = o.Transform.Forward;
        // With pitch 10 and yaw 90, forward is about (0.985, -0.174, 0); the bound on X is 0.98
        // times cos 10, about 0.965.
        Assert.True(f.X > 0.98f * MathF.Cos(10 * Mathx.Deg2Rad) && f.Y < 0); // yaw turns +z to +x, pitch tilts down
        var e = o.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 3); Assert.Equal(90f, e.Y, 3); Assert.Equal(0f, e.Z, 3);
        Assert.Equal(350f, Quat.ToEuler(Quat.Euler(-10, 0, 0)).X, 3); // read back in [0, 360)
        var q = Quat.Euler(0, 40, 0);
        // Half of the 40 degree turn is 20; Lerp is held to one decimal, Slerp to three.
        Assert.Equal(20f, Quat.ToEuler(Quat.Lerp(Quaternion.Identity, q, 0.5f)).Y, 1);
        Assert.Equal(20f, Quat.ToEuler(Quat.Slerp(Quaternion.Identity, q, 0.5f)).Y, 3);

        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 0, 5);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 0, 5);
        // Keeping the world position means recomputing the local one: the child is 1 along world
        // +x from the parent, which is the parent's local +z.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), child.Transform.LocalPosition) < 1e-4f); // local +z points to world +x
        // Detaching keeps the world position, so (1, 0, 5) becomes the local position that the
        // next call carries over unchanged.
        child.Transform.SetParent(null, true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Under the parent's 90 degree yaw, local (1, 0, 5) turns into the offset (5, 0, -1);
        // adding the parent's (0, 0, 5) gives (5, 0, 4).
        Assert.True(Vector3.Distance(new Vector3(5, 0, 4), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6), parent.Transform.TransformPoint(new Vector3(-1, 0, 0))) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(0, 0, 6))) < 1e-4f);
    }
}
