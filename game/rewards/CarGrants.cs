using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// A car given to the player for good (a daily car claimed in full, the car on show for a video, every car): it is
/// unlocked, and a test drive it was on ends without taking it back, so the car stays when the five minutes pass.
/// </summary>
public static class CarGrants
{
    public static void GrantOutright(int carIndex)
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        if (carIndex < 0 || carIndex >= cars.Length) { Log.Warning($"no catalogue car {carIndex} to grant"); return; }
        Orvo_API.UnlockVehice(carIndex);
        var manager = EngineObject.FindFirstObjectByType<TestDriveManager>();
        if (manager != null) manager.KeepAsOwned(carIndex);
        else TestDriveManager.ForgetStored(carIndex);
    }
}
