namespace NearMiss.Game.Garage;

/// <summary>A car's decal slots and the decals they can show; <see cref="selectedIndex"/> is the slot being edited.</summary>
public sealed class Orvo_VehicleUpgrade_DecalManager : Behaviour
{
    [NotCopied] public List<Orvo_VehicleUpgrade_Decal> decal = new();
    public List<Material> materials = new();
    public Material? nullMaterial;
    public int selectedIndex;

    public void Initialize()
    {
        decal = GetComponentsInChildren<Orvo_VehicleUpgrade_Decal>(true);
        foreach (var d in decal) if (d.Exists()) d.Initialize();
    }

    /// <summary>Puts decal material <paramref name="i"/> on the slot being edited (-1 empties it) and stores it.</summary>
    public void SetDecalMaterial(int i)
    {
        decal = GetComponentsInChildren<Orvo_VehicleUpgrade_Decal>(true);
        if (selectedIndex < 0 || selectedIndex >= decal.Count)
        {
            Log.Warning($"no decal slot {selectedIndex} on '{CosmeticShop.CarName(this)}'");
            return;
        }
        if (i != -1 && (i < 0 || i >= materials.Count))
        {
            Log.Warning($"no decal material at index {i}; the slot keeps its decal");
            return;
        }
        var slot = decal[selectedIndex];
        slot.lastSelected = i;
        if (i == -1) slot.ClearDecal();
        else slot.UpdateDecal(materials[i]);
    }

    /// <summary>Shows decal material <paramref name="i"/> on the slot being edited (-1: empty) without storing it: a
    /// try-on that <see cref="Initialize"/> takes off.</summary>
    public void Preview(int i)
    {
        decal = GetComponentsInChildren<Orvo_VehicleUpgrade_Decal>(true);
        if (selectedIndex < 0 || selectedIndex >= decal.Count) return;
        if (i == -1) decal[selectedIndex].ClearDecalWithoutSave();
        else if (i >= 0 && i < materials.Count) decal[selectedIndex].ShowWithoutSave(materials[i]);
    }

    public void DisableAll()
    {
        decal = GetComponentsInChildren<Orvo_VehicleUpgrade_Decal>(true);
        foreach (var d in decal) if (d.Exists()) d.ClearDecalWithoutSave();
    }
}
