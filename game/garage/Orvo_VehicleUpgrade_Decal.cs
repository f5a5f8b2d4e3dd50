namespace NearMiss.Game.Garage;

/// <summary>One decal slot of a car (its object's name is part of its stored key): shows a decal material or the
/// manager's empty material.</summary>
public sealed class Orvo_VehicleUpgrade_Decal : Behaviour
{
    private Orvo_VehicleUpgrade_DecalManager? _decalManager;
    private MeshRenderer? _decalRenderer;
    /// <summary>The decal material index shown here; -1 for none.</summary>
    [NotCopied] public int lastSelected = -1;

    public Orvo_VehicleUpgrade_DecalManager? decalManager
    {
        get
        {
            if (!_decalManager.Exists()) _decalManager = GetComponentInParent<Orvo_VehicleUpgrade_DecalManager>(true);
            return _decalManager;
        }
    }

    public MeshRenderer? decalRenderer
    {
        get
        {
            if (!_decalRenderer.Exists()) _decalRenderer = GetComponentInChildren<MeshRenderer>(true);
            return _decalRenderer;
        }
    }

    private string Key => GarageKeys.PerCar(CosmeticShop.CarName(this), SceneObject.Name);

    public void Initialize()
    {
        lastSelected = PrefStore.GetInt(Key, -1);
        var manager = decalManager;
        if (lastSelected == -1 || manager == null) { Show(manager?.nullMaterial); return; }
        if (lastSelected < 0 || lastSelected >= manager.materials.Count)
        {
            Log.Warning($"no decal material at index {lastSelected} for '{SceneObject.Name}'; the slot stays empty");
            Show(manager.nullMaterial);
            return;
        }
        UpdateDecal(manager.materials[lastSelected]);
    }

    /// <summary>Shows <paramref name="m"/> and stores <see cref="lastSelected"/> as the slot's decal.</summary>
    public void UpdateDecal(Material? m)
    {
        Show(m);
        PrefStore.SetInt(Key, lastSelected);
    }

    public void ClearDecal()
    {
        PrefStore.SetInt(Key, -1);
        ClearDecalWithoutSave();
    }

    public void ClearDecalWithoutSave() => Show(decalManager?.nullMaterial);

    /// <summary>Shows <paramref name="m"/> on the slot without storing it (a try-on).</summary>
    public void ShowWithoutSave(Material? m) => Show(m);

    private void Show(Material? m)
    {
        var r = decalRenderer;
        if (r != null) r.SharedMaterial = m;
    }
}
