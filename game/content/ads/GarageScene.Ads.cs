/*
 * Creates the garage's ad components and connects the menu's buttons to them. The canvas and menu
 * handler are read from ctx.Shared, so they must be stored there before this step runs.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    static partial void BuildAds(GarageSceneContext ctx)
    {
        AdLayer.EnsureLaunchObjects();

        var root = new SceneObject("Garage Ads");
        root.AddComponent<RemoteConfigsHandler>();
        var arrows = root.AddComponent<GarageInterController>();
        arrows.adBreakPopupPrefab = AdScreens.AdBreakNoticeTemplate();
        var buttons = root.AddComponent<InterstitialController>();
        // The template is cached, so both controllers share one notice template.
        buttons.adBreakPopupPrefab = AdScreens.AdBreakNoticeTemplate();

        // Without a stored canvas neither the arrows nor the mode cards are wired, but the
        // components above stay in place.
        if (!ctx.Shared.TryGetValue("MenuCanvas", out var c) || c is not SceneObject canvas) return;

        // Browsing the cars paces the "CarSelection" interstitial.
        foreach (var name in new[] { "Previous", "Next" })
        {
            var arrow = AdScreens.FindButton(canvas, name);
            // The listener is bound by method name, and an arrow that was not found is skipped.
            arrow?.OnClick.AddPersistentListener(arrows, nameof(GarageInterController.ArrowClicked));
        }

        // Every mode card starts an endless race.
        if (ctx.Shared.TryGetValue("MenuHandler", out var h) && h is Orvo_MainMenuHandler handler && handler.modsSelectionMenu.Exists())
            foreach (var card in handler.modsSelectionMenu!.GetComponentsInChildren<Button>(true))
                if (Array.Exists(Modes, m => m.name == card.SceneObject.Name))
                    AdScreens.WirePlacement(card, buttons, RemoteConfigsHandler.EndlessGameStart);
    }
}
