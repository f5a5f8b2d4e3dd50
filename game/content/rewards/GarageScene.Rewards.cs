/*
 * Builds the reward side of the garage menu: streak card, test drives, limited car offer, free
 * coins, shop, nitro popup, carousel and welcome gift. BuildRewards drives it and needs the menu
 * handler and menu canvas to be in ctx.Shared already. It makes one RewardButtonHandler for the
 * offer buttons to share, and builds the streak card first because the test drives reuse its
 * RewardedStreak. Buttons are wired by target object and method name. Popups and timed offers
 * start inactive and are handed to the components that work with them.
 */
using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Content;

/// <summary>The garage's rewards: the daily carousel, test drives, the video streak, offers, the shop and the welcome gift.</summary>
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
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(root, "Window", UiPlace.Centered(0, 0, w, h));
        card.Color = new Color(0.08f, 0.09f, 0.15f, 0.97f);
        card.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.5f); card.OutlineWidth = 3;
        // Switching off the root hides shade and card together. Callers go on filling the returned
        // card while it is inactive, and whoever shows the popup must activate the root, not the
        // card.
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

    // ---------------------------------------------------------------- test drives

    private static void BuildTestDrives(Orvo_MainMenuHandler handler, Transform canvas, RewardButtonHandler offers, RewardedStreak? streak, EventsScript events)
    {
        // Passing true also searches inactive children. The result is null when the handler has no
        // select button or the button has no text, and both test drive components below then
        // receive null.
        var play = handler.selectCarButton?.GetComponentInChildren<Text>(true);
        if (play != null) { play.ShrinkToFit = true; play.MinFontSize = 36; }
        var drives = new SceneObject("Test Drives");
        drives.AddComponent<TestDriveManager>().playButtonText = play;
        drives.AddComponent<TestDriveChecker>().playButtonText = play;

        // Without a streak card there is still a component to receive the test drive button's
        // call; this one has no markers and no streak button set.
        streak ??= new SceneObject("Test Drive Starter").AddComponent<RewardedStreak>();
        // The mode-choice test drive of a locked car on show: a video, then straight on to the race modes.
        var testDrive = WatchButton(canvas, EventsScript.TestDriveButtonName, UiPlace.At(Anchor.BottomRight, -48, 214, 600, 96),
            "TEST DRIVE  5 MIN", streak, nameof(RewardedStreak.ShowRewardedTestDriveAd), 40);
        testDrive.SceneObject.SetActive(false);

        // The free car offer of a locked car on show, for a limited time.
        var limited = Ui.Rect(canvas, "Limited Car Offer", UiPlace.Fill());
        // Stacked over the test drive button, which shares its right edge and width: that one
        // covers 214 to 310 from the bottom, so starting at 326 leaves a gap of 16.
        var window = Ui.Card(limited, RewardManager.WatchAdName, UiPlace.At(Anchor.BottomRight, -48, 326, 600, 172));
        window.Color = new Color(0.35f, 0.08f, 0.12f, 0.94f);
        window.Gradient = GradientDirection.Vertical; window.GradientColor = new Color(0.16f, 0.03f, 0.08f, 0.96f);
        window.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.7f); window.OutlineWidth = 3;
        var w = window.Transform;
        Ui.Label(w, "Title", UiPlace.At(Anchor.TopLeft, 26, -14, 360, 50), "LIMITED OFFER", 36, TextAlignment.MiddleLeft, true, Gold).OutlineWidth = 2;
        Ui.Label(w, "Ends", UiPlace.At(Anchor.TopRight, -100, -14, 160, 50), "ENDS IN", 26, TextAlignment.MiddleRight, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var clock = Ui.Panel(w, "Clock", UiPlace.At(Anchor.TopRight, -22, -10, 70, 56), new Color(0, 0, 0, 0.4f), 14);
        clock.RaycastTarget = false;
        var countdown = Ui.Label(clock.Transform, "Countdown", UiPlace.Fill(), "59", 36, bold: true, color: Gold);
        countdown.OutlineWidth = 0;
        WatchButton(w, "Get Free", UiPlace.At(Anchor.Bottom, 0, 16, 556, 86), "THIS CAR FOR FREE", offers, nameof(RewardButtonHandler.OnWatchAdForTuningBonus), 38);
        var limitedOffer = limited.SceneObject.AddComponent<LimitedCarOffer>();
        limitedOffer.CarOfferWindow = window.SceneObject;
        limitedOffer.countdownText = countdown;
        // Two levels start hidden: LockedCarOffers is given the outer rect, LimitedCarOffer sits
        // on that rect and is given the window. The card shows only while both are active.
        window.SceneObject.SetActive(false);
        limited.SceneObject.SetActive(false);

        // Sits on the Test Drives object, which stays active, and not on the offers it is given,
        // which start inactive.
        var toggler = drives.AddComponent<LockedCarOffers>();
        toggler.buyButton = handler.buyCarButton;
        toggler.offers = new SceneObject?[] { limited.SceneObject };
        toggler.testDriveVideoOffer = testDrive.SceneObject;
        toggler.events = events;

        // Another test drive when one ends with its car on show.
        var (again, card) = Popup(canvas, RewardManager.TestDriveOfferName, 1100, 620);
        var againOffer = drives.AddComponent<TestDriveAgainOffer>();
        againOffer.offerPanel = again;
        Heading(card, "TEST DRIVE OVER", Gold);
        againOffer.carNameText = Ui.Label(card, "Car", UiPlace.At(Anchor.StretchTop, 0, -140, -80, 80), "", 60, bold: true);
        Line(card, "Line", -240, "Loved it? Watch a short video and drive it for 5 more minutes.");
        // The offsets place two buttons of different width side by side: this one spans -90 to 470
        // from the centre and NOT NOW spans -480 to -120, a gap of 30. The nitro popup uses the
        // same numbers.
        WatchButton(card, "Watch", UiPlace.At(Anchor.Bottom, 190, 50, 560, 120), "DRIVE 5 MORE MIN", offers, nameof(RewardButtonHandler.OnWatchAdForTestDrive), 44);
        QuietButton(card, "Not Now", UiPlace.At(Anchor.Bottom, -300, 50, 360, 120), "NOT NOW", againOffer, nameof(TestDriveAgainOffer.Close))
            .SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
    }

    // ---------------------------------------------------------------- the video streak

    private static RewardedStreak? BuildStreak(Orvo_MainMenuHandler handler)
    {
        // The card is a child of the car selection menu, so without that menu there is no streak;
        // BuildTestDrives copes with the null.
        if (handler.carSelectionMenu == null) return null;
        var card = Ui.Card(handler.carSelectionMenu.Transform, "Video Streak", UiPlace.At(Anchor.TopLeft, 48, -238, 360, 178));
        var t = card.Transform;
        Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -8, 340, 40), "VIDEO STREAK", 32, bold: true, color: Gold).OutlineWidth = 2;
        var streak = card.SceneObject.AddComponent<RewardedStreak>();
        var markers = new SceneObject?[5];
        for (int i = 0; i < markers.Length; i++)
        {
            // Subtracting 2 centres the five slots, at -124, -62, 0, 62 and 124. Another number of
            // markers needs another middle index.
            var slot = Ui.Panel(t, "Slot " + (i + 1), UiPlace.At(Anchor.Top, (i - 2) * 62, -52, 48, 48), new Color(1, 1, 1, 0.08f));
            slot.Shape = ImageShape.Circle;
            slot.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); slot.OutlineWidth = 3;
            slot.RaycastTarget = false;
            var lit = Ui.Panel(slot.Transform, "Marker", UiPlace.Fill(5), Gold);
            lit.Shape = ImageShape.Circle;
            lit.Gradient = GradientDirection.Vertical; lit.GradientColor = GoldDark;
            lit.RaycastTarget = false;
            var tick = Ui.Label(lit.Transform, "Tick", UiPlace.Fill(), "\u2713", 30, bold: true, color: new Color(0.3f, 0.15f, 0f, 1f));
            tick.OutlineWidth = 0;
            // Only the inner marker is hidden; the slot's ring stays visible as an empty place.
            // The array runs from left to right, in the order RewardedStreak receives it.
            lit.SceneObject.SetActive(false);
            markers[i] = lit.SceneObject;
        }
        streak.objectsToActivate = markers;
        var watch = WatchButton(t, "Watch", UiPlace.At(Anchor.Bottom, 0, 12, 320, 62), "WATCH  +2,500", streak, nameof(RewardedStreak.ShowRewardedStreakAd), 30);
        streak.streakButton = watch.SceneObject;
        return streak;
    }

    // ---------------------------------------------------------------- top bar: free coins and the shop

    private static void BuildTopBarOffers(Transform canvas, RewardButtonHandler offers)
    {
        // Without a top bar the buttons go straight on the canvas, with the same offsets from the
        // top right corner.
        var bar = canvas.Find("Top Bar") ?? canvas;
        WatchButton(bar, "Free Coins", UiPlace.At(Anchor.TopRight, -486, -32, 300, 80), "FREE 2,500", offers,
            nameof(RewardButtonHandler.OnWatchAdForBaseCoins), 36);

        var shop = BuildShop(canvas, offers);
        // Free Coins covers 486 to 786 from the right edge, so 808 leaves a gap of 22. Moving or
        // widening one button means shifting the other.
        var open = MenuButton(bar, "Shop", UiPlace.At(Anchor.TopRight, -808, -32, 300, 80), "SHOP", Gold, GoldDark, 38);
        // The listener calls SetActive(true) on the shop object itself, so no script is needed to
        // open it; the shop's Back button passes false in the same way.
        open.OnClick.AddPersistentListener(shop, nameof(SceneObject.SetActive), true);
        var info = Orvo_UIInfoDisplayer.Instance;
        // The displayer has to exist by now to learn of the shop; otherwise only the button above
        // opens it.
        if (info != null) info.Shop = shop;
    }
}
