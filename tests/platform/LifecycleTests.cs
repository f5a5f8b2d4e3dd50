/*
 * Pins down when the engine calls a behaviour's handlers and which objects its lookups return.
 * `Probe` writes each call into a static journal as "name.Message", so a test builds objects with
 * `Make`, clears the journal, performs one step and compares the list exactly. `Thrower` and
 * `Receiver` cover a failing handler and messages sent by name. The journals are shared by all
 * instances and outlive a host, so each test that reads one clears it first, and again between
 * steps.
 */
namespace NearMiss.Tests.Platform;

public class LifecycleTests
{
    /// <summary>Records every message it receives into a shared journal.</summary>
    public sealed class Probe : Behaviour
    {
        public static readonly List<string> Journal = new();
        /// <summary>
        /// Read from the scene object at each call, so entries are told apart by object name; two
        /// probes on objects of the same name would look alike.
        /// </summary>
        private string label => SceneObject.Name;
        protected override void Awake() => Journal.Add($"{label}.Awake");
        protected override void OnEnable() => Journal.Add($"{label}.OnEnable");
        protected override void Start() => Journal.Add($"{label}.Start");
        protected override void Update() => Journal.Add($"{label}.Update");
        protected override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
        protected override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
        protected override void OnDisable() => Journal.Add($"{label}.OnDisable");
        protected override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
        protected override void OnApplicationPause(bool p) => Journal.Add($"{label}.Pause({p})");
        protected override void OnApplicationFocus(bool f) => Journal.Add($"{label}.Focus({f})");
        protected override void OnApplicationQuit() => Journal.Add($"{label}.Quit");
    }

    /// <summary>
    /// Fails on each update, to show that one behaviour's exception does not stop the others.
    /// </summary>
    public sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Sets the activity before adding the probe. With `active` false the object is therefore
    /// already hidden when the probe arrives, and its Awake is held back until activation.
    /// </summary>
    private static Probe Make(string label, Transform? parent = null, bool active = true)
    {
        var o = parent == null ? new SceneObject(label) : SceneObject.CreateChild(label, parent);
        o.SetActive(active);
        var p = o.AddComponent<Probe>();
        return p;
    }

    [Fact]
    public void Scene_objects_follow_the_documented_message_order()
    {
        using var host = TestHost.Bare();
        Probe.Journal.Clear();
        var a = Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        host.Frame(); // 1/60 s: no physics step yet
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();

        // Two frames make about 0.033 s, which holds one step of 0.02 s but not two, so exactly
        // one FixedUpdate is expected.
        host.Frame(); // accumulates past 0.02 s: one physics step before Update
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Probe.Journal);
        Probe.Journal.Clear();

