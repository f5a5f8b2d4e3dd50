using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>
/// For looking at the customisation panel in screenshots: with the environment variable <see cref="Variable"/> set
/// to a category ("paint", "body", "wheels", "spoilers", "decals", "neon", "sirens", "performance") or "menu", opens the
/// panel on it as its category button does; "car:N" shows catalogue car N; "closeup" switches to the close-up camera; "gloss", "matte" or "metallic" give the car on show that finish; "dressed" first fits the car on show with a full set of cosmetics (stored in the profile); "coins:N" sets the wallet;
/// "try:N" clicks tile N of the open shop page; "own:N" buys item N of the open page without asking; "buy" presses the
/// page's BUY button. Not part of the
/// game's flow.
/// </summary>
public sealed class GarageCustomisationPreview : Behaviour
{
    public const string Variable = "NEARMISS_CUSTOMISE_PREVIEW";

    private static readonly string[] Finishes = { "gloss", "matte", "metallic" };

    public string what = "";
    public Orvo_ModHandler? modHandler;
    public Orvo_MainMenuHandler? handler;

    protected override void Start() => StartCoroutine(ShowSoon());

    /// <summary>A frame after the scene goes live, when the cameras are in place.</summary>
    private System.Collections.IEnumerator ShowSoon()
    {
        yield return null;
        Show();
    }

    private void Show()
    {
        var m = modHandler;
        var h = handler;
        if (m == null || h == null) return;
        var parts = what.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var part in parts)
        {
            if (part == "dressed") { Dress(h); continue; }
            if (part.StartsWith("car:", StringComparison.Ordinal) && int.TryParse(part.AsSpan(4), out int car))
            {
                h.carIndex = car;
                h.SpawnCar();
                continue;
            }
            int finish = Array.IndexOf(Finishes, part);
            if (finish >= 0)
            {
                var body = FindFirstObjectByType<Orvo_VehicleUpgrade_Material>();
                body?.UpdatePaint(finish);
                FindFirstObjectByType<Orvo_VehicleUpgrade_PaintManager>()?.Reapply();
                continue;
            }
            if (part.StartsWith("coins:", StringComparison.Ordinal) && int.TryParse(part.AsSpan(6), out int coins))
            {
                Orvo_API.ConsumeCurrency(Orvo_API.GetCurrency());
                Orvo_API.AddCurrency(coins);
                continue;
            }
            if (part.StartsWith("try:", StringComparison.Ordinal) || part.StartsWith("own:", StringComparison.Ordinal) || part == "buy")
            {
                var page = FindFirstObjectByType<GarageShopPage>();
                if (page == null) { Log.Warning($"{Variable}: no shop page is open for '{part}'"); continue; }
                if (part == "buy") { page.Buy(); continue; }
                if (!int.TryParse(part.AsSpan(4), out int n) || n < 0 || n >= page.items.Count) continue;
                if (part[0] == 'o') ((ITryOnItem)page.items[n]).Buy();
                else page.items[n].GetComponent<Button>()?.Press();
                continue;
            }
            if (part == "closeup") { FindFirstObjectByType<GarageCloseUp>(true)?.Set(true); continue; }
            var button = part switch
            {
                "paint" => m.bodyPaintButton, "body" => m.customizationButton, "wheels" => m.rimButton, "spoilers" => m.spoilersButton,
                "decals" => m.decalsButton, "neon" => m.neonsButton, "sirens" => m.sirensButton, "performance" => m.upgradeButton,
                "menu" => null,
                _ => null,
            };
            FindFirstObjectByType<GarageUpgradePanelOpener>()?.Open();
            if (button != null) button.Press();
            else if (part != "menu") Log.Warning($"{Variable}: nothing called '{part}' to show");
        }
    }

    private static void Dress(Orvo_MainMenuHandler h)
    {
        var car = h.currentApplier;
        if (car == null) return;
        string n = car.SceneObject.Name;
        var blue = new Color(0.05f, 0.35f, 0.95f);
        VehicleKit.SetColor(GarageKeys.BodyColorOf(n), blue);
        GarageKeys.SetChoice(n, GarageKeys.BodyMaterial, 2);
        GarageKeys.SetChoice(n, GarageKeys.SelectedSpoiler, 2);
        GarageKeys.SetChoice(n, GarageKeys.SelectedNeon, 2);
        GarageKeys.SetChoice(n, GarageKeys.SelectedSiren, 0);
        GarageKeys.SetChoice(n, GarageKeys.DecalHood, 2);
        GarageKeys.SetChoice(n, GarageKeys.DecalRoof, 1);
        GarageKeys.MarkOwned(GarageKeys.OwnedWheel(3));
        // Owned as well as worn, as if bought.
        GarageKeys.MarkOwned(GarageKeys.OwnedColor(n, blue));
        GarageKeys.MarkOwned(GarageKeys.OwnedSpoiler(n, 2));
        GarageKeys.MarkOwned(GarageKeys.OwnedSiren(n, 0));
        GarageKeys.MarkOwned(GarageKeys.PerCar(n, GarageKeys.NeonBlue));
        GarageKeys.MarkOwned(GarageKeys.OwnedDecal(1));
        GarageKeys.MarkOwned(GarageKeys.OwnedDecal(2));
        GarageKeys.SetChoice(n, GarageKeys.SelectedWheel, 3);
        car.SceneObject.SetActive(false);
        car.SceneObject.SetActive(true);
    }
}
