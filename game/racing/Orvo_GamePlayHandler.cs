using System.Collections;
using System.Numerics;
using NearMiss.Game.Advertising;
using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>
/// The race scene's hub: spawns the chosen car, counts down, keeps the race-running flag, fades the sound in,
/// toggles pause, enters the crash flow, stores the run's score and leaves the scene.
/// </summary>
public sealed class Orvo_GamePlayHandler : Behaviour
{
    public enum Mode { OneWay = 0, TwoWay = 1, TimeAttack = 2, Bomb = 3 }
    public enum DayOrNight { Day = 0, Night = 1 }

    public const string SelectedCarKey = RacingKeys.SelectedCar;
    public const string SelectedModeKey = RacingKeys.SelectedMode;
    public const string MasterVolumeKey = RacingKeys.MasterVolume;
    public const string MusicVolumeKey = RacingKeys.MusicVolume;
    public const string TestDriveActiveKey = RacingKeys.TestDriveActive;
    public const float CountDownSeconds = 4f;

    private static Orvo_GamePlayHandler? _instance;

    public DayOrNight dayOrNight = DayOrNight.Day;
    public Mode mode = Mode.OneWay;
    public Transform? spawnLocation;
    public Orvo_PlayerHandler? player;
    public Orvo_PlayerHandler? player2;
    public float overtakingDistance;
    public float maxDistance = 100f;
    private int selectedCarIndex;
    private int selectedModeIndex;
    /// <summary>True from the end of the countdown until the player's car crashes.</summary>
    [NotCopied] public bool gameStarted;
    private bool paused;
    /// <summary>The car starts already rolling at this speed / 1.75 units per second.</summary>
    public float minimumSpeed => 20f;

    public static event Action? OnCountDownStarted;
    public static event Action? OnRaceStarted;
    public static event Action<Orvo_PlayerHandler>? OnPlayerSpawned;
    public static event Action<Orvo_PlayerHandler, int[]>? OnPlayerDied;
    public static event Action? OnPaused;
    public static event Action? OnResumed;

    [NotCopied] public AudioSource? gameplaySoundtrack;
    public SceneObject? crashedUIPrefab;
    [NotCopied] public SceneObject? activeCrashUI;

