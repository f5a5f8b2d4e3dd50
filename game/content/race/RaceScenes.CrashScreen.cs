/*
 * Builds the crash screen as a template: a full-screen red flash behind a tilted banner, both
 * driven by one entry clip. At CrashScreenHandOver the clip raises an event that names
 * CrashedController.CrashCar, which passes control on to the crash flow. The track paths "Flash"
 * and "Wrecked" must match the names of the children made in BuildCrashScreen.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The crash screen: the WRECKED! banner and the red flash.</summary>
public static partial class RaceScenes
{
    private static AnimatorController? crashController;

    /// <summary>The wreck banner slams in, the screen flashes red, then the crash flow takes over.</summary>
    private static AnimatorController CrashScreenController()
    {
        if (crashController != null) return crashController;
        // The flash starts at the panel's own alpha of 0.55 and is gone by 0.6 s. The banner lands
        // at 0.32 s, then creeps from scale 1 to 1.06 until the hand-over, so CrashScreenHandOver
        // has to come later than 0.32 to keep the keys in order.
        var appear = new AnimationClip("Appear")
            .Track("Flash", AnimatedProperty.GraphicAlpha, new Keyframe(0f, 0.55f), new Keyframe(0.6f, 0f, Ease.EaseOut))
            .Track("Wrecked", AnimatedProperty.Scale, new Keyframe(0f, 2.6f), new Keyframe(0.32f, 1f, Ease.BackOut), new Keyframe(CrashScreenHandOver, 1.06f, Ease.Linear))
            .Track("Wrecked", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.14f, 1f))
            .Track("Wrecked", AnimatedProperty.Rotation, new Keyframe(0f, -9f), new Keyframe(0.32f, -3f, Ease.BackOut))
            .Event(CrashScreenHandOver, nameof(CrashedController.CrashCar));
        crashController = new AnimatorController("Crash Screen") { EntryClip = appear };
        return crashController;
    }

    private static SceneObject BuildCrashScreen()
    {
        var screen = SceneObject.CreateTemplate("Crash Screen", rect: true);
        screen.AddComponent<Canvas>().SortingOrder = CrashScreenSortingOrder;

        var flash = Ui.Panel(screen.Transform, "Flash", UiPlace.Fill(), new Color(0.9f, 0.08f, 0.05f, 0.55f));
        flash.RaycastTarget = false;

        var wrecked = Ui.Rect(screen.Transform, "Wrecked", UiPlace.Centered(0, 120, 1100, 230));
        var band = Ui.Panel(wrecked, "Band", UiPlace.Fill(), Ui.Palette.Danger, 30);
        band.Gradient = GradientDirection.Vertical; band.GradientColor = Ui.Palette.DangerDark;
        band.OutlineColor = new Color(1, 1, 1, 0.5f); band.OutlineWidth = 5;
        band.ShadowColor = new Color(0, 0, 0, 0.5f); band.ShadowOffset = new Vector2(0, -12);
        band.RaycastTarget = false;
        var label = Ui.Label(wrecked, "Text", UiPlace.Fill(), "WRECKED!", 150, bold: true);
        label.OutlineWidth = 6;
        label.ShrinkToFit = true;
        screen.AddComponent<RunEndingTitle>().title = label;

        var animator = screen.AddComponent<Animator>();
        animator.Controller = CrashScreenController();
        // Runs on unscaled time, so slowing or stopping the game's clock does not hold back the
        // banner or the hand-over event.
        animator.UnscaledTime = true;
        // Shares the animator's object, because the clip's event refers to CrashCar by method name
        // alone.
        var crashed = screen.AddComponent<CrashedController>();
        crashed.activeCrashUI = wrecked.SceneObject;
        return screen;
    }
}
