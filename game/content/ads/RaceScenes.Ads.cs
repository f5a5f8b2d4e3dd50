using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    /// <summary>Keys under which the menus step shares the pause menu's handler and the results panel.</summary>
    private const string PauseMenuKey = "PauseMenu", ResultsPanelKey = "GameOverPanel";

    /// <summary>Real seconds before the results' "no thanks" can be pressed.</summary>
    public const float OfferSkipSeconds = 3f;

    /// <summary>Canvas units the top-centre display moves down so the top banner never covers it.</summary>
    public const float BannerRoom = 56f;
    /// <summary>Canvas units the pause menu's card moves down to stay clear of the moved score.</summary>
    public const float PauseCardDrop = 28f;

    static partial void BuildAds(RaceSceneContext ctx)
    {
        // A race opened straight from the command line is the launch's first scene.
        AdLayer.EnsureLaunchObjects();

        var root = new SceneObject("Race Ads");
        root.AddComponent<RaceAds>();
        root.AddComponent<RemoteConfigsHandler>();
        root.AddComponent<BannerController>();
        root.AddComponent<RaceAdPause>();
        MakeRoomForTheBanner(ctx);
        var ads = root.AddComponent<InterstitialController>();
        ads.adBreakPopupPrefab = AdScreens.AdBreakNoticeTemplate();

        if (ctx.Shared.TryGetValue(PauseMenuKey, out var p) && p is Orvo_UIOptionsHandler pause)
        {
            AdScreens.WirePlacement(AdScreens.FindButton(pause.SceneObject, "Restart"), ads, RemoteConfigsHandler.RestartPauseMenu);
            AdScreens.WirePlacement(AdScreens.FindButton(pause.SceneObject, "Main Menu"), ads, RemoteConfigsHandler.Home);
            AddPauseMrec(pause);
        }
        if (ctx.Shared.TryGetValue(ResultsPanelKey, out var r) && r is Orvo_UIGameOverPanel results)
        {
            AdScreens.WirePlacement(AdScreens.FindButton(results.SceneObject, "Restart"), ads, RemoteConfigsHandler.PlayAgainCrashed);
            AdScreens.WirePlacement(AdScreens.FindButton(results.SceneObject, "Main Menu"), ads, RemoteConfigsHandler.Home);
            AddOfferSkipCountdown(results);
        }
    }

    // The banner sits at the top centre, where the score and the mode's clock or bomb gauge are: they move down
    // below it (the distance, the speed and the pause button sit in the corners, clear of it).
    private static void MakeRoomForTheBanner(RaceSceneContext ctx)
    {
        if (!ctx.Shared.TryGetValue("GameplayPanel", out var g) || g is not Orvo_UIGameplayPanel hud || !hud.content.Exists()) return;
        foreach (var name in new[] { "Score", "Time Attack", "Bomb Gauge" })
        {
            var t = hud.content!.Transform.Find(name);
            if (t == null) { Log.Warning($"race display: no '{name}' to move below the banner"); continue; }
            var rt = t.SceneObject.RectTransform;
            rt.AnchoredPosition -= new System.Numerics.Vector2(0f, BannerRoom);
        }
        // The pause menu's card keeps clear of the score, which shows through its backdrop.
        if (ctx.Shared.TryGetValue(PauseMenuKey, out var p) && p is Orvo_UIOptionsHandler pause && pause.pausedButtons.Exists())
            pause.pausedButtons!.RectTransform.AnchoredPosition -= new System.Numerics.Vector2(0f, PauseCardDrop);
    }

    // While the game is paused, a medium rectangle sits left of the pause menu's card, below the distance display.
    private static void AddPauseMrec(Orvo_UIOptionsHandler pause)
    {
        if (!pause.pausedButtons.Exists()) return;
        var slot = pause.pausedButtons!.AddComponent<MrecBannerSlot>();
        slot.adUnitId = ServiceSettings.Current.AdUnits.MediumRectangle;
        slot.screenPosition = new System.Numerics.Vector2(40f, 125f);
    }

    // The triple-coins offer can be turned down only after a short countdown.
    private static void AddOfferSkipCountdown(Orvo_UIGameOverPanel results)
    {
        if (!results.NEW3XOFFER.Exists() || !results.SkipBtn.Exists()) return;
        var skip = results.SkipBtn!.GetComponent<Button>();
        if (skip == null) return;
        var countdown = results.NEW3XOFFER!.AddComponent<SimpleSkipButton>();
        countdown.skipButton = skip;
        countdown.skipText = skip.SceneObject.GetComponentInChildren<Text>(true);
        countdown.countdown = OfferSkipSeconds;
    }
}
