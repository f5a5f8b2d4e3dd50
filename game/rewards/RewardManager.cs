using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Grants what a rewarded video paid for: triple coins at game over, the daily reward in full, a test drive of the
/// car on show, every car, the car on show, base coins, or nitro for the car on show. Lives across scene loads;
/// a later copy removes itself.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public const int BaseCoins = 2500;
    public const int TestDriveMinutes = 5;
    public const string WatchAdName = "WatchAd";
    public const string TestDriveOfferName = "TestDriveNew";
    public const string ModeSelectionName = "Mod Selection";

    private static RewardManager? _instance;

    static RewardManager() => Engine.RegisterResetHook(() => _instance = null);

    /// <summary>The one live instance, or null.</summary>
    public static RewardManager? Instance => _instance.Exists() ? _instance : null;

    protected override void Awake()
    {
        if (!SingleSurvivor.Claim(ref _instance, this)) return;
        RewardedRequests.Listen();
        AdManager.RewardGranter = GiveReward;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        if (AdManager.RewardGranter?.Target == this) AdManager.RewardGranter = null;
    }

    public void GiveReward(RewardType rewardType)
    {
        switch (rewardType)
        {
            case RewardType.TripleCoins:
                FindFirstObjectByType<Orvo_UIGameOverPanel>()?.GrantReward();
                break;
            case RewardType.ClaimDailyReward:
                FindFirstObjectByType<DailyRewardCarousel>()?.ClaimReward(true);
                break;
            case RewardType.TestDrive:
                TestDrive();
                break;
            case RewardType.UnlockAllCars:
            {
                int count = Orvo_PlayerCars.Instance.cars.Length;
                for (int i = 0; i < count; i++) CarGrants.GrantOutright(i);
                Log.Info("[RewardManager] All cars unlocked.");
                Orvo_MainMenuHandler.Instance?.SpawnCar();
                break;
            }
            case RewardType.TuningBonus:
            {
                var handler = FindFirstObjectByType<Orvo_MainMenuHandler>();
                if (handler == null) break;
                // The car the offer was made for, should the player have browsed on while the video played.
                CarGrants.GrantOutright(RewardedRequests.CarAskedFor(nameof(AdPlacement.TuningBonus)) ?? handler.carIndex);
                handler.SpawnCar();
                var watchAd = SceneObject.Find(WatchAdName);
                if (watchAd != null) watchAd.SetActive(false);
                break;
            }
            case RewardType.BaseCoinsReward:
                Orvo_API.AddCurrency(BaseCoins);
                Orvo_UIInfoDisplayer.Instance?.ShowInfo("Coins arrived ", "+" + BaseCoins, Orvo_UIInfoDisplayer.InfoType.Info);
                break;
            case RewardType.NitroOffer:
            {
                var applier = FindFirstObjectByType<Orvo_ModApplier>();
                var offer = FindFirstObjectByType<NitroOfferManager>();
                var upgrades = applier?.upgradeManager;
                if (upgrades != null && !upgrades.nosState) upgrades.UpgradeNOS();
                offer?.CloseOffer();
                break;
            }
        }
    }

    /// <summary>Lends the car the video was asked for (else the car on show) for five minutes and goes straight on to the mode choice.</summary>
    public void TestDrive() => ShownCarTestDrive.Start(TestDriveOfferName, RewardedRequests.CarAskedFor(nameof(AdPlacement.TestDrive)));
}

/// <summary>
/// A test drive of the car on show from an offer on the garage's menu canvas: the offer is hidden, the car unlocked
/// and lent for five minutes, and the mode choice opened so the player goes straight on to race with it. Given the
/// car the offer was made for, that car is put back on show first.
/// </summary>
public static class ShownCarTestDrive
{
    public enum Outcome { Started, NoCanvas, NoHandlerOrOffer, NoModeMenu }

    public static Outcome Start(string offerName, int? offeredCar = null)
    {
        var canvas = SceneObject.Find(GarageMenuNames.Canvas);
        if (canvas == null) return Outcome.NoCanvas;
        var handlerObject = SceneObject.Find(GarageMenuNames.Handler);
        var offer = canvas.Transform.Find(offerName)?.SceneObject;
        var modes = canvas.Transform.Find(RewardManager.ModeSelectionName)?.SceneObject;
        if (handlerObject == null || offer == null) return Outcome.NoHandlerOrOffer;
        offer.SetActive(false);
        var handler = handlerObject.GetComponent<Orvo_MainMenuHandler>();
        if (handler == null || modes == null) return Outcome.NoModeMenu;
        if (offeredCar is int car && car != handler.carIndex && car >= 0 && car < Orvo_PlayerCars.Instance.cars.Length)
        {
            handler.carIndex = car;
            handler.SpawnCar();
        }
        int carIndex = handler.carIndex;
        Orvo_API.UnlockVehice(carIndex);
        EngineObject.FindFirstObjectByType<TestDriveManager>()?.AddTestDrive(carIndex, RewardManager.TestDriveMinutes);
        // The car on show is rebuilt as lent (play, no buy, no free-car offer), and the player goes on as PLAY
        // leads: the road first, then the mode (the mode choice alone would start a race on no road).
        handler.SpawnCar();
        handler.EnableMenu(handler.sceneSelectionMenu.Exists() ? handler.sceneSelectionMenu : modes);
        return Outcome.Started;
    }
}

/// <summary>Names of the garage's menu objects that the rewards look up.</summary>
public static class GarageMenuNames
{
    public const string Canvas = "Orvo_MainMenuCanvas";
    public const string Handler = "Orvo_MainMenu Handler";
}
