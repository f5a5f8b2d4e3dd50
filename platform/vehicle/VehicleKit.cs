using System.Numerics;

namespace NearMiss.Platform;

/// <summary>What the game registers so the kit can apply a car's stored upgrades and cosmetics.</summary>
public interface ICarCustomizationLoader
{
    void LoadCustomization(CarController car);
}

/// <summary>The vehicle kit facade: spawning, the player vehicle, control, wheels, stored customisation, settings.</summary>
public static class VehicleKit
{
    public static CarController? PlayerVehicle { get; private set; }
    public static ICarCustomizationLoader? CustomizationLoader { get; set; }

    /// <summary>Mobile (on-screen) controls on or off.</summary>
    public static bool MobileControls { get; set; }
    /// <summary>Control scheme 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public static int ControlScheme { get; set; }

    /// <summary>Raised when the player asks for the other camera view.</summary>
    public static event Action? ChangeCamera;
    /// <summary>Raised each time a car shows an exhaust flame.</summary>
    public static event Action<CarController>? ExhaustFlame;

    public static void RaiseChangeCamera() => ChangeCamera?.Invoke();
    public static void RaiseExhaustFlame(CarController car) => ExhaustFlame?.Invoke(car);

    /// <summary>Creates a car from a template.</summary>
    public static CarController Spawn(CarController template, Vector3 position, Quaternion rotation,
        bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        var car = EngineObject.Instantiate(template, position, rotation);
        if (registerAsPlayer) RegisterPlayer(car);
        car.CanControl = controllable;
        if (engineRunning) car.StartEngine(); else car.KillEngine();
        return car;
    }

    public static void RegisterPlayer(CarController car)
    {
        if (PlayerVehicle.Exists() && PlayerVehicle != car) PlayerVehicle!.IsPlayerVehicle = false;
        PlayerVehicle = car;
        car.IsPlayerVehicle = true;
    }

    public static void SetControl(CarController? car, bool controllable)
    {
        if (car.Exists()) car!.CanControl = controllable;
    }

    /// <summary>Applies the car's stored customisation through the game's loader.</summary>
    public static void LoadCustomization(CarController car)
    {
        if (CustomizationLoader == null) { Log.Warning("no customisation loader registered"); return; }
        try { CustomizationLoader.LoadCustomization(car); }
        catch (Exception e) { Log.Error($"loading the customisation of '{car.Name}' failed: {e}"); }
    }

    internal static void Reset()
    {
        PlayerVehicle = null;
        ChangeCamera = null;
        ExhaustFlame = null;
        MobileControls = false;
        ControlScheme = 0;
    }
}
