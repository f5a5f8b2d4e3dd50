using System.Collections;
using System.Globalization;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Honours a single test drive kept under three separate keys ("TestDriveEndTime", "TestDriveCarIndex",
/// "TestDriveActive"): counts down the time left from its own start and forgets the test drive at the end.
/// Nothing in the game lends a car through these keys, so the car they name is either owned outright or lent by
/// the <see cref="TestDriveManager"/>, which ends its own loans: whatever the stored values say, this never locks
/// a car.
/// </summary>
public sealed class TestDriveChecker : Behaviour
{
    public const string EndTimeKey = RewardKeys.TestDriveEndTime;
    public const string CarIndexKey = RewardKeys.TestDriveCarIndex;
    public const string ActiveKey = Orvo_GamePlayHandler.TestDriveActiveKey;

    public Text? playButtonText;
    private bool testDriveActive;

    public bool TestDriveActive => testDriveActive;

    protected override void Start() => TryStartTimer();

    protected override void Update()
    {
        if (DevShortcuts.KeyDown(KeyCode.T)) DisableTestDrive();
    }

    public void TryStartTimer()
    {
        string text = RewardKeys.TestDriveEnd;
        if (string.IsNullOrEmpty(text)) return;
        var now = DateTime.SpecifyKind(LocalClock.Now, DateTimeKind.Local);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)
            || !StoredMoments.TryFromPacked(packed, now, out var end))
        {
            Log.Warning($"{EndTimeKey} \"{Log.Escape(text)}\" is not a packed date the game can use; no test drive");
            // The keys are cleared as at a test drive's end (no car is taken), so the warning does not come back.
            DisableTestDrive();
            return;
        }
        float remaining = (float)(end - now).TotalSeconds;
        if (remaining > 0f)
        {
            testDriveActive = true;
            StartCoroutine(TestDriveTimer(remaining));
        }
        else DisableTestDrive();
    }

    public IEnumerator TestDriveTimer(float duration)
    {
        float timeLeft = duration;
        int lentCar = RewardKeys.TestDriveCar;
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (timeLeft <= 0f)
            {
                DisableTestDrive();
                yield break;
            }
            timeLeft -= 1f;
            if (playButtonText.Exists())
            {
                var handler = Orvo_MainMenuHandler.Instance;
                if (handler != null && handler.carIndex == lentCar)
                {
                    string label = TestDriveManager.Label(timeLeft);
                    playButtonText!.Value = label;
                    Log.Info(label);
                }
                else playButtonText!.Value = TestDriveManager.PlayLabel;
            }
            yield return wait;
        }
    }

    public void DisableTestDrive()
    {
        testDriveActive = false;
        int car = RewardKeys.TestDriveCar;
        if (car != -1)
        {
            if (Orvo_API.OwnedVehicle(car)) Log.Info($"the stored test drive of car {car} ended; the car stays as it is");
            RewardKeys.ForgetTestDriveCar();
        }
        RacingKeys.SetSwitch(ActiveKey, false);
        RewardKeys.ForgetTestDriveEnd();
        if (playButtonText.Exists()) playButtonText!.Value = TestDriveManager.PlayLabel;
    }
}
