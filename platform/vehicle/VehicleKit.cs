using System.Buffers.Binary;
using System.Numerics;

namespace NearMiss.Platform.Vehicle;

/// <summary>What the game registers so the kit can apply a car's stored upgrades and cosmetics.</summary>
public interface ICarCustomizationLoader
{
    void LoadCustomization(CarController car);
}

/// <summary>The vehicle kit facade: spawning, the player vehicle, control, wheels, stored customisation, settings.</summary>
public static class VehicleKit
{
    private static CarController? playerVehicle;

    /// <summary>The car registered as the player's, while it exists.</summary>
    public static CarController? PlayerVehicle
    {
        get => playerVehicle.Exists() ? playerVehicle : null;
        private set => playerVehicle = value;
    }

    public static ICarCustomizationLoader? CustomizationLoader { get; set; }

    /// <summary>Mobile (on-screen) controls on or off.</summary>
    public static bool MobileControls { get; set; }

    private static int controlScheme;
    /// <summary>Control scheme 0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public static int ControlScheme
    {
        get => controlScheme;
        set => controlScheme = Math.Clamp(value, 0, 3);
    }

    /// <summary>Raised when the player asks for the other camera view.</summary>
    public static event Action? ChangeCamera;
    /// <summary>Raised each time a car shows an exhaust flame.</summary>
    public static event Action<CarController>? ExhaustFlame;

    public static void RaiseChangeCamera() => ChangeCamera?.Invoke();
    public static void RaiseExhaustFlame(CarController car) => ExhaustFlame?.Invoke(car);

