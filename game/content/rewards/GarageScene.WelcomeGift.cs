/*
 * Builds the welcome gift popup and ties it to two components: DailyRewardsManager on the popup
 * root, which pays the claim, and WelcomeGift on the canvas, which holds the popup, the gift and
 * the daily carousel.
 */
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Game.Content;

/// <summary>The welcome gift shown on the first visit to the garage.</summary>
public static partial class GarageScene
{
    private static void BuildWelcomeGift(Transform canvas, DailyRewardCarousel carousel)
    {
        var (root, card) = Popup(canvas, WelcomeGiftName, 980, 640);
        var gift = root.AddComponent<DailyRewardsManager>();
        gift.RewardScreen = root;
        Heading(card, "WELCOME GIFT", Gold);
        Line(card, "Line", -140, "The same for every new driver: spend it on an upgrade, or save towards your next car.", 34);
        CoinIcon(card, UiPlace.Centered(0, 40, 110, 110));
        var amount = Ui.Label(card, "Amount", UiPlace.Centered(0, -80, 760, 130), "0", 110, TextAlignment.MiddleCenter, true, Gold);
        amount.OutlineWidth = 5; amount.ShrinkToFit = true; amount.MinFontSize = 60;
        gift.rewardSummText = amount;
        var claim = MenuButton(card, "Claim", UiPlace.At(Anchor.Bottom, 0, 44, 460, 120), "CLAIM", Ui.Palette.Go, Ui.Palette.GoDark, 52);
        // Added ahead of MarkClaimed below, so the reward call is registered before the one that
        // records the claim.
        claim.OnClick.AddPersistentListener(gift, nameof(DailyRewardsManager.ClaimReward));
        // On the canvas rather than the popup, so it stays active while the gift screen is hidden.
        var gate = canvas.SceneObject.AddComponent<WelcomeGift>();
        claim.OnClick.AddPersistentListener(gate, nameof(WelcomeGift.MarkClaimed));
        // Claiming is the only way out: Enter and Escape, or the pad's A and B, all take it.
        claim.SceneObject.AddComponent<Orvo_UIKeyEnter>();
        // A second key component on the same button: the one above keeps its default input, this
        // one listens to Cancel.
        claim.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";

        gate.giftScreen = root;
        gate.gift = gift;
        gate.carousel = carousel;
    }
}
