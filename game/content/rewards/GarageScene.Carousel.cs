/*
 * Builds the daily reward window, with yesterday's, today's and tomorrow's cards side by side, and
 * the details card for a reward received. BuildCarousel creates the DailyRewardCarousel component,
 * gives it the reward list and stores each image, text and button in its fields, then
 * BuildRewardDetails adds the second screen and fills the remaining ones. DayCard and ClaimedMark
 * make the repeated pieces. Nothing here decides which day it is or pays anything out: the texts
 * that depend on the day start empty, and the component holds the handles to them.
 */
using System.Numerics;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The daily reward carousel and its details card.</summary>
public static partial class GarageScene
{
    public const string DailyRewardPanelName = "Daily Reward";
    public const string RewardDetailsName = "Reward Details";
    public const string WelcomeGiftName = "Welcome Gift";

    /// <summary>
    /// A reward carries its rarity twice, as a word and as one of these colours, and nothing ties
    /// the two together. Change both when a reward moves to another rarity.
    /// </summary>
    private static readonly Color Common = new(0.55f, 0.62f, 0.75f, 1f);
    private static readonly Color Rare = new(0.2f, 0.55f, 1f, 1f);
    private static readonly Color Epic = new(0.68f, 0.3f, 0.95f, 1f);
    private static readonly Color Legendary = new(1f, 0.62f, 0.08f, 1f);

    /// <summary>
    /// The glyph is plain text and is not worked out from rewardAmount: 2500 is paired with "2.5K"
    /// by hand, so a new amount needs a new glyph as well.
    /// </summary>
    private static RewardIcon CoinsIcon(string glyph) => new() { color = GameArt.Gold, gradientColor = GameArt.GoldDark, glyph = glyph };

    /// <summary>The seven days of the carousel; the last one repeats once reached.</summary>
    public static List<RewardData> DailyRewards() => new()
    {
        new() { rewardKind = RewardKind.Currency, rewardAmount = 1000, rarity = "Common", rarityColor = Common, icon = CoinsIcon("1K") },
        new() { rewardKind = RewardKind.Currency, rewardAmount = 2500, rarity = "Common", rarityColor = Common, icon = CoinsIcon("2.5K") },
        new()
        {
            rewardKind = RewardKind.NitroCharge, rewardAmount = 3, rarity = "Rare", rarityColor = Rare,
            icon = new RewardIcon { color = new Color(0.25f, 0.75f, 1f, 1f), gradientColor = new Color(0.05f, 0.3f, 0.8f, 1f), glyph = "NOS", glyphColor = Color.White },
        },
        new() { rewardKind = RewardKind.Currency, rewardAmount = 5000, rarity = "Rare", rarityColor = Rare, icon = CoinsIcon("5K") },
        new()
        {
            rewardKind = RewardKind.XPBoost, rewardAmount = 1, rarity = "Epic", rarityColor = Epic,
            icon = new RewardIcon { color = new Color(0.8f, 0.45f, 1f, 1f), gradientColor = new Color(0.42f, 0.12f, 0.7f, 1f), glyph = "XP", glyphColor = Color.White },
        },
        new() { rewardKind = RewardKind.Currency, rewardAmount = 10000, rarity = "Epic", rarityColor = Epic, icon = CoinsIcon("10K") },
        new()
        {
            rewardKind = RewardKind.Car, rewardAmount = 1, carIndex = 3, rarity = "Legendary", rarityColor = Legendary, isPremium = true,
            icon = new RewardIcon { color = new Color(1f, 0.35f, 0.25f, 1f), gradientColor = new Color(0.65f, 0.05f, 0.1f, 1f), glyph = "\u2605", glyphColor = Color.White },
        },
    };

