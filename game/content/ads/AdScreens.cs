using NearMiss.Game.Advertising;

namespace NearMiss.Game.Content;

/// <summary>The ad layer's own screens: the "ad break" notice, and the wiring of placement buttons.</summary>
public static class AdScreens
{
    /// <summary>Above every game screen, below the ad network's own views.</summary>
    public const int NoticeSortingOrder = 30500;
    public const string NoticeTitle = "AD BREAK";
    public const string NoticeLine = "A short ad starts in a moment";

    private static SceneObject? notice;
    private static bool hookRegistered;

    /// <summary>The "ad break" notice template of this launch.</summary>
    public static SceneObject AdBreakNoticeTemplate()
    {
        if (!hookRegistered)
        {
            hookRegistered = true;
            Engine.RegisterResetHook(() => notice = null);
        }
        if (notice.Exists()) return notice!;

        notice = SceneObject.CreateTemplate("Ad Break Notice", rect: true);
        notice.AddComponent<Canvas>().SortingOrder = NoticeSortingOrder;
        var popup = Ui.Rect(notice.Transform, "Popup", UiPlace.Fill());
        // The notice holds the screen: nothing under it takes clicks while it is up.
        Ui.Panel(popup, "Shade", UiPlace.Fill(), new Color(0.01f, 0.02f, 0.05f, 0.6f));

        var card = Ui.Card(popup, "Card", UiPlace.Centered(0, 0, 820, 330));
        card.Color = card.Color.WithAlpha(1f);
        card.OutlineColor = new Color(1f, 0.8f, 0.1f, 0.55f); card.OutlineWidth = 4;
        // Centred, so it turns about its middle.
        var ring = Ui.Panel(card.Transform, "Ring", UiPlace.Centered(0, 88, 100, 100), GameArt.Gold);
        ring.Shape = ImageShape.Ring; ring.RingThickness = 12;
        ring.FillMethod = FillMethod.Radial; ring.FillAmount = 0.75f;
        ring.RaycastTarget = false;
        Ui.Label(card.Transform, "Title", UiPlace.At(Anchor.Top, 0, -160, 760, 90), NoticeTitle, 76, bold: true, color: GameArt.Gold).OutlineWidth = 4;
        var line = Ui.Label(card.Transform, "Line", UiPlace.At(Anchor.Top, 0, -250, 760, 50), NoticeLine, 36, bold: true, color: Ui.Palette.TextDim);
        line.OutlineWidth = 0;
        ring.SceneObject.AddComponent<AdBreakSpinner>();

        popup.SceneObject.SetActive(false);
        notice.AddComponent<AdBreakPopup>().popupUI = popup.SceneObject;
        return notice;
    }

    /// <summary>Makes a button also ask <paramref name="ads"/> for an interstitial at <paramref name="placement"/>,
    /// without the notice (the button goes on at once).</summary>
    public static void WirePlacement(Button? button, InterstitialController ads, string placement)
    {
        if (button == null) return;
        button.OnClick.AddPersistentListener(ads, nameof(InterstitialController.Button_ShowInterstitialAdDirect), placement);
    }

    /// <summary>The first button named <paramref name="name"/> under <paramref name="root"/>, active or not.</summary>
    public static Button? FindButton(SceneObject? root, string name)
    {
        if (!root.Exists()) return null;
        foreach (var b in root!.GetComponentsInChildren<Button>(true))
            if (b.SceneObject.Name == name) return b;
        return null;
    }
}
