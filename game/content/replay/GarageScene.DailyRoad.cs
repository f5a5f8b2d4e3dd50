/*
 * Adds the daily road's button to the garage's road selection menu and hands its two text labels
 * to a DailyRoadCard, whose Race method the button calls. It is one step of the garage's build and
 * needs the menu handler to be in ctx.Shared already.
 */
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Game.Content;

public static partial class GarageScene
{
    static partial void BuildDailyRoad(GarageSceneContext ctx)
    {
        var handler = ctx.Shared.TryGetValue("MenuHandler", out var h) ? h as Orvo_MainMenuHandler : null;
        var roads = handler?.sceneSelectionMenu?.Transform;
        // A handler that is absent, of another type or without a road selection menu ends up as
        // null here, and the garage is then built without the card.
        if (roads == null) return;
        // Under the four roads, clear of BACK.
        var card = Ui.Button(roads, "Daily Road", UiPlace.Centered(0, -440, 900, 150), "", color: new Color(0.85f, 0.45f, 0.1f, 1f),
            bottomColor: new Color(0.55f, 0.15f, 0.35f, 1f));
        var img = card.GetComponent<Image>()!;
        img.CornerRadius = 26;
        img.OutlineColor = new Color(1, 1, 1, 0.35f); img.OutlineWidth = 4;
        card.SceneObject.AddComponent<Orvo_UIButtonSound>();
        var daily = card.SceneObject.AddComponent<DailyRoadCard>();
        daily.handler = handler;
        card.OnClick.AddPersistentListener(daily, nameof(DailyRoadCard.Race));
        var t = card.Transform;
        Ui.Label(t, "Title", UiPlace.At(Anchor.Left, 36, 0, 230, 110), "DAILY", 64, TextAlignment.MiddleLeft, true);
        daily.road = Ui.Label(t, "Road", UiPlace.At(Anchor.TopRight, -36, -18, 600, 56), "", 38, TextAlignment.MiddleRight, true);
        daily.bests = Ui.Label(t, "Bests", UiPlace.At(Anchor.BottomRight, -36, 18, 600, 44), "", 28, TextAlignment.MiddleRight, false);
        daily.bests.ShrinkToFit = true;
    }
}
