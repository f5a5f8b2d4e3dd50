using System.Numerics;

namespace NearMiss.Game.Replay;

/// <summary>
/// The replay's photo mode, while paused: every canvas of the scene put away and a free camera around the car
/// (Left and Right turn it, Up and Down raise and lower it, W and S bring it closer and further); F12 saves the
/// picture as it does anywhere. P or F leaves it, as does playing on.
/// </summary>
public sealed class ReplayPhoto
{
    public const float TurnDegrees = 15f, RaiseDegrees = 8f, ZoomStep = 1.2f;
    public float Yaw { get; private set; } = 200f;
    public float Pitch { get; private set; } = 14f;
    public float Distance { get; private set; } = 7f;
    private readonly List<SceneObject> hidden = new();
    private Transform? camera;
    private Vector3 savedPosition;
    private Quaternion savedRotation;

    /// <summary>
    /// Enters the mode (between frames, with the replay paused): no frame runs while it lasts, so the camera is
    /// placed here and put back as it was on leaving.
    /// </summary>
    public void Enter()
    {
        HideInterface();
        camera = NearMiss.Platform.Render.Camera.Main?.Transform;
        if (camera != null) { savedPosition = camera.LocalPosition; savedRotation = camera.LocalRotation; }
        Place();
    }

    public void Leave()
    {
        if (camera != null) { camera.LocalPosition = savedPosition; camera.LocalRotation = savedRotation; }
        ShowInterface();
    }

    private void Place()
    {
        var car = NearMiss.Game.Racing.Orvo_GamePlayHandler.Instance?.player?.Transform;
        if (camera == null || car == null) return;
        var (eye, look) = Camera(car.Position, car.Forward);
        camera.SetPositionAndRotation(eye, look);
    }

    public void Key(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.LeftArrow: Yaw -= TurnDegrees; break;
            case KeyCode.RightArrow: Yaw += TurnDegrees; break;
            case KeyCode.UpArrow: Pitch = Math.Clamp(Pitch + RaiseDegrees, -5f, 80f); break;
            case KeyCode.DownArrow: Pitch = Math.Clamp(Pitch - RaiseDegrees, -5f, 80f); break;
            case KeyCode.W: Distance = Math.Clamp(Distance / ZoomStep, 2.5f, 40f); break;
            case KeyCode.S: Distance = Math.Clamp(Distance * ZoomStep, 2.5f, 40f); break;
        }
        Place();
    }

    /// <summary>The camera's place around a car at <paramref name="target"/> facing <paramref name="forward"/>.</summary>
    public (Vector3 eye, Quaternion look) Camera(Vector3 target, Vector3 forward)
    {
        float heading = MathF.Atan2(forward.X, forward.Z) + Yaw * MathF.PI / 180f, pitch = Pitch * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(heading) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(heading) * MathF.Cos(pitch));
        var centre = target + Vector3.UnitY * 0.8f;
        var eye = centre + dir * Distance;
        return (eye, Quat.LookRotation(centre - eye, Vector3.UnitY));
    }

    /// <summary>Puts away every canvas that shows (the display, the replay's bar and timeline).</summary>
    public void HideInterface()
    {
        foreach (var c in EngineObject.FindObjectsByType<Canvas>())
            if (c.SceneObject.ActiveSelf) { c.SceneObject.SetActive(false); hidden.Add(c.SceneObject); }
    }

    public void ShowInterface()
    {
        foreach (var o in hidden) if (o.Exists()) o.SetActive(true);
        hidden.Clear();
    }
}
