namespace NearMiss.Game.Garage;

/// <summary>A garage decal button: sells decal <see cref="index"/> for every car and puts it on the slot being edited.</summary>
public sealed class Orvo_UI_SetDecal : CosmeticSeller<Orvo_VehicleUpgrade_DecalManager>
{
    public const string DecalKey = GarageKeys.DecalPrefix;

    public int index;

    protected override string ShortBefore => "You have to earn ";
    protected override string ShortAfter => " more coins to purchase this decal";

    // The empty decal (-1) is always there to choose.
    protected override bool IsOwned(Orvo_VehicleUpgrade_DecalManager manager)
        => index == -1 || GarageKeys.IsOwned(GarageKeys.OwnedDecal(index));

    protected override bool IsWorn(Orvo_VehicleUpgrade_DecalManager manager)
    {
        var slots = manager.decal;
        int s = manager.selectedIndex;
        return s >= 0 && s < slots.Count && slots[s].Exists() && slots[s].lastSelected == index;
    }

    protected override void Apply(Orvo_VehicleUpgrade_DecalManager manager) => manager.SetDecalMaterial(index);

    protected override void Preview(Orvo_VehicleUpgrade_DecalManager manager) => manager.Preview(index);

    protected override void Restore(Orvo_VehicleUpgrade_DecalManager manager) => manager.Initialize();

    protected override void MarkOwned(Orvo_VehicleUpgrade_DecalManager manager) => GarageKeys.MarkOwned(GarageKeys.OwnedDecal(index));

    public void SetDecal() => Select();
}
