using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;
using NearMiss.Game.Racing;
using NearMiss.Game.UiAnim;

namespace NearMiss.Game.Content;

/// <summary>
/// Build index 0, "Start": the consent gate. A backdrop with the game's name, the consent question (hidden until the
/// gate asks it), the loading cover shown while the app-start interstitial has its chance, and the gate itself.
/// </summary>
public static class ConsentScene
{
    public const string GateName = "ConsentManager";
    public const string WindowName = "Consent Window";
    public const string LoadingName = "Consent Loading Screen";
    public const int BackdropSortingOrder = 0, WindowSortingOrder = 10;
    /// <summary>Over the menu being built behind it, under the return-to-app cover.</summary>
    public const int LoadingSortingOrder = 900;

    private static readonly Color Night = new(0.04f, 0.05f, 0.1f, 1f);
    private static readonly Color Deep = new(0.01f, 0.01f, 0.03f, 1f);
    private static readonly Color Steel = GameArt.Steel;
    private static readonly Color SteelDark = GameArt.SteelDark;

    public static IEnumerable<float> Build(Scene scene)
    {
        // The outside services start from the first scene, before anything asks for an ad.
        AdLayer.EnsureLaunchObjects();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Deep;

        BuildBackdrop();
        var gate = new SceneObject(GateName);
        var window = BuildWindow();
        var loading = BuildLoadingScreen();
        // The gate arms the app-start flow as it is created, so it comes last, with its screens in place.
        var manager = gate.AddComponent<ConsentManager>();
        manager.ConsentWindow = window.Root;
        manager.LoadingScreen = loading;
        window.Accept.OnClick.AddPersistentListener(manager, nameof(ConsentManager.SetConsentAccept));
        window.Decline.OnClick.AddPersistentListener(manager, nameof(ConsentManager.SetConsentDecline));
        yield break;
    }

    private static void BuildBackdrop()
    {
        var canvas = Ui.Canvas("Consent Backdrop", BackdropSortingOrder);
        var bg = Ui.Panel(canvas.Transform, "Background", UiPlace.Fill(), Night);
        bg.Gradient = GradientDirection.Vertical; bg.GradientColor = Deep;
        bg.RaycastTarget = false;
        Logo(bg.Transform, 400);
        Road(bg.Transform);
    }

    /// <summary>The game's name, centred at <paramref name="y"/> above the middle.</summary>
    internal static void Logo(Transform parent, float y)
    {
        var near = Ui.Label(parent, "Logo", UiPlace.Centered(-275, y, 520, 170), "NEAR", 150, TextAlignment.MiddleRight, true);
        near.OutlineWidth = 6;
        var miss = Ui.Label(parent, "Logo Accent", UiPlace.Centered(285, y, 520, 170), "MISS", 150, TextAlignment.MiddleLeft, true, GameArt.Gold);
        miss.OutlineWidth = 6;
    }

    /// <summary>A strip of highway along the bottom edge.</summary>
    private static void Road(Transform parent)
    {
        var road = Ui.Panel(parent, "Road", UiPlace.At(Anchor.StretchBottom, 0, 0, 0, 150), new Color(0.1f, 0.11f, 0.14f, 1f));
        road.RaycastTarget = false;
        var edge = Ui.Panel(road.Transform, "Edge", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 8), GameArt.Gold);
        edge.RaycastTarget = false;
        for (int i = 0; i < 9; i++)
        {
            var dash = Ui.Panel(road.Transform, "Lane", UiPlace.At(Anchor.Left, 40 + i * 220, -6, 130, 12), new Color(1f, 1f, 1f, 0.75f));
            dash.RaycastTarget = false;
        }
    }

    private readonly record struct ConsentWindowParts(SceneObject Root, Button Accept, Button Decline);

    private static ConsentWindowParts BuildWindow()
    {
        var canvas = Ui.Canvas("Consent Canvas", WindowSortingOrder);
        var root = Ui.Rect(canvas.Transform, WindowName, UiPlace.Fill());
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.6f));
        var card = Ui.Card(root, "Window", UiPlace.Centered(0, -70, 1320, 660));
        var c = card.Transform;
        var header = Ui.Panel(c, "Header", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 120), GameArt.Gold, 28);
        header.Gradient = GradientDirection.Vertical; header.GradientColor = GameArt.GoldDark;
        header.RaycastTarget = false;
        Ui.Label(header.Transform, "Title", UiPlace.Fill(), "BEFORE YOU RACE", 64, bold: true).OutlineWidth = 4;

        var body = Ui.Label(c, "Question", UiPlace.At(Anchor.Top, 0, -160, 1180, 230),
            "Near Miss is free to play because it shows ads. May our ad partners use information about this device "
            + "to show you ads that suit you? If you decline you still see ads, just not personalised ones.", 40, bold: true);
        body.Wrap = true; body.OutlineWidth = 0; body.LineSpacing = 1.15f;
        var note = Ui.Label(c, "Note", UiPlace.At(Anchor.Top, 0, -385, 1180, 60),
            "You can opt out at any time under PRIVACY in the garage.", 32, bold: true, color: Ui.Palette.TextDim);
        note.OutlineWidth = 0;

        // Both answers are the same size: neither is the easy way out.
        var decline = Ui.Button(c, "Decline", UiPlace.At(Anchor.Bottom, -270, 44, 480, 124), "DECLINE", color: Steel, bottomColor: SteelDark, fontSize: 54);
        decline.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var accept = Ui.Button(c, "Accept", UiPlace.At(Anchor.Bottom, 270, 44, 480, 124), "ACCEPT", color: Ui.Palette.Go, bottomColor: Ui.Palette.GoDark, fontSize: 54);
        accept.SceneObject.AddComponent<Orvo_UIButtonSound>();

        // The gate shows it when it asks.
        root.SceneObject.SetActive(false);
        return new ConsentWindowParts(root.SceneObject, accept, decline);
    }

    private static SceneObject BuildLoadingScreen()
    {
        // A root canvas of its own, so it can stay over the menu while that loads.
        var canvas = Ui.Canvas(LoadingName, LoadingSortingOrder);
        var screen = Ui.Panel(canvas.Transform, "Cover", UiPlace.Fill(), Night);
        screen.Gradient = GradientDirection.Vertical; screen.GradientColor = Deep;
        var s = screen.Transform;
        Logo(s, 150);
        Ui.Label(s, "Loading", UiPlace.Centered(0, -110, 800, 60), "LOADING", 44, TextAlignment.MiddleCenter, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var track = Ui.Panel(s, "Spinner", UiPlace.Centered(0, -200, 72, 72), new Color(1, 1, 1, 0.12f));
        track.Shape = ImageShape.Ring; track.RingThickness = 9; track.RaycastTarget = false;
        var arc = Ui.Panel(track.Transform, "Arc", UiPlace.Fill(), GameArt.Gold);
        arc.Shape = ImageShape.Ring; arc.RingThickness = 9; arc.RaycastTarget = false;
        arc.FillMethod = FillMethod.Radial; arc.FillAmount = 0.3f;
        var spin = arc.SceneObject.AddComponent<Spinner>();
        spin.speed = 300f; spin.unscaledTime = true;
        var tip = Ui.Label(s, "Tip", UiPlace.At(Anchor.Bottom, 0, 90, 1500, 60), "TIP: pass traffic close for near-miss combos and bonus coins",
            34, bold: true, color: Ui.Palette.TextDim);
        tip.OutlineWidth = 0;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
