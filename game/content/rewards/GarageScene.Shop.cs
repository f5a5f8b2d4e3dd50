/*
 * Builds two hidden-by-need overlays on the garage canvas: the coin shop with its pack tiles, and
 * the popup that offers nitro ahead of a race. Both methods only assemble objects and wire buttons
 * to methods by name; paying out and the offer's rules live in the components they attach.
 * BuildShop hands its inactive panel back, so the caller must connect something that opens it.
 * BuildNitroOffer instead hooks itself to the road cards, so the scene selection menu has to be
 * built before it runs.
 */
using System.Globalization;
using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The coin shop and the nitro offer before the mode choice.</summary>
public static partial class GarageScene
{
    public const string ShopName = "Shop";
    public const string NitroOfferName = "Nitro Offer";

    /// <summary>
    /// Matched to InAppBonusesController.Packs by position: entry i is called by the tile that
    /// shows pack i. Reordering one list alone would make a tile show one pack and call the handler
    /// of another, and a fifth pack without a handler here would run past the end of the array.
    /// </summary>
    private static readonly string[] PackHandlers =
    {
        nameof(InAppBonusesController.Add120kPurchase), nameof(InAppBonusesController.Add250kPurchase),
        nameof(InAppBonusesController.Add500kPurchase), nameof(InAppBonusesController.Add1kkPurchase),
    };

    /// <summary>
    /// Returns the panel switched off. The offers handler is used only by the free coins button;
    /// the pack tiles call the store component added below.
    /// </summary>
    private static SceneObject BuildShop(Transform canvas, RewardButtonHandler offers)
    {
        var panel = Ui.Rect(canvas, ShopName, UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.94f));
        // The store sits on the panel itself, so the tiles' listeners target an object that lives
        // and goes with the shop.
        var store = panel.SceneObject.AddComponent<InAppBonusesController>();
        Title(panel, "COIN SHOP");

