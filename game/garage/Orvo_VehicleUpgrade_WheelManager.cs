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
        if (Orvo_Wheels.Instance.At(i) == null)
        {
            Log.Warning(OutOfRange);
            return;
        }
        Fit(i);
    }

    /// <summary>Fits wheel <paramref name="i"/> without storing it: a try-on that <see cref="TakeOff"/> takes off.</summary>
    public void Preview(int i)
    {
        if (Orvo_Wheels.Instance.At(i) != null) Fit(i);
    }

    /// <summary>Puts back the wheel the car wears as stored: the stored owned wheel, else the car's own.</summary>
    public void TakeOff()
    {
        string car = CosmeticShop.CarName(this);
        int i = GarageKeys.HasChoice(car, SelectedWheelKey) ? GarageKeys.Choice(car, SelectedWheelKey) : -1;
        if (Owned(i)) { if (i != fitted) Fit(i); return; }
        if (fitted == -1 || !stockWheel.Exists() || !carController.Exists()) return;
        VehicleKit.ChangeWheels(carController!, stockWheel!.SceneObject, false);
        fitted = -1;
    }

    /// <summary>A hidden copy of the car's own wheel, kept before the first change so that it can go back on.</summary>
    private Transform? stockWheel;

    private void Fit(int i)
    {
        var entry = Orvo_Wheels.Instance.At(i);
        if (!carController.Exists()) carController = GetComponentInParent<CarController>(true);
        if (entry == null || !carController.Exists() || !entry.wheel.Exists()) return;
        if (fitted == -1 && !stockWheel.Exists()) KeepStockWheel(carController!);
        VehicleKit.ChangeWheels(carController!, entry.wheel!, true);
        fitted = i;
    }

    private void KeepStockWheel(CarController car)
    {
        var model = car.Wheels.Count > 0 && car.Wheels[0].Exists() ? car.Wheels[0].WheelModel : null;
        if (!model.Exists() || model == car.Wheels[0].Transform) return;
        var shelf = SceneObject.CreateChild("Stock Wheel", Transform);
        shelf.SetActive(false);
        var copy = Instantiate(model!.SceneObject, model.Position, model.Rotation, shelf.Transform);
        copy.Transform.LocalScale = model.LossyScale;
        stockWheel = copy.Transform;
    }
}
