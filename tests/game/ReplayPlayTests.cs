using NearMiss.Game.Advertising;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Tests.Game;

/// <summary>
/// Watching a run as the window does: paced by the recorded steps, past the run's pauses, without ads or results,
/// onto the replay's own end card; and the launch goes on afterwards as if nothing had been watched.
/// </summary>
public sealed class ReplayPlayTests
{
    /// <summary>A store that counts what is written to it.</summary>
    private sealed class CountingStore : IPrefBackend
    {
        private readonly MemoryPrefBackend inner = new();
        public int Commits;
        public Dictionary<string, PrefValue> LoadAll() => inner.LoadAll();
        public void Commit(bool clearFirst, IReadOnlyList<KeyValuePair<string, PrefValue?>> changes) { Commits++; inner.Commit(clearFirst, changes); }
        public void Dispose() => inner.Dispose();
    }

    private static readonly string[] AdShows = { "LoadBanner", "DisplayBanner", "ShowInterstitial", "ShowRewardedVideo" };

    /// <summary>
    /// A keyboard run that begins waiting, frozen, behind the ad its start button asked for (its countdown starts once the
    /// ad is gone) and is paused from the keyboard midway.
    /// </summary>
    private static RaceRecording RunPausedBehindAnAd()
    {
        using var host = TestHost.Game(store: new MemoryPrefBackend(), seed: 21);
        Ads.UseScripted();
        // As the garage's PLAY leaves it while its ad is still up.
        AdLayer.EnsureLaunchObjects();
        PrefStore.SetInt(AdKeys.InternalAdFlow, 1);
        PrefStore.SetInt(AdKeys.AppStartShownOnce, 1); // return-to-app ads may show
        host.LoadScene("HighwayDay");
        var race = Orvo_GamePlayHandler.Instance!;
        host.Frames(2);
        Assert.True(RaceAdPause.HoldsCountdown, "the race did not wait behind the ad");
        host.RunSeconds(1.5f);
        PrefStore.SetInt(AdKeys.InternalAdFlow, 0); // the ad is gone: the countdown starts by itself
        host.Frames(2);
        Assert.False(RaceAdPause.HoldsCountdown);
        Assert.False(race.IsPaused);
        for (int f = 0; f < 60 * 30 && !(race.player?.crashed ?? false); f++)
        {
            host.Input.Set(KeyCode.UpArrow, true);
            host.Input.Set(KeyCode.LeftArrow, f % 200 is > 40 and < 60);
            host.Input.Set(KeyCode.RightArrow, f % 200 is > 140 and < 160);
            host.Input.Set(KeyCode.LeftShift, f % 300 > 220);
            host.Input.Set(KeyCode.C, f == 500);
            host.Input.Set(KeyCode.Escape, f == 420 || f == 480);
            host.Frame();
        }
        var player = race.player!;
        if (!player.crashed) { RaceRecorder.Current!.MarkLimit(); player.GameOver(); }
        host.Input.ReleaseAll();
        Assert.True(host.RunUntil(() => RaceRecorder.Last != null, 30f));
        return RaceRecorder.Last!;
    }

    /// <summary>Plays a recording as the window would, one display refresh at a time, until its end card is up.</summary>
    private static void WatchToTheEnd(HeadlessHost host, ReplayPlayback playback, Action? eachRefresh = null)
    {
        for (int refresh = 0; playback.EndReport == null; refresh++)
        {
            Assert.True(refresh < 60 * 120, "the replay never came to its end card");
            int due = playback.FramesDue(host.FrameDelta);
            for (int i = 0; i < due; i++) Engine.Frame(playback.BeginFrame());
            if (due == 0) host.Frame(); // the end card took over in this refresh
            eachRefresh?.Invoke();
        }
    }

