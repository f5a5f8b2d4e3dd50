using System.Collections;
using System.Globalization;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Lends locked cars for a few minutes: keeps one end time per car in "TestDriveData", shows the time left on the
/// garage's play button while the lent car is on show, and locks the car again at the first check after its end.
/// A car the player owned before its test drive began is never lent and never locked.
/// </summary>
public sealed class TestDriveManager : Behaviour
{
    public const string DataKey = RewardKeys.TestDriveData;
    public const string PlayLabel = "PLAY";

    public Text? playButtonText;

    private readonly Dictionary<int, DateTime> activeTestDrives = new();
    /// <summary>Per catalogue car: owned as the last frame ended, and not because of a test drive.</summary>
    private bool[] ownedOutright = Array.Empty<bool>();
    private string?[] ownershipKeys = Array.Empty<string?>();
    private readonly WaitForSeconds oneSecond = new(1f);

    /// <summary>Raised with the car's index after a test drive has ended and the car is locked again.</summary>
    public static event Action<int>? OnTestDriveEnded;

    static TestDriveManager() => Engine.RegisterResetHook(() => OnTestDriveEnded = null);

    /// <summary>The running test drives: car index to local end time.</summary>
    public IReadOnlyDictionary<int, DateTime> ActiveTestDrives => activeTestDrives;

    private string? loadedText;

    // Loaded as soon as the manager exists, so a test drive asked for before its first frame already knows what the
    // player owned; loaded again when it first runs if the stored text changed meanwhile.
    protected override void Awake()
    {
        LoadData();
        TakeOwnershipSnapshot();
        GarageCarCard.IsOnLoan = activeTestDrives.ContainsKey;
    }

    protected override void OnDestroy()
    {
        if (GarageCarCard.IsOnLoan?.Target == activeTestDrives) GarageCarCard.IsOnLoan = null;
    }

    protected override void Start()
    {
        if (RewardKeys.TestDrives != loadedText) LoadData();
        TakeOwnershipSnapshot();
        StartCoroutine(UpdateTimerLoop());
    }

    protected override void Update()
    {
        if (DevShortcuts.KeyDown(KeyCode.T))
        {
            var handler = Orvo_MainMenuHandler.Instance;
            if (handler != null && activeTestDrives.ContainsKey(handler.carIndex)) LockAndRemoveCar(handler.carIndex);
        }
    }

    protected override void LateUpdate() => TakeOwnershipSnapshot();

    /// <summary>Starts or restarts the test drive of a car. The caller unlocks the car itself.</summary>
    public void AddTestDrive(int carIndex, int durationMinutes)
    {
        if (!activeTestDrives.ContainsKey(carIndex) && OwnedBeforeThisFrame(carIndex))
        {
            Log.Warning($"car {carIndex} is already owned; no test drive started");
            return;
        }
        activeTestDrives[carIndex] = Now.AddMinutes(durationMinutes);
        SaveData();
        // The play button says the time left at once, not at the next second's check.
        if (Orvo_MainMenuHandler.Instance?.carIndex == carIndex) Check();
    }

    /// <summary>Ends the test drive of a car: locks it again and forgets it. The car on show is rebuilt as locked.</summary>
    public void LockAndRemoveCar(int index)
    {
        if (!activeTestDrives.Remove(index))
        {
            Log.Warning($"car {index} has no test drive; it stays as it is");
            return;
        }
        Orvo_API.LockVehice(index);
        SaveData();
        if (index >= 0 && index < ownedOutright.Length) ownedOutright[index] = false;
        var handler = Orvo_MainMenuHandler.Instance;
        if (handler != null && handler.carIndex == index) handler.SpawnCar();
        Log.Info($"test drive of car {index} ended");
        OnTestDriveEnded?.Invoke(index);
    }

    /// <summary>The car of a test drive became the player's for good: the test drive ends and the car stays owned.
    /// The car on show is rebuilt as owned.</summary>
    public void KeepAsOwned(int index)
    {
        if (!activeTestDrives.Remove(index)) return;
        SaveData();
        Log.Info($"car {index} is the player's now; its test drive ended");
        var handler = Orvo_MainMenuHandler.Instance;
        if (handler != null && handler.carIndex == index) handler.SpawnCar();
    }

    /// <summary>Removes a car's test drive from the stored ones, with no manager running (outside the garage).</summary>
    public static void ForgetStored(int index)
    {
        var stored = ReadStored();
        if (stored.RemoveAll(e => e.car == index) > 0) Store(stored);
    }

    public void LoadData()
    {
        activeTestDrives.Clear();
        loadedText = RewardKeys.TestDrives;
        foreach (var (car, end) in ReadStored()) activeTestDrives[car] = end;
    }

