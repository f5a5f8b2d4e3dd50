/*
 * Opens a panel when TestDriveManager reports the end of a test drive and the garage still shows
 * that car; Close hides it.
 */
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>When the test drive of the car on show ends, offers another one for a rewarded video.</summary>
public sealed class TestDriveAgainOffer : Behaviour
{
    public SceneObject? offerPanel;
    public Text? carNameText;

    /// <summary>
    /// The event is static, so without the removal in OnDisable it would keep calling a disabled
    /// offer.
    /// </summary>
    protected override void OnEnable() => TestDriveManager.OnTestDriveEnded += OnEnded;
    protected override void OnDisable() => TestDriveManager.OnTestDriveEnded -= OnEnded;

    private void OnEnded(int carIndex)
    {
        var handler = Orvo_MainMenuHandler.Instance;
        if (handler == null || handler.carIndex != carIndex || !offerPanel.Exists()) return;
        var cars = Orvo_PlayerCars.Instance.cars;
        // An index outside the catalogue keeps the previous name, yet the panel still opens.
        if (carNameText.Exists() && carIndex >= 0 && carIndex < cars.Length) carNameText!.Value = cars[carIndex].vehicleName.ToUpperInvariant();
        offerPanel!.SetActive(true);
    }

    public void Close()
    {
        if (offerPanel.Exists()) offerPanel!.SetActive(false);
    }
}
