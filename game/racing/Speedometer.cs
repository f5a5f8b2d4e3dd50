namespace NearMiss.Game.Racing;

/// <summary>The dashboard needle: follows the player car's engine speed across a half-circle dial.</summary>
public sealed class Speedometer : Behaviour
{
    public RectTransform? needle;
    public string playerTag = "Player";
    public float minRPM = 0f;
    public float maxRPM = 8000f;

    protected override void Update()
    {
        if (!needle.Exists())
        {
            Log.Error("Needle RectTransform is not assigned!");
            return;
        }

        var playerObject = SceneObject.FindWithTag(playerTag);
        if (playerObject == null) return;
        var car = playerObject.GetComponent<CarController>();
        if (car == null) return;

        needle!.Rotation = Quat.Euler(0f, 0f, NeedleAngle(car.EngineRpm));
    }

    /// <summary>Degrees about z: +90 at <see cref="minRPM"/> and below, -90 at <see cref="maxRPM"/> and above.</summary>
    public float NeedleAngle(float rpm)
    {
        float t = minRPM == maxRPM ? 0f : Mathx.Clamp01((rpm - minRPM) / (maxRPM - minRPM));
        if (float.IsNaN(t)) t = 0f;
        return 90f - 180f * t;
    }
}
