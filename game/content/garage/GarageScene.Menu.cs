/*
 * Creates the menu handler, builds the menu canvas with its screens, and connects the two.
 * BuildCars and BuildMenu pass objects through ctx.Shared: the first stores the handler there, the
 * second picks it up or makes one. BuildMenu then stores each finished panel on the handler, and
 * only afterwards wires the buttons that open them, since a listener is given the panel itself.
 * Messages go on a separate canvas with a higher sorting order. The small helpers at the end give
 * the screens matching buttons and titles.
 */
using System.Numerics;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The garage's menu canvas and the pieces its screens share. Its screens are built in this order, each in the file
/// named after it: top bar, car selection, road cards, mode cards, options, credits, loading screen, messages.
/// </summary>
public static partial class GarageScene
{
    public const string MenuCanvasName = "Orvo_MainMenuCanvas";
    public const string HandlerName = "Orvo_MainMenu Handler";
    /// <summary>
    /// Info must stay above Menu, so that the messages cover whichever screen is open.
    /// </summary>
    public const int MenuSortingOrder = 0, InfoSortingOrder = 50;

    private static readonly Color Gold = GameArt.Gold;
    private static readonly Color GoldDark = GameArt.GoldDark;
    private static readonly Color Steel = GameArt.Steel;
    private static readonly Color SteelDark = GameArt.SteelDark;

    // ---------------------------------------------------------------- cars

    static partial void BuildCars(GarageSceneContext ctx)
    {
        // The handler builds one car per catalogue entry when the scene goes live; here it gets its place.
        var handlerObject = new SceneObject(HandlerName);
        var handler = handlerObject.AddComponent<Orvo_MainMenuHandler>();
        // The spawn point and turntable must already be in Shared at this point; a missing or
        // wrongly typed entry is skipped without an error, leaving that link unset.
        if (ctx.Shared.TryGetValue("CarSpawn", out var s) && s is Transform spawn) handler.carSpawnLocation = spawn;
        if (ctx.Shared.TryGetValue("Turntable", out var t) && t is GarageTurntable turntable) turntable.handler = handler;
        ctx.Shared["MenuHandler"] = handler;
    }

    /// <summary>
    /// Static state outlives a scene, so both classes need an explicit reset.
    /// </summary>
    private static void ResetMenuStatics()
    {
        Orvo_MainMenuHandler.ResetStatics();
        Orvo_UIInfoDisplayer.ResetStatics();
    }

    // ---------------------------------------------------------------- menu

    static partial void BuildMenu(GarageSceneContext ctx)
    {
        // Without a stored handler the menu still gets one, but that one has no spawn location or
        // turntable link, because only BuildCars sets those.
        if (!ctx.Shared.TryGetValue("MenuHandler", out var h) || h is not Orvo_MainMenuHandler handler)
        {
            handler = new SceneObject(HandlerName).AddComponent<Orvo_MainMenuHandler>();
            ctx.Shared["MenuHandler"] = handler;
        }

        var canvas = Ui.Canvas(MenuCanvasName, MenuSortingOrder);
        ctx.Shared["MenuCanvas"] = canvas.SceneObject;
        var c = canvas.Transform;
        var opener = canvas.SceneObject.AddComponent<GarageUpgradePanelOpener>();
        opener.handler = handler;
        opener.shared = ctx.Shared;

        BuildTopBar(c, handler);
        var garage = BuildCarSelection(c, handler, opener);
        // These fields must be filled before the listeners below are added: each call passes the
        // field's value at that moment, so a later assignment would not reach the button.
        handler.carSelectionMenu = garage.Panel;
        handler.sceneSelectionMenu = BuildSceneSelection(c, handler);
        handler.modsSelectionMenu = BuildModeSelection(c, handler);
        handler.optionsMenu = BuildOptions(c, handler);
        handler.creditsMenu = BuildCredits(c, handler);
        (handler.loadingScreen, handler.loadingBar) = BuildLoadingScreen(c);

        // The garage's buttons that lead to the screens built after it.
        garage.Select.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.sceneSelectionMenu);
        garage.Options.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.optionsMenu);
        garage.Credits.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.creditsMenu);

        ctx.Shared["InfoDisplayer"] = BuildInfoPopUp();

        // An unset, empty or blank variable adds no preview component; otherwise the value is
        // passed on with its outer spaces trimmed.
        var preview = Environment.GetEnvironmentVariable(GaragePanelPreview.Variable);
        if (!string.IsNullOrWhiteSpace(preview))
        {
            var p = canvas.SceneObject.AddComponent<GaragePanelPreview>();
            p.what = preview.Trim();
            p.handler = handler;
        }
    }

    /// <summary>
    /// Adds the sound component to the plain button, so a button made directly with Ui.Button lacks
    /// it.
    /// </summary>
    private static Button MenuButton(Transform parent, string name, UiPlace place, string text, Color color, Color bottom, float fontSize = 44)
    {
        var b = Ui.Button(parent, name, place, text, color: color, bottomColor: bottom, fontSize: fontSize);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    private static Image CoinIcon(Transform parent, UiPlace place) => GameArt.CoinIcon(parent, place);

    private static Text Title(Transform parent, string text, float y = -150)
    {
        var t = Ui.Label(parent, "Title", UiPlace.At(Anchor.Top, 0, y, 1400, 110), text, 84, bold: true, color: Ui.Palette.Text);
        t.OutlineWidth = 5;
        t.ShadowColor = new Color(0, 0, 0, 0.5f); t.ShadowOffset = new Vector2(0, -6);
        return t;
    }

    /// <summary>
    /// With a null target the button gets no EnableMenu listener, and the caller has to attach its
    /// own action to the returned button.
    /// </summary>
    private static Button BackButton(Transform parent, Orvo_MainMenuHandler handler, SceneObject? to)
    {
        var back = MenuButton(parent, "Back", UiPlace.At(Anchor.BottomLeft, 48, 48, 300, 110), "BACK", Steel, SteelDark, 46);
        if (to != null) back.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), to);
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        return back;
    }
}
