using System.Collections;
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// Drives a race from a recording: the player's devices are replaced by the recorded values, and at the end of each
/// frame the car takes what it finally drove with and the recorded pauses happen. It also places the camera for
/// the chosen view just for the drawing, putting it back before anything else reads it.
/// </summary>
public sealed class ReplayDriver : Behaviour, IVehicleInputTap
{
    private ReplayPlayback? playback;
    private CarController? car;
    private Orvo_PlayerHandler? player;
    private Transform? viewCamera;
    private Vector3 savedPosition;
    private Quaternion savedRotation;
    private bool moved;

    internal static void RestoreAtActivation(ReplayPlayback playback)
    {
        void OnActivating(Scene s)
        {
            SceneManager.SceneActivating -= OnActivating;
            if (ReferenceEquals(ReplayPlayback.Active, playback)) playback.RestoreStart();
        }
        SceneManager.SceneActivating += OnActivating;
    }

    protected override void Awake()
    {
        playback = ReplayPlayback.Active;
        Orvo_GamePlayHandler.OnPlayerSpawned += OnSpawned;
        StartCoroutine(EveryFrame());
    }

    protected override void OnDestroy()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnSpawned;
        if (car != null && ReferenceEquals(car.InputTap, this)) car.InputTap = null;
    }

    private void OnSpawned(Orvo_PlayerHandler p)
    {
        player = p;
        car = p.GetComponent<CarController>();
        if (car != null) car.InputTap = this;
    }

    public void Tap(CarController c, ref VehicleInput input)
    {
        var pb = playback;
        if (pb == null || pb.Done || !ReferenceEquals(c, car)) return;
        var f = pb.Current;
        input.Steer = f.Steer; input.Throttle = f.Throttle; input.Brake = f.Brake;
        input.BrakeKey = (f.Flags & RaceRecording.FlagBrakeKey) != 0;
        input.Nitro = (f.Flags & RaceRecording.FlagNitro) != 0;
        input.Horn = (f.Flags & RaceRecording.FlagHorn) != 0;
        input.ChangeCamera = (f.Flags & RaceRecording.FlagChangeCamera) != 0;
    }

    /// <summary>Before a frame runs: a run ended from outside (a time limit) ends here too.</summary>
    public static void BeforeFrame(ReplayPlayback pb)
    {
        if (pb.Done) return;
        if ((pb.Current.Flags & RaceRecording.FlagLimit) != 0)
            Orvo_GamePlayHandler.Instance?.player?.GameOver();
    }

    protected override void LateUpdate()
    {
        // Runs after the race camera: the view is moved for the drawing only and put back at the end of the frame.
        var pb = playback;
        if (pb == null || pb.View == ReplayView.AsDriven || player == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        viewCamera = cam.Transform;
        savedPosition = viewCamera.LocalPosition; savedRotation = viewCamera.LocalRotation;
        moved = true;
        var t = player.Transform;
        if (pb.View == ReplayView.Hood && car?.HoodCamera != null)
            viewCamera.SetPositionAndRotation(car.HoodCamera.Position, car.HoodCamera.Rotation);
        else if (pb.View == ReplayView.Hood)
            viewCamera.SetPositionAndRotation(t.Position + t.Up * 1.2f + t.Forward * 0.6f, t.Rotation);
        else
        {
            var eye = t.Position - t.Forward * 7.5f + Vector3.UnitY * 2.9f;
            viewCamera.SetPositionAndRotation(eye, Quat.LookRotation(t.Position + t.Forward * 6f - eye, Vector3.UnitY));
        }
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (moved && viewCamera != null) { viewCamera.LocalPosition = savedPosition; viewCamera.LocalRotation = savedRotation; moved = false; }
            var pb = playback;
            if (pb == null || pb.Done) continue;
            var f = pb.Current;
            if (car != null)
            {
                car.Steer = f.FinalSteer; car.Throttle = f.FinalThrottle; car.BrakeInput = f.FinalBrake;
                car.NitroInput = (f.Flags & RaceRecording.FlagFinalNitro) != 0;
                car.HandbrakeInput = (f.Flags & RaceRecording.FlagFinalHandbrake) != 0;
            }
            if ((f.Flags & RaceRecording.FlagPauseToggle) != 0) Orvo_GamePlayHandler.Instance?.Paused();
            pb.Index++;
            if (pb.Done) pb.RaiseChanged();
        }
    }
}
