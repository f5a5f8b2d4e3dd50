using System.Numerics;

namespace NearMiss.Game.Advertising;

/// <summary>Turns the notice's ring on real time, so it moves even while the game is frozen.</summary>
public sealed class AdBreakSpinner : Behaviour
{
    public float degreesPerSecond = 360f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, -degreesPerSecond * Time.UnscaledDeltaTime));
}
