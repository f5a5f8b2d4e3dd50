using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The pause menu: resume, restart, options, camera and main menu.</summary>
public static partial class RaceScenes
{
    private static Button MenuButton(Transform parent, string name, float y, string text, EngineObject target, string method,
        Color color, Color bottom, object? argument = null)
    {
        var b = Ui.Button(parent, name, UiPlace.At(Anchor.Top, 0, y, 440, 96), text, color: color, bottomColor: bottom, fontSize: 42);
        if (argument != null) b.OnClick.AddPersistentListener(target, method, argument);
        else b.OnClick.AddPersistentListener(target, method);
        b.SceneObject.AddComponent<Orvo_UIButtonSound>();
        return b;
    }

    private static Orvo_UIOptionsHandler BuildPauseMenu(RaceSceneContext ctx)
    {
        var canvas = Ui.Canvas("Pause Canvas", PauseMenuSortingOrder);
        var root = Ui.Rect(canvas.Transform, "Orvo_UIOptionsHandler", UiPlace.Fill());
        var handler = root.SceneObject.AddComponent<Orvo_UIOptionsHandler>();

        var menu = Ui.Panel(root, "Paused Menu", UiPlace.Fill(), Backdrop);

        // The buttons sit inside the menu, so a resume always hides them together. The card, title included, stays
        // below the in-race display's top row (which ends 200 units down), so nothing of it shows through the title.
        var card = Ui.Card(menu.Transform, "Paused Buttons", UiPlace.Centered(0, -85, 560, 790));
        var list = card.Transform;
        var title = Ui.Label(list, "Title", UiPlace.At(Anchor.Top, 0, -26, 520, 120), "PAUSED", 96, bold: true, color: Gold);
        title.OutlineWidth = 6;
        title.ShadowColor = new Color(0, 0, 0, 0.5f); title.ShadowOffset = new Vector2(0, -8);
        var resume = MenuButton(list, "Resume", -164, "RESUME", handler, nameof(Orvo_UIOptionsHandler.ResumeGame), Ui.Palette.Go, Ui.Palette.GoDark);
        var restart = MenuButton(list, "Restart", -284, "RESTART", handler, nameof(Orvo_UIOptionsHandler.RestartGame), Gold, GoldDark);
        MenuButton(list, "Options", -404, "OPTIONS", handler, nameof(Orvo_UIOptionsHandler.OptionsMenu), Steel, SteelDark, true);
        MenuButton(list, "Change Camera", -524, "CAMERA", handler, nameof(Orvo_UIOptionsHandler.ChangeCamera), Steel, SteelDark);
        MenuButton(list, "Main Menu", -644, "MAIN MENU", handler, nameof(Orvo_UIOptionsHandler.MainMenu), Ui.Palette.Danger, Ui.Palette.DangerDark);

        ctx.Shared["PausedMenu"] = menu.SceneObject;
        handler.pausedMenu = menu.SceneObject;
        handler.pausedButtons = card.SceneObject;
        handler.restartButton = restart.SceneObject;
        if (ctx.Shared.TryGetValue("OptionsPanel", out var options) && options is SceneObject panel) handler.optionsMenu = panel;
        if (ctx.Shared.TryGetValue("OptionsBackButton", out var back) && back is Button backButton)
            backButton.OnClick.AddPersistentListener(handler, nameof(Orvo_UIOptionsHandler.OptionsMenu), false);

        BuildPauseMenuScope(menu.SceneObject, resume);
        menu.SceneObject.SetActive(false);
        return handler;
    }

    /// <summary>
    /// While the player has paused, the menu is a dialog that opens on RESUME; the keys that paused the race (Escape, P,
    /// the pad's Start) resume it from there, since the pause button's own shortcut lies beneath the dialog.
    /// </summary>
    private static void BuildPauseMenuScope(SceneObject menu, Button resume)
    {
        var scope = menu.AddComponent<ModalScope>();
        scope.DefaultSelection = resume;
        scope.ShowFocusOnOpen = true;
        menu.AddComponent<PauseMenuScope>().scope = scope;
        resume.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Pause";
    }

    /// <summary>The options screen's back button returns to the paused buttons; Escape presses it.</summary>
    private static void WireOptionsBack(RaceSceneContext ctx, Orvo_UIOptionsHandler pauseMenu)
    {
        if (!ctx.Shared.TryGetValue("OptionsBackButton", out var b) || b is not Button back) return;
        back.OnClick.AddPersistentListener(pauseMenu, nameof(Orvo_UIOptionsHandler.OptionsMenu), false);
        if (back.GetComponent<Orvo_UIButtonSound>() == null) back.SceneObject.AddComponent<Orvo_UIButtonSound>();
        if (back.GetComponent<Orvo_UIKeyEnter>() == null) back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
    }
}
