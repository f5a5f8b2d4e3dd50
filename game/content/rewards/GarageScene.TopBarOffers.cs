/*
 * Adds the free coins button and the shop button to the top bar, building the shop along the way
 * so that its opener has a target.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The top bar's offers: free coins for a video, and the button that opens the shop.</summary>
public static partial class GarageScene
{
    private static void BuildTopBarOffers(Transform canvas, RewardButtonHandler offers)
    {
        // Without a Top Bar object the buttons go straight onto the canvas.
        var bar = canvas.Find("Top Bar") ?? canvas;
        Capped(WatchButton(bar, "Free Coins", UiPlace.At(Anchor.TopRight, -486, -32, 300, 80), "FREE 2,500", offers,
            nameof(RewardButtonHandler.OnWatchAdForBaseCoins), 36), nameof(AdPlacement.BaseCoinsReward));

        var shop = BuildShop(canvas, offers);
        var open = MenuButton(bar, "Shop", UiPlace.At(Anchor.TopRight, -808, -32, 300, 80), "SHOP", Gold, GoldDark, 38);
        open.OnClick.AddPersistentListener(shop, nameof(SceneObject.SetActive), true);
        // The displayer may not exist yet; the shop button works without it, as it targets the
        // panel directly.
        var info = Orvo_UIInfoDisplayer.Instance;
        if (info != null) info.Shop = shop;
    }
}
