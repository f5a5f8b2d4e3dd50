/*
 * Builds a panel that covers the whole privacy card and shows the policy text in a scrolling page.
 * The labels start empty: PolicyTextView is given the body and position labels and answers the UP
 * and DOWN buttons, while CLOSE goes to PrivacyPolicy. The panel stays hidden until it is
 * activated through the reference left in PrivacyPolicy.
 */
using NearMiss.Game.Consent;

namespace NearMiss.Game.Content;

/// <summary>The privacy screen's policy panel: the policy shipped with the game, for when no browser shows it.</summary>
public static partial class GarageScene
{
    public const string PolicyPanelName = "Policy Text";

    private static void BuildPolicyPanel(Transform card, PrivacyPolicy privacy)
    {
        var panel = Ui.Card(card, PolicyPanelName, UiPlace.Fill());
        panel.Color = panel.Color.WithAlpha(1f); // the privacy screen's own buttons must not show through
        var t = panel.Transform;
        Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -22, 800, 70), "PRIVACY POLICY", 52, bold: true, color: Gold).OutlineWidth = 3;

        var page = Ui.Panel(t, "Page", UiPlace.At(Anchor.Top, -90, -100, 980, 488), new Color(0.03f, 0.04f, 0.08f, 0.9f), 18);
        page.RaycastTarget = false;
        var body = Ui.Label(page.Transform, "Body", UiPlace.Fill(20), "", 27, TextAlignment.UpperLeft, color: Ui.Palette.Text);
        body.OutlineWidth = 0; body.LineSpacing = 1.2f;
        var position = Ui.Label(t, "Position", UiPlace.At(Anchor.Right, -100, 0, 170, 60), "", 26, color: Ui.Palette.TextDim);
        position.OutlineWidth = 0;

        // The view's 14 lines of 74 columns belong to the 980 by 488 page and its size 27 text, so
        // change them together.
        var view = panel.SceneObject.AddComponent<PolicyTextView>();
        view.Body = body;
        view.Position = position;
        view.visibleLines = 14;
        view.columns = 74;

        MenuButton(t, "Scroll Up", UiPlace.At(Anchor.Right, -100, 150, 120, 120), "UP", Steel, SteelDark, 32)
            .OnClick.AddPersistentListener(view, nameof(PolicyTextView.ScrollUp));
        MenuButton(t, "Scroll Down", UiPlace.At(Anchor.Right, -100, -150, 120, 120), "DOWN", Steel, SteelDark, 32)
            .OnClick.AddPersistentListener(view, nameof(PolicyTextView.ScrollDown));
        MenuButton(t, "Close Policy", UiPlace.At(Anchor.Bottom, 0, 24, 420, 96), "CLOSE", Steel, SteelDark, 40)
            .OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.ClosePolicyText));

        // PrivacyPolicy gets both the object to show or hide and the view that holds the text.
        // These references work although the panel is switched off next.
        privacy.PolicyPanel = panel.SceneObject;
        privacy.PolicyText = view;
        panel.SceneObject.SetActive(false);
    }
}