        var packs = InAppBonusesController.Packs;
        for (int i = 0; i < packs.Length; i++)
        {
            var (_, coins, price) = packs[i];
            // Centres four tiles around zero: x is -592.5, -197.5, 197.5 and 592.5. A step of 395
            // with tiles 370 wide leaves gaps of 25. The 1.5 is half of four minus one, so another
            // number of packs needs another value.
            float x = (i - 1.5f) * 395f;
            var tile = Ui.Button(panel, "Pack " + (i + 1), UiPlace.Centered(x, 20, 370, 500), "", store, PackHandlers[i],
                new Color(0.12f, 0.14f, 0.24f, 0.97f), new Color(0.05f, 0.06f, 0.11f, 0.98f));
            var img = tile.GetComponent<Image>()!;
            img.CornerRadius = 30;
            // The last pack gets a stronger, thicker outline and, further down, the ribbon. Both
            // go by position, so the pack meant to stand out has to stay last in Packs.
            img.OutlineColor = new Color(1f, 0.8f, 0.1f, i == packs.Length - 1 ? 0.9f : 0.45f); img.OutlineWidth = i == packs.Length - 1 ? 5 : 3;
            tile.SceneObject.AddComponent<Orvo_UIButtonSound>();
            var t = tile.Transform;
            // A pile that grows with the pack.
            for (int k = 0; k <= i; k++)
                CoinIcon(t, UiPlace.At(Anchor.Top, (k - i * 0.5f) * 52, -70 - (k % 2) * 26, 110, 110));
            if (i == packs.Length - 1)
            {
                var best = Ui.Panel(t, "Best Value", UiPlace.At(Anchor.Top, 0, 18, 240, 50), Ui.Palette.Danger, 16);
                // The ribbon and the price tag lie on top of the tile's button. With raycasts off
                // they do not catch the pointer, so a press on them reaches the button.
                best.RaycastTarget = false;
                Ui.Label(best.Transform, "Text", UiPlace.Fill(), "BEST VALUE", 28, bold: true).OutlineWidth = 0;
            }
            // The invariant culture keeps the comma as separator whatever the player's locale:
            // 120000 reads 120,000, in line with the fixed English text around it.
            var amount = Ui.Label(t, "Coins", UiPlace.At(Anchor.Top, 0, -250, 340, 80), coins.ToString("N0", CultureInfo.InvariantCulture), 60, bold: true, color: Gold);
            amount.OutlineWidth = 3; amount.ShrinkToFit = true; amount.MinFontSize = 36;
            Ui.Label(t, "Unit", UiPlace.At(Anchor.Top, 0, -322, 340, 40), "COINS", 30, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
            var tag = Ui.Panel(t, "Price", UiPlace.At(Anchor.Bottom, 0, 30, 300, 86), Ui.Palette.Go, 24);
            tag.Gradient = GradientDirection.Vertical; tag.GradientColor = Ui.Palette.GoDark;
            tag.RaycastTarget = false;
            Ui.Label(tag.Transform, "Text", UiPlace.Fill(), price, 46, bold: true).OutlineWidth = 3;
        }

        Ui.Label(panel, "Note", UiPlace.At(Anchor.Bottom, 0, 190, 1400, 44), "Purchases here are test purchases: no money is charged.", 30, bold: true,
            color: Ui.Palette.TextDim).OutlineWidth = 0;
        // Uses the same handler and the same placement name as the free coins button in the top
        // bar, so a change to the amount in the label has to be made in both places.
        Capped(WatchButton(panel, "Free Coins", UiPlace.At(Anchor.Bottom, 0, 48, 560, 110), "FREE 2,500 COINS", offers, nameof(RewardButtonHandler.OnWatchAdForBaseCoins), 42),
            nameof(AdPlacement.BaseCoinsReward));
        var back = MenuButton(panel, "Back", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 110), "BACK", Steel, SteelDark, 46);
        // Closing only deactivates the panel. The tiles and their listeners stay, and the next
        // opening shows the same objects.
        back.OnClick.AddPersistentListener(panel.SceneObject, nameof(SceneObject.SetActive), false);
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Needs the handler's menus to be set already, as they are read once here and not looked up
    /// again later.
    /// </summary>
    private static void BuildNitroOffer(Orvo_MainMenuHandler handler, Transform canvas, RewardButtonHandler offers)
    {
        var (popup, card) = Popup(canvas, NitroOfferName, 1100, 640);
        // The manager has an object of its own outside the popup, so hiding the popup does not
        // switch off the component that has to show it.
        var manager = new SceneObject("Nitro Offer Manager").AddComponent<NitroOfferManager>();
        manager.nitroOfferPopup = popup;
        manager.modSelectionMenu = handler.modsSelectionMenu;

        var flame = IconDisc(card, "Icon", UiPlace.At(Anchor.Top, 0, -40, 150, 150));
        new RewardIcon { color = new Color(0.25f, 0.75f, 1f, 1f), gradientColor = new Color(0.05f, 0.3f, 0.8f, 1f), glyph = "NOS", glyphColor = Color.White }.ApplyTo(flame);
        Heading(card, "NO NITRO YET", Gold, -200, 60);
        Line(card, "Line", -290, "Watch a short video and this car gets nitro for free before you race.", 36);
        WatchButton(card, "Watch", UiPlace.At(Anchor.Bottom, 190, 46, 560, 120), "FIT NITRO FREE", offers, nameof(RewardButtonHandler.OnWatchAdForNitroOffer), 44);
        // Declining goes through the manager's CloseOffer rather than simply hiding the popup. The
        // Cancel key is tied to the same button and so takes the same path.
        QuietButton(card, "No Thanks", UiPlace.At(Anchor.Bottom, -300, 46, 360, 120), "NO THANKS", manager, nameof(NitroOfferManager.CloseOffer))
            .SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";

        // The road cards lead to the mode choice; with a car without nitro the offer comes first.
        if (handler.sceneSelectionMenu == null) return;
        // Passing true includes buttons that are inactive now, which matters if the menu is still
        // hidden while the scene is built. Cards are picked by exact name, so renaming one drops
        // the offer from it without an error.
        foreach (var b in handler.sceneSelectionMenu.GetComponentsInChildren<Button>(true))
            if (b.SceneObject.Name is "Highway Day" or "Highway Night")
                b.OnClick.AddPersistentListener(manager, nameof(NitroOfferManager.TryShowNitroOffer));
    }
}
