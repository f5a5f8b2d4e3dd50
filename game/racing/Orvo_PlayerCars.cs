namespace NearMiss.Game.Racing;

/// <summary>The catalogue of drivable cars; a car's index here is its index everywhere.</summary>
public sealed class Orvo_PlayerCars
{
    public const string ResourceName = "Orvo_PlayerCars";

    private static Orvo_PlayerCars? _instance;

    /// <summary>The catalogue asset; an empty one (with an error in the log) when none is registered.</summary>
    public static Orvo_PlayerCars Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Resources.Load<Orvo_PlayerCars>(ResourceName) ?? new Orvo_PlayerCars();
            return _instance;
        }
    }

    /// <summary>One car of the catalogue.</summary>
    [Record]
    public sealed class Cars
    {
        public string vehicleName = "";
        /// <summary>The drivable car template; its name forms the ownership key.</summary>
        public SceneObject? playerCar;
        public float maxSpeed;
        public float maxHandling;
        public float maxBraking;
        public bool unlocked;
        public int price;
        public int realmoneyprice;
    }

    public SceneObject? bombedVehicleForBombMode;
    public Cars[] cars = Array.Empty<Cars>();

    internal static void ResetStatics() => _instance = null;
}
