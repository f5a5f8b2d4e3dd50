namespace NearMiss.Game.Racing;

/// <summary>The on-screen horn: holding it turns on the player car's high beams, which sound the horn.</summary>
public sealed class Orvo_UIHorn : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool isPressing;

    protected override void OnEnable()
    {
        if (!VehicleKit.MobileControls) SceneObject.SetActive(false);
    }

    public void OnPointerDown(PointerEventData e) => isPressing = true;

    public void OnPointerUp(PointerEventData e) => isPressing = false;

    protected override void Update()
    {
        var car = VehicleKit.PlayerVehicle;
        if (car.Exists()) car!.HighBeamHeadlightsOn = isPressing;
    }
}
