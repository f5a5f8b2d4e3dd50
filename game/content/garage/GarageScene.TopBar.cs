/*
 * Builds the strip across the top of the garage canvas, with the two-coloured logo at the left and
 * the coin counter at the right. The counter's label is handed to the menu handler, which owns its
 * text from then on.
 */
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

/// <summary>The top bar over every garage screen: the game's name and the coins.</summary>
public static partial class GarageScene
{
    // ---- top bar: the name of the game and the coins, over every screen

    private static void BuildTopBar(Transform c, Orvo_MainMenuHandler handler)
    {
        var bar = Ui.Rect(c, "Top Bar", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 130));
        var shade = Ui.Panel(bar, "Shade", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.06f, 0.7f));
        shade.Gradient = GradientDirection.Vertical; shade.GradientColor = new Color(0.02f, 0.03f, 0.06f, 0f);
        shade.RaycastTarget = false;

        var logo = Ui.Label(bar, "Logo", UiPlace.At(Anchor.TopLeft, 48, -22, 520, 86), "NEAR", 76, TextAlignment.MiddleLeft, true);
        logo.OutlineWidth = 4;
        // A second label because the accent has its own colour. Its x of 262 is fitted by hand to
        // the width of the first word at size 76, so a new font size or word needs a new offset.
        var miss = Ui.Label(bar, "Logo Accent", UiPlace.At(Anchor.TopLeft, 262, -22, 360, 86), "MISS", 76, TextAlignment.MiddleLeft, true, Gold);
        miss.OutlineWidth = 4;
        Ui.Label(bar, "Subtitle", UiPlace.At(Anchor.TopLeft, 52, -98, 400, 36), "GARAGE", 28, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;

        var wallet = Ui.Panel(bar, "Wallet", UiPlace.At(Anchor.TopRight, -44, -26, 420, 92), new Color(0.05f, 0.06f, 0.1f, 0.88f));
        wallet.Shape = ImageShape.Pill;
        wallet.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.6f); wallet.OutlineWidth = 3;
        wallet.RaycastTarget = false;
        CoinIcon(wallet.Transform, UiPlace.At(Anchor.Left, 14, 0, 66, 66));
        var coins = Ui.Label(wallet.Transform, "Currency", UiPlace.At(Anchor.Right, -34, 0, 300, 80), "0", 58, TextAlignment.MiddleRight, true, Gold);
        coins.OutlineWidth = 3;
        // Long amounts shrink from 58 down to 30 to stay within the 300 wide label, clear of the
        // coin.
        coins.ShrinkToFit = true; coins.MinFontSize = 30;
        handler.currency = coins;
    }
}
