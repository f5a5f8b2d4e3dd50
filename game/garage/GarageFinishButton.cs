namespace NearMiss.Game.Garage;

/// <summary>A garage body-finish button: gives the car on show finish <see cref="index"/> (free) and keeps its paint.</summary>
public sealed class GarageFinishButton : Behaviour
{
    public int index;

    public void Choose()
    {
        var finish = FindFirstObjectByType<Orvo_VehicleUpgrade_Material>();
        if (finish == null) return;
        finish.UpdatePaint(index);
        FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>()?.Reapply();
    }
}
