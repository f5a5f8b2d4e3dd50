using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>The race camera's view: behind and above the car, or from its hood.</summary>
public enum CameraMode { TPS = 0, FPS = 1 }

/// <summary>
/// The race camera: a short establishing shot, then the third-person or hood view of the player's car; after
/// the crash it keeps drifting forward at its last pace until the game freezes.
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
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
        VehicleKit.ChangeCamera -= ChangeCamera;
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
            if (cam != null) cam.FieldOfView += (targetFieldOfView - cam.FieldOfView) * Mathx.Clamp01(dt * 3f);
            if (gameover)
            {
                if (Time.TimeScale >= 1f) t.Position += new Vector3(0f, 0f, MathF.Max(0f, currentT));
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

        var p = t.Position;
        if (audioListener.Exists()) audioListener!.Transform.Position = new Vector3(playerCar!.Position.X, p.Y, p.Z);

        pastFollowerPosition = p;
        pastTargetPosition = targetPosition;
        currentT = p.Z - oldT;
        oldT = p.Z;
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
