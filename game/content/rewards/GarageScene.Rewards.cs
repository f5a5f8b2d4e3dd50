using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>
/// The garage's rewards and the pieces their screens share. Built in this order, each in the file named after it: video
/// streak, test drives, top bar offers (free coins, shop), nitro offer (in the shop's file), carousel, welcome gift.
/// </summary>
public static partial class GarageScene
{
    public const int RewardsSortingOrder = 20;
    public const string DailyRewardCanvasName = "Daily Reward Canvas";

    static partial void BuildRewards(GarageSceneContext ctx)
    {
        // Comes before the two lookups, so the reward manager and the events object exist even
        // when the menu is missing and the rest is not built.
        var events = RewardObjects();
        if (!ctx.Shared.TryGetValue("MenuHandler", out var h) || h is not Orvo_MainMenuHandler handler) return;
        if (!ctx.Shared.TryGetValue("MenuCanvas", out var m) || m is not SceneObject menuCanvas) return;

        // Trimming makes a blank value count as unset. Prepare has to run before the builders
        // below, while the preview component is attached only after them because it needs their
        // results.
        var preview = Environment.GetEnvironmentVariable(RewardsPreview.Variable)?.Trim();
        if (!string.IsNullOrEmpty(preview)) RewardsPreview.Prepare(preview);

        // Only the carousel and the welcome gift go on this canvas; the other offers hang off the
        // menu canvas.
        var rewardsCanvas = Ui.Canvas(DailyRewardCanvasName, RewardsSortingOrder);
        var offers = new SceneObject("Reward Buttons").AddComponent<RewardButtonHandler>();
        var streak = BuildStreak(handler);
        BuildTestDrives(handler, menuCanvas.Transform, offers, streak, events);
        BuildTopBarOffers(menuCanvas.Transform, offers);
        BuildNitroOffer(handler, menuCanvas.Transform, offers);
        var carousel = BuildCarousel(rewardsCanvas.Transform);
        BuildWelcomeGift(rewardsCanvas.Transform, carousel);

        if (string.IsNullOrEmpty(preview)) return;
        var p = rewardsCanvas.SceneObject.AddComponent<RewardsPreview>();
        p.what = preview;
        p.carousel = carousel;
        p.handler = handler;
        // Finds the shop by name under the menu canvas, so it depends on BuildTopBarOffers having
        // run; if there is no such child the field stays null.
        p.shop = menuCanvas.Transform.Find(ShopName)?.SceneObject;
    }

    /// <summary>The launch's reward manager (it survives scene loads) and the scene's handler of direct video rewards.</summary>
    internal static EventsScript RewardObjects()
    {
        // The check keeps a second manager from being added when another scene is built, as the
        // race scenes call this too. The EventsScript has no such check and is new on each call.
        if (RewardManager.Instance == null) new SceneObject("RewardManager").AddComponent<RewardManager>();
        return new SceneObject("EventsScript").AddComponent<EventsScript>();
    }

    // ---------------------------------------------------------------- shared pieces

    private static readonly Color Video = new(0.3f, 0.85f, 0.25f, 1f);
    private static readonly Color VideoDark = new(0.12f, 0.6f, 0.15f, 1f);

    /// <summary>Makes a video button unpressable while the ad network caps its placement.</summary>
    private static Button Capped(Button button, string placement)
    {
        var cap = button.SceneObject.AddComponent<CappedVideoButton>();
        cap.button = button;
        cap.placement = placement;
        return button;
    }

