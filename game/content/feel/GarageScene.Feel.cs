/*
 * Adds the buying side of the garage to a car selection that already exists: state tags, stat
 * bars, a coins-short line and the purchase dialogue. One GarageCarCard on the car selection panel
 * holds the tags, the bars and the buy button's image, and one GaragePurchase under the canvas
 * holds the question and the celebration. The builders create the widgets and hand them to these
 * two components, with several texts left empty to be filled later. The menu canvas, the handler
 * and the Car Selection panel must be in place before this runs.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The garage main screen's selling points: the price or "OWNED" beside the car's name, its four stats, a buy
/// button that shows when a car is out of reach, a question before a purchase and a celebration after it, and a
/// view that keeps the whole car between the arrows on narrow windows.
/// </summary>
public static partial class GarageScene
{
    /// <summary>
    /// The order matters: the card is created before the builders because each of them sets fields
    /// on it, and the purchase before the buy button is wired because it is the listener's target.
    /// </summary>
    static partial void BuildFeel(GarageSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("MenuCanvas", out var m) || m is not SceneObject canvas) return;
        if (!ctx.Shared.TryGetValue("MenuHandler", out var h) || h is not Orvo_MainMenuHandler handler) return;
        // The panel is found by name. If it is missing, the method returns before adding anything,
        // the camera's component included.
        var garage = canvas.Transform.Find("Car Selection");
        if (garage == null) return;

        var card = garage.SceneObject.AddComponent<GarageCarCard>();
        card.handler = handler;
        BuildPriceTags(garage, card);
        BuildStats(garage, card);
        BuildBuyReach(garage, handler, card);
        var purchase = BuildPurchase(canvas.Transform, handler, card);
        // A missing buy button skips the wiring, while the card and the purchase dialogue are
        // still built.
        var buy = handler.buyCarButton?.GetComponent<Button>();
        buy?.OnClick.AddPersistentListener(purchase, nameof(GaragePurchase.Ask));

        // The shared garage camera is preferred. Camera.Main serves when there is no such entry or
        // it is not a SceneObject, and with neither the view is left as it is.
        if (ctx.Shared.TryGetValue("GarageCamera", out var c) && c is SceneObject cam) cam.AddComponent<KeepHorizontalView>();
        else if (Camera.Main != null) Camera.Main.SceneObject.AddComponent<KeepHorizontalView>();
    }

    /// <summary>Beside the car counter under the name: the price with a coin, or "OWNED".</summary>
    private static void BuildPriceTags(Transform garage, GarageCarCard card)
    {
        // The price, owned and loaned tags all take this same 190 by 48 spot, so one should be
        // visible at a time. Their x of 110 mirrors the car count's -110 across the panel's
        // centre.
        var price = Ui.Panel(garage, "Price Tag", UiPlace.At(Anchor.Top, 110, -262, 190, 48), new Color(0.05f, 0.06f, 0.1f, 0.85f));
        price.Shape = ImageShape.Pill;
        price.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.6f); price.OutlineWidth = 2;
        price.RaycastTarget = false;
        GameArt.CoinIcon(price.Transform, UiPlace.At(Anchor.Left, 12, 0, 32, 32));
        var text = Ui.Label(price.Transform, "Text", UiPlace.At(Anchor.Left, 50, 0, 128, 44), "", 30, TextAlignment.MiddleLeft, bold: true, color: Gold);
        text.OutlineWidth = 0; text.ShrinkToFit = true;
        card.priceTag = price.SceneObject;
        card.priceText = text;

        var owned = Ui.Panel(garage, "Owned Tag", UiPlace.At(Anchor.Top, 110, -262, 190, 48), Ui.Palette.GoDark);
        owned.Shape = ImageShape.Pill;
        owned.OutlineColor = new Color(1, 1, 1, 0.35f); owned.OutlineWidth = 2;
        owned.RaycastTarget = false;
        Ui.Label(owned.Transform, "Text", UiPlace.Fill(), GarageCarCard.OwnedText, 30, bold: true).OutlineWidth = 0;
        card.ownedTag = owned.SceneObject;

        var loaned = Ui.Panel(garage, "Loaned Tag", UiPlace.At(Anchor.Top, 110, -262, 190, 48), new Color(0.1f, 0.32f, 0.62f, 0.92f));
        loaned.Shape = ImageShape.Pill;
        loaned.OutlineColor = new Color(1, 1, 1, 0.35f); loaned.OutlineWidth = 2;
        loaned.RaycastTarget = false;
        Ui.Label(loaned.Transform, "Text", UiPlace.Fill(), GarageCarCard.LoanedText, 30, bold: true).OutlineWidth = 0;
        // Of the three tags, this one starts hidden; the other two keep the active state they were
        // built with.
        loaned.SceneObject.SetActive(false);
        card.loanedTag = loaned.SceneObject;
    }

    /// <summary>A card of four bars under the wallet, on the same scale as the upgrade panel's.</summary>
    private static void BuildStats(Transform garage, GarageCarCard card)
    {
        var box = Ui.Card(garage, "Stats", UiPlace.At(Anchor.TopRight, -44, -150, 420, 196));
        box.RaycastTarget = false;
        // Bars and names share one index, which the tuple assignment after the loop relies on: 0
        // engine, 1 handling, 2 brakes, 3 top speed. Reordering the names alone would put a value
        // beside the wrong caption.
        var bars = new Image[4];
        string[] names = { "ENGINE", "HANDLING", "BRAKES", "TOP SPEED" };
        for (int i = 0; i < 4; i++)
        {
            // Rows are 36 high and step down by 42, which leaves gaps of 6. They start at -18,
            // -60, -102 and -144, so the last ends at 180, inside the 196 high card. The width of
            // -40 is taken off the stretched width.
            var row = Ui.Rect(box.Transform, names[i], UiPlace.At(Anchor.StretchTop, 0, -18 - i * 42, -40, 36));
            Ui.Label(row, "Name", UiPlace.At(Anchor.Left, 0, 0, 170, 36), names[i], 24, TextAlignment.MiddleLeft, bold: true, color: Ui.Palette.TextDim)
                .OutlineWidth = 0;
            var track = Ui.Panel(row, "Track", UiPlace.At(Anchor.Right, 0, 0, 196, 16), new Color(1, 1, 1, 0.12f));
            track.Shape = ImageShape.Pill; track.RaycastTarget = false;
            var fill = Ui.Panel(track.Transform, "Fill", UiPlace.Fill(), Ui.Palette.Accent);
            fill.Shape = ImageShape.Pill; fill.RaycastTarget = false;
            fill.Gradient = GradientDirection.Horizontal; fill.Color = Ui.Palette.AccentDark; fill.GradientColor = Ui.Palette.Accent;
            fill.FillMethod = FillMethod.Horizontal;
            // The empty bar's length comes from BarFill(0) instead of a literal 0, so it follows
            // that method's mapping if the scale changes.
            fill.FillAmount = Orvo_ModHandler.BarFill(0f);
            bars[i] = fill;
        }
        (card.engineBar, card.handlingBar, card.brakeBar, card.speedBar) = (bars[0], bars[1], bars[2], bars[3]);
    }

    /// <summary>
    /// Out of reach, the buy button greys and a line beside it says how many coins are missing (where CUSTOMISE sits
    /// for an owned car: above the button is the test drive's).
    /// </summary>
    private static void BuildBuyReach(Transform garage, Orvo_MainMenuHandler handler, GarageCarCard card)
    {
        // The card gets the button's image, or null when the handler has no buy button.
        card.buyImage = handler.buyCarButton?.GetComponent<Image>();
        var shortText = Ui.Label(garage, "Coins Short", UiPlace.At(Anchor.BottomRight, -668, 48, 400, 140), "", 38, TextAlignment.MiddleRight,
            bold: true, color: Ui.Palette.Danger);
        shortText.Wrap = true;
        shortText.ShrinkToFit = true;
        shortText.OutlineWidth = 3;
        // Built with no text and hidden, so nothing shows beside the button until the card's
        // shortText is put to use.
        shortText.SceneObject.SetActive(false);
        card.shortText = shortText;
    }

    /// <summary>
    /// Returns the component so that BuildFeel can make it the buy button's listener. It sits on a
    /// root of its own, with the question and the celebration as separate children, so either can
    /// be hidden without switching the component off.
    /// </summary>
    private static GaragePurchase BuildPurchase(Transform canvas, Orvo_MainMenuHandler handler, GarageCarCard card)
    {
        var root = Ui.Rect(canvas, "Purchase", UiPlace.Fill());
        var purchase = root.SceneObject.AddComponent<GaragePurchase>();
        purchase.handler = handler;
        purchase.card = card;

        // The question: a shade that takes the pointer, a card, yes and no.
        var confirm = Ui.Rect(root, "Confirm Purchase", UiPlace.Fill());
        Ui.Panel(confirm, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.7f));
        var box = Ui.Card(confirm, "Window", UiPlace.Centered(0, 0, 900, 420));
        purchase.question = Ui.Label(box.Transform, "Question", UiPlace.At(Anchor.Top, 0, -40, 840, 90), "", 64, bold: true, color: Gold);
        purchase.question.ShrinkToFit = true;
        purchase.detail = Ui.Label(box.Transform, "Detail", UiPlace.At(Anchor.Top, 0, -140, 840, 60), "", 34, bold: true, color: Ui.Palette.TextDim);
        purchase.detail.OutlineWidth = 0;
        var yes = MenuButton(box.Transform, "Yes", UiPlace.At(Anchor.Bottom, 190, 44, 340, 120), "BUY", Ui.Palette.Go, Ui.Palette.GoDark, 54);
        yes.OnClick.AddPersistentListener(purchase, nameof(GaragePurchase.Confirm));
        // The two key components differ by input name: this one keeps its default, while the one
        // on NOT NOW is given "Cancel".
        yes.SceneObject.AddComponent<Orvo_UIKeyEnter>();
        var no = MenuButton(box.Transform, "No", UiPlace.At(Anchor.Bottom, -190, 44, 340, 120), "NOT NOW", Steel, SteelDark, 46);
        no.OnClick.AddPersistentListener(purchase, nameof(GaragePurchase.Cancel));
        no.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        // BUY is the scope's default selection. The scope sits on the question's own object, so it
        // goes on and off together with the question.
        confirm.SceneObject.AddComponent<ModalScope>().DefaultSelection = yes;
        purchase.confirm = confirm.SceneObject;

        // The celebration: a gold banner that pops in over falling confetti, gone after a couple of seconds.
        var party = Ui.Rect(root, "Celebration", UiPlace.Fill());
        var confetti = new RectTransform[18];
        Color[] colours = { Gold, Ui.Palette.Go, Neon, Ui.Palette.Danger, Color.White };
        for (int i = 0; i < confetti.Length; i++)
        {
            // All pieces are created at the centre and let the pointer through. The 18 pieces
            // cycle through 5 colours, so piece 17 takes 17 % 5 = 2, Neon.
            var bit = Ui.Panel(party, "Confetti", UiPlace.Centered(0, 0, 22, 12), colours[i % colours.Length]);
            bit.RaycastTarget = false;
            confetti[i] = bit.RectTransform;
        }
        var banner = Ui.Panel(party, "Banner", UiPlace.Centered(0, 60, 1000, 250), Gold, 36);
        banner.Gradient = GradientDirection.Vertical; banner.GradientColor = GoldDark;
        banner.OutlineColor = new Color(1, 1, 1, 0.6f); banner.OutlineWidth = 5;
        banner.ShadowColor = new Color(0, 0, 0, 0.5f); banner.ShadowOffset = new Vector2(0, -12);
        banner.RaycastTarget = false;
        Ui.Label(banner.Transform, "Title", UiPlace.At(Anchor.Top, 0, -18, 940, 110), "NEW CAR!", 100, bold: true).OutlineWidth = 6;
        purchase.celebrationName = Ui.Label(banner.Transform, "Name", UiPlace.At(Anchor.Bottom, 0, 24, 940, 80), "", 56, bold: true,
            color: new Color(0.2f, 0.1f, 0f, 1f));
        purchase.celebrationName.OutlineWidth = 0;
        purchase.banner = banner.RectTransform;
        purchase.confetti = confetti;
        // Confetti and banner hang under this one object, so a single switch shows or hides them
        // both. The banner was added after the confetti, which puts it later among the siblings
        // and so on top.
        purchase.celebration = party.SceneObject;
        return purchase;
    }
}
