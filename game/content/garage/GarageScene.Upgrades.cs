/*
 * Builds the panel where the player buys performance upgrades, hidden until something activates
 * it. BuildExtras starts BuildUpgradePanel, which makes one row per entry of UpgradeOffers and
 * then four stat bars. Each row's buy button carries its own Orvo_UIModificationUpgrade with the
 * class and price, while the level labels and bar fills go to the panel's Orvo_ModHandler. The
 * panel and the handler end up in ctx.Shared. The menu canvas should already be there under
 * "MenuCanvas", or the panel gets a canvas of its own.
 */
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    public const string UpgradePanelName = "Upgrade Panel";

    /// <summary>What each upgrade button sells and for how much (per level; for nitro, once).</summary>
    public static readonly (UpgradeClass upgrade, string title, int price)[] UpgradeOffers =
    {
        (UpgradeClass.Engine, "ENGINE", 7500),
        (UpgradeClass.Handling, "HANDLING", 6000),
        (UpgradeClass.Brake, "BRAKES", 4500),
        (UpgradeClass.Speed, "TOP SPEED", 9000),
        (UpgradeClass.NOS, "NITRO", 15000),
    };

    private static readonly Color CoinGold = new(1f, 0.8f, 0.1f, 1f);
    private static readonly Color CoinRim = new(0.75f, 0.45f, 0.02f, 1f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.12f);

    static partial void BuildExtras(GarageSceneContext ctx) => BuildUpgradePanel(ctx);

    /// <summary>
    /// The upgrade panel, hidden, on the menu canvas: a buy button per upgrade with its price, the levels, the
    /// four stat bars and a back button that hides the panel again.
    /// </summary>
    private static void BuildUpgradePanel(GarageSceneContext ctx)
    {
        // Falls back to a new canvas when the key is missing, holds another type, or names an
        // object that no longer exists.
        var canvas = ctx.Shared.TryGetValue("MenuCanvas", out var c) && c is SceneObject menu && menu.Exists()
            ? menu
            : Ui.Canvas("Upgrade Canvas", sortingOrder: 5).SceneObject;

        var card = Ui.Card(canvas.Transform, UpgradePanelName, UiPlace.At(Anchor.Right, -40, -70, 760, 900));
        var panel = card.SceneObject;
        var handler = panel.AddComponent<Orvo_ModHandler>();
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.StretchTop, 0, -16, -60, 64), "UPGRADES", 52, bold: true);

        // Category strip: performance is the only category so far.
        var categories = Ui.Rect(card.Transform, "Categories", UiPlace.At(Anchor.StretchTop, 0, -88, -60, 56));
        handler.mainCustomLayout = categories.SceneObject;
        var section = Ui.Rect(card.Transform, "Performance Upgrades", UiPlace.Region(0, 0, 1, 1));
        handler.upgradesClass = section.SceneObject;
        // The button hands the section object to ChooseClass, so the section has to be created
        // before this listener is added.
        handler.upgradeButton = Ui.Button(categories, "Performance", UiPlace.At(Anchor.Left, 0, 0, 320, 56), "PERFORMANCE",
            color: Ui.Palette.PanelLight, fontSize: 30);
        handler.upgradeButton.OnClick.AddPersistentListener(handler, nameof(Orvo_ModHandler.ChooseClass), section.SceneObject);

        // Rows are placed downwards from here, so y grows more negative: five rows of 84 bring it
        // to -580.
        float y = -160f;
        foreach (var (upgrade, title, price) in UpgradeOffers)
        {
            var level = BuildUpgradeRow(section, upgrade, title, price, y);
            // Hands each level label to its own handler field. There is no default case, so a new
            // upgrade class would get a row and a buy button but no label known to the handler.
            switch (upgrade)
            {
                case UpgradeClass.Engine: handler.engineLevelText = level; break;
                case UpgradeClass.Handling: handler.handlingLevelText = level; break;
                case UpgradeClass.Brake: handler.brakeLevelText = level; break;
                case UpgradeClass.Speed: handler.speedLevelText = level; break;
                case UpgradeClass.NOS: handler.nosText = level; break;
            }
            y -= 84f;
        }

        Ui.Label(section, "Stats", UiPlace.At(Anchor.TopLeft, 40, y - 8, 400, 40), "STATS", 34, TextAlignment.MiddleLeft, bold: true,
            color: Ui.Palette.TextDim);
        y -= 54f;
        // The bars start at -634 and the last ends at -796, while the back button begins 816 below
        // the card's top. One more offer would push everything down by 84 and into that button.
        // Nitro has no bar, being either on or off.
        handler.engineBar = BuildStatBar(section, "Engine", "ENGINE", y); y -= 42f;
        handler.handlingBar = BuildStatBar(section, "Handling", "HANDLING", y); y -= 42f;
        handler.brakeBar = BuildStatBar(section, "Brake", "BRAKES", y); y -= 42f;
        handler.speedBar = BuildStatBar(section, "Speed", "TOP SPEED", y);

        var back = Ui.Button(card.Transform, "Back", UiPlace.At(Anchor.Bottom, 0, 18, 320, 66), "BACK", color: Ui.Palette.Danger,
            bottomColor: Ui.Palette.DangerDark, fontSize: 36);
        // Calls SetActive on the panel itself, without going through the handler.
        back.OnClick.AddPersistentListener(panel, nameof(SceneObject.SetActive), false);

        // Hidden only after everything is wired; the shared references below stay usable while it
        // is inactive.
        panel.SetActive(false);
        ctx.Shared["UpgradePanel"] = panel;
        ctx.Shared["ModHandler"] = handler;
    }

    /// <summary>One row: the upgrade's name, its level ("0" to "5", nitro "ON"/"OFF") and its buy button.</summary>
    private static Text BuildUpgradeRow(RectTransform parent, UpgradeClass upgrade, string title, int price, float y)
    {
        // The row is named after the enum value, so renaming a member of UpgradeClass renames the
        // object too.
        var row = Ui.Rect(parent, upgrade.ToString(), UiPlace.At(Anchor.StretchTop, 0, y, -60, 76));
        var strip = row.SceneObject.AddComponent<Image>();
        strip.Color = new Color(1f, 1f, 1f, 0.05f);
        strip.CornerRadius = 16;
        strip.RaycastTarget = false;
        Ui.Label(row, "Name", UiPlace.At(Anchor.Left, 24, 0, 250, 70), title, 34, TextAlignment.MiddleLeft, bold: true);

        var pill = Ui.Panel(row, "Level", UiPlace.At(Anchor.Left, 290, 0, 130, 56), Ui.Palette.PanelLight, 28);
        pill.RaycastTarget = false;
        // Nitro is bought once, so its pill drops the "LV" caption and centres an on or off word,
        // where the others show a number at the right.
        bool nitro = upgrade == UpgradeClass.NOS;
        if (!nitro)
            Ui.Label(pill.Transform, "Caption", UiPlace.At(Anchor.Left, 14, 0, 50, 50), "LV", 24, TextAlignment.MiddleLeft, color: Ui.Palette.TextDim);
        var level = Ui.Label(pill.Transform, "Value", nitro ? UiPlace.Fill(4) : UiPlace.At(Anchor.Right, -14, 0, 60, 50),
            nitro ? Orvo_ModHandler.NitroOff : "0", 36, nitro ? TextAlignment.MiddleCenter : TextAlignment.MiddleRight, bold: true,
            color: Ui.Palette.Accent);

        var buy = Ui.Button(row, "Buy", UiPlace.At(Anchor.Right, -16, 0, 260, 64), "", color: Ui.Palette.Go, bottomColor: Ui.Palette.GoDark);
        // The seller sits on the button's own object and must have its class and price before a
        // click reaches OnClick. The coin and the price label are given to it separately so that
        // it can change one without the other.
        var seller = buy.SceneObject.AddComponent<Orvo_UIModificationUpgrade>();
        seller.upgradeClass = upgrade;
        seller.upgradePrice = price;
        // The coin sits beside the price, not around it, so hiding it leaves "UPGRADED" readable.
        var coin = Ui.Panel(buy.Transform, "Coin", UiPlace.At(Anchor.Left, 18, 0, 38, 38), CoinGold);
        coin.Shape = ImageShape.Circle;
        coin.OutlineColor = CoinRim; coin.OutlineWidth = 4;
        coin.RaycastTarget = false;
        seller.priceImage = coin;
        seller.priceLabel = Ui.Label(buy.Transform, "Price", UiPlace.Fill(6), price.ToString(), 34, bold: true);
        buy.OnClick.AddPersistentListener(seller, nameof(Orvo_UIModificationUpgrade.OnClick));
        return level;
    }

    /// <summary>A labelled horizontal bar; the returned fill is what the panel sets.</summary>
    private static Image BuildStatBar(RectTransform parent, string name, string title, float y)
    {
        // Every row of bars is 36 high, and the caller steps by 42, which leaves 6 between them.
        var row = Ui.Rect(parent, name + " Stat", UiPlace.At(Anchor.StretchTop, 0, y, -60, 36));
        Ui.Label(row, "Name", UiPlace.At(Anchor.Left, 24, 0, 220, 36), title, 26, TextAlignment.MiddleLeft, color: Ui.Palette.TextDim);
        var track = Ui.Panel(row, "Track", UiPlace.At(Anchor.Right, -16, 0, 420, 20), Track);
        track.Shape = ImageShape.Pill;
        track.RaycastTarget = false;
        // The fill covers the whole track and its visible part is set by FillAmount, so its size
        // never has to change.
        var fill = Ui.Panel(track.Transform, "Fill", UiPlace.Fill(), Ui.Palette.Accent);
        fill.Shape = ImageShape.Pill;
        fill.Gradient = GradientDirection.Horizontal;
        fill.Color = Ui.Palette.AccentDark; fill.GradientColor = Ui.Palette.Accent;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts from what BarFill returns for zero, so the empty bar follows the same scale as
        // later values.
        fill.FillAmount = Orvo_ModHandler.BarFill(0f);
        fill.RaycastTarget = false;
        return fill;
    }
}
