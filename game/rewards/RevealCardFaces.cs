using System.Numerics;

namespace NearMiss.Game.Rewards;

/// <summary>
/// Shows a turning card's front while it faces the player and its back while it faces away, and neither while it is
/// nearly edge-on, so a spin reads as a card turning over rather than as its contents drawn backwards.
/// </summary>
public sealed class RevealCardFaces : Behaviour
{
    /// <summary>How far round (the cosine of the turn) a face must be to show.</summary>
    public const float ShowFrom = 0.3f;

    public SceneObject? front;
    public SceneObject? back;

    protected override void LateUpdate()
    {
        float facing = Vector3.Transform(Vector3.UnitX, SceneObject.Transform.LocalRotation).X;
        Show(front, facing >= ShowFrom);
        Show(back, facing <= -ShowFrom);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o.Exists() && o!.ActiveSelf != show) o.SetActive(show);
    }
}
