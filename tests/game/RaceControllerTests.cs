/*
 * Runs whole race scenes in a headless host and checks what the race controller does from spawn to
 * exit: the chosen car, countdown, pausing, sound, crash, finish, restart and the way back to the
 * garage. Each test starts its own host, puts preferences and event handlers in place through the
 * setup callback, then advances frames or seconds and reads the controller, preferences, log or
 * clock. Those are static state shared by the running game, so a test must read them while its
 * host is alive. The player car does not exist until a frame has run, which is why tests step the
 * host before touching it.
 */
using NearMiss.Game.Common;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

public class RaceControllerTests
{
    /// <summary>Freezes and unfreezes time on pause the way the pause menu does.</summary>
    private static void FreezeOnPause()
    {
        // The handlers go onto static events that start empty at each launch, so this has to run
        // once the launch has begun; the tests do that by calling it from the setup callback.
        Orvo_GamePlayHandler.OnPaused += () => { Time.TimeScale = 0f; AudioListener.Pause = true; };
        Orvo_GamePlayHandler.OnResumed += () => { Time.TimeScale = 1f; AudioListener.Pause = false; };
    }

    /// <summary>
    /// Stored modes 7 and -1 lie outside the four modes and must count as mode 0, so their score
    /// lands under the one-way key.
    /// </summary>
    [Theory]
    [InlineData(0, "bestScoreOneWay")]
    [InlineData(1, "bestScoreTwoWay")]
    [InlineData(2, "bestScoreTimeAttack")]
    [InlineData(3, "bestScoreBomb")]
    [InlineData(7, "bestScoreOneWay")]
    [InlineData(-1, "bestScoreOneWay")]
    public void TheModesKeyKeepsTheBestScoreOfItsMode(int storedMode, string key)
    {
        using var host = TestHost.Game("HighwayDay", () =>
        {
            PrefStore.SetInt("SelectedModeIndex", storedMode);
            // A best of 1000 is already there, so the first finish has to beat an existing score
            // and not merely fill an empty key.
            PrefStore.SetInt(key, 1000);
        });
        host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance!;
        race.player!.score = 1234.9f;
        race.FinishRace();
        // The score is cut to a whole number, not rounded: 1234.9 is kept as 1234, where rounding
        // would give 1235.
        Assert.Equal(1234, PrefStore.GetInt(key));
        // A worse run leaves the best where it is.
        race.player.score = 9f;
        race.FinishRace();
        Assert.Equal(1234, PrefStore.GetInt(key));
        // HasKey tells a key that was never written from one holding 0, so even a zero stored
        // under another mode fails here.
        foreach (var other in Orvo_API.ScoreKeys.Where(k => k != key)) Assert.False(PrefStore.HasKey(other));
    }

    [Fact]
    public void TheChosenCarIsSpawnedRollingAtTheSpawnPointAndAnnounced()
    {
        Orvo_PlayerHandler? announced = null;
        using var host = TestHost.Game("HighwayDay", () =>
        {
            PrefStore.SetInt("SelectedPlayerCarIndex", 3);
            // Car 3 is unlocked as well as selected, so the result does not depend on how a car
            // that is not owned is treated.
            Orvo_API.UnlockVehice(3);
            Orvo_GamePlayHandler.OnPlayerSpawned += p => announced = p;
        });
        var race = Orvo_GamePlayHandler.Instance!;
        host.Frame();
        var player = race.player!;
        Assert.Same(player, announced);
        Assert.True(player.canCrash);
        Assert.Equal(Orvo_PlayerCars.Instance.cars[3].playerCar!.Name, player.Name);
        Assert.Same(player.carController, VehicleKit.PlayerVehicle);
        // The engine already runs and the car rolls, but the player gets no control until the
        // countdown is over.
        Assert.False(player.carController!.CanControl);
        Assert.True(player.carController.EngineRunning);
        Assert.Equal(race.spawnLocation!.Position.X, player.Transform.Position.X, 3);
        // Z is compared in whole units, which leaves room for a little forward roll, while X must
        // match to three decimals.
        Assert.Equal(race.spawnLocation.Position.Z, player.Transform.Position.Z, 0);
    }

