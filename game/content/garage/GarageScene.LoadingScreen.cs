/*
 * Builds the full-screen loading panel and returns its root object with the progress slider, which
 * BuildMenu stores on the menu handler. Progress shows in two places, the bar and a percent text,
 * tied together by a SliderValueLabel. The panel is returned inactive, so it must be activated
 * before a load can show.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The loading screen shown while a race loads.</summary>
public static partial class GarageScene
{
    // ---- loading

    private static (SceneObject, Slider) BuildLoadingScreen(Transform c)
    {
        var screen = Ui.Panel(c, "Loading Screen", UiPlace.Fill(), new Color(0.04f, 0.05f, 0.1f, 1f));
        screen.Gradient = GradientDirection.Vertical; screen.GradientColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        var s = screen.Transform;

        // The two halves meet near the middle: this box ends at -275 + 260 = -15 and the next
        // starts at 285 - 260 = 25.
        var logo = Ui.Label(s, "Logo", UiPlace.Centered(-275, 150, 520, 170), "NEAR", 150, TextAlignment.MiddleRight, true);
        logo.OutlineWidth = 6;
        var miss = Ui.Label(s, "Logo Accent", UiPlace.Centered(285, 150, 520, 170), "MISS", 150, TextAlignment.MiddleLeft, true, Gold);
        miss.OutlineWidth = 6;

        // Both captions line up with the 1400-wide bar: -400 - 300 = -700 and 400 + 300 = 700.
        Ui.Label(s, "Loading", UiPlace.Centered(-400, -110, 600, 60), "LOADING", 44, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var percent = Ui.Label(s, "Percent", UiPlace.Centered(400, -110, 600, 60), "0%", 44, TextAlignment.MiddleRight, true, Gold);
        percent.OutlineWidth = 0;
        var bar = Ui.Slider(s, "Loading Bar", UiPlace.Centered(0, -180, 1400, 40), 0f, 1f, 0f);
        bar.Interactable = false;
        // The bar is only a readout, so a handle, if it has one, is hidden.
        if (bar.HandleRect != null) bar.HandleRect.SceneObject.SetActive(false);
        var label = bar.SceneObject.AddComponent<SliderValueLabel>();
        label.slider = bar;
        label.label = percent;
        label.percent = true;

        var tip = Ui.Label(s, "Tip", UiPlace.At(Anchor.Bottom, 0, 90, 1500, 60), "TIP: pass traffic close for near-miss combos and bonus coins",
            34, bold: true, color: Ui.Palette.TextDim);
        tip.OutlineWidth = 0;

        screen.SceneObject.SetActive(false);
        return (screen.SceneObject, bar);
    }
}
