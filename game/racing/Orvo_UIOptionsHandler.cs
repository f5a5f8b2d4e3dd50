/*
 * Follows the race controller's pause and resume events while enabled, switching the menu, the
 * sound and the time scale together. The button methods only pass requests on; the menu opens and
 * closes when the controller's event arrives. The options menu takes the place of the pause
 * buttons while it is shown.
 */
namespace NearMiss.Game.Racing;

/// <summary>The pause menu: turns the race controller's pause events into a frozen or running game.</summary>
public sealed class Orvo_UIOptionsHandler : Behaviour
{
    public SceneObject? pausedMenu;
    public SceneObject? pausedButtons;
    public SceneObject? optionsMenu;
    public SceneObject? restartButton;

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPaused += OnPaused;
        Orvo_GamePlayHandler.OnResumed += OnResumed;
        if (restartButton.Exists()) restartButton!.SetActive(true);
    }

    protected override void OnDisable()
    {
        // The events belong to the type, not to a scene object, so a handler left subscribed would
        // outlive this menu.
        Orvo_GamePlayHandler.OnPaused -= OnPaused;
        Orvo_GamePlayHandler.OnResumed -= OnResumed;
    }

    private void OnPaused()
    {
        if (pausedMenu.Exists()) pausedMenu!.SetActive(true);
        if (pausedButtons.Exists()) pausedButtons!.SetActive(true);
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
    }

    private void OnResumed()
    {
        if (pausedMenu.Exists()) pausedMenu!.SetActive(false);
        if (pausedButtons.Exists()) pausedButtons!.SetActive(false);
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Calls the same method RaceAdPause uses to pause a race; the menu closes only once OnResumed
    /// is raised.
    /// </summary>
    public void ResumeGame() => Orvo_GamePlayHandler.Instance?.Paused();

    public void RestartGame() => Orvo_GamePlayHandler.Instance?.RestartGame();

    public void MainMenu() => Orvo_GamePlayHandler.Instance?.MainMenu();

    public void OptionsMenu(bool open)
    {
        if (optionsMenu.Exists()) optionsMenu!.SetActive(open);
        // Read back from the object instead of trusting the argument: with no options menu
        // assigned, the pause buttons stay visible.
        bool optionsShown = optionsMenu.Exists() && optionsMenu!.ActiveSelf;
        if (pausedButtons.Exists()) pausedButtons!.SetActive(!optionsShown);
    }

    public void ChangeCamera()
    {
        var camera = FindFirstObjectByType<Orvo_CarCamera>();
        if (camera != null) camera.ChangeCamera();
    }
}
