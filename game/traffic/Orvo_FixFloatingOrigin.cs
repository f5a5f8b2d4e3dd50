using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Traffic;

/// <summary>
/// Keeps coordinates small on an endless road: once the player's car passes <see cref="zLimit"/>, the car, the
/// camera, the road, the traffic and the dropped pickups move back by that limit in one step.
/// </summary>
public sealed class Orvo_FixFloatingOrigin : Behaviour
{
    private List<Transform> targets = new();
    public float zLimit = 1000f;

    protected override void Update()
    {
        var car = VehicleKit.PlayerVehicle;
        if (!car.Exists()) return;
        if (car!.Transform.Position.Z >= zLimit) ResetBack();
    }

    public void ResetBack()
    {
        var car = VehicleKit.PlayerVehicle;
        var traffic = Orvo_TrafficPooling.Instance;
        var road = Orvo_RoadPooling.Instance;
        var camera = FindFirstObjectByType<Orvo_CarCamera>();
        if (!car.Exists() || !traffic.Exists() || !traffic!.container.Exists() || !road.Exists()
            || !road!.allRoads.Exists() || !camera.Exists()) return;

        targets = new List<Transform>
        {
            traffic.container!.Transform,
            road.allRoads!.Transform,
            car!.Transform,
            camera!.Transform,
        };
        // Pickups dropped on the road move with it, and so does the last drop point, so that drops go on
        // at their usual pace after the shift.
        var boosters = traffic._activeBoosters;
        for (int i = 0; i < boosters.Count; i++)
        {
            var b = boosters[i];
            if (b.Exists() && b.Transform.Parent == null) targets.Add(b.Transform);
        }

        var parent = new SceneObject("Parent");
        foreach (var t in targets) t.SetParent(parent.Transform, true);
        parent.Transform.Position -= new Vector3(0f, 0f, zLimit);
        foreach (var t in targets) t.SetParent(null, true);
        // The helper is empty again: left in the scene, an endless road would gain one object per shift.
        DestroyImmediate(parent);
        traffic.lastBoosterSpawnZ -= zLimit;
    }
}
