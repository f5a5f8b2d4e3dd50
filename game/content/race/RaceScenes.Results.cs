/*
 * Builds the results canvas hidden, and returns the panel component that BuildMenus stores as
 * "GameOverPanel". The visible tree hangs under one content object, and the panel component on the
 * root above it receives a reference to each text and button group that has to change later. The
 * left card holds the statistics; the right card stacks three alternative views, of which only the
 * offer starts active. One shared animator controller brings the content in, finding its targets
 * by object name. The skip button swaps views by itself, while the advert, menu and restart
 * buttons call methods on the panel or the race handler.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The results at the end of a run: the statistics, the coins earned and the triple-coins offer.</summary>
public static partial class RaceScenes
{
    /// <summary>
    /// Kept in a static so that the clip is assembled once and reused by each results panel built
    /// later.
    /// </summary>
    private static AnimatorController? resultsController;

    /// <summary>
    /// The track paths are the names of direct children of the content object, with the empty path
    /// for the content itself, so renaming "Title", "Statistics" or "Offer" in BuildResultsPanel
    /// means renaming it here too. The last keyframes of the two cards, (-330, -30) and (470, -30),
    /// repeat the places given to those cards there; move a card in one spot only and the animation
    /// ends somewhere other than its layout. The offer starts 0.1 seconds after the statistics and
    /// lands 0.1 seconds later.
    /// </summary>
    private static AnimatorController ResultsController()
    {
        if (resultsController != null) return resultsController;
        var show = new AnimationClip("Show")
            .Track("", AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f))
            .Track("Title", AnimatedProperty.Scale, new Keyframe(0f, 1.6f), new Keyframe(0.35f, 1f, Ease.BackOut))
            .Track("Statistics", AnimatedProperty.AnchoredPosition, new Keyframe(0f, new Vector2(-1500, -30)), new Keyframe(0.45f, new Vector2(-330, -30), Ease.EaseOut))
            .Track("Offer", AnimatedProperty.AnchoredPosition, new Keyframe(0.1f, new Vector2(1500, -30)), new Keyframe(0.55f, new Vector2(470, -30), Ease.EaseOut));
        resultsController = new AnimatorController("Results") { EntryClip = show };
        return resultsController;
    }

    /// <summary>
    /// Makes a bold number that reads "0" until the panel's code writes a real value. The outline
    /// is 3 wide from size 40 up and 2 below; the sizes used for the results run from 44 to 130, so
    /// they get 3.
    /// </summary>
    private static Text Value(Transform parent, string name, UiPlace place, float size, Color color, TextAlignment align = TextAlignment.MiddleRight)
    {
        var t = Ui.Label(parent, name, place, "0", size, align, bold: true, color: color);
        t.OutlineWidth = size >= 40 ? 3 : 2;
        return t;
    }

    private static Image CoinIcon(Transform parent, UiPlace place) => GameArt.CoinIcon(parent, place);

    /// <summary>
    /// A null race still gives a complete panel, only without the two buttons at the bottom, and
    /// then panel.restartButton stays unset.
    /// </summary>
    private static Orvo_UIGameOverPanel BuildResultsPanel(Orvo_GamePlayHandler? race)
    {
        var canvas = Ui.Canvas("Results Canvas", ResultsSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIGameOverPanel", UiPlace.Fill());
        // The component sits on the root and not on the content, so it stays on an active object
        // while the content is switched off.
        var panel = root.SceneObject.AddComponent<Orvo_UIGameOverPanel>();

        // Opaque: the frozen pause menu sits underneath once the run has finished, and must not show through.
        var content = Ui.Panel(root, "Content", UiPlace.Fill(), new Color(0.03f, 0.04f, 0.09f, 1f));
        content.Gradient = GradientDirection.Vertical;
        content.GradientColor = new Color(0.01f, 0.01f, 0.03f, 1f);
        var c = content.Transform;
        var animator = content.SceneObject.AddComponent<Animator>();
        animator.Controller = ResultsController();
        // Unscaled time lets the entrance play at normal speed even when the game's time scale is
        // slowed or zero.
        animator.UnscaledTime = true;

        var title = Ui.Label(c, "Title", UiPlace.At(Anchor.Top, 0, -40, 1000, 130), "RUN OVER", 104, bold: true, color: Gold);
        title.OutlineWidth = 6;
        title.ShadowColor = new Color(0, 0, 0, 0.5f); title.ShadowOffset = new Vector2(0, -8);
        panel.winOrLoseText = title;
        // The text can be replaced through the two references handed out here, so a wording too
        // long for the 1000-unit box at size 104 shrinks instead of spilling over.
        title.ShrinkToFit = true;
        var ending = root.SceneObject.AddComponent<RunEndingTitle>();
        ending.title = title; ending.results = true;

        // Left: score, the four statistics with their coins, and the total.
        var stats = Ui.Card(c, "Statistics", UiPlace.Centered(-330, -30, 900, 660)).Transform;
        Ui.Label(stats, "Score Label", UiPlace.At(Anchor.TopLeft, 48, -34, 300, 50), "SCORE", 36, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
        panel.totalScore = Value(stats, "Score", UiPlace.At(Anchor.TopRight, -48, -18, 560, 96), 88, Ui.Palette.Text);

        var header = Ui.Panel(stats, "Rule", UiPlace.At(Anchor.Top, 0, -132, 804, 3), new Color(1, 1, 1, 0.12f));
        header.RaycastTarget = false;

        (string label, string unit)[] rows = { ("DISTANCE", "KM"), ("NEAR MISSES", ""), ("HIGH SPEED", "SEC"), ("ONCOMING", "SEC") };
        // Both arrays must be as long as rows: a fifth row would index past their end and throw.
        var values = new Text[4];
        var coins = new Text[4];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 80 high at a pitch of 92, which leaves gaps of 12. They start at -160,
            // -252, -344 and -436, so the last ends 516 below the card's top; the total bar's
            // upper edge lies at 660 - 28 - 104 = 528, another gap of 12. A further row would run
            // into the total.
            float y = -160 - i * 92;
            var row = Ui.Panel(stats, rows[i].label, UiPlace.At(Anchor.Top, 0, y, 820, 80), new Color(1, 1, 1, i % 2 == 0 ? 0.06f : 0.03f), 18).Transform;
            // Ui.Panel's result was reduced to its Transform above, so the image has to be fetched
            // again to stop the row from catching pointer input.
            row.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
            Ui.Label(row, "Label", UiPlace.At(Anchor.Left, 26, 0, 300, 60), rows[i].label, 34, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
            values[i] = Value(row, "Value", UiPlace.At(Anchor.Left, 330, 0, 180, 60), 44, Ui.Palette.Text);
            // Near misses are a plain count with an empty unit, so that row gets no unit label.
            if (rows[i].unit.Length > 0)
                Ui.Label(row, "Unit", UiPlace.At(Anchor.Left, 518, -4, 80, 50), rows[i].unit, 24, TextAlignment.MiddleLeft, true, Ui.Palette.TextDim).OutlineWidth = 0;
            coins[i] = Value(row, "Coins", UiPlace.At(Anchor.Right, -80, 0, 180, 60), 44, Gold);
            CoinIcon(row, UiPlace.At(Anchor.Right, -22, 0, 44, 44));
        }
        // The indexes follow the order of rows: 0 distance, 1 near misses, 2 high speed, 3
        // oncoming. Reordering rows without these two lines would show numbers beside the wrong
        // label.
        panel.totalDistance = values[0]; panel.totalNearMiss = values[1]; panel.totalOverspeed = values[2]; panel.totalOppositeDirection = values[3];
        panel.totalDistanceMoney = coins[0]; panel.totalNearMissMoney = coins[1]; panel.totalOverspeedMoney = coins[2]; panel.totalOppositeDirectionMoney = coins[3];

        var total = Ui.Panel(stats, "Total", UiPlace.At(Anchor.Bottom, 0, 28, 820, 104), new Color(1f, 0.78f, 0.05f, 0.14f), 22);
        total.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.55f); total.OutlineWidth = 3;
        total.RaycastTarget = false;
        Ui.Label(total.Transform, "Label", UiPlace.At(Anchor.Left, 26, 0, 300, 70), "EARNED", 44, TextAlignment.MiddleLeft, true, Gold);
        panel.totalMoney = Value(total.Transform, "Value", UiPlace.At(Anchor.Right, -92, 0, 420, 90), 72, Gold);
        CoinIcon(total.Transform, UiPlace.At(Anchor.Right, -24, 0, 56, 56));

        // Right: the triple-coins offer, the tripled result, or the plain banked coins after skipping.
        var offerCard = Ui.Card(c, "Offer", UiPlace.Centered(470, -30, 620, 660)).Transform;

        // The three views each fill the same card and would overlap if shown together, so the
        // tripled and banked views are switched off as soon as they are built.
        var offer = Ui.Rect(offerCard, "New 3x Offer", UiPlace.Fill());
        Ui.Label(offer, "Heading", UiPlace.At(Anchor.Top, 0, -30, 560, 60), "TRIPLE YOUR COINS!", 44, bold: true, color: Ui.Palette.Text);
        // The round badge and the wide button below it both start the same rewarded advert, and
        // the panel gets a reference to each.
        var badge = Ui.Button(offer, "Reward 3X Badge", UiPlace.At(Anchor.Top, 0, -104, 190, 190), "x3", panel, nameof(Orvo_UIGameOverPanel.ShowRewardedAd),
            Gold, GoldDark, 92);
        badge.GetComponent<Image>()!.Shape = ImageShape.Circle;
        badge.SceneObject.AddComponent<Orvo_UIButtonSound>();
        panel.totalMoney3x1 = Value(offer, "Tripled", UiPlace.At(Anchor.Top, -70, -306, 360, 100), 92, Gold);
        CoinIcon(offer, UiPlace.At(Anchor.Top, 150, -326, 60, 60));

        var watch = Ui.Button(offer, "Reward 3X", UiPlace.At(Anchor.Top, 0, -424, 520, 110), "", panel, nameof(Orvo_UIGameOverPanel.ShowRewardedAd),
            Ui.Palette.Go, Ui.Palette.GoDark);
        watch.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var play = Ui.Panel(watch.Transform, "Play", UiPlace.At(Anchor.Left, 30, 0, 56, 56), Ui.Palette.Text);
        play.Shape = ImageShape.Circle; play.RaycastTarget = false;
        Ui.Label(play.Transform, "Glyph", UiPlace.Fill(), ">", 40, bold: true, color: Ui.Palette.GoDark).OutlineWidth = 0;
        Ui.Label(watch.Transform, "Label", UiPlace.At(Anchor.Left, 104, 0, 200, 80), "WATCH", 44, TextAlignment.MiddleLeft, true);
        panel.totalMoney3x2 = Value(watch.Transform, "Tripled", UiPlace.At(Anchor.Right, -82, 0, 200, 80), 44, Ui.Palette.Text);
        CoinIcon(watch.Transform, UiPlace.At(Anchor.Right, -26, 0, 46, 46));

        // An alpha of 0.001 makes the button's face practically invisible; with outline and shadow
        // also removed below, only the dimmed words are seen.
        var skip = Ui.Button(offer, "Skip", UiPlace.At(Anchor.Bottom, 0, 26, 300, 64), "NO THANKS", color: new Color(1, 1, 1, 0.001f),
            bottomColor: new Color(1, 1, 1, 0.001f), fontSize: 32);
        var skipImage = skip.GetComponent<Image>()!;
        skipImage.OutlineWidth = 0; skipImage.ShadowColor = Color.Clear;
        skip.SceneObject.GetComponentInChildren<Text>()!.Color = Ui.Palette.TextDim;
        skip.SceneObject.AddComponent<Orvo_UIButtonSound>();

        var tripled = Ui.Rect(offerCard, "New Results", UiPlace.Fill());
        Ui.Label(tripled, "Heading", UiPlace.At(Anchor.Top, 0, -60, 560, 70), "COINS TRIPLED!", 54, bold: true, color: Ui.Palette.Go);
        panel.subTotalMoney = Value(tripled, "Total", UiPlace.Centered(-70, 10, 420, 150), 130, Gold);
        CoinIcon(tripled, UiPlace.Centered(200, 10, 80, 80));
        Ui.Label(tripled, "Note", UiPlace.At(Anchor.Bottom, 0, 70, 560, 50), "ADDED TO YOUR WALLET", 32, bold: true, color: Ui.Palette.TextDim).OutlineWidth = 0;
        tripled.SceneObject.SetActive(false);

        var banked = Ui.Rect(offerCard, "Banked", UiPlace.Fill());
        Ui.Label(banked, "Heading", UiPlace.At(Anchor.Top, 0, -60, 560, 70), "COINS BANKED", 54, bold: true, color: Ui.Palette.Text);
        panel.totalEarningsText = Value(banked, "Total", UiPlace.Centered(-70, 10, 420, 150), 130, Gold);
        CoinIcon(banked, UiPlace.Centered(200, 10, 80, 80));
        banked.SceneObject.SetActive(false);

        // Skipping needs no panel code: the click switches the offer off, taking this button with
        // it since it is a child of the offer, and switches the banked view on.
        skip.OnClick.AddPersistentListener(offer.SceneObject, nameof(SceneObject.SetActive), false);
        skip.OnClick.AddPersistentListener(banked.SceneObject, nameof(SceneObject.SetActive), true);

        // These references let the panel's code reach the buttons and views, including the ones
        // that start inactive.
        panel.Reward3X = watch.SceneObject;
        panel.Reward3X_2 = badge.SceneObject;
        panel.SkipBtn = skip.SceneObject;
        panel.NEW3XOFFER = offer.SceneObject;
        panel.NEWRESULTS = tripled.SceneObject;
        panel.BankedResults = banked.SceneObject;

        // Bottom: leave or race again.
        if (race != null)
        {
            var menuButton = Ui.Button(c, "Main Menu", UiPlace.At(Anchor.Bottom, -250, 44, 440, 110), "MAIN MENU", race, nameof(Orvo_GamePlayHandler.MainMenu),
                Steel, SteelDark, 44);
            menuButton.SceneObject.AddComponent<Orvo_UIButtonSound>();
            var restart = Ui.Button(c, "Restart", UiPlace.At(Anchor.Bottom, 250, 44, 440, 110), "RACE AGAIN", race, nameof(Orvo_GamePlayHandler.RestartGame),
                Gold, GoldDark, 44);
            restart.SceneObject.AddComponent<Orvo_UIButtonSound>();
            restart.SceneObject.AddComponent<Orvo_UIKeyEnter>();
            panel.restartButton = restart.SceneObject;
            // The restart button starts hidden even once the content is shown, and is reached
            // through panel.restartButton; the main menu button beside it has no such step.
            restart.SceneObject.SetActive(false);
        }

        panel.content = content.SceneObject;
        // Hidden last, after the whole tree is wired; showing the results means activating this
        // object through panel.content.
        content.SceneObject.SetActive(false);
        return panel;
    }
}