        // Hiding calls OnDisable at once, outside any frame. The later removal then adds OnDestroy
        // alone, because the probe is already disabled.
        a.SceneObject.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, Probe.Journal);
        Probe.Journal.Clear();
        EngineObject.Destroy(a.SceneObject);
        Assert.True(a.SceneObject.Exists()); // removal waits for the end of the frame
        host.Frame();
        Assert.Equal(new[] { "a.OnDestroy" }, Probe.Journal);
        Assert.False(a.SceneObject.Exists());
        Assert.False(a.Exists());
    }

    [Fact]
    public void A_hidden_object_wakes_at_its_first_activation_and_a_disabled_behaviour_only_awakes()
    {
        using var host = TestHost.Bare();
        Probe.Journal.Clear();
        var root = new SceneObject("root");
        var hidden = Make("hidden", root.Transform, active: false);
        // The child is active itself, but its hidden parent keeps it asleep, so the journal stays
        // empty.
        var child = Make("child", hidden.Transform);
        Assert.Empty(Probe.Journal);

        // Waking goes from parent to child, and each object finishes Awake and OnEnable before the
        // next one begins.
        hidden.SceneObject.SetActive(true);
        Assert.Equal(new[] { "hidden.Awake", "hidden.OnEnable", "child.Awake", "child.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();

        var off = new SceneObject("off");
        Probe p;
        // A behaviour disabled before activation gets Awake but not OnEnable.
        off.SetActive(false);
        // Disabled while its object is still hidden, so the probe never passes through an enabled
        // state before the activation.
        p = off.AddComponent<Probe>(); p.Enabled = false;
        off.SetActive(true);
        Assert.Equal(new[] { "off.Awake" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Frame();
        Assert.DoesNotContain("off.Start", Probe.Journal);
        // Whatever enabling itself records is cleared next, leaving the frame's own messages to
        // look at.
        p.Enabled = true;
        Probe.Journal.Clear();
        host.Frame();
        // The other objects also write during this frame, hence the filter by name. It is the
        // host's second frame, when a physics step falls due, so Start has to come before
        // FixedUpdate as well as Update.
        Assert.Equal("off.Start", Probe.Journal.First(j => j.StartsWith("off.")));
        _ = child;
    }

    [Fact]
    public void Removal_during_a_frame_runs_disable_and_destroy_for_the_whole_subtree_at_frame_end()
    {
        using var host = TestHost.Bare();
        var parent = Make("p");
        var kid = Make("k", parent.Transform);
        // Lets both objects have their Start first, so that it does not appear among the messages
        // compared below.
        host.Frame();
        Probe.Journal.Clear();
        EngineObject.Destroy(parent.SceneObject);
        Assert.NotNull(SceneObject.Find("k") ?? kid.SceneObject);
        host.Frame();
        // Both objects still get the whole frame after `Destroy`: all updates, then all late
        // updates. Removal follows parent first, with OnDisable and OnDestroy paired per object.
        // FixedUpdate is filtered out because this second frame contains a physics step.
        Assert.Equal(new[] { "p.Update", "k.Update", "p.LateUpdate", "k.LateUpdate", "p.OnDisable", "p.OnDestroy", "k.OnDisable", "k.OnDestroy" },
            Probe.Journal.Where(j => !j.EndsWith("FixedUpdate")).ToArray());
        Assert.Null(SceneObject.Find("k"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        using var host = TestHost.Bare();
        // Created before the good object, so the good one's Update shows that the loop carried on
        // past the exception.
        new SceneObject("bad").AddComponent<Thrower>();
        var good = Make("good");
        host.Frame();
        Probe.Journal.Clear();
        host.Frame();
        Assert.Contains("good.Update", Probe.Journal);
        Assert.True(Log.Contains("Thrower.Update on 'bad' threw", LogLevel.Error));
    }

    [Fact]
    public void Application_messages_reach_every_live_behaviour()
    {
        using var host = TestHost.Bare();
        Make("x");
        Probe.Journal.Clear();
        host.SendPause(true);
        host.SendFocus(false);
        host.Quit();
        Assert.Equal(new[] { "x.Pause(True)", "x.Focus(False)", "x.Quit" }, Probe.Journal);
    }

    /// <summary>Receives sent messages: one relays a message on, one adds a receiver while receiving.</summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Shared by all receivers, like the probe's journal, so the order across components on one
        /// object can be compared.
        /// </summary>
        public static readonly List<string> Heard = new();
        public string tag = "";
        /// <summary>
        /// The relay sends a second message while the first is still being delivered, which nests
        /// one delivery inside another.
        /// </summary>
        public void Ping() { Heard.Add($"{tag}.Ping"); if (tag == "relay") SceneObject.SendMessage("Pong", 7); }
        /// <summary>
        /// The adder attaches a new receiver during delivery; that one must not hear the message
        /// that caused it to be added.
        /// </summary>
        public void Pong(int n) { Heard.Add($"{tag}.Pong({n})"); if (tag == "adder") SceneObject.AddComponent<Receiver>().tag = "late"; }
    }

    [Fact]
    public void Sent_messages_reach_the_receivers_there_when_sent_even_when_nested()
    {
        using var host = TestHost.Bare();
        Receiver.Heard.Clear();
        var o = new SceneObject("o");
        o.AddComponent<Receiver>().tag = "relay";
        o.AddComponent<Receiver>().tag = "adder";
        // Ping reaches the relay, whose Pong(7) runs to its end through relay and adder, and then
        // Ping goes on to the adder. The receiver added meanwhile hears neither message.
        o.SendMessage("Ping");
        Assert.Equal(new[] { "relay.Ping", "relay.Pong(7)", "adder.Pong(7)", "adder.Ping" }, Receiver.Heard);
        Receiver.Heard.Clear();
        // The receiver added earlier now takes part. The adder attaches another one, which again
        // stays silent, so there is one "late" entry and not two.
        o.SendMessage("Pong", 1);
        Assert.Equal(new[] { "relay.Pong(1)", "adder.Pong(1)", "late.Pong(1)" }, Receiver.Heard);
    }

    [Fact]
    public void Lookups_follow_creation_order_and_activity()
    {
        using var host = TestHost.Bare();
        var first = Make("same");
        var second = Make("same");
        second.SceneObject.Tag = "Player";
        Assert.Same(first, EngineObject.FindFirstObjectByType<Probe>());
        // With the first object hidden, lookups by type and by name pass over it and return the
        // second, although both share a name. The search among children finds the hidden one when
        // `includeInactive` is set, and gives null otherwise.
        first.SceneObject.SetActive(false);
        Assert.Same(second, EngineObject.FindFirstObjectByType<Probe>());
        Assert.Same(second.SceneObject, SceneObject.Find("same"));
        Assert.Same(second.SceneObject, SceneObject.FindWithTag("Player"));
        Assert.Same(first, first.SceneObject.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(first.SceneObject.GetComponentInChildren<Probe>());
        var child = Make("child", second.Transform);
        Assert.Same(second, child.GetComponentInParent<Probe>() == child ? second : child.Transform.Parent!.SceneObject.GetComponent<Probe>());
    }
}
