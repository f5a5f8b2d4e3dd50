using System.Numerics;

namespace NearMiss.Platform.Services.Interface;

/// <summary>
/// The sandbox network's ads, drawn on canvases above everything the game builds: full-screen interstitials
/// and rewarded videos, the banner strip and banner ad objects. Every view says "Test ad" and names its placement.
/// </summary>
internal enum FullScreenKind { Interstitial, RewardedVideo, AdvertiserPage }

internal static class AdViews
{
    /// <summary>Full-screen ads sit on top of every canvas; banners just below them.</summary>
    public const int FullScreenSortingOrder = 32000;
    public const int BannerSortingOrder = 31000;
    /// <summary>Canvas units per point of the network's banner sizes and positions.</summary>
    public const float PointScale = 1.5f;

    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 1f);
    private static readonly Color CardTop = new(0.16f, 0.35f, 0.75f, 1f);
    private static readonly Color CardBottom = new(0.36f, 0.12f, 0.55f, 1f);
    private static readonly Color BannerTop = new(0.95f, 0.95f, 0.97f, 1f);
    private static readonly Color BannerBottom = new(0.8f, 0.84f, 0.92f, 1f);
    private static readonly Color Ink = new(0.08f, 0.1f, 0.16f, 1f);

    public static string Mark(bool personalised) => personalised ? "Test ad" : "Test ad · non-personalised";

    /// <summary>Above every canvas now on screen, whatever order the game gave its own covers.</summary>
    private static int TopmostOrder()
    {
        int top = FullScreenSortingOrder;
        foreach (var c in UiSystem.Canvases) if (c.SortingOrder >= top) top = c.SortingOrder == int.MaxValue ? int.MaxValue : c.SortingOrder + 1;
        return top;
    }

    private static Canvas RootCanvas(string name, int order)
    {
        var c = Ui.Canvas(name, order);
        EngineObject.DontDestroyOnLoad(c.SceneObject);
        return c;
    }

    /// <summary>A full-screen view: an interstitial, a rewarded video (with its progress), or the advertiser's page a
    /// banner click opens (closable at once).</summary>
    public static FullScreenAdView CreateFullScreen(FullScreenKind kind, string placement, bool personalised, Action onClick, Action onClose)
    {
        bool rewarded = kind == FullScreenKind.RewardedVideo;
        var (canvasName, format, hint) = kind switch
        {
            FullScreenKind.RewardedVideo => ("Sandbox Ad (Rewarded Video)", "Rewarded video", "Sandbox ad network · tap the ad to click it"),
            FullScreenKind.AdvertiserPage => ("Sandbox Ad (Advertiser Page)", "Advertiser's page", "Sandbox ad network · a banner click opens this page"),
            _ => ("Sandbox Ad (Interstitial)", "Interstitial", "Sandbox ad network · tap the ad to click it"),
        };
        var canvas = RootCanvas(canvasName, TopmostOrder());
        var root = canvas.Transform;
        var back = Ui.Panel(root, "Backdrop", UiPlace.Fill(), Backdrop); // takes every pointer: the game is covered

        var card = Ui.Panel(back.Transform, "Creative", UiPlace.Centered(0, 30, 1240, 640), CardTop, 36);
        card.Gradient = GradientDirection.Vertical; card.GradientColor = CardBottom;
        card.ShadowColor = new Color(0, 0, 0, 0.5f); card.ShadowOffset = new Vector2(0, -10);
        var body = card.SceneObject.AddComponent<Button>();
        body.TargetGraphic = card;
        body.Navigation = NavigationMode.None; // a click on the ad is the player's pointer, never a key
        body.OnClick.AddListener(onClick);
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -70, 1100, 150), "TEST AD", 120, TextAlignment.MiddleCenter, true);
        Ui.Label(card.Transform, "Format", UiPlace.Centered(0, 40, 1100, 70), format, 54);
        Ui.Label(card.Transform, "Placement", UiPlace.Centered(0, -40, 1100, 60), "Placement: " + (placement.Length > 0 ? placement : "(none)"), 44, color: Ui.Palette.TextDim);
        Ui.Label(card.Transform, "Hint", UiPlace.At(Anchor.Bottom, 0, 50, 1100, 50), hint, 32, color: Ui.Palette.TextDim);

        Ui.Label(root, "Mark", UiPlace.At(Anchor.TopLeft, 40, -30, 900, 60), Mark(personalised) + " · " + placement, 34, TextAlignment.MiddleLeft, true);

        var close = Ui.Button(root, "Close", UiPlace.At(Anchor.TopRight, -40, -30, 240, 90), "CLOSE", color: Ui.Palette.Danger, bottomColor: Ui.Palette.DangerDark, fontSize: 38);
        close.OnClick.AddListener(onClose);
        close.SceneObject.SetActive(kind == FullScreenKind.AdvertiserPage);
        var countdown = Ui.Label(root, "Close Countdown", UiPlace.At(Anchor.TopRight, -40, -30, 320, 90), "", 34, TextAlignment.MiddleRight, color: Ui.Palette.TextDim);

        Image? fill = null;
        Text? status = null;
        if (rewarded)
        {
            var track = Ui.Panel(root, "Progress", UiPlace.At(Anchor.Bottom, 0, 90, 1240, 28), new Color(1, 1, 1, 0.15f));
            track.Shape = ImageShape.Pill;
            track.RaycastTarget = false;
            fill = Ui.Panel(track.Transform, "Fill", UiPlace.Fill(), Ui.Palette.Accent);
            fill.Shape = ImageShape.Pill;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            fill.RaycastTarget = false;
            status = Ui.Label(root, "Status", UiPlace.At(Anchor.Bottom, 0, 130, 1240, 60), "", 38);
        }
        // The ad is a dialog over the game: keys and shortcuts stay on it (its close button) until it goes.
        canvas.SceneObject.AddComponent<ModalScope>().DefaultSelection = close;
        var view = new FullScreenAdView(canvas.SceneObject, body, close, countdown, fill, status);
        // Keys and the gamepad now drive the ad, not the controls it covers.
        UiSystem.Selected = null;
        return view;
    }

    /// <summary>A banner: <paramref name="position"/> top or bottom centre, or a custom point from the top left.</summary>
    public static BannerAdView CreateBanner(string name, AdSize size, BannerPosition position, string label, bool personalised, Action onClick)
    {
        var canvas = RootCanvas(name, BannerSortingOrder);
        float w = size.Width * PointScale, h = size.Height * PointScale;
        var place = position.Kind switch
        {
            BannerPositionKind.Top => UiPlace.At(Anchor.Top, 0, 0, w, h),
            BannerPositionKind.Bottom => UiPlace.At(Anchor.Bottom, 0, 0, w, h),
            _ => UiPlace.At(Anchor.TopLeft, position.Point.X * PointScale, -position.Point.Y * PointScale, w, h),
        };
        var panel = Ui.Panel(canvas.Transform, "Banner", place, BannerTop, 6);
        panel.Gradient = GradientDirection.Vertical; panel.GradientColor = BannerBottom;
        panel.OutlineColor = new Color(0, 0, 0, 0.35f); panel.OutlineWidth = 2;
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        // Keys and the pad never land on a banner: only the pointer opens the advertiser's page.
        button.Navigation = NavigationMode.None;
        button.OnClick.AddListener(onClick);
        float font = MathF.Min(34, h * 0.3f);
        if (h >= 150)
        {
            Ui.Label(panel.Transform, "Title", UiPlace.Centered(0, h * 0.12f, w - 20, h * 0.3f), "TEST AD", font * 1.6f, bold: true, color: Ink).OutlineWidth = 0;
            // The mark and the ad's label can be long: they wrap, and shrink when two lines do not hold them.
            var mark = Ui.Label(panel.Transform, "Mark", UiPlace.Centered(0, -h * 0.2f, w - 32, h * 0.36f), Mark(personalised) + " · " + label, font * 0.8f, color: Ink);
            mark.OutlineWidth = 0; mark.Wrap = true; mark.ShrinkToFit = true; mark.MinFontSize = 14;
        }
        else
        {
            var mark = Ui.Label(panel.Transform, "Mark", UiPlace.Fill(6), Mark(personalised) + " · " + label, font, bold: true, color: Ink);
            mark.OutlineWidth = 0; mark.ShrinkToFit = true; mark.MinFontSize = 12;
        }
        return new BannerAdView(canvas.SceneObject, button);
    }
}

