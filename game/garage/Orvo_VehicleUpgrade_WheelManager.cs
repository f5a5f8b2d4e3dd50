using System.Collections;

namespace NearMiss.Game.Garage;

/// <summary>Fits a car with a wheel design of the shared catalogue, and refits the stored one when the car is enabled.</summary>
public sealed class Orvo_VehicleUpgrade_WheelManager : Behaviour
{
    public const string SelectedWheelKey = GarageKeys.SelectedWheel;
    public const string OwnedWheelKey = GarageKeys.OwnedWheelPrefix;
    public const string OutOfRange = "Wheel index out of range. Cannot update wheel.";

    [NotCopied] public CarController? carController;

    /// <summary>The catalogue wheel now on the car; -1 for the car's own.</summary>
    private int fitted = -1;

    public int FittedWheel => fitted;

    /// <summary>Whether wheel <paramref name="i"/> may be fitted: bought, or free in the catalogue.</summary>
    public static bool Owned(int i)
    {
        var entry = Orvo_Wheels.Instance.At(i);
        if (entry == null) return false;
        return entry.unlocked || entry.price <= 0 || GarageKeys.IsOwned(GarageKeys.OwnedWheel(i));
    }

    public void Initialize()
    {
        carController = GetComponentInParent<CarController>(true);
        if (!SceneObject.ActiveInHierarchy) return;
        StartCoroutine(FitStoredWheel());
    }

    private IEnumerator FitStoredWheel()
    {
        yield return WaitForFixedUpdate.Instance;
        string car = CosmeticShop.CarName(this);
        if (!GarageKeys.HasChoice(car, SelectedWheelKey)) yield break;
        int i = GarageKeys.Choice(car, SelectedWheelKey);
        // Only a wheel the player owns goes on; otherwise the car keeps the wheels it has.
        if (i == fitted || !Owned(i)) yield break;
        UpdateWheel(i);
    }

    /// <summary>Stores wheel <paramref name="i"/> as the car's wheel and fits it.</summary>
    public void UpdateWheel(int i)
    {
        GarageKeys.SetChoice(CosmeticShop.CarName(this), SelectedWheelKey, i);
        var entry = Orvo_Wheels.Instance.At(i);
        if (entry == null)
        {
            Log.Warning(OutOfRange);
            return;
        }
        if (!carController.Exists()) carController = GetComponentInParent<CarController>(true);
        if (!carController.Exists() || !entry.wheel.Exists()) return;
        VehicleKit.ChangeWheels(carController!, entry.wheel!, true);
        fitted = i;
    }
}