    [Fact]
    public void TheRunStartsAtTheOriginSoItsFirstRacingFrameCountsOnlyTheRollOfTheCountdownAndTheRoadIsFull()
    {
        using var host = TestHost.Game("HighwayDay");
        var race = Orvo_GamePlayHandler.Instance!;
        host.Frame();
        var player = race.player!;
        Assert.Equal(0f, player.Transform.Position.Z, 3);
        Assert.True(host.RunUntil(() => race.gameStarted, 6f));
        // RunUntil returns as soon as the race has started; this further frame is the one in which
        // distance is first counted and traffic placed.
        host.Frame();

        float rolled = player.Transform.Position.Z;
        // With a countdown of four seconds and a minimum speed of 20 the upper bound is 4 * 20 /
        // 1.75 + 2, about 47.7 units.
        Assert.InRange(rolled, 1f, Orvo_GamePlayHandler.CountDownSeconds * race.minimumSpeed / 1.75f + 2f);
        Assert.Equal(player.Transform.Position.Length() / 1000f, player.distance, 4);   // the lane offset is all that is added
        // The waiting traffic is placed on the first racing frame, ahead of the camera.
        var placed = Orvo_TrafficPooling.Instance!._trafficCars.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.True(placed.Count >= 10, $"{placed.Count} cars on the road");
        Assert.All(placed, c => Assert.True(c.Transform.Position.Z > Camera.Main!.Transform.Position.Z + 30f));
    }

    [Fact]
    public void TheCarStartsMovingAtMinimumSpeedOverOnePointSevenFive()
    {
        using var host = TestHost.Game("HighwayDay");
        var race = Orvo_GamePlayHandler.Instance!;
        RigidBody? body = null;
        // Subscribing after the host is up still works, because the car is spawned in the first
        // frame and not while the scene loads.
        Orvo_GamePlayHandler.OnPlayerSpawned += p => body = p.rigid;
        host.Frame();
        Assert.NotNull(body);
        Assert.Equal(20f / 1.75f, body!.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.X, 3);
        // Ties the literal 20 used above to the scene's own setting, so a changed minimum speed
        // shows up here as the cause.
        Assert.Equal(20f, race.minimumSpeed);
    }

    [Fact]
    public void AStoredCarIndexOutsideTheCatalogueRacesWithCarZero()
    {
        using var host = TestHost.Game("HighwayDay", () => PrefStore.SetInt("SelectedPlayerCarIndex", 42));
        host.Frame();
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.Equal(Orvo_PlayerCars.Instance.cars[0].playerCar!.Name, race.player!.Name);
        // The fallback must not be silent: the warning has to name the index that was refused.
        Assert.True(Log.Contains("42", LogLevel.Warning));
    }

    [Theory]
    [InlineData("HighwayDay", false)]
    [InlineData("HighwayNight", true)]
    public void HeadlightsFollowTheTimeOfDayAfterOnePhysicsStep(string scene, bool on)
    {
        using var host = TestHost.Game(scene);
        host.Frames(3);
        var race = Orvo_GamePlayHandler.Instance!;
        Assert.Equal(on ? Orvo_GamePlayHandler.DayOrNight.Night : Orvo_GamePlayHandler.DayOrNight.Day, race.dayOrNight);
        Assert.Equal(on, race.player!.carController!.LowBeamHeadlightsOn);
    }

    [Fact]
    public void TheCountdownHandsOverControlAfterFourSeconds()
    {
        var log = new List<(string what, float at)>();
        using var host = TestHost.Game("HighwayDay", () =>
        {
            Orvo_GamePlayHandler.OnCountDownStarted += () => log.Add(("count", Time.RealtimeSinceStartup));
            Orvo_GamePlayHandler.OnRaceStarted += () => log.Add(("race", Time.RealtimeSinceStartup));
        });
        var race = Orvo_GamePlayHandler.Instance!;
        // The two runs bracket the four-second mark: nothing may have started at 3.9 s, and
        // everything must have by 4.1 s. The event log then measures the countdown itself, from
        // its own start and not from the launch.
        host.RunSeconds(3.9f);
        Assert.False(race.gameStarted);
        Assert.False(race.player!.carController!.CanControl);
        host.RunSeconds(0.2f);
        Assert.True(race.gameStarted);
        Assert.True(race.player.carController.CanControl);
        Assert.Equal(new[] { "count", "race" }, log.Select(e => e.what));
        Assert.InRange(log[1].at - log[0].at, 3.95f, 4.05f);
    }

    [Fact]
    public void APauseDuringTheCountdownHoldsIt()
    {
        float countAt = -1, raceAt = -1;
        using var host = TestHost.Game("HighwayDay", () =>
        {
            FreezeOnPause();
            Orvo_GamePlayHandler.OnCountDownStarted += () => countAt = Time.RealtimeSinceStartup;
            Orvo_GamePlayHandler.OnRaceStarted += () => raceAt = Time.RealtimeSinceStartup;
        });
        var race = Orvo_GamePlayHandler.Instance!;
        host.RunSeconds(1f);
        race.Paused();
        host.RunSeconds(3f);
        // Four seconds of real time have passed by now, one running and three paused, so a
        // countdown that ignored the pause would be about done.
        Assert.False(race.gameStarted);
        race.Paused();
        host.RunUntil(() => race.gameStarted, 10f);
        // Four seconds of countdown plus three of pause make seven between the two events.
        Assert.InRange(raceAt - countAt, 6.95f, 7.05f);
    }

