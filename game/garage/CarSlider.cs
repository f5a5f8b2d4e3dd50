namespace NearMiss.Game.Garage;

/// <summary>A slider under the garage's car browser that mirrors the index of the car on show.</summary>
public sealed class CarSlider : Behaviour
{
    public Slider? carIndexSlider;
    public Orvo_MainMenuHandler? mainMenuHandler;

    protected override void Start() => Mirror();

    // Whatever changed the car on show (the arrows, a reward, a test drive, the customisation preview).
    protected override void LateUpdate() => Mirror();

    public void OnNextCarClicked() => Mirror();

    public void OnPreviousCarClicked() => Mirror();

    private void Mirror()
    {
        var handler = mainMenuHandler.Exists() ? mainMenuHandler : Orvo_MainMenuHandler.Instance;
        if (carIndexSlider.Exists() && handler != null && carIndexSlider!.Value != handler.carIndex) carIndexSlider.Value = handler.carIndex;
    }
}