    /// <summary>The race controller of the loaded scene, or null.</summary>
    public static Orvo_GamePlayHandler? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_GamePlayHandler>();
            return _instance;
        }
    }

    /// <summary>Whether the pause toggle is on.</summary>
    public bool IsPaused => paused;
    /// <summary>The catalogue index this run races with.</summary>
    public int SelectedCarIndex => selectedCarIndex;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        AudioListener.Volume = 0f;
        AudioListener.Pause = false;
        gameStarted = false;

        var clips = Orvo_ProjectSettings.Instance.gameplayClips;
        if (clips != null && clips.Length > 0)
        {
            var clip = clips[Rand.Range(0, clips.Length)];
            gameplaySoundtrack = Orvo_CreateAudioSource.NewAudioSource(SceneObject, "GamePlay Soundtrack", 0f, 0f, 0.35f, clip, true, true, false);
            gameplaySoundtrack.Volume = RacingKeys.MusicVolumeLevel;
            gameplaySoundtrack.IgnoreListenerPause = true;
        }

        selectedCarIndex = RacingKeys.SelectedCarIndex;
        selectedModeIndex = RacingKeys.SelectedModeIndex;
        if (selectedModeIndex is >= 0 and <= 3) mode = (Mode)selectedModeIndex;
    }

    protected override void Start()
    {
        SpawnCar();
        StartCoroutine(StartRaceDelayed());
    }

    public void SpawnCar()
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        if (cars.Length == 0) { Log.Error("the car catalogue is empty; no car to race with"); return; }
        if (selectedCarIndex < 0 || selectedCarIndex >= cars.Length)
        {
            Log.Warning($"stored car index {selectedCarIndex} is outside the catalogue; racing with car 0");
            selectedCarIndex = 0;
        }
        if (selectedCarIndex != 0 && !CarChosenOnCommandLine && !RaceCarGate.MayRaceWith(selectedCarIndex))
        {
            Log.Warning($"car {selectedCarIndex} is neither owned nor on a running test drive; racing with car 0");
            selectedCarIndex = 0;
        }
        var template = cars[selectedCarIndex]?.playerCar?.GetComponent<CarController>();
        if (template == null) { Log.Error($"catalogue car {selectedCarIndex} has no car controller"); return; }

        var at = spawnLocation.Exists() ? spawnLocation! : Transform;
        var car = VehicleKit.Spawn(template, at.Position, at.Rotation, registerAsPlayer: true, controllable: false, engineRunning: true);
        playerCar = car;
        player = car.GetComponent<Orvo_PlayerHandler>();
        if (player != null) player.canCrash = true;

        var body = car.GetComponent<RigidBody>();
        if (body != null) body.Velocity = new Vector3(0f, 0f, minimumSpeed / 1.75f);

        VehicleKit.LoadCustomization(car);
        StartCoroutine(CheckDayTime());
        if (player != null) OnPlayerSpawned?.Invoke(player);
        else Log.Error($"car '{car.Name}' has no player handler");
    }

    public IEnumerator StartRaceDelayed()
    {
        // An ad asked for by the button that opened this race comes first.
        while (RaceAdPause.HoldsCountdown) yield return null;
        OnCountDownStarted?.Invoke();
        yield return new WaitForSeconds(CountDownSeconds);
        gameStarted = true;
        VehicleKit.SetControl(playerCar, true);
        OnRaceStarted?.Invoke();
    }

    public IEnumerator CheckDayTime()
    {
        yield return WaitForFixedUpdate.Instance;
        if (playerCar.Exists()) playerCar!.LowBeamHeadlightsOn = dayOrNight == DayOrNight.Night;
    }

    protected override void Update()
    {
        // Fade the sound in once the scene has settled.
        if (AudioListener.Volume < 1f && !paused && Time.TimeSinceLevelLoad > 0.5f)
        {
            float target = RacingKeys.MasterVolumeLevel;
            AudioListener.Volume = Mathx.MoveTowards(AudioListener.Volume, target, Time.DeltaTime);
        }
    }

    public void Paused()
    {
        bool wasPaused = paused;
        paused = !paused;
        if (wasPaused) OnResumed?.Invoke();
        else OnPaused?.Invoke();
    }

    /// <summary>The crash entry point: the run's coins are already in the wallet.</summary>
    public void CrashedPlayer(Orvo_PlayerHandler player, int[] scores)
    {
        gameStarted = false;
        // The run's score is final now; it is stored at once, so leaving the results before the finish keeps it.
        StoreScore();
        OnPlayerDied?.Invoke(player, scores);
        var banner = FindFirstObjectByType<BannerController>();
        if (banner != null) banner.DestroyBanner();
        if (crashedUIPrefab != null) activeCrashUI = Instantiate(crashedUIPrefab);
    }

    public IEnumerator FinishRaceDelayed(float delayTime)
    {
        yield return new WaitForSecondsRealtime(delayTime);
        FinishRace();
    }

    public void FinishRace()
    {
        OnPaused?.Invoke();
        StoreScore();
    }

    /// <summary>Writes the player's score, truncated, under the mode's key when it beats the score stored there: the
    /// mode cards show that key as the mode's best.</summary>
    private void StoreScore()
    {
        int? index = mode switch
        {
            Mode.OneWay => 0,
            Mode.TwoWay => 1,
            Mode.TimeAttack => 2,
            Mode.Bomb => 3,
            _ => null,
        };
        if (index is int i && player != null) RacingKeys.StoreScore(i, Math.Max(RacingKeys.Score(i), (int)player.score));
    }

    public void MainMenu()
    {
        SceneManager.LoadScene(1);
        RacingKeys.SetSwitch(TestDriveActiveKey, false);
        PrefStore.Save();
    }

    public void RestartGame() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);

    private CarController? playerCar;

    /// <summary>The launch's command line chose the car (--car): it is raced whether or not the player owns it.</summary>
    public static bool CarChosenOnCommandLine { get; set; }

    internal static void ResetStatics()
    {
        _instance = null;
        CarChosenOnCommandLine = false;
        OnCountDownStarted = null;
        OnRaceStarted = null;
        OnPlayerSpawned = null;
        OnPlayerDied = null;
        OnPaused = null;
        OnResumed = null;
    }
}
