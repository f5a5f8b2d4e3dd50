using System.Numerics;
using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>The race camera's view: behind and above the car, or from its hood.</summary>
public enum CameraMode { TPS = 0, FPS = 1 }

/// <summary>
/// The race camera: a short establishing shot, then the third-person or hood view of the player's car, its field of
/// view opening with speed and nitro and kicking at a near miss; after the crash it drifts on, slowing, and turns
/// to keep the wreck in view until the game freezes.
/// </summary>
public sealed class Orvo_CarCamera : Behaviour
{
    public CameraMode cameraMode = CameraMode.TPS;
    public SceneObject? bannerController;
    private SceneObject? audioListener;
    public int cameraSwitchCount;
    private Transform? hoodCam;
    private float targetFieldOfView = 50f;
    public float topFOV = 48f;
    public float tpsFOV = 55f;
    public float fpsFOV = 65f;
    [NotCopied] public Transform? playerCar;
    private RigidBody? playerRigid;
    public bool gameover;
    private Camera? cam;
    private Vector3 targetPosition = new(0f, 0f, 50f);
    private Vector3 pastFollowerPosition;
    private Vector3 pastTargetPosition;
    public float distance = 12f;
    public float height = 8.5f;
    public float rotation = 30f;
    private float currentT;
    private float oldT;
    private float speed;
    [NotCopied] public SceneObject? mirrors;
    /// <summary>Degrees the view widens by at <see cref="wideSpeed"/> km/h and above (from <see cref="narrowSpeed"/>), and more while nitro burns.</summary>
    public float speedFOV = 12f, nitroFOV = 5f;
    public float narrowSpeed = 80f, wideSpeed = 280f;
    /// <summary>The quick widening of the view at a near miss, in degrees.</summary>
    public float nearMissKick = 4f;
    /// <summary>After the crash: how fast the drift dies away (per second), and how far behind the wreck the view stays.</summary>
    public float crashDriftDecay = 2.5f, crashStandOff = 5.5f;
    private float kick;
    private Vector3 shake;
    private float shakeAmount;
    private EffectRandom shakeRandom = new(2463534242u);