/// <summary>A full-screen ad on screen: the creative (a click target), the close button and, for videos, the progress.</summary>
internal sealed class FullScreenAdView(SceneObject root, Button body, Button close, Text countdown, Image? progress, Text? status)
{
    public SceneObject Root { get; } = root;
    public Button Body { get; } = body;
    public Button CloseButton { get; } = close;
    public Image? Progress { get; } = progress;
    public Text? Status { get; } = status;
    private bool removed;
    public bool Alive => !removed && Root.Exists();

    /// <summary>Keeps the keyboard focus off the game's controls under the ad.</summary>
    public void HoldFocus()
    {
        var s = UiSystem.Selected;
        if (Alive && s != null && !ReferenceEquals(s.SceneObject.Transform.Root.SceneObject, Root)) UiSystem.Selected = null;
    }

    public void SetClose(bool visible, float secondsLeft)
    {
        if (!Alive) return;
        if (CloseButton.SceneObject.ActiveSelf != visible) CloseButton.SceneObject.SetActive(visible);
        countdown.Value = visible ? "" : $"Close in {MathF.Ceiling(MathF.Max(0, secondsLeft)):0}";
    }

    public void SetProgress(float fraction, string text)
    {
        if (!Alive) return;
        if (Progress != null) Progress.FillAmount = fraction;
        if (Status != null) Status.Value = text;
    }

    /// <summary>Hidden at once, removed at the end of the frame (it may be inside its own click handler).</summary>
    public void Destroy()
    {
        if (!Alive) return;
        removed = true;
        Root.SetActive(false);
        EngineObject.Destroy(Root);
    }
}

/// <summary>A banner on screen.</summary>
internal sealed class BannerAdView(SceneObject root, Button button)
{
    public SceneObject Root { get; } = root;
    public Button Button { get; } = button;
    private bool removed;
    public bool Alive => !removed && Root.Exists();
    public bool Visible => Alive && Root.ActiveSelf;
    public void SetVisible(bool v) { if (Alive && Root.ActiveSelf != v) Root.SetActive(v); }

    public void Destroy()
    {
        if (!Alive) return;
        removed = true;
        Root.SetActive(false);
        EngineObject.Destroy(Root);
    }
}
