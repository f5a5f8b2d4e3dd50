/*
 * Builds the garage's privacy window under the menu canvas and connects its buttons to one
 * PrivacyPolicy component. The canvas and the menu handler come from the shared context, so
 * whatever puts them there must run first, along with the step that builds the car selection whose
 * button opens this screen. The window is built active, hidden once its parts are connected, and
 * then published in the shared context under its own key.
 */
using NearMiss.Game.Consent;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

/// <summary>The garage's privacy screen, opened by the PRIVACY button of the car selection.</summary>
public static partial class GarageScene
{
    public const string PrivacyButtonName = "Privacy";
    public const string PrivacyScreenName = "Privacy";

    static partial void BuildPrivacy(GarageSceneContext ctx)
    {
        // Without a canvas or a handler of the expected type there is nothing to attach to, and
        // the method returns with nothing built.
        if (!ctx.Shared.TryGetValue("MenuCanvas", out var c) || c is not SceneObject canvas) return;
        if (!ctx.Shared.TryGetValue("MenuHandler", out var h) || h is not Orvo_MainMenuHandler handler) return;

        var panel = Ui.Rect(canvas.Transform, PrivacyScreenName, UiPlace.Fill());
        Ui.Panel(panel, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.72f));
        var card = Ui.Card(panel, "Window", UiPlace.Centered(0, 10, 1240, 720));
        var t = card.Transform;
        Ui.Label(t, "Title", UiPlace.At(Anchor.Top, 0, -30, 800, 90), "PRIVACY", 72, bold: true, color: Gold).OutlineWidth = 4;
        var body = Ui.Label(t, "About", UiPlace.At(Anchor.Top, 0, -140, 1120, 170),
            "Near Miss shows ads to stay free. Read how your data is used in our privacy policy, or opt out of "
            + "personalised ads: you will still see ads, just not ones picked for you. You can opt back in here.", 36, bold: true, color: Ui.Palette.TextDim);
        body.Wrap = true; body.OutlineWidth = 0; body.LineSpacing = 1.15f;

        var band = Ui.Panel(t, "Status Band", UiPlace.At(Anchor.Top, 0, -336, 1000, 90), new Color(0.03f, 0.04f, 0.08f, 0.9f), 22);
        band.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.45f); band.OutlineWidth = 2;
        band.RaycastTarget = false;
        // The text starts as the consented wording; the component gets the label below as
        // ConsentStatus.
        var status = Ui.Label(band.Transform, "Consent Status", UiPlace.Fill(), ConsentChoice.ConsentedText, 40, bold: true);
        status.OutlineWidth = 2;

        var privacy = panel.SceneObject.AddComponent<PrivacyPolicy>();
        privacy._PolicyUrl = ServiceSettings.Current.PrivacyPolicyUrl;
        privacy.ConsentStatus = status;

        MenuButton(t, "Open Policy", UiPlace.At(Anchor.Bottom, -290, 60, 540, 120), "PRIVACY POLICY", Steel, SteelDark, 40)
            .OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.OpenPolicy));
        var optOut = MenuButton(t, "Opt Out", UiPlace.At(Anchor.Bottom, 290, 60, 540, 120), "OPT OUT", Ui.Palette.Danger, Ui.Palette.DangerDark, 40);
        optOut.OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.OptOutFromAds));
        // OPT OUT and OPT BACK IN take the same rectangle (290, 60, 540 by 120), so just one
        // should show at a time. Both are left active here, and the component receives both
        // objects below.
        var optIn = MenuButton(t, "Opt In", UiPlace.At(Anchor.Bottom, 290, 60, 540, 120), "OPT BACK IN", Ui.Palette.Go, Ui.Palette.GoDark, 40);
        optIn.OnClick.AddPersistentListener(privacy, nameof(PrivacyPolicy.OptInToAds));
        privacy.OptOutButton = optOut.SceneObject;
        privacy.OptInButton = optIn.SceneObject;
        BuildPolicyPanel(t, privacy);

        // The menu's panel switch does not know this screen, so going back also closes it.
        var back = BackButton(panel, handler, handler.carSelectionMenu);
        back.OnClick.AddPersistentListener(panel.SceneObject, nameof(SceneObject.SetActive), false);
        panel.SceneObject.SetActive(false);

        // Find walks a path of child names, so renaming the car selection panel or its button
        // breaks the link. When the lookup fails, a warning is logged, the screen stays hidden and
        // no PrivacyScreen entry is written.
        var open = canvas.Transform.Find("Car Selection/" + PrivacyButtonName)?.SceneObject.GetComponent<Button>();
        if (open == null) { Log.Warning("garage: no PRIVACY button to open the privacy screen"); return; }
        open.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), panel.SceneObject);
        ctx.Shared["PrivacyScreen"] = panel.SceneObject;
    }
}