    /// <summary>
    /// The component goes on the canvas object and not on the panel it receives as rewardUI, so
    /// switching the panel off does not switch off the component.
    /// </summary>
    private static DailyRewardCarousel BuildCarousel(Transform canvas)
    {
        var carousel = canvas.SceneObject.AddComponent<DailyRewardCarousel>();
        // DailyRewards makes a new list with new entries on each call, so the carousel does not
        // share its rewards with another caller. The list order is the order of the days.
        carousel.rewards = DailyRewards();

        var panel = Ui.Rect(canvas, DailyRewardPanelName, UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.8f));
        var window = Ui.Card(panel, "Window", UiPlace.Centered(0, 0, 1560, 960));
        window.Color = new Color(0.07f, 0.08f, 0.14f, 0.97f);
        window.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); window.OutlineWidth = 3;
        var w = window.Transform;
        Heading(w, "DAILY REWARD", Gold, -34, 76);
        Line(w, "Line", -128, "A new reward every day. The longer you keep coming back, the better it gets.", 32);

        var skip = QuietButton(w, "Skip", UiPlace.At(Anchor.TopRight, -30, -30, 220, 80), "SKIP");
        carousel.skipButton = skip;
        // The caption is the button's child, so it is looked up here; true lets the search include
        // inactive objects.
        carousel.skipText = skip.SceneObject.GetComponentInChildren<Text>(true);

        (carousel.prevIcon, carousel.prevRarityText, carousel.prevRarityBanner, carousel.prevDayText, _) = DayCard(w, "Previous Day", -510, 360, 440, false);
        // Found by the name given to DayCard just above, so both strings must stay equal. Only the
        // previous day gets a stamp.
        carousel.prevClaimedMark = ClaimedMark(w.Find("Previous Day")!);
        (carousel.centerIcon, carousel.centerRarityText, carousel.centerRarityBanner, carousel.centerDayText, carousel.centerText) = DayCard(w, "Today", 0, 440, 520, true);
        (carousel.nextIcon, carousel.nextRarityText, carousel.nextRarityBanner, carousel.nextDayText, _) = DayCard(w, "Next Day", 510, 360, 440, false);

        var timer = Ui.Label(w, "Timer", UiPlace.At(Anchor.Bottom, 0, 166, 1200, 60), "REWARD READY!", 44, bold: true, color: Gold);
        timer.OutlineWidth = 3;
        carousel.timerText = timer;

        // The two claim buttons share one row: this one spans -540 to -60 and the full reward's
        // spans 0 to 600, both within the window's half width of 780.
        var claim = MenuButton(w, "Claim", UiPlace.At(Anchor.Bottom, -300, 48, 480, 120), "CLAIM 500", Steel, SteelDark, 46);
        carousel.claimButton = claim;
        var full = Ui.Rect(w, "Claim Full", UiPlace.At(Anchor.Bottom, 300, 48, 600, 120));
        // The carousel binds its claim buttons when it opens.
        var fullButton = WatchButton(full, "Watch", UiPlace.Fill(), "CLAIM FULL REWARD", null, null, 42);
        carousel.claimDoubleButton = fullButton;
        carousel.rewardUI = panel.SceneObject;

        // Added to the same canvas after the daily panel, so it is the later sibling and is drawn
        // over it.
        BuildRewardDetails(canvas, carousel);

        var sound = canvas.SceneObject.AddComponent<AudioSource>();
        sound.Clip = Sounds.CoinPickup;
        sound.PlayOnAwake = false;
        // The sound can still be heard while the audio listener is paused.
        sound.IgnoreListenerPause = true;
        carousel.claimSound = sound;
        return carousel;
    }

    /// <summary>A green "CLAIMED" stamp with a tick across a day's card, hidden until that day is claimed.</summary>
    private static SceneObject ClaimedMark(Transform card)
    {
        // Added once the card's other pieces exist, so it lies over them. It ignores the pointer
        // and starts inactive.
        var stamp = Ui.Panel(card, "Claimed", UiPlace.Centered(0, 20, 300, 84), new Color(0.1f, 0.55f, 0.2f, 0.94f), 18);
        stamp.OutlineColor = new Color(1, 1, 1, 0.7f); stamp.OutlineWidth = 3;
        stamp.RaycastTarget = false;
        stamp.Transform.Rotation = Quat.Euler(0, 0, 8f);
        Ui.Label(stamp.Transform, "Text", UiPlace.Fill(4), "\u2713 CLAIMED", 40, bold: true).OutlineWidth = 2;
        stamp.SceneObject.SetActive(false);
        return stamp.SceneObject;
    }

    /// <summary>One day's card: rarity banner, icon, day number and, for today, the amount.</summary>
    private static (Image icon, Text rarity, Image banner, Text day, Text? amount) DayCard(Transform parent, string name, float x, float width, float height, bool today)
    {
        // The today flag picks the larger sizes and the gold outline, and decides whether there is
        // an amount. The caller places the cards: at -510, 0 and 510, with widths 360, 440 and
        // 360, they stand 110 apart.
        var card = Ui.Panel(parent, name, UiPlace.Centered(x, 0, width, height), today ? new Color(0.16f, 0.18f, 0.3f, 1f) : new Color(0.11f, 0.12f, 0.2f, 0.92f), 30);
        card.Gradient = GradientDirection.Vertical; card.GradientColor = new Color(0.06f, 0.07f, 0.12f, 1f);
        card.OutlineColor = today ? new Color(1f, 0.8f, 0.1f, 0.9f) : new Color(1, 1, 1, 0.12f);
        card.OutlineWidth = today ? 5 : 2;
        card.ShadowColor = new Color(0, 0, 0, 0.45f); card.ShadowOffset = new Vector2(0, -10);
        card.RaycastTarget = false;
        var c = card.Transform;

        var banner = Ui.Panel(c, "Rarity Banner", UiPlace.At(Anchor.Top, 0, -22, width - 60, today ? 64 : 54), Color.White, 18);
        banner.RaycastTarget = false;
        var rarity = Ui.Label(banner.Transform, "Rarity", UiPlace.Fill(4), "", today ? 36 : 30, bold: true);
        rarity.OutlineWidth = 2;

        float d = today ? 230 : 170;
        // The disc is raised to clear the texts below. In today's card, 520 high, its lower edge
        // is 260 + 30 - 115 = 175 above the bottom, while the amount ends at 94 + 80 = 174. A
        // larger disc or amount would overlap.
        var icon = IconDisc(c, "Icon", UiPlace.Centered(0, today ? 30 : 20, d, d));

        // Stays null for the side cards, whose callers discard it.
        Text? amount = null;
        if (today)
        {
            amount = Ui.Label(c, "Amount", UiPlace.At(Anchor.Bottom, 0, 94, width - 40, 80), "", 64, bold: true, color: Gold);
            amount.OutlineWidth = 4; amount.ShrinkToFit = true; amount.MinFontSize = 32;
        }
        var dayBox = Ui.Rect(c, "Day", UiPlace.At(Anchor.Bottom, 0, 22, width - 40, 60));
        // The word is right-aligned up to x = 10 and the number left-aligned from x = 20, so they
        // read as one phrase with a gap of 10, whatever the number of digits.
        Ui.Label(dayBox, "Label", UiPlace.At(Anchor.Center, -55, 0, 130, 60), "DAY", today ? 38 : 32, TextAlignment.MiddleRight, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var day = Ui.Label(dayBox, "Number", UiPlace.At(Anchor.Center, 70, 0, 100, 60), "", today ? 44 : 36, TextAlignment.MiddleLeft, true);
        day.OutlineWidth = 2;
        return (icon, rarity, banner, day, amount);
    }

    /// <summary>
    /// Leaves the root inactive with its front face ready. Every part the carousel needs is stored
    /// in its fields here, so the carousel must already exist.
    /// </summary>
    private static void BuildRewardDetails(Transform canvas, DailyRewardCarousel carousel)
    {
        var root = Ui.Rect(canvas, RewardDetailsName, UiPlace.Fill());
        Ui.Panel(root, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.82f));
        var card = Ui.Card(root, "Card", UiPlace.Centered(0, 0, 780, 820));
        card.Color = new Color(0.1f, 0.11f, 0.2f, 0.98f);
        card.Gradient = GradientDirection.Vertical; card.GradientColor = new Color(0.05f, 0.05f, 0.1f, 0.98f);
        card.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.8f); card.OutlineWidth = 4;
        // Front and back both fill the card, so only one should be active at a time;
        // RevealCardFaces receives the pair.
        var front = Ui.Rect(card.Transform, "Front", UiPlace.Fill());
        var back = Ui.Rect(card.Transform, "Back", UiPlace.Fill());
        // The rings shrink and grow more solid towards the middle: sizes 560, 400 and 240 with
        // alpha 0.35, 0.55 and 0.75. The coin of 140 fits inside the last.
        for (int i = 0; i < 3; i++)
        {
            var ring = Ui.Panel(back, "Ring " + (i + 1), UiPlace.Centered(0, 0, 560 - i * 160, 560 - i * 160), Color.Clear);
            ring.Shape = ImageShape.Ring; ring.RingThickness = 14;
            ring.OutlineColor = Color.Clear;
            ring.Color = new Color(1f, 0.8f, 0.1f, 0.35f + i * 0.2f);
            ring.RaycastTarget = false;
        }
        CoinIcon(back, UiPlace.Centered(0, 0, 140, 140));
        back.SceneObject.SetActive(false);
        var faces = card.SceneObject.AddComponent<RevealCardFaces>();
        faces.front = front.SceneObject;
        faces.back = back.SceneObject;

        var c = front.Transform;
        Heading(c, "YOU GOT", Ui.Palette.Text, -30, 56);
        var banner = Ui.Panel(c, "Rarity Banner", UiPlace.At(Anchor.Top, 0, -120, 520, 66), Color.White, 20);
        banner.RaycastTarget = false;
        var rarity = Ui.Label(banner.Transform, "Rarity", UiPlace.Fill(4), "", 38, bold: true);
        rarity.OutlineWidth = 2;
        var icon = IconDisc(c, "Icon", UiPlace.Centered(0, 40, 280, 280));
        var text = Ui.Label(c, "Reward", UiPlace.At(Anchor.Bottom, 0, 176, 700, 96), "", 68, bold: true, color: Gold);
        // A long reward text shrinks from 68 to no less than 34 to stay within its 700 units.
        text.OutlineWidth = 4; text.ShrinkToFit = true; text.MinFontSize = 34;
        var go = MenuButton(c, "Continue", UiPlace.At(Anchor.Bottom, 0, 40, 440, 116), "CONTINUE", Gold, GoldDark, 48);

        var reveal = root.SceneObject.AddComponent<RewardRevealAnimator>();
        // The animator sits on the root but is given the card, which leaves the shade out of what
        // it is told to animate.
        reveal.cardRoot = card.RectTransform;
        carousel.rewardDetailsUI = root.SceneObject;
        carousel.rewardDetailsIcon = icon;
        carousel.rewardDetailsText = text;
        carousel.rewardDetailsRarityText = rarity;
        carousel.rewardDetailsRarityBanner = banner;
        carousel.rewardDetailsContinueButton = go;
        carousel.rewardRevealAnimator = reveal;
        root.SceneObject.SetActive(false);
    }
}
