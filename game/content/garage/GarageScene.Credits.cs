/*
 * Lays the credit lines out as labels in a window and returns the panel hidden, so that the caller
 * can wire whatever opens it.
 */
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

/// <summary>The credits screen.</summary>
public static partial class GarageScene
{
    private static readonly string[] CreditLines =
    {
        "NEAR MISS",
        "An endless highway racer",
        "",
        "Game design, code, cars, sounds and music",
        "The Near Miss team",
        "",
        "Built with Raylib-cs, Jitter2 and Microsoft.Data.Sqlite",
        "Font: DejaVu Sans (Bitstream Vera licence)",
        "",
        "Thanks for playing. Drive close, drive fast.",
    };

    private static SceneObject BuildCredits(Transform c, Orvo_MainMenuHandler handler)
    {
        var panel = Ui.Rect(c, "Credits", UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(panel, "Window", UiPlace.Centered(0, 10, 1200, 760));
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -30, 800, 90), "CREDITS", 72, bold: true, color: Gold).OutlineWidth = 4;
        for (int i = 0; i < CreditLines.Length; i++)
        {
            // Headings are picked by position, the title and the team's name, so adding a line
            // above either means changing these numbers.
            bool heading = i == 0 || i == 4;
            // Lines are 52 high and 54 apart: the tenth starts at -636 and ends at 688 in a 760
            // high window. An eleventh would end at 742, and a twelfth, at 796, would run out of
            // it.
            var l = Ui.Label(card.Transform, "Line " + i, UiPlace.At(Anchor.Top, 0, -150 - i * 54, 1100, 52), CreditLines[i], heading ? 42 : 34,
                bold: heading, color: heading ? Ui.Palette.Text : Ui.Palette.TextDim);
            l.OutlineWidth = 0;
        }
        BackButton(panel, handler, handler.carSelectionMenu);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
