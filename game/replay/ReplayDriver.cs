using System.Collections;
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// Drives a race from a recording: the player's devices are replaced by the recorded values, and at the end of each
/// frame the car takes what it finally drove with and the recorded pauses happen. It also places the camera for
/// the chosen view just for the drawing, putting it back before anything else reads it. The recorded pauses happen
/// without their menu; in the window, a short look at the crash after the run's end gives way to the end card.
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
    private float sinceEnd;

    /// <summary>Recorded seconds of the crash shown before the end card (the results would follow a second later).</summary>
    public const float EndLookSeconds = 0.9f;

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
        Orvo_GamePlayHandler.OnPaused += HidePauseMenu;
        StartCoroutine(EveryFrame());
    }

    protected override void OnDestroy()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnSpawned;
        Orvo_GamePlayHandler.OnPaused -= HidePauseMenu;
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
        {
            pb.Limited = true;
            Orvo_GamePlayHandler.Instance?.player?.GameOver();
        }
    }

    // The recorded pause still freezes the game, but its menu stays away: the replay goes past it (the legend says so).
    private void HidePauseMenu()
    {
        var menu = FindFirstObjectByType<Orvo_UIOptionsHandler>(true);
        if (menu != null && menu.pausedMenu.Exists()) menu.pausedMenu!.SetActive(false);
    }

    // A window replay ends a moment after the crash, or where the recording does.
    private void WatchForTheEnd(ReplayPlayback pb, in RaceRecording.Frame f)
    {
        if (!pb.Windowed || pb.EndReport != null) return;
        bool over = player != null && player.crashed;
        if (over) sinceEnd += f.RealDelta;
        if (!(over && sinceEnd >= EndLookSeconds) && !pb.Done) return;
        var race = Orvo_GamePlayHandler.Instance;
        if (player == null || race == null) { pb.Stop(); return; }
        pb.EndOfRun(ReplayReport.Of(player, race.mode, pb.Limited));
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

    /// <summary>
    /// The race's wait behind its start ad, as recorded: time frozen from the end of each frame the run waited in,
    /// and the countdown held in the frame whose end still found it waiting (a release comes early in its frame).
    /// </summary>
    private void HoldAsRecorded(ReplayPlayback pb, in RaceRecording.Frame f)
    {
        bool heldNow = (f.Flags & RaceRecording.FlagHeld) != 0;
        bool heldNext = !pb.Done && (pb.Current.Flags & RaceRecording.FlagHeld) != 0;
        RaceAdPause.ReplayHolds = heldNext;
        bool paused = Orvo_GamePlayHandler.Instance?.IsPaused ?? false;
        if (paused) return;
        if (heldNow && Time.TimeScale != 0f) { Time.TimeScale = 0f; frozeForHold = true; }
        else if (!heldNow && frozeForHold) { if (Time.TimeScale == 0f) Time.TimeScale = 1f; frozeForHold = false; }
    }

    private bool frozeForHold;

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
            HoldAsRecorded(pb, f);
            if (pb.Done) pb.RaiseChanged();
            WatchForTheEnd(pb, f);
        }
    }
}
