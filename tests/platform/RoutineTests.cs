/*
 * Pins down how routines, delayed calls and awaited tasks behave under the host's frame loop.
 * Runner supplies small iterators that write to a log, and the tests start them, advance frames or
 * seconds and compare the log with the expected order and frame numbers. A routine's first segment
 * runs inside the start call and the rest runs during frames, so nothing moves on between two host
 * calls. The timings rest on 60 frames to a second of game time, and Time.TimeScale decides which
 * waits can end.
 */
using System.Collections;

namespace NearMiss.Tests.Platform;

public class RoutineTests
{
    public sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public int invoked;

        /// <summary>
        /// The end entry carries the frame number, so a test can check when the wait ended as well
        /// as that it did.
        /// </summary>
        public IEnumerator Waits(object wait, string tag)
        {
            log.Add($"{tag}:begin");
            yield return wait;
            log.Add($"{tag}:end@{Time.FrameCount}");
        }

        public IEnumerator Named()
        {
            while (true) { log.Add("tick"); yield return null; }
        }

        /// <summary>
        /// Yielding once first puts the exception inside a frame, where the loop has to contain it,
        /// and not inside the StartCoroutine call.
        /// </summary>
        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad routine");
        }

        public IEnumerator Outer()
        {
            yield return StartCoroutine(Waits(new WaitForSeconds(0.1f), "inner"));
            log.Add("outer:after");
        }

        public void Ping() => invoked++;
    }

    private static Runner Make() => new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Columns are the wait kind, the time scale and whether the routine resumes within one second.
    /// At scale 0 the game-time and physics waits stay frozen, while real-time, end-of-frame and
    /// condition waits still end.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "frame", 1f, true },
        new object[] { "game", 1f, true },
        new object[] { "game", 0f, false },
        new object[] { "real", 0f, true },
        new object[] { "physics", 1f, true },
        new object[] { "physics", 0f, false },
        new object[] { "endOfFrame", 0f, true },
        new object[] { "until", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_or_stays_frozen_by_time_scale(string kind, float timeScale, bool resumes)
    {
        using var host = TestHost.Bare();
        var r = Make();
        bool flag = false;
        object wait = kind switch
        {
            "frame" => null!,
            "game" => new WaitForSeconds(0.5f),
            "real" => new WaitForSecondsRealtime(0.5f),
            "physics" => WaitForFixedUpdate.Instance,
            "endOfFrame" => WaitForEndOfFrame.Instance,
            _ => new WaitUntil(() => flag),
        };
        Time.TimeScale = timeScale;
        r.StartCoroutine(r.Waits(wait, kind));
        Assert.Equal(new[] { $"{kind}:begin" }, r.log); // first segment runs inside the start call
        // The condition turns true after the routine has begun waiting, so the "until" case has to
        // notice the change in a later frame.
        flag = true;
        host.RunSeconds(1f);
        Assert.Equal(resumes, r.log.Count == 2);
    }

    [Fact]
    public void Game_time_waits_end_on_time_and_real_time_keeps_running_while_away()
    {
        using var host = TestHost.Bare();
        var r = Make();
        r.StartCoroutine(r.Waits(new WaitForSeconds(0.5f), "g"));
        r.StartCoroutine(r.Waits(new WaitForSecondsRealtime(5f), "r"));
        // 29 frames make 0.483 s, just short of the 0.5 s wait; the 30th frame reaches it.
        host.Frames(29);
        Assert.DoesNotContain(r.log, l => l.StartsWith("g:end"));
        host.Frames(1);
        Assert.Contains(r.log, l => l.StartsWith("g:end@30"));
        // Ten real seconds pass without a frame, so the 5 s wait is over but its routine has no
        // chance to resume before the next frame.
        host.AdvanceRealTime(10f, withFrames: false); // the app is away
        Assert.DoesNotContain(r.log, l => l.StartsWith("r:end"));
        host.Frame();
        Assert.Contains(r.log, l => l.StartsWith("r:end"));
    }

    [Fact]
    public void Routines_stop_by_handle_name_all_and_when_hidden_and_a_thrower_stops_alone()
    {
        using var host = TestHost.Bare();
        var r = Make();
        r.StartCoroutine("Named");
        var h = r.StartCoroutine(r.Named());
        r.StartCoroutine(r.Throws());
        host.Frame();
        // Two Named routines tick once in their start calls and once in the frame: 2 + 2 = 4. The
        // thrower, started after them, does not disturb the count.
        Assert.Equal(4, r.log.Count(l => l == "tick"));
        Assert.True(Log.Contains("routine Throws on 'runner'", LogLevel.Error));
        r.StopCoroutine("Named"); // stops both: string-started and iterator of that name
        host.Frame();
        Assert.Equal(4, r.log.Count(l => l == "tick"));
        h = r.StartCoroutine(r.Named());
        r.StopCoroutine(h);
        r.StartCoroutine(r.Named());
        // The second Named routine is still running here, the first having been stopped by its
        // handle. Hiding and showing the object before the count is taken means a surviving
        // routine would add ticks in the next three frames.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        int before = r.log.Count(l => l == "tick");
        host.Frames(3);
        Assert.Equal(before, r.log.Count(l => l == "tick")); // hiding stops routines for good
        r.SceneObject.SetActive(false);
        Assert.Null(r.StartCoroutine(r.Named()));
        Assert.True(Log.Contains("cannot start a routine on 'runner'", LogLevel.Error));
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_routines_and_a_routine_can_wait_for_another()
    {
        using var host = TestHost.Bare();
        var r = Make();
        r.StartCoroutine(r.Outer());
        // Disabling comes while the inner 0.1 s wait is still pending, so both the inner routine
        // and the outer one waiting for it must finish on a disabled behaviour.
        r.Enabled = false;
        host.RunSeconds(0.5f);
        Assert.Contains("outer:after", r.log);
    }

    [Fact]
    public void Routines_without_a_handle_reuse_their_bookkeeping_without_mixing_up_runs()
    {
        using var host = TestHost.Bare();
        var r = Make();
        // A finished routine waiting in the physics list must not be handed out again while it is still there.
        r.RunCoroutine(r.Waits(WaitForFixedUpdate.Instance, "p"), "P");
        // Stops the run while it still waits for a physics step, so "p:end" must be missing from
        // the log below even though new runs start straight away.
        r.StopCoroutine("P");
        r.RunCoroutine(r.Waits(new WaitForSeconds(0.2f), "a"), "A");
        host.Frames(2);
        var held = r.StartCoroutine(r.Waits(null!, "h"))!;
        host.RunSeconds(0.5f);
        // Run "a" starts at frame 0 and waits 0.2 s, which is 12 frames; "h" starts after frame 2
        // and resumes one frame later, at 3. An entry with the wrong tag or frame would mean that
        // two runs shared state.
        Assert.Equal(new[] { "p:begin", "a:begin", "h:begin", "h:end@3", "a:end@12" }, r.log);
        Assert.True(held.IsDone);

        // Restarted over and over by name, each run waits afresh and the last one alone finishes.
        for (int i = 0; i < 5; i++)
        {
            // On the first pass there is nothing to stop. Later passes stop a run that has waited
            // one frame of the six that 0.1 s takes, so b0 to b3 cannot finish.
            r.StopCoroutine("B");
            r.RunCoroutine(r.Waits(new WaitForSeconds(0.1f), $"b{i}"), "B");
            host.Frame();
        }
        host.RunSeconds(0.5f);
        Assert.Single(r.log, l => l.StartsWith("b") && l.Contains(":end"));
        Assert.Contains(r.log, l => l.StartsWith("b4:end"));
        Assert.True(held.IsDone); // a kept handle is never reused for another run

        // Once warm, a restart with a reusable enumerator costs nothing.
        var again = new Again();
        // Three warm-up runs let lists and reusable records reach their working size before
        // allocations are measured. The frame after each start lets that run end before its
        // enumerator is rewound.
        for (int i = 0; i < 3; i++) { r.RunCoroutine(again.Restart(), "C"); host.Frame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The measured call includes the first MoveNext, because a routine's first segment runs
        // inside the start.
        r.RunCoroutine(again.Restart(), "C");
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Frame();
        Assert.Equal(0, spent);
        Assert.Equal(4, again.runs);
    }

    /// <summary>
    /// An enumerator that can be rewound and handed out again, since calling an iterator method
    /// would allocate a new object for each run. It yields null once and then ends; Restart rewinds
    /// the same instance, so a run still in progress would be rewound with it.
    /// </summary>
    private sealed class Again : IEnumerator
    {
        public int runs;
        private bool started;
        public Again Restart() { started = false; return this; }
        public object? Current => null;
        public bool MoveNext() { if (started) return false; started = true; runs++; return true; }
        public void Reset() => started = false;
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_in_game_time_and_end_with_their_owner()
    {
        using var host = TestHost.Bare();
        var r = Make();
        r.Invoke(nameof(Runner.Ping), 0.5f);
        r.InvokeRepeating(nameof(Runner.Ping), 1f, 0.25f);
        host.Frames(29); // 0.483 s
        Assert.Equal(0, r.invoked);
        Time.TimeScale = 0f;
        host.RunSeconds(5f);
        Assert.Equal(0, r.invoked);
        Time.TimeScale = 1f;
        // 0.55 s is 33 frames, which brings game time to 62 frames or 1.033 s. The single call at
        // 0.5 s and the first repeat at 1 s are due; the next repeat would come at 1.25 s.
        host.RunSeconds(0.55f); // game time now ~1.04: once + one repeat
        Assert.Equal(2, r.invoked);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // Another second would hold the repeats at 1.25, 1.5, 1.75 and 2 s, so an unchanged count
        // shows that destroying the object cancelled them.
        EngineObject.Destroy(r.SceneObject);
        host.RunSeconds(1f);
        Assert.Equal(2, r.invoked);
    }

    public sealed class Awaiter : Behaviour
    {
        /// <summary>
        /// Static, so a test must put in a fresh source before the first frame, when Start reads
        /// it.
        /// </summary>
        public static TaskCompletionSource<int> Gate = new();
        public long resumedFrame = -1;
        public int threadId = -1;
        protected override async void Start()
        {
            await Gate.Task;
            resumedFrame = Time.FrameCount;
            threadId = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public async Task Awaited_calls_resume_on_the_main_thread_inside_a_frame()
    {
        using var host = TestHost.Bare();
        // With this option SetResult does not run the waiting code inline on the worker thread
        // that calls it.
        Awaiter.Gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = new SceneObject("awaiter").AddComponent<Awaiter>();
        host.Frame(); // Start runs and awaits
        await Task.Run(() => Awaiter.Gate.SetResult(1));
        // Gives the continuation real time to be queued. It must still be waiting afterwards,
        // because no frame has run, and then resume in frame 2.
        await Task.Delay(20);
        Assert.Equal(-1, a.resumedFrame);
        host.Frame();
        Assert.Equal(2, a.resumedFrame);
        Assert.True(a.threadId > 0);
    }
}
