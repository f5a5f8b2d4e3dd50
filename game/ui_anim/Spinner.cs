using System.Numerics;

namespace NearMiss.Game.UiAnim;

/// <summary>Spins an object clockwise about its own Z axis.</summary>
public sealed class Spinner : Behaviour
{
    public float speed = 180f;
    /// <summary>Spin on real time, for screens shown while the game is frozen.</summary>
    public bool unscaledTime;

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, -speed * MotionClock.Delta(unscaledTime)));
}