    [Fact]
    public void PausedTogglesBetweenPausedAndResumed()
    {
        var seen = new List<string>();
        using var host = TestHost.Game("HighwayDay", () =>
        {
            Orvo_GamePlayHandler.OnPaused += () => seen.Add("paused");
            Orvo_GamePlayHandler.OnResumed += () => seen.Add("resumed");
        });
        var race = Orvo_GamePlayHandler.Instance!;
        // Without the scene's pause menu, which is what freezes the game.
        var menu = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>();
        // Destroyed at once and not at the end of a frame, since no frame runs before the first
        // Paused call. That also means the events must be raised inside the call itself.
        if (menu != null) EngineObject.DestroyImmediate(menu.SceneObject);
        race.Paused();
        race.Paused();
        race.Paused();
        Assert.Equal(new[] { "paused", "resumed", "paused" }, seen);
        Assert.Equal(1f, Time.TimeScale); // the controller leaves the time scale to the pause menu
    }

    [Fact]
    public void TheSoundFadesInToTheMasterVolumeAfterHalfASecond()
    {
        using var host = TestHost.Game("HighwayDay", () => PrefStore.SetFloat("MasterVolume", 0.4f));
        host.RunSeconds(0.5f);
        Assert.Equal(0f, AudioListener.Volume);
        host.RunSeconds(0.2f);
        // After half a second of silence the volume has had 0.2 s to climb, so the range stands
        // for a rise of roughly one unit a second.
        Assert.InRange(AudioListener.Volume, 0.15f, 0.22f);
        host.RunSeconds(2f);
        // Exact equality: the fade has to land on the stored volume, neither creeping towards it
        // nor overshooting.
        Assert.Equal(0.4f, AudioListener.Volume);
    }

