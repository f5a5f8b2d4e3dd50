using System.Numerics;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

/// <summary>The garage's messages: the not-enough-coins card and the reward and info toasts.</summary>
public static partial class GarageScene
{
    // ---- messages

    private static Orvo_UIInfoDisplayer BuildInfoPopUp()
    {
        var canvas = Ui.Canvas("Info Canvas", InfoSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIInfoDisplayer", UiPlace.Fill());
        var info = root.SceneObject.AddComponent<Orvo_UIInfoDisplayer>();

        // Not enough coins: a card over a shade, with a close button.
        var poor = Ui.Rect(root, "Not Enough Money", UiPlace.Fill());
        // Dark enough that nothing behind competes with the card, and the card itself does not let it through.
        Ui.Panel(poor, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.8f));
        var card = Ui.Card(poor, "Window", UiPlace.Centered(0, 0, 1180, 440));
        card.Color = card.Color.WithAlpha(1f);
        var header = Ui.Panel(card.Transform, "Header", UiPlace.At(Anchor.StretchTop, 0, 0, 0, 110), Ui.Palette.Danger, 28);
        header.Gradient = GradientDirection.Vertical; header.GradientColor = Ui.Palette.DangerDark;
        header.RaycastTarget = false;
        Ui.Label(header.Transform, "Title", UiPlace.Fill(), "NOT ENOUGH COINS", 58, bold: true).OutlineWidth = 4;
        var poorText = Ui.Label(card.Transform, "Description", UiPlace.At(Anchor.Top, 0, -140, 1120, 130), "", 38, bold: true);
        poorText.Wrap = true; poorText.OutlineWidth = 0;
        var close = MenuButton(card.Transform, "Close", UiPlace.At(Anchor.Bottom, 0, 36, 320, 100), "OK", Gold, GoldDark, 48);
        close.OnClick.AddPersistentListener(info, nameof(Orvo_UIInfoDisplayer.CloseInfo));
        // A dialog over the screen that asked: Escape closes it, and only it.
        var scope = poor.SceneObject.AddComponent<ModalScope>();
        scope.DefaultSelection = close;
        scope.DismissOnCancel = true;
        scope.OnDismiss.AddPersistentListener(info, nameof(Orvo_UIInfoDisplayer.CloseInfo));
        poor.SceneObject.SetActive(false);

        info.notEnoughMoney = poor.SceneObject;
        info.notEnoughMoneyDescText = poorText;
        info.close = close;
        (info.reward, info.rewardDescText) = Toast(root, "Reward", "REWARD", Ui.Palette.Go, Ui.Palette.GoDark);
        (info.info, info.infoDescText) = Toast(root, "Info", "", Steel, SteelDark);
        return info;
    }

    /// <summary>
    /// A message that drops in under the top bar and lets the pointer through. Up there it covers titles at most:
    /// lower down it lay over the coin shop's buttons.
    /// </summary>
    private static (SceneObject, Text) Toast(Transform root, string name, string heading, Color color, Color bottom)
    {
        var toast = Ui.Panel(root, name, UiPlace.At(Anchor.Top, 0, -118, 760, 140), color, 30);
        toast.Gradient = GradientDirection.Vertical; toast.GradientColor = bottom;
        toast.OutlineColor = new Color(1, 1, 1, 0.4f); toast.OutlineWidth = 3;
        toast.ShadowColor = new Color(0, 0, 0, 0.45f); toast.ShadowOffset = new Vector2(0, -8);
        toast.RaycastTarget = false;
        Text text;
        if (heading.Length > 0)
        {
            Ui.Label(toast.Transform, "Title", UiPlace.At(Anchor.Top, 0, -10, 860, 50), heading, 34, bold: true, color: new Color(1, 1, 1, 0.85f)).OutlineWidth = 0;
            text = Ui.Label(toast.Transform, "Description", UiPlace.At(Anchor.Bottom, 0, 12, 720, 74), "", 52, bold: true);
        }
        else text = Ui.Label(toast.Transform, "Description", UiPlace.Fill(12), "", 58, bold: true);
        text.OutlineWidth = 3;
        text.ShrinkToFit = true; text.MinFontSize = 30;
        toast.SceneObject.SetActive(false);
        return (toast.SceneObject, text);
    }
}
