using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

/// <summary>A car controller whose road speed the test sets.</summary>
internal sealed class FakeCar : CarController
{
    public float speedKmh;
    protected override void Update() => Speed = speedKmh;
    protected override void FixedUpdate() => Speed = speedKmh;
}

/// <summary>
/// A race with the controller idle (no spawn, no countdown) and a hand-made player car whose speed and motion the
/// test drives.
/// </summary>
internal sealed class HandlerRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Orvo_GamePlayHandler Race { get; }
    public Orvo_PlayerHandler Car { get; }
    public FakeCar Controller { get; }
    public RigidBody Body { get; }
    public List<int[]> Deaths { get; } = new();

    public HandlerRig(Orvo_GamePlayHandler.Mode mode, Vector3? start = null)
    {
        Host = TestHost.Game(before: () => PrefStore.SetInt("SelectedModeIndex", (int)mode));
        var raceObject = new SceneObject("Race");
        Race = raceObject.AddComponent<Orvo_GamePlayHandler>();
        Race.Enabled = false; // no spawn, no countdown: the test owns the car
        Race.gameStarted = true;

        var car = new SceneObject("Test Car") { Layer = 8 };
        car.Transform.Position = start ?? Vector3.Zero;
        Body = car.AddComponent<RigidBody>();
        Body.UseGravity = false;
        Controller = car.AddComponent<FakeCar>();
        Car = car.AddComponent<Orvo_PlayerHandler>();
        Race.player = Car;
        Orvo_GamePlayHandler.OnPlayerDied += (_, s) => Deaths.Add(s);
    }

    /// <summary>Drives straight along the road at <paramref name="kmh"/> for a while (the body moves at that speed).</summary>
    public void Drive(float kmh, float seconds)
    {
        Controller.speedKmh = kmh;
        int frames = (int)MathF.Round(seconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
            Host.Frame();
        }
    }

    /// <summary>A contact of the given strength (impulse / 1000) with an object on <paramref name="layer"/>.</summary>
    public void Touch(int layer, float strength)
    {
        var other = new SceneObject("Other") { Layer = layer };
        var collider = other.AddComponent<BoxCollider>();
        var contact = new Collision { Collider = collider, Impulse = new Vector3(0f, 0f, strength * 1000f) };
        Car.SceneObject.SendMessage("OnCollisionEnter", contact);
    }

    public void Dispose() => Host.Dispose();
}
