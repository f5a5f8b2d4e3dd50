/*
 * Builds the screen where the player picks a game mode, as a hidden panel holding one button per
 * entry of Modes. BuildModeSelection lays the cards out, lets ModeIcon draw a picture on each from
 * plain UI shapes, and hands the four score labels to the menu handler. A click on a card passes
 * its index to the handler and starts the race, so the position in Modes is what ties together
 * card, icon, score label and stored mode. The step from the road cards to this panel is also
 * wired here, since the panel does not exist when those cards are made.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The mode cards: one way, two way, time attack and bomb, each with its best score.</summary>
public static partial class GarageScene
{
    // ---- mode choice

    private static readonly (string name, string title, string line)[] Modes =
    {
        ("One Way", "ONE WAY", "All traffic\ndrives with you"),
        ("Two Way", "TWO WAY", "Dodge the\noncoming lanes"),
        ("Time Attack", "TIME ATTACK", "100 seconds\non the clock"),
        ("Bomb", "BOMB", "Stay above 80\nor it blows"),
    };

    /// <summary>
    /// Needs handler.sceneSelectionMenu set beforehand, because both the back button and the links
    /// from the road cards use it.
    /// </summary>
    private static SceneObject BuildModeSelection(Transform c, Orvo_MainMenuHandler handler)
    {
        // Other screens find this panel by its name among the canvas's children.
        var panel = Ui.Rect(c, "Mod Selection", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.55f));
        Title(panel, "CHOOSE A MODE");

        // Sized for exactly the four modes: a fifth entry in Modes would run past the end at
        // scores[i], and would need a score field on the handler as well.
        var scores = new Text[4];
        for (int i = 0; i < Modes.Length; i++)
        {
            var (name, title, line) = Modes[i];
            // Narrow enough for 4:3 and 5:4 windows too.
            float x = (i - 1.5f) * 395f;
            // The offsets are -592.5, -197.5, 197.5 and 592.5, so cards 370 wide stand 25 apart
            // and the row is 1555 wide.
            var card = Ui.Button(panel, name, UiPlace.Centered(x, -40, 370, 560), "", color: new Color(0.1f, 0.12f, 0.2f, 0.95f),
                bottomColor: new Color(0.05f, 0.06f, 0.11f, 0.97f));
            var img = card.GetComponent<Image>()!;
            img.CornerRadius = 30;
            img.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); img.OutlineWidth = 3;
            // One click calls both listeners: SelectMode receives the card's index, then StartRace
            // takes no argument and relies on the choice made.
            card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.SelectMode), i);
            card.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.StartRace));
            card.SceneObject.AddComponent<Orvo_UIButtonSound>();
            var t = card.Transform;

            ModeIcon(t, i);
            Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -236, 350, 64), title, 46, bold: true).OutlineWidth = 3;
            var desc = Ui.Label(t, "Line", UiPlace.At(Anchor.Top, 0, -304, 330, 80), line, 30, bold: true, color: Ui.Palette.TextDim);
            desc.OutlineWidth = 0; desc.Wrap = true;

            // The card's 560 height is fully shared out: icon 40 to 210 from the top, title 236 to
            // 300, text 304 to 384, this box 404 to 534. Making one taller means moving the
            // others.
            var box = Ui.Panel(t, "Best", UiPlace.At(Anchor.Bottom, 0, 26, 320, 130), new Color(1f, 0.78f, 0.05f, 0.14f), 20);
            box.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.5f); box.OutlineWidth = 2;
            box.RaycastTarget = false;
            var score = Ui.Label(box.Transform, "Best Score", UiPlace.Fill(6), Orvo_MainMenuHandler.BestScoreHeading + "0", 40, bold: true, color: Gold);
            score.OutlineWidth = 2;
            score.LineSpacing = 1.05f;
            scores[i] = score;
        }
        // These four lines repeat the order of Modes by hand, so reordering the table without them
        // would show scores under the wrong title.
        handler.bestScoreOneWay = scores[0];
        handler.bestScoreTwoWay = scores[1];
        handler.bestScoreTimeLeft = scores[2];
        handler.bestScoreBomb = scores[3];

        BackButton(panel, handler, handler.sceneSelectionMenu);
        // Without a road screen its cards simply get no link. The name check keeps that screen's
        // other buttons, such as its back button, from opening this panel.
        if (handler.sceneSelectionMenu != null)
        {
            // The road cards lead here.
            foreach (var b in handler.sceneSelectionMenu.GetComponentsInChildren<Button>(true))
                if (Array.Exists(RoadCards, r => r.name == b.SceneObject.Name))
                    b.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), panel.SceneObject);
        }
        // Over the garage: the keys stay on the modes as the pointer does (the shade takes its clicks).
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<ModalScope>();
        return panel.SceneObject;
    }

    /// <summary>
    /// Picks the drawing by position in Modes, not by name, so the cases must follow that table's
    /// order.
    /// </summary>
    private static void ModeIcon(Transform card, int mode)
    {
        var disc = Ui.Panel(card, "Icon", UiPlace.At(Anchor.Top, 0, -40, 170, 170), new Color(1f, 0.8f, 0.1f, 1f));
        disc.Shape = ImageShape.Circle;
        disc.Gradient = GradientDirection.Vertical; disc.GradientColor = GoldDark;
        disc.RaycastTarget = false;
        var d = disc.Transform;
        var ink = new Color(0.08f, 0.08f, 0.12f, 1f);
        switch (mode)
        {
            case 0:
                Glyph(d, "\u2191 \u2191", ink);
                break;
            case 1:
                Glyph(d, "\u2191 \u2193", ink);
                break;
            case 2:
            {
                var face = Ui.Panel(d, "Clock", UiPlace.Fill(34), ink);
                face.Shape = ImageShape.Ring; face.RingThickness = 10; face.RaycastTarget = false;
                // Both hands start at the disc's centre and differ in length, 42 against 30. The
                // low pivot lets the turn of the second one swing it about the centre, as on a
                // clock.
                var hand = Ui.Panel(d, "Hand", new UiPlace(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(10, 42)), ink);
                hand.Shape = ImageShape.Pill; hand.RaycastTarget = false;
                var hand2 = Ui.Panel(d, "Hand 2", new UiPlace(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(10, 30)), ink);
                hand2.Shape = ImageShape.Pill; hand2.RaycastTarget = false;
                hand2.Transform.Rotation = Quat.Euler(0, 0, -100f);
                break;
            }
            // Index 3 lands here, as would a higher one.
            default:
            {
                var bomb = Ui.Panel(d, "Bomb", UiPlace.Centered(-6, -10, 92, 92), ink);
                bomb.Shape = ImageShape.Circle; bomb.RaycastTarget = false;
                var fuse = Ui.Panel(d, "Fuse", UiPlace.Centered(30, 38, 14, 40), ink);
                fuse.Shape = ImageShape.Pill; fuse.RaycastTarget = false;
                fuse.Transform.Rotation = Quat.Euler(0, 0, -35f);
                var spark = Ui.Panel(d, "Spark", UiPlace.Centered(44, 58, 22, 22), new Color(1f, 0.3f, 0.1f, 1f));
                spark.Shape = ImageShape.Circle; spark.RaycastTarget = false;
                break;
            }
        }
    }

    private static void Glyph(Transform parent, string text, Color color)
    {
        var t = Ui.Label(parent, "Glyph", UiPlace.Fill(), text, 84, bold: true, color: color);
        t.OutlineWidth = 0;
    }
}
