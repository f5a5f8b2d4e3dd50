namespace NearMiss.Game.UiAnim;

/// <summary>Turns an image steadily counter-clockwise.</summary>
public sealed class ImageRotation : Behaviour
{
    public float rotationSpeed = 50f;
    /// <summary>Turn on real time, for screens shown while the game is frozen.</summary>
    public bool unscaledTime;

    protected override void Update()
    {
        var e = Transform.EulerAngles;
        Transform.Rotation = Quat.Euler(e.X, e.Y, e.Z + rotationSpeed * MotionClock.Delta(unscaledTime));
    }
}