    public void SaveData()
    {
        loadedText = Store(activeTestDrives.Select(p => (p.Key, p.Value)));
    }

    private static string Store(IEnumerable<(int car, DateTime end)> drives)
    {
        var wrapper = new TestDriveDictWrapper();
        foreach (var (car, end) in drives)
            wrapper.entries.Add(new TestDriveEntry { carIndex = car, endTimeBinary = DateTime.SpecifyKind(end, DateTimeKind.Local).ToBinary() });
        string text = Json.ToJson(wrapper);
        RewardKeys.TestDrives = text;
        PrefStore.Save();
        return text;
    }

    public IEnumerator UpdateTimerLoop()
    {
        while (true)
        {
            Check();
            yield return oneSecond;
        }
    }

    /// <summary>One check of the car on show: ends its test drive when the time is up, else shows the time left.</summary>
    private void Check()
    {
        var handler = Orvo_MainMenuHandler.Instance;
        if (handler == null) return;
        int carIndex = handler.carIndex;
        if (activeTestDrives.TryGetValue(carIndex, out var end))
        {
            float remaining = (float)(end - Now).TotalSeconds;
            if (remaining <= 0f) LockAndRemoveCar(carIndex);
            else SetLabel(Label(remaining));
        }
        else SetLabel(PlayLabel);
    }

    /// <summary>"PLAY mm:ss" for the seconds left.</summary>
    public static string Label(float remaining)
    {
        int minutes = (int)Math.Clamp(MathF.Floor(remaining / 60f), 0f, 1e9f);
        int seconds = (int)MathF.Floor(remaining % 60f);
        return string.Format(CultureInfo.InvariantCulture, "PLAY {0:00}:{1:00}", minutes, seconds);
    }

    private void SetLabel(string value)
    {
        if (playButtonText.Exists() && playButtonText!.Value != value) playButtonText.Value = value;
    }

    private static DateTime Now => DateTime.SpecifyKind(LocalClock.Now, DateTimeKind.Local);

    // ---- ownership before a test drive ----

    private bool OwnedBeforeThisFrame(int carIndex)
    {
        // The callers unlock the car just before they ask for its test drive; what counts is how it stood before.
        if (carIndex >= 0 && carIndex < ownedOutright.Length) return ownedOutright[carIndex];
        return Orvo_API.OwnedVehicle(carIndex);
    }

    private void TakeOwnershipSnapshot()
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        if (ownershipKeys.Length != cars.Length)
        {
            ownershipKeys = new string?[cars.Length];
            ownedOutright = new bool[cars.Length];
            for (int i = 0; i < cars.Length; i++) ownershipKeys[i] = Orvo_API.OwnershipKey(i);
        }
        for (int i = 0; i < ownershipKeys.Length; i++)
        {
            var key = ownershipKeys[i];
            ownedOutright[i] = key != null && PrefStore.HasKey(key) && !activeTestDrives.ContainsKey(i);
        }
    }

    // ---- the stored form ----

    /// <summary>
    /// The stored test drives. Text that is not valid JSON counts as none, and an entry whose end time cannot be
    /// read (or lies far from now) counts as ended; each with one warning. The stored text is left as it is.
    /// </summary>
    public static List<(int car, DateTime end)> ReadStored()
    {
        var result = new List<(int, DateTime)>();
        string text = RewardKeys.TestDrives;
        if (string.IsNullOrEmpty(text)) return result;
        if (!Json.TryFromJson<TestDriveDictWrapper>(text, out var wrapper) || wrapper == null)
        {
            Log.Warning($"{DataKey} is not readable; no test drives");
            return result;
        }
        if (wrapper.entries == null) return result;
        foreach (var e in wrapper.entries)
        {
            if (e == null) continue;
            if (StoredMoments.TryFromPacked(e.endTimeBinary, Now, out var end)) result.Add((e.carIndex, end));
            else
            {
                // The car was only lent: an end that cannot be read ends the test drive rather than keep the car.
                Log.Warning($"{DataKey}: the end time of car {e.carIndex} is not readable; the test drive counts as ended");
                result.Add((e.carIndex, DateTime.MinValue));
            }
        }
        return result;
    }

    /// <summary>
    /// Whether a race may start with this car: it is on a test drive that has not ended, or it is owned and not
    /// merely lent by a test drive that has ended.
    /// </summary>
    public static bool MayRaceWith(int carIndex)
    {
        DateTime? lentUntil = null;
        foreach (var (car, end) in ReadStored())
            if (car == carIndex) lentUntil = end; // a later entry for the same car replaces an earlier one
        return lentUntil is DateTime until ? until > Now : Orvo_API.OwnedVehicle(carIndex);
    }
}
