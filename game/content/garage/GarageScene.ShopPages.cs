using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>What every customisation shop page shares: the BUY button for the item tried on, with the coins missing
/// over it, and each tile's OWNED or EQUIPPED label.</summary>
public static partial class GarageScene
{
    /// <summary>Makes <paramref name="page"/> a shop page with a BUY button at its foot, where <paramref name="hint"/>
    /// (said while nothing is tried on) sits.</summary>
    private static GarageShopPage ShopPage(RectTransform page, string hint)
    {
        var shop = page.SceneObject.AddComponent<GarageShopPage>();
        var line = Ui.Label(page, "Hint", UiPlace.At(Anchor.Bottom, 0, 120, 700, 40), hint, 26, bold: true, color: Ui.Palette.TextDim);
        line.OutlineWidth = 0;
        shop.hint = line.SceneObject;

        var buy = Ui.Button(page, "Buy", UiPlace.At(Anchor.Bottom, 0, 100, 620, 84), "", color: GameArt.Gold, bottomColor: GameArt.GoldDark);
        var img = buy.GetComponent<Image>()!;
        img.CornerRadius = 22;
        shop.buyImage = img;
        GameArt.CoinIcon(buy.Transform, UiPlace.At(Anchor.Left, 18, 0, 40, 40));
        shop.buyLabel = Ui.Label(buy.Transform, "Caption", UiPlace.At(Anchor.Left, 70, 0, 530, 70), "", 36, TextAlignment.MiddleCenter, bold: true);
        shop.buyLabel.ShrinkToFit = true; shop.buyLabel.MinFontSize = 22; shop.buyLabel.OutlineWidth = 2;
        buy.OnClick.AddPersistentListener(shop, nameof(GarageShopPage.Buy));
        buy.SceneObject.AddComponent<Orvo_UIButtonSound>();
        buy.SceneObject.SetActive(false);
        shop.buyButton = buy;

        var shortText = Ui.Label(page, "Coins Short", UiPlace.At(Anchor.Bottom, 0, 190, 620, 40), "", 30, bold: true, color: Ui.Palette.Danger);
        shortText.OutlineWidth = 3;
        shortText.SceneObject.SetActive(false);
        shop.shortText = shortText;
        return shop;
    }

    /// <summary>Adds an item's tile to its page: <paramref name="seller"/> is what the tile tries on and the BUY button sells.</summary>
    private static void ShopItem(GarageShopPage shop, Behaviour seller, string name, Text status)
    {
        shop.items.Add(seller);
        shop.names.Add(name);
        shop.status.Add(status);
    }

    /// <summary>The tile's OWNED or EQUIPPED label, where the price tag sits while the item is not owned.</summary>
    private static Text StatusLabel(Transform tile, UiPlace place)
    {
        var t = Ui.Label(tile, "Status", place, "", 24, bold: true, color: Ui.Palette.Go);
        t.OutlineWidth = 2;
        t.RaycastTarget = false;
        return t;
    }
}