    [Fact]
    public void A_run_paused_behind_an_ad_and_from_the_keyboard_replays_exactly_with_nothing_but_the_run()
    {
        var rec = RunPausedBehindAnAd();
        var recorded = ReplayReport.Recorded(rec.Header);
        Assert.True(rec.Frames().Count(f => (f.Flags & RaceRecording.FlagPauseToggle) != 0) >= 2);
        Assert.True(rec.Frames().Count(f => (f.Flags & RaceRecording.FlagHeld) != 0) > 60, "the wait behind the ad is not in the recording");

        // Raced again headless, it ends as it did.
        var raced = HeadlessRace.RunRace(new RaceRunSettings
        {
            Replay = RaceRecording.FromBytes(rec.ToBytes()), Scene = rec.Header.scene, Seed = rec.Header.seed,
            Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
        });
        Assert.Equal(recorded, new ReplayReport((float)raced.score, (float)raced.distance_km, raced.near_misses, raced.max_combo, raced.ended_by));

        // Watched, it ends the same way, past the wait and the pause, without ads, results, pause menu or a word to the store.
        var store = new CountingStore();
        using var host = TestHost.Game(store: store, seed: 5);
        var ads = Ads.UseScripted();
        AdLayer.EnsureLaunchObjects(); // watched in a launch that has been to the garage, as from the results
        PrefStore.SetInt(RacingKeys.Currency, 4321);
        PrefStore.Save();
        var clock = Engine.CaptureClock();
        var random = Rand.State;
        var playerInput = Input.Source;

        var playback = ReplayPlayback.Start(RaceRecording.FromBytes(rec.ToBytes()), windowed: true, now: true);
        // The ad the run began behind is long closed (the copy of the profile still says it is up).
        PrefStore.SetInt(AdKeys.InternalAdFlow, 0);
        int commits = store.Commits;
        ads.ClearCalls();
        ads.InterstitialReady = true;
        bool menuSeen = false, resultsSeen = false, coverSeen = false;
        int refreshes = 0;
        WatchToTheEnd(host, playback, () =>
        {
            // The window is minimised for a minute and a half midway: no cover, no ad on return, the run goes on as it was.
            if (++refreshes == 250) { host.SendFocus(false); host.SendPause(true); }
            if (refreshes == 370) { Engine.AdvanceRealTime(90f); host.SendPause(false); host.SendFocus(true); }
            coverSeen |= AppOpenReturnAdsManager.Instance?.BlackoutVisible ?? false;
            var pause = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>(true);
            menuSeen |= pause?.pausedMenu?.ActiveInHierarchy ?? false;
            resultsSeen |= EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)?.content?.ActiveInHierarchy ?? false;
        });
        Assert.Equal(recorded, playback.EndReport);
        Assert.Equal(1, playback.PausesSkipped);
        Assert.False(menuSeen, "the pause menu showed in the replay");
        Assert.False(coverSeen, "the return-to-app cover showed in the replay");
        host.Frames(180); // the card stays; nothing of the race's end follows it
        Assert.False(resultsSeen || (EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)?.content?.ActiveInHierarchy ?? false), "the results showed in the replay");
        Assert.Null(EngineObject.FindFirstObjectByType<RaceAds>(true));
        Assert.DoesNotContain(ads.Calls, c => AdShows.Contains(c.Name));
        var card = EngineObject.FindFirstObjectByType<ReplayEndCard>()!;
        Assert.True(card.card!.ActiveInHierarchy);
        Assert.Contains("1 PAUSE SKIPPED", card.notes!.Value);
        Assert.Equal(commits, store.Commits);
        Assert.Same(playerInput, Input.Source); // the card answers the player's own keys and pointer

        // WATCH AGAIN: the same run once more.
        card.WatchAgain();
        host.Frame();
        var again = ReplayPlayback.Active!;
        Assert.NotSame(playback, again);
        WatchToTheEnd(host, again);
        Assert.Equal(recorded, again.EndReport);

        Assert.Equal(commits, store.Commits);

        // Escape on the card goes back to the garage; the launch's store, clocks and random source are its own again.
        SceneManager.SceneUnloading += Unloading;
        void Unloading(Scene s) { SceneManager.SceneUnloading -= Unloading; Assert.Equal(random, Rand.State); }
        host.Input.Set(KeyCode.Escape, true);
        host.Frame();
        host.Input.ReleaseAll();
        host.Frames(3);
        Assert.Null(ReplayPlayback.Active);
        Assert.Equal("CarMainMenu", SceneManager.GetActiveScene().Name);
        Assert.Same(playerInput, Input.Source);
        Assert.Null(Engine.Pacer);
        Assert.Equal(4321, PrefStore.GetInt(RacingKeys.Currency));
        var after = Engine.CaptureClock();
        Assert.True(after.Realtime > clock.Realtime && after.FrameCount > clock.FrameCount, "the launch's clock went back");
        Assert.DoesNotContain(ads.Calls, c => c.Name is "ShowInterstitial" or "ShowRewardedVideo");
    }

    [Fact]
    public void A_run_recorded_hours_into_a_launch_notes_no_time_away_where_there_was_none()
    {
        using var host = TestHost.Game(store: new MemoryPrefBackend());
        host.AdvanceRealTime(5 * 3600f, withFrames: false);
        host.LoadScene("HighwayDay");
        host.RunSeconds(6f);
        host.AdvanceRealTime(2.5f, withFrames: false); // minimised for a moment
        host.RunSeconds(2f);
        RaceRecorder.Current!.MarkLimit();
        Orvo_GamePlayHandler.Instance!.player!.GameOver();
        Assert.True(host.RunUntil(() => RaceRecorder.Last != null, 30f));
        var away = RaceRecorder.Last!.Frames().Where(f => f.Away > 0).Select(f => f.Away).ToArray();
        Assert.Equal(2.5f, Assert.Single(away), 3);
    }

    [Fact]
    public void A_run_in_a_car_that_is_not_owned_replays_in_that_car()
    {
        // Raced with --car (or on a test drive that has ended since): the replay must not fall back to the first car.
        var run = HeadlessRace.RunRace(new RaceRunSettings { Scene = "HighwayDay", Car = 2, Seed = 3, Seconds = 20f, Store = new MemoryPrefBackend() });
        var rec = RaceRecorder.Last!;
        Assert.Equal(2, rec.Header.car);
        var raced = HeadlessRace.RunRace(new RaceRunSettings
        {
            Replay = RaceRecording.FromBytes(rec.ToBytes()), Scene = rec.Header.scene, Seed = rec.Header.seed,
            Seconds = float.MaxValue, Store = new MemoryPrefBackend(),
        });
        Assert.Equal(2, raced.car);
        Assert.Equal((run.score, run.distance_km, run.near_misses), (raced.score, raced.distance_km, raced.near_misses));
    }

    [Fact]
    public void The_window_goes_past_the_runs_pauses_and_stalls_at_once_and_keeps_its_pace_elsewhere()
    {
        var rec = new RaceRecording();
        rec.Header.gameVersion = RaceRecording.CurrentGameVersion;
        rec.Header.scene = "HighwayDay";
        rec.Header.liveClock = new double[RaceRecording.ClockFields];
        for (int i = 0; i < 2000; i++)
        {
            // Paused at the end of frame 100 for 1000 frames; frame 1500 took 20 s (a stalled window).
            int flags = i is 100 or 1100 ? RaceRecording.FlagPauseToggle : 0;
            rec.Add(new RaceRecording.Frame { RealDelta = i == 1500 ? 20f : 1f / 60f, Flags = flags });
        }
        using var host = TestHost.Game(store: new MemoryPrefBackend());
        var p = ReplayPlayback.Start(RaceRecording.FromBytes(rec.ToBytes()), windowed: true);
        const double refresh = 1.0 / 60.0;
        p.Index = 101; // the first paused frame
        Assert.Equal(ReplayPlayback.SkipFramesPerRefresh, p.FramesDue(refresh));
        p.Index += ReplayPlayback.SkipFramesPerRefresh;
        Assert.Equal(0, p.PausesSkipped);
        Assert.Equal(1000 - ReplayPlayback.SkipFramesPerRefresh, p.FramesDue(refresh));
        Assert.Equal(1, p.PausesSkipped);
        p.Index = 1101;
        Assert.Equal(1, p.FramesDue(refresh)); // running again: one frame per refresh
        p.Index = 1500;
        int waited = 0;
        while (p.FramesDue(refresh) == 0) waited++;
        Assert.InRange(waited, 10, 16); // a quarter of a second, not twenty
        p.Stop(loadMenu: false);
    }
}
