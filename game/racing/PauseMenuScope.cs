namespace NearMiss.Game.Racing;

/// <summary>
/// Makes the pause menu a dialog while the player has paused the race: the keys stay on its buttons, starting on
/// RESUME. The same menu also freezes the game behind the results at the end of a run; then it takes no keys.
/// </summary>
public sealed class PauseMenuScope : Behaviour
{
    public ModalScope? scope;

    protected override void OnEnable()
    {
        if (!scope.Exists()) return;
        var race = Orvo_GamePlayHandler.Instance;
        scope!.Enabled = race != null && race.IsPaused;
    }
}