    /// <summary>A green button with the video mark: pressing it asks for a rewarded video.</summary>
    private static Button WatchButton(Transform parent, string name, UiPlace place, string text, EngineObject? target, string? method, float fontSize = 40)
    {
        // The button's own text stays empty because the caption is a separate label, inset to
        // leave room for the video mark.
        var b = Ui.Button(parent, name, place, "", target, method, Video, VideoDark);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        // The mark is 28 smaller than the button's height and at most 60 across: a 96 high button
        // gets 60, the streak card's 62 high one gets 34.
        float d = MathF.Min(place.Size.Y - 28, 60);
        var play = Ui.Panel(b.Transform, "Video", UiPlace.At(Anchor.Left, 22, 0, d, d), Ui.Palette.Text);
        play.Shape = ImageShape.Circle; play.RaycastTarget = false;
        Ui.Label(play.Transform, "Glyph", UiPlace.Fill(), ">", d * 0.7f, bold: true, color: VideoDark).OutlineWidth = 0;
        var caption = Ui.Label(b.Transform, "Text", UiPlace.Region(0, 0, 1, 1), text, fontSize, bold: true);
        // The mark begins 22 from the left and is d wide, so d + 30 leaves a gap of 8 before the
        // caption. With d = 60 the caption starts at 90.
        caption.RectTransform.OffsetMin = new Vector2(d + 30, 6);
        caption.RectTransform.OffsetMax = new Vector2(-14, -6);
        caption.ShrinkToFit = true; caption.MinFontSize = 22;
        return b;
    }

    /// <summary>A popup over the garage: a shade that takes the pointer and a card; hidden.</summary>
    private static (SceneObject root, Transform card) Popup(Transform parent, string name, float w, float h)
    {
        var root = Ui.Rect(parent, name, UiPlace.Fill());
        // A dialog: the keys stay on its buttons, and Escape is its own (its way out carries the shortcut).
        root.SceneObject.AddComponent<ModalScope>();
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(root, "Window", UiPlace.Centered(0, 0, w, h));
        card.Color = new Color(0.08f, 0.09f, 0.15f, 0.97f);
        card.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.5f); card.OutlineWidth = 3;
        root.SceneObject.SetActive(false);
        return (root.SceneObject, card.Transform);
    }

    private static Text Heading(Transform card, string text, Color color, float y = -40, float size = 64)
    {
        // The negative width is taken off the stretched card width, so a heading on a 1100 wide
        // card gets 1040 and shrinks, down to size 30, before it would spill over.
        var t = Ui.Label(card, "Heading", UiPlace.At(Anchor.StretchTop, 0, y, -60, size + 20), text, size, bold: true, color: color);
        t.OutlineWidth = 4;
        t.ShrinkToFit = true; t.MinFontSize = 30;
        return t;
    }

    private static Text Line(Transform card, string name, float y, string text, float size = 36)
    {
        // A height of 2.4 times the font size gives wrapped text room for two lines: 86.4 at size
        // 36.
        var t = Ui.Label(card, name, UiPlace.At(Anchor.StretchTop, 0, y, -80, size * 2.4f), text, size, bold: true, color: Ui.Palette.TextDim);
        t.OutlineWidth = 0; t.Wrap = true;
        return t;
    }

    /// <summary>A quiet text button ("NO THANKS").</summary>
    private static Button QuietButton(Transform parent, string name, UiPlace place, string text, EngineObject? target = null, string? method = null)
    {
        var b = Ui.Button(parent, name, place, text, target, method, Steel, SteelDark, 36);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    /// <summary>A round reward icon with its glyph child, coloured later by <see cref="RewardIcon.ApplyTo"/>.</summary>
    private static Image IconDisc(Transform parent, string name, UiPlace place)
    {
        var disc = Ui.Panel(parent, name, place, GameArt.Gold);
        disc.Shape = ImageShape.Circle;
        disc.Gradient = GradientDirection.Vertical; disc.GradientColor = GameArt.GoldDark;
        disc.OutlineColor = new Color(1, 1, 1, 0.35f); disc.OutlineWidth = 4;
        disc.ShadowColor = new Color(0, 0, 0, 0.4f); disc.ShadowOffset = new Vector2(0, -6);
        disc.RaycastTarget = false;
        // The glyph scales with the disc, so a 150 wide icon starts at size 63. Its object name
        // comes from RewardIcon and must stay that constant.
        var glyph = Ui.Label(disc.Transform, RewardIcon.GlyphName, UiPlace.Fill(8), "", place.Size.X * 0.42f, bold: true);
        glyph.OutlineWidth = 0; glyph.ShrinkToFit = true; glyph.MinFontSize = 16;
        return disc;
    }
}
