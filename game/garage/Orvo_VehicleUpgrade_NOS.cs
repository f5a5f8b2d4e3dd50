using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Nitro: owned or not, stored per car by the mere presence of its key.</summary>
public sealed class Orvo_VehicleUpgrade_NOS : Behaviour
{
    public const string KeySuffix = "NOS";

    private CarController? _carController;
    /// <summary>Whether this car owns nitro.</summary>
    [NotCopied] public bool nosState;

    /// <summary>The car controller on this object or its parents, looked up on first use.</summary>
    public CarController? carController
    {
        get
        {
            if (!_carController.Exists()) _carController = GetComponentInParent<CarController>(true);
            return _carController;
        }
    }

    private string Key => Transform.Root.SceneObject.Name + KeySuffix;

    public void Initialize()
    {
        var car = carController;
        if (car == null) return;
        nosState = PrefStore.HasKey(Key);
        car.UseNitro = nosState;
    }

    public void UpdateStats()
    {
        var car = carController;
        if (car == null) return;
        car.UseNitro = nosState;
        if (nosState) PrefStore.SetInt(Key, 1);
    }
}
