/*
 * Lays out the garage's main panel and connects its controls to the menu handler. The handler
 * receives the widgets it works with, such as the name, buy, play and customise, while the arrows,
 * play and quit call back into it. Options and credits are returned in a GarageButtons record
 * without a click action, and the privacy and buy buttons are wired by other build steps, which
 * reach them by name or through the handler.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The car selection: the car's name and count, the arrows, buy, play, customise and the small buttons.</summary>
public static partial class GarageScene
{
    // ---- the garage itself

    private readonly record struct GarageButtons(SceneObject Panel, Button Select, Button Options, Button Credits);

    /// <summary>
    /// The object names matter beyond this method: other steps look up "Car Selection", "Privacy",
    /// "Next" and "Previous" by name, so a rename here breaks their wiring.
    /// </summary>
    private static GarageButtons BuildCarSelection(Transform c, Orvo_MainMenuHandler handler, GarageUpgradePanelOpener opener)
    {
        var panel = Ui.Rect(c, "Car Selection", UiPlace.Fill());

        var name = Ui.Label(panel, "Vehicle Name", UiPlace.At(Anchor.Top, 0, -150, 1100, 110), "", 88, bold: true);
        name.OutlineWidth = 5;
        name.ShadowColor = new Color(0, 0, 0, 0.55f); name.ShadowOffset = new Vector2(0, -6);
        // A long name shrinks from 88 to no less than 48 to stay within the 1100 wide label.
        name.ShrinkToFit = true; name.MinFontSize = 48;
        handler.vehicleNameText = name;
        var tag = Ui.Panel(panel, "Car Count", UiPlace.At(Anchor.Top, -110, -262, 150, 48), new Color(0.05f, 0.06f, 0.1f, 0.85f));
        tag.Shape = ImageShape.Pill;
        tag.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.6f); tag.OutlineWidth = 2;
        tag.RaycastTarget = false;
        var count = Ui.Label(tag.Transform, "Text", UiPlace.Fill(), "", 30, bold: true, color: Gold);
        count.OutlineWidth = 0;
        // The label is built empty; the counter gets the label together with the handler, so both
        // must be set for it to work.
        var counter = panel.SceneObject.AddComponent<GarageCarCounter>();
        counter.handler = handler;
        counter.label = count;

        var prev = ArrowButton(panel, "Previous", UiPlace.At(Anchor.Left, 60, 40, 150, 150), left: true);
        prev.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.NegativeCarIndex));
        var next = ArrowButton(panel, "Next", UiPlace.At(Anchor.Right, -60, 40, 150, 150), left: false);
        next.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.PositiveCarIndex));

        // Left: the small things.
        MenuButton(panel, PrivacyButtonName, UiPlace.At(Anchor.BottomLeft, 48, 336, 300, 86), "PRIVACY", Steel, SteelDark, 38);
        var options = MenuButton(panel, "Options", UiPlace.At(Anchor.BottomLeft, 48, 240, 300, 86), "OPTIONS", Steel, SteelDark, 38);
        var credits = MenuButton(panel, "Credits", UiPlace.At(Anchor.BottomLeft, 48, 144, 300, 86), "CREDITS", Steel, SteelDark, 38);
        var quit = MenuButton(panel, "Quit", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 86), "QUIT", Ui.Palette.Danger, Ui.Palette.DangerDark, 38);
        quit.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.QuitGame));

        // Right: what the player does with the car on show.
        // Pressing it asks before spending (the garage's purchase step wires it).
        var buy = Ui.Button(panel, "Buy", UiPlace.At(Anchor.BottomRight, -48, 48, 600, 140), "", color: Gold, bottomColor: GoldDark);
        buy.SceneObject.AddComponent<Orvo_UIButtonSound>();
        // The price comes first: it is the label the handler writes.
        var price = Ui.Label(buy.Transform, "Price", UiPlace.At(Anchor.Right, -36, 0, 300, 100), "", 64, TextAlignment.MiddleRight, true);
        price.OutlineWidth = 4;
        price.ShrinkToFit = true; price.MinFontSize = 36;
        Ui.Label(buy.Transform, "Caption", UiPlace.At(Anchor.Left, 36, 0, 170, 100), "BUY", 64, TextAlignment.MiddleLeft, true).OutlineWidth = 4;
        CoinIcon(buy.Transform, UiPlace.At(Anchor.Center, -64, 0, 62, 62));
        handler.buyCarButton = buy.SceneObject;

        // PLAY and BUY share the bottom right corner (both at -48, 48), so one of them should show
        // at a time. The handler holds both objects.
        var select = MenuButton(panel, "Select", UiPlace.At(Anchor.BottomRight, -48, 48, 460, 140), "PLAY", Ui.Palette.Go, Ui.Palette.GoDark, 64);
        select.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectCar));
        handler.selectCarButton = select.SceneObject;

        // The x offset clears PLAY with a gap of 32: 48 + 460 + 32 = 540. A change to PLAY's width
        // has to be carried over here. The click goes to the opener, while the handler gets the
        // object.
        var customise = MenuButton(panel, "Customize", UiPlace.At(Anchor.BottomRight, -540, 48, 400, 140), "CUSTOMISE", Steel, SteelDark, 50);
        customise.OnClick.AddPersistentListener(opener, nameof(GarageUpgradePanelOpener.Open));
        handler.customizeCarButton = customise.SceneObject;

        return new GarageButtons(panel.SceneObject, select, options, credits);
    }

    /// <summary>
    /// Builds the look and the click sound only; the caller adds the action.
    /// </summary>
    private static Button ArrowButton(Transform parent, string name, UiPlace place, bool left)
    {
        var b = Ui.Button(parent, name, place, "", color: new Color(0.08f, 0.1f, 0.16f, 0.85f), bottomColor: new Color(0.03f, 0.04f, 0.08f, 0.9f));
        var img = b.GetComponent<Image>()!;
        img.Shape = ImageShape.Circle;
        img.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.75f); img.OutlineWidth = 4;
        // A chevron of two bars.
        float dir = left ? 1f : -1f;
        // s picks the upper (1) or lower (-1) bar and flips its offset and tilt, so the two meet
        // in a point. dir mirrors the pair: a left arrow has x -6 with tilts -40 and 40, a right
        // arrow x 6 with tilts 40 and -40.
        foreach (float s in new[] { 1f, -1f })
        {
            var bar = Ui.Panel(b.Transform, "Chevron", UiPlace.Centered(dir * -6f, s * 20f, 18, 62), Ui.Palette.Text);
            bar.Shape = ImageShape.Pill;
            // The bars lie over the button and must not take the pointer from it.
            bar.RaycastTarget = false;
            bar.Transform.Rotation = Quat.Euler(0, 0, s * dir * -40f);
        }
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }
}
