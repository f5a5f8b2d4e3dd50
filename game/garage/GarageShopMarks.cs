/*
 * Each frame Update asks Current which item number the menu's current car wears, and redraws the
 * tile outlines only when that number changes. The kind decides whether Current reads one of the
 * car's managers, the stored finish or the body's material. Tiles, items and, for paint, colours
 * are matched by position, so their order must agree.
 */
namespace NearMiss.Game.Garage;

/// <summary>Which cosmetic a shop page sells, for <see cref="GarageShopMarks"/>.</summary>
public enum GarageShopKind { Paint, Finish, Wheel, Spoiler, Decal, Neon, Siren, DecalSlot }

/// <summary>Rings the tile of the item the car on show wears now in a customisation shop page.</summary>
public sealed class GarageShopMarks : Behaviour
{
    public static readonly Color Mark = new(1f, 0.8f, 0.1f, 1f);
    public static readonly Color Plain = new(1f, 1f, 1f, 0.12f);

    public GarageShopKind kind;
    /// <summary>The tiles' images and the item each sells (-1: none), in the same order.</summary>
    public List<Image> tiles = new();
    public List<int> items = new();
    /// <summary>The paint shop's colours, in the order of its tiles.</summary>
    public List<Color> colors = new();

    /// <summary>
    /// Equals Current's "nothing to read" answer, so the tiles keep their outlines until a real
    /// number arrives.
    /// </summary>
    private int marked = int.MinValue;
    private Orvo_ModApplier? applier;
    private string finishKey = "";

    protected override void Update()
    {
        var car = Orvo_MainMenuHandler.Instance?.currentApplier;
        if (!car.Exists()) return;
        // The key holds the car's name, so it is rebuilt only when another car comes on show.
        if (car != applier) { applier = car; finishKey = GarageKeys.PerCar(car!.SceneObject.Name, GarageKeys.BodyMaterial); }
        int now = Current(car!);
        if (now == marked) return;
        marked = now;
        for (int i = 0; i < tiles.Count && i < items.Count; i++)
        {
            var img = tiles[i];
            if (!img.Exists()) continue;
            bool on = items[i] == now;
            img.OutlineColor = on ? Mark : Plain;
            img.OutlineWidth = on ? 5 : 2;
        }
    }

    private int Current(Orvo_ModApplier car)
    {
        switch (kind)
        {
            case GarageShopKind.Spoiler: return car.spoilerManager?.selectedIndex ?? int.MinValue;
            case GarageShopKind.Neon: return car.neonManager?.selectedIndex ?? int.MinValue;
            case GarageShopKind.Siren: return car.sirenManager?.selectedIndex ?? int.MinValue;
            case GarageShopKind.Wheel: return car.wheelManager?.FittedWheel ?? int.MinValue;
            case GarageShopKind.Finish: return PrefStore.GetInt(finishKey, -1);
            case GarageShopKind.DecalSlot: return car.decalManager?.selectedIndex ?? int.MinValue;
            case GarageShopKind.Decal:
            {
                var d = car.decalManager;
                // The selected index picks a decal slot; that slot's lastSelected is the item to
                // ring.
                if (d == null || d.selectedIndex < 0 || d.selectedIndex >= d.decal.Count) return int.MinValue;
                return d.decal[d.selectedIndex].lastSelected;
            }
            default:
            {
                var paint = car.paintManager;
                var p = paint != null && paint.paints.Count > 0 ? paint.paints[0] : null;
                var m = p != null && p.bodyRenderer != null ? p.bodyRenderer.GetSharedMaterial(p.index) : null;
                if (m == null) return int.MinValue;
                // The first equal colour wins: a match at position 2 returns items[2], so items
                // must be at least as long as colors. An unlisted colour falls through to
                // int.MinValue.
                for (int i = 0; i < colors.Count; i++) if (colors[i] == m.Color) return items[i];
                return int.MinValue;
            }
        }
    }
}