    /// <summary>Creates a car from a template.</summary>
    public static CarController Spawn(CarController template, Vector3 position, Quaternion rotation,
        bool registerAsPlayer, bool controllable, bool engineRunning)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "the car template to spawn is null");
        var car = EngineObject.Instantiate(template, position, rotation);
        if (registerAsPlayer) RegisterPlayer(car);
        car.CanControl = controllable;
        if (engineRunning) car.StartEngine(); else car.KillEngine();
        return car;
    }

    public static void RegisterPlayer(CarController car)
    {
        var old = playerVehicle;
        if (old.Exists() && old != car) old!.IsPlayerVehicle = false;
        PlayerVehicle = car;
        car.IsPlayerVehicle = true;
    }

    /// <summary>Gives or takes the player's control of a car.</summary>
    public static void SetControl(CarController? car, bool controllable)
    {
        if (car.Exists()) car!.CanControl = controllable;
    }

    /// <summary>Applies the car's stored customisation through the game's loader.</summary>
    public static void LoadCustomization(CarController car)
    {
        if (CustomizationLoader == null) { Log.Warning("no customisation loader registered"); return; }
        try { CustomizationLoader.LoadCustomization(car); }
        catch (Exception e) { Log.Error($"loading the customisation of '{car.Name}' failed: {e}"); }
    }

    /// <summary>
    /// Puts a copy of <paramref name="wheelTemplate"/> in place of every wheel model of the car. With
    /// <paramref name="scaleToColliders"/> each copy is scaled so that its diameter matches its wheel collider.
    /// </summary>
    public static void ChangeWheels(CarController car, SceneObject wheelTemplate, bool scaleToColliders)
    {
        if (!car.Exists()) { Log.Warning("cannot change the wheels of a missing car"); return; }
        if (!wheelTemplate.Exists()) { Log.Warning($"no wheel template to fit on '{car.Name}'"); return; }
        float templateDiameter = scaleToColliders ? Diameter(wheelTemplate) : 0f;
        var carT = car.Transform;
        foreach (var w in car.Wheels)
        {
            if (!w.Exists()) continue;
            var old = w.WheelModel;
            Transform parent;
            Vector3 pos;
            Quaternion rot;
            if (old.Exists() && old != w.Transform && !w.Transform.IsChildOf(old!))
            {
                parent = old!.Parent ?? carT;
                pos = old.Position;
                rot = old.Rotation;
                EngineObject.Destroy(old.SceneObject);
            }
            else
            {
                parent = w.Transform;
                pos = w.Transform.Position;
                bool left = carT.InverseTransformPoint(pos).X < 0f;
                rot = carT.Rotation * (left ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity);
            }
            var copy = EngineObject.Instantiate(wheelTemplate, pos, rot, parent);
            if (scaleToColliders && templateDiameter > 1e-4f)
                copy.Transform.LocalScale = wheelTemplate.Transform.LocalScale * (2f * w.Radius / templateDiameter);
            w.WheelModel = copy.Transform;
            w.modelCaptured = false;
        }
    }

    /// <summary>The largest extent across the wheel's meshes in the y-z plane (the rolling diameter).</summary>
    private static float Diameter(SceneObject template)
    {
        float d = 0f;
        var root = template.Transform;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            var mn = r.Mesh.BoundsMin; var mx = r.Mesh.BoundsMax;
            if (mn == mx && r.Mesh.Vertices.Length > 0) { r.Mesh.RecalculateBounds(); mn = r.Mesh.BoundsMin; mx = r.Mesh.BoundsMax; }
            var scale = Vector3.Abs(r.Transform.LossyScale) / Vector3.Max(Vector3.Abs(root.LossyScale), new Vector3(1e-6f));
            var size = (mx - mn) * scale;
            d = MathF.Max(d, MathF.Max(size.Y, size.Z));
        }
        return d;
    }

    // ---- packed colour preference ----

    /// <summary>Stores a colour as the Base64 text of a zero byte and red, green, blue, alpha as little-endian floats.</summary>
    public static void SetColor(string key, Color color) => PrefStore.SetString(key, PackColor(color));

    /// <summary>Reads a packed colour: a missing key (or text that is not Base64) gives <paramref name="defaultValue"/>,
    /// a value of fewer than four floats gives (0, 0, 0, 0).</summary>
    public static Color GetColor(string key, Color defaultValue)
    {
        if (!PrefStore.HasKey(key)) return defaultValue;
        var text = PrefStore.GetString(key, null!);
        if (text == null) return defaultValue;
        return UnpackColor(text, defaultValue);
    }

    public static string PackColor(Color c)
    {
        Span<byte> b = stackalloc byte[17];
        b[0] = 0;
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(1), c.R);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(5), c.G);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(9), c.B);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(13), c.A);
        return Convert.ToBase64String(b);
    }

    public static Color UnpackColor(string text, Color defaultValue)
    {
        byte[] b;
        try { b = Convert.FromBase64String(text); }
        catch (FormatException) { return defaultValue; }
        if (b.Length < 17) return new Color(0f, 0f, 0f, 0f);
        var s = b.AsSpan();
        return new Color(
            BinaryPrimitives.ReadSingleLittleEndian(s.Slice(1)),
            BinaryPrimitives.ReadSingleLittleEndian(s.Slice(5)),
            BinaryPrimitives.ReadSingleLittleEndian(s.Slice(9)),
            BinaryPrimitives.ReadSingleLittleEndian(s.Slice(13)));
    }

    // ---- one-shot audio ----

    /// <summary>Plays a clip once from a new object at <paramref name="position"/>; the object is removed when the sound ends.</summary>
    public static AudioSource? PlayOneShot(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var o = new SceneObject("One shot audio: " + clip.Name);
        o.Transform.Position = position;
        var src = o.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Loop = false;
        src.SpatialBlend = 1f;
        src.DopplerLevel = 0f;
        o.AddComponent<OneShotRemover>();
        src.Play();
        return src;
    }

    internal static void Reset()
    {
        PlayerVehicle = null;
        ChangeCamera = null;
        ExhaustFlame = null;
        MobileControls = false;
        ControlScheme = 0;
    }

    /// <summary>How the engine reaches the kit: its player car, handlers and switches cleared at every launch.</summary>
    internal static IEngineService Service { get; } = new VehicleKitService();

    private sealed class VehicleKitService : IEngineService
    {
        public void Reset() => VehicleKit.Reset();
    }
}

/// <summary>Removes a one-shot sound's object once its source has finished.</summary>
internal sealed class OneShotRemover : Behaviour
{
    private AudioSource? source;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (source == null || (!source.IsPlaying && source.OneShotsPlaying == 0)) Destroy(SceneObject);
    }
}
