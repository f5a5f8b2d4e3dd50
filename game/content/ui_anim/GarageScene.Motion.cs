using NearMiss.Game.Garage;
using NearMiss.Game.UiAnim;
using static NearMiss.Game.Content.MotionPieces;
using SlideFrom = NearMiss.Game.UiAnim.Orvo_UIButtonSlideAnimation.SlideFrom;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    /// <summary>The ring whose arc turns while a race loads.</summary>
    public const string LoadingSpinnerName = "Loading Spinner";

    static partial void BuildMotion(GarageSceneContext ctx)
    {
        var handler = ctx.Shared.TryGetValue("MenuHandler", out var h) ? h as Orvo_MainMenuHandler : null;
        if (handler == null) return;

        // The car browser's arrows breathe and nudge toward the middle.
        var garage = handler.carSelectionMenu;
        BrowseArrow(Child(garage, "Previous"), towardMiddle: 1f);
        BrowseArrow(Child(garage, "Next"), towardMiddle: -1f);

        // Every menu screen fades in over the showroom; the road and mode cards fly in.
        foreach (var panel in new[] { garage, handler.sceneSelectionMenu, handler.modsSelectionMenu, handler.optionsMenu, handler.creditsMenu })
            Fade(panel, realTime: false);
        Slide(Child(handler.sceneSelectionMenu, "Highway Day"), SlideFrom.Left);
        Slide(Child(handler.sceneSelectionMenu, "Highway Night"), SlideFrom.Right, sound: false);
        var modes = handler.modsSelectionMenu;
        var first = Slide(Child(modes, "One Way"), SlideFrom.Buttom);
        Chain(first, SlideFrom.Buttom, false, Child(modes, "Two Way"), Child(modes, "Time Attack"), Child(modes, "Bomb"));

        // Coins turn where the wallet and the price show them.
        var canvas = ctx.Shared.TryGetValue("MenuCanvas", out var c) ? c as SceneObject : null;
        TurningCoin(Child(canvas, "Top Bar/Wallet/Coin")?.GetComponent<Image>(), realTime: false);
        if (handler.buyCarButton.Exists()) TurningCoin(Child(handler.buyCarButton, "Coin")?.GetComponent<Image>(), realTime: false);

        // Short of coins: the message fades in and its card rocks; the toasts drop in under the top bar.
        if (ctx.Shared.TryGetValue("InfoDisplayer", out var i) && i is Orvo_UIInfoDisplayer info)
        {
            Fade(info.notEnoughMoney, realTime: false);
            Child(info.notEnoughMoney, "Window")?.AddComponent<UIShaker>();
            Slide(info.reward, SlideFrom.Top);
            Slide(info.info, SlideFrom.Top);
        }

        LoadingSpinner(handler.loadingScreen);
    }

    /// <summary>A pulsing arrow that nudges toward the car; <paramref name="towardMiddle"/> is +1 when the car is to its right.</summary>
    private static void BrowseArrow(SceneObject? arrow, float towardMiddle)
    {
        if (!arrow.Exists()) return;
        CentrePivot(arrow!);
        var pulse = arrow!.AddComponent<ArrowMovement>();
        pulse.scaleSpeed = 0.2f;
        pulse.waitTime = 0.2f;
        var nudge = arrow!.AddComponent<ArrowMovementRight>();
        nudge.slideDistance = -towardMiddle * ArrowMovementRight.DefaultSlideDistance;
        nudge.moveSpeed = 80f;
        nudge.waitTime = 0.9f;
    }

    private static void LoadingSpinner(SceneObject? screen)
    {
        if (!screen.Exists()) return;
        var track = Ui.Panel(screen!.Transform, LoadingSpinnerName, UiPlace.Centered(-750, -110, 56, 56), new Color(1, 1, 1, 0.12f));
        track.Shape = ImageShape.Ring;
        track.RingThickness = 8;
        track.RaycastTarget = false;
        var arc = Ui.Panel(track.Transform, "Arc", UiPlace.Fill(), Gold);
        arc.Shape = ImageShape.Ring;
        arc.RingThickness = 8;
        arc.FillMethod = FillMethod.Radial;
        arc.FillAmount = 0.3f;
        arc.RaycastTarget = false;
        arc.SceneObject.AddComponent<Spinner>().speed = 300f;
    }
}
