namespace NearMiss.Game.Garage;

/// <summary>A garage body-finish button: gives the car on show finish <see cref="index"/> (free) and keeps its paint.</summary>
public sealed class GarageFinishButton : Behaviour, ITryOnItem
{
    public int index;

    public int Price => 0;

    public bool OwnedNow() => true;

    public bool WornNow()
    {
        var finish = FindFirstObjectByType<Orvo_VehicleUpgrade_Material>();
        return finish != null && PrefStore.GetInt(GarageKeys.PerCar(CosmeticShop.CarName(finish), GarageKeys.BodyMaterial), 0) == index;
    }

    public void Buy() => Choose();

    public void TakeOff() { }

    public void Choose()
    {
        var finish = FindFirstObjectByType<Orvo_VehicleUpgrade_Material>();
        if (finish == null) return;
        finish.UpdatePaint(index);
        FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>()?.Reapply();
    }
}