    /// <summary>Where the view was placed in the last frame (the car's hood, or behind it).</summary>
    public Vector3 TargetPosition => targetPosition;
    /// <summary>The object that carries the scene's listener.</summary>
    public SceneObject? AudioListenerObject => audioListener;
    /// <summary>The car's smoothed speed in km/h.</summary>
    public float Speed => speed;

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned += OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
        VehicleKit.ChangeCamera += ChangeCamera;
        Orvo_PlayerHandler.OnNearMiss += OnNearMiss;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
        VehicleKit.ChangeCamera -= ChangeCamera;
        Orvo_PlayerHandler.OnNearMiss -= OnNearMiss;
    }

    private void OnNearMiss(Orvo_PlayerHandler player, int points, Orvo_UIDynamicScoreDisplayer.Side side) => kick = nearMissKick;

    /// <summary>Shakes the view (an explosion, a hit): <paramref name="strength"/> metres at first, dying away quickly.</summary>
    public void Shake(float strength)
    {
        if (float.IsFinite(strength)) shakeAmount = MathF.Max(shakeAmount, MathF.Min(strength, 2f));
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        Transform.SetPositionAndRotation(new Vector3(2f, 1f, 55f), Quat.Euler(0f, -40f, 0f));

        // The scene hears through one ear: it moves from wherever it was onto a child of the camera.
        var listener = SceneObject.CreateChild("Audio Listener", Transform);
        listener.Transform.LocalPosition = Vector3.Zero;
        listener.Transform.LocalRotation = Quaternion.Identity;
        AudioListener.Ear = listener.Transform;
        audioListener = listener;
    }

    public void ChangeCamera() => cameraSwitchCount = cameraSwitchCount == 0 ? 1 : 0;

    private void OnPlayerSpawned(Orvo_PlayerHandler player)
    {
        if (!player.Exists()) return;
        playerCar = player.Transform;
        playerRigid = player.GetComponent<RigidBody>();
        var controller = player.GetComponent<CarController>();
        kit = controller;
        hoodCam = controller != null ? controller.HoodCamera : null;
        var m = SceneObject.Find("Mirrors");
        if (m != null) mirrors = m;
    }

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores) => gameover = true;

    protected override void FixedUpdate()
    {
        if (playerRigid == null) return;
        float target = playerRigid.Velocity.Length() * 3.6f;
        speed += (target - speed) * Mathx.Clamp01(Time.DeltaTime * 1.5f);
    }

    protected override void LateUpdate()
    {
        if (!playerCar.Exists()) return;
        var t = Transform;
        float dt = Time.DeltaTime;

        if (!playerRigid.Exists() || Time.TimeSinceLevelLoad < 1.5f)
        {
            t.Position += new Vector3(0f, 0f, 3f * dt);
        }
        else
        {
            if (cam != null)
            {
                cam.FieldOfView += (targetFieldOfView + SpeedWidening() - cam.FieldOfView) * Mathx.Clamp01(dt * 3f);
                // The near-miss kick comes on at once and fades within a few tenths of a second.
                if (kick > 0.01f) { cam.FieldOfView += kick * Mathx.Clamp01(dt * 12f); kick -= kick * Mathx.Clamp01(dt * 8f); }
            }
            if (gameover)
            {
                if (Time.TimeScale >= 1f) CrashDrift(dt);
            }
            else if (cameraMode == CameraMode.TPS)
            {
                TPS();
                if (mirrors.Exists()) mirrors!.SetActive(false);
            }
            else if (hoodCam.Exists())
            {
                FPS();
                if (mirrors.Exists()) mirrors!.SetActive(true);
            }
            else cameraSwitchCount = 0;
            cameraMode = cameraSwitchCount == 1 ? CameraMode.FPS : CameraMode.TPS;
        }

        ApplyShake(dt);
        var p = t.Position;
        if (audioListener.Exists()) audioListener!.Transform.Position = new Vector3(playerCar!.Position.X, p.Y, p.Z);

        pastFollowerPosition = p;
        pastTargetPosition = targetPosition;
        currentT = p.Z - oldT;
        oldT = p.Z;
    }

    /// <summary>
    /// After the crash the camera drifts on at its last pace, but the drift dies away and the view turns to the
    /// wreck, stopping short of it: the player sees what happened rather than empty road.
    /// </summary>
    private void CrashDrift(float dt)
    {
        var t = Transform;
        float step = MathF.Max(0f, currentT) * MathF.Exp(-crashDriftDecay * crashTime);
        crashTime += dt;
        var car = playerCar!.Position;
        // Ease into the stand-off: each frame covers at most a quarter of what is left to it.
        step = MathF.Min(step, MathF.Max(0f, car.Z - crashStandOff - t.Position.Z) * 0.25f);
        var p = t.Position + new Vector3(0f, 0f, step);
        // Rise a little so the wreck and the road round it stay in the frame.
        p.Y += (MathF.Max(p.Y, car.Y + height / 3f + 0.8f) - p.Y) * Mathx.Clamp01(dt * 1.5f);
        t.Position = p;
        var look = car + new Vector3(0f, 0.6f, 0f) - p;
        if (look.LengthSquared() > 0.25f)
            t.Rotation = Quat.Lerp(t.Rotation, Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY), Mathx.Clamp01(dt * 3f));
    }

    private float crashTime;
    private CarController? kit;

    /// <summary>Degrees the view widens by for the car's speed and its nitro.</summary>
    private float SpeedWidening()
    {
        float k = Mathx.Clamp01((speed - narrowSpeed) / MathF.Max(1f, wideSpeed - narrowSpeed));
        return speedFOV * k * k + (kit.Exists() && kit!.NitroActive ? nitroFOV : 0f);
    }

    private void ApplyShake(float dt)
    {
        var t = Transform;
        // Take back last frame's offset before placing this one, so a view that stands still stays where it is.
        t.Position -= shake;
        shake = Vector3.Zero;
        if (shakeAmount < 0.005f || Time.TimeScale <= 0f) return;
        shake = new Vector3(shakeRandom.NextSigned(), shakeRandom.NextSigned() * 0.6f, shakeRandom.NextSigned() * 0.3f) * shakeAmount;
        t.Position += shake;
        shakeAmount -= shakeAmount * Mathx.Clamp01(dt * 5f);
    }

    public void TPS()
    {
        var t = Transform;
        t.Rotation = Quat.Lerp(t.Rotation, Quat.Euler(rotation / 3f, 0f, 0f), Mathx.Clamp01(Time.DeltaTime * 2f));
        var car = playerCar!.Position;
        targetPosition = new Vector3(car.X, height / 3f, car.Z - distance / 1.75f);
        t.Position = targetPosition;
        targetFieldOfView = tpsFOV;
    }

    public void FPS()
    {
        var t = Transform;
        t.Rotation = Quat.Lerp(t.Rotation, Quaternion.Identity, Mathx.Clamp01(Time.DeltaTime * 2f));
        if (Orvo_ProjectSettings.Instance._tiltCamera && playerRigid != null)
        {
            var v = t.InverseTransformDirection(playerRigid.Velocity);
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, 0.5f * v.X, -0.5f * v.X);
        }
        targetPosition = hoodCam!.Position;
        t.Position = targetPosition;
        targetFieldOfView = fpsFOV;
    }
}
