/*
 * Sets up what the garage shows around a car the player does not own: a test drive button, a timed
 * free-car window and a popup for a further test drive. The pieces start hidden or go through
 * Popup, and components on the shared Test Drives object receive references to them.
 * LockedCarOffers gets the test drive button and the outer offer object, while LimitedCarOffer
 * gets the inner window and its countdown. The two kinds of test drive video are wired to
 * different components: the first to RewardedStreak, the repeat to RewardButtonHandler.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The offers on a locked car on show: the test drive for a video, the limited free-car offer and another test drive when one ends.</summary>
public static partial class GarageScene
{
    /// <summary>
    /// The streak may be null, which is what BuildStreak returns when there is no car selection
    /// menu; a substitute is then made below.
    /// </summary>
    private static void BuildTestDrives(Orvo_MainMenuHandler handler, Transform canvas, RewardButtonHandler offers, RewardedStreak? streak, EventsScript events)
    {
        // Searches inactive children too. Without a button or a text in it, play is null and both
        // test drive components are handed null.
        var play = handler.selectCarButton?.GetComponentInChildren<Text>(true);
        if (play != null) { play.ShrinkToFit = true; play.MinFontSize = 36; }
        var drives = new SceneObject("Test Drives");
        drives.AddComponent<TestDriveManager>().playButtonText = play;
        drives.AddComponent<TestDriveChecker>().playButtonText = play;

        // The button below needs a RewardedStreak to call. This fallback carries none of the
        // card's markers, title or button, only the component.
        streak ??= new SceneObject("Test Drive Starter").AddComponent<RewardedStreak>();
        // The mode-choice test drive of a locked car on show: a video, then straight on to the race modes.
        var testDrive = WatchButton(canvas, EventsScript.TestDriveButtonName, UiPlace.At(Anchor.BottomRight, -48, 214, 600, 96),
            "TEST DRIVE  5 MIN", streak, nameof(RewardedStreak.ShowRewardedTestDriveAd), 40);
        // Hidden until something activates it; the reference goes to LockedCarOffers as
        // testDriveVideoOffer.
        testDrive.SceneObject.SetActive(false);

        // The free car offer of a locked car on show, for a limited time.
        var limited = Ui.Rect(canvas, "Limited Car Offer", UiPlace.Fill());
        // Sits just above the test drive button: that one ends at 214 + 96 = 310 and this starts
        // at 326, which leaves 16 between them.
        var window = Ui.Card(limited, RewardManager.WatchAdName, UiPlace.At(Anchor.BottomRight, -48, 326, 600, 172));
        window.Color = new Color(0.35f, 0.08f, 0.12f, 0.94f);
        window.Gradient = GradientDirection.Vertical; window.GradientColor = new Color(0.16f, 0.03f, 0.08f, 0.96f);
        window.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.7f); window.OutlineWidth = 3;
        var w = window.Transform;
        Ui.Label(w, "Title", UiPlace.At(Anchor.TopLeft, 26, -14, 360, 50), "LIMITED OFFER", 36, TextAlignment.MiddleLeft, true, Gold).OutlineWidth = 2;
        Ui.Label(w, "Ends", UiPlace.At(Anchor.TopRight, -100, -14, 160, 50), "ENDS IN", 26, TextAlignment.MiddleRight, true, Ui.Palette.TextDim).OutlineWidth = 0;
        var clock = Ui.Panel(w, "Clock", UiPlace.At(Anchor.TopRight, -22, -10, 70, 56), new Color(0, 0, 0, 0.4f), 14);
        clock.RaycastTarget = false;
        // The 59 is only the starting text; the label is handed to LimitedCarOffer as
        // countdownText.
        var countdown = Ui.Label(clock.Transform, "Countdown", UiPlace.Fill(), "59", 36, bold: true, color: Gold);
        countdown.OutlineWidth = 0;
        Capped(WatchButton(w, "Get Free", UiPlace.At(Anchor.Bottom, 0, 16, 556, 86), "THIS CAR FOR FREE", offers, nameof(RewardButtonHandler.OnWatchAdForTuningBonus), 38),
            nameof(AdPlacement.TuningBonus));
        var limitedOffer = limited.SceneObject.AddComponent<LimitedCarOffer>();
        limitedOffer.CarOfferWindow = window.SceneObject;
        limitedOffer.countdownText = countdown;
        // The window and its parent are both switched off, so the offer is visible only once both
        // are active. LimitedCarOffer holds the window and LockedCarOffers holds the parent.
        window.SceneObject.SetActive(false);
        limited.SceneObject.SetActive(false);

        var toggler = drives.AddComponent<LockedCarOffers>();
        toggler.buyButton = handler.buyCarButton;
        toggler.offers = new SceneObject?[] { limited.SceneObject };
        toggler.testDriveVideoOffer = testDrive.SceneObject;
        toggler.events = events;

        // Another test drive when one ends with its car on show.
        var (again, card) = Popup(canvas, RewardManager.TestDriveOfferName, 1100, 620);
        // Placed on the Test Drives object and not on the popup, so it is not switched off
        // together with the panel it controls.
        var againOffer = drives.AddComponent<TestDriveAgainOffer>();
        againOffer.offerPanel = again;
        Heading(card, "TEST DRIVE OVER", Gold);
        // Left empty here because the car is not known while the scene is built;
        // TestDriveAgainOffer keeps the reference.
        againOffer.carNameText = Ui.Label(card, "Car", UiPlace.At(Anchor.StretchTop, 0, -140, -80, 80), "", 60, bold: true);
        Line(card, "Line", -240, "Loved it? Watch a short video and drive it for 5 more minutes.");
        WatchButton(card, "Watch", UiPlace.At(Anchor.Bottom, 190, 50, 560, 120), "DRIVE 5 MORE MIN", offers, nameof(RewardButtonHandler.OnWatchAdForTestDrive), 44);
        QuietButton(card, "Not Now", UiPlace.At(Anchor.Bottom, -300, 50, 360, 120), "NOT NOW", againOffer, nameof(TestDriveAgainOffer.Close))
            .SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
    }
}