    [Fact]
    public void OnceAtFullVolumeTheFadeStops()
    {
        using var host = TestHost.Game("HighwayDay");
        // Half a second of silence and about a second of climbing fit into these two seconds, and
        // with no stored volume the target is 1.
        host.RunSeconds(2f);
        Assert.Equal(1f, AudioListener.Volume);
        // A fade still at work would follow the preference down to 0.2, so a volume that stays at
        // 1 shows it has ended.
        PrefStore.SetFloat("MasterVolume", 0.2f);
        host.RunSeconds(1f);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void TheSoundtrackPlaysThroughPausesAtTheMusicVolume()
    {
        using var host = TestHost.Game("HighwayDay", () => PrefStore.SetFloat("MusicVolume", 0.6f));
        var race = Orvo_GamePlayHandler.Instance!;
        var music = race.gameplaySoundtrack!;
        Assert.Equal("GamePlay Soundtrack", music.Name);
        Assert.Equal("All Audio Sources", music.Transform.Parent!.Name);
        Assert.Same(race.Transform, music.Transform.Parent.Parent);
        Assert.Equal(0.6f, music.Volume);
        // IgnoreListenerPause is what lets the music go on when a pause sets AudioListener.Pause;
        // the flag is checked here without pausing.
        Assert.True(music.Loop && music.IsPlaying && music.IgnoreListenerPause);
        Assert.Equal(0f, music.SpatialBlend);
        // Only membership is checked, because the test does not fix which of the clips is picked.
        Assert.Contains(music.Clip!, Orvo_ProjectSettings.Instance.gameplayClips);
    }

    [Fact]
    public void WithoutGameplayClipsThereIsNoSoundtrack()
    {
        var settings = Orvo_ProjectSettings.Instance;
        var saved = settings.gameplayClips;
        // The settings object is shared with other tests, so the clips must be put back even when
        // an assertion fails. The host is declared inside the try block and is therefore disposed
        // before the finally block restores them.
        try
        {
            settings.gameplayClips = Array.Empty<AudioClip>();
            using var host = TestHost.Game("HighwayDay");
            host.Frames(2);
            Assert.Null(Orvo_GamePlayHandler.Instance!.gameplaySoundtrack);
            // A missing soundtrack must not keep the car from being spawned.
            Assert.NotNull(Orvo_GamePlayHandler.Instance.player);
        }
        finally { settings.gameplayClips = saved; }
    }

    [Fact]
    public void ACrashStopsTheRaceAnnouncesTheScoresAndShowsTheCrashScreen()
    {
        (Orvo_PlayerHandler player, int[] scores)? died = null;
        using var host = TestHost.Game("HighwayDay", () => Orvo_GamePlayHandler.OnPlayerDied += (p, s) => died = (p, s));
        var race = Orvo_GamePlayHandler.Instance!;
        // A template made here replaces the scene's own crash screen, so the name and the template
        // flag below show that a live copy of this very object was put up.
        var screen = SceneObject.CreateTemplate("Crash Screen");
        race.crashedUIPrefab = screen;
        host.RunSeconds(4.5f);
        Assert.True(race.gameStarted);

        var scores = new[] { 1, 2, 3, 4 };
        race.CrashedPlayer(race.player!, scores);
        Assert.False(race.gameStarted);
        Assert.Same(race.player, died!.Value.player);
        // The same array has to arrive, not one with equal contents, so the controller passes the
        // scores on untouched.
        Assert.Same(scores, died.Value.scores);
        Assert.True(race.activeCrashUI.Exists());
        Assert.Equal("Crash Screen", race.activeCrashUI!.Name);
        Assert.False(race.activeCrashUI.IsTemplate);
    }

    [Fact]
    public void FinishRaceDelayedWaitsInRealTimeWhileFrozen()
    {
        using var host = TestHost.Game("HighwayDay", () => { PrefStore.SetInt("SelectedModeIndex", 1); FreezeOnPause(); });
        var race = Orvo_GamePlayHandler.Instance!;
        host.Frame();
        race.player!.score = 50.5f;
        Time.TimeScale = 0f;
        // With the time scale at 0 a wait in game time would never end. The score key serves as
        // the signal: absent after 1.9 s, written by 2.1 s, with 50.5 cut to 50.
        race.StartCoroutine(race.FinishRaceDelayed(2f));
        host.RunSeconds(1.9f);
        Assert.False(PrefStore.HasKey("bestScoreTwoWay"));
        host.RunSeconds(0.2f);
        Assert.Equal(50, PrefStore.GetInt("bestScoreTwoWay"));
        Assert.True(AudioListener.Pause); // frozen through the pause event
    }

    [Fact]
    public void RestartAfterTheFinishStartsANewRunAtFullSpeed()
    {
        using var host = TestHost.Game("HighwayDay", FreezeOnPause);
        var first = Orvo_GamePlayHandler.Instance!;
        host.Frame();
        first.FinishRace();
        // Finishing raises the pause event, and the handler from the setup callback freezes time.
        // RestartGame has to undo that, or the new run would stand still.
        Assert.Equal(0f, Time.TimeScale);
        first.RestartGame();
        // The reload takes effect in the following frames, and only then does Instance refer to
        // the new scene's controller.
        host.Frames(2);
        var second = Orvo_GamePlayHandler.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("HighwayDay", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void MainMenuLoadsTheGarageClearsTheTestDriveAndSaves()
    {
        using var host = TestHost.Game("HighwayNight", () => PrefStore.SetInt("TestDriveActive", 1));
        host.Frame();
        Orvo_GamePlayHandler.Instance!.MainMenu();
        // The default of -1 tells a flag that was written as 0 from one that was merely deleted.
        Assert.Equal(0, PrefStore.GetInt("TestDriveActive", -1));
        // Checked before the next frame, so the save has to happen within MainMenu and not wait
        // for the scene change.
        Assert.False(PrefStore.IsDirty);
        host.Frame();
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void MainMenuWithoutAGarageSceneLeavesTheRaceRunning()
    {
        using var host = TestHost.Game();
        // With an empty build list index 1 leads nowhere, so the load has to fail. The controller
        // is added by hand to a bare object, and its countdown must finish without a scene around
        // it.
        SceneManager.ClearBuildList();
        var race = new SceneObject("Race").AddComponent<Orvo_GamePlayHandler>();
        host.RunSeconds(4.5f);
        Assert.True(race.gameStarted);
        race.MainMenu();
        host.Frames(3);
        Assert.True(Log.Contains("build index 1", LogLevel.Error));
        Assert.True(race.Exists() && race.gameStarted);
        Assert.Same(race, Orvo_GamePlayHandler.Instance);
    }

    [Fact]
    public void StaticEventsStartEmptyAtEachLaunch()
    {
        int calls = 0;
        // The first launch leaves its handler behind on purpose and the second raises the event. A
        // count of 0 proves that handlers do not outlive a launch, which is why the tests here
        // never unsubscribe.
        using (var host = TestHost.Game()) Orvo_GamePlayHandler.OnPaused += () => calls++;
        using (var host = TestHost.Game("HighwayDay"))
        {
            Orvo_GamePlayHandler.Instance!.Paused();
        }
        Assert.Equal(0, calls);
    }
}
