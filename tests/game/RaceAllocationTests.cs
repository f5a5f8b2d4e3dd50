using NearMiss.Game.Autopilot;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class RaceAllocationTests
{
    [Theory]
    [InlineData("HighwayDay", 0)]
    [InlineData("CityNight", 1)]
    public void ASteadyRacingFrameMakesNoGarbage(string scene, int mode)
    {
        using var host = TestHost.Game(scene, () => { PrefStore.SetInt("SelectedModeIndex", mode); RaceAutopilot.Engage(); });
        AllocationProbe.ByBehaviour.Clear(); AllocationProbe.BySection.Clear(); AllocationProbe.ByRoutine.Clear();
        try
        {
            var race = Orvo_GamePlayHandler.Instance!;
            Assert.True(host.RunUntil(() => race.gameStarted, 30f));
            host.RunSeconds(15f); // past the first placements and the player car's first hits
            AllocationProbe.Enabled = true;
            // A frame in which an object was made or removed (a pickup dropped or left behind, the origin's helper
            // made and removed within the shift, a whoosh source added) and the frame after it (the new pickup's
            // collider meets the physics world) are left out: those make what they must.
            var allocating = new List<(int frame, long bytes)>();
            int count = Engine.ObjectCount, changedAt = -10, steady = 0;
            var car = VehicleKit.PlayerVehicle!;
            float lastZ = car.Transform.Position.Z;
            for (int i = 0; i < 900 && race.player is { crashed: false }; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (Engine.ObjectCount != count) { count = Engine.ObjectCount; changedAt = i; }
                float z = car.Transform.Position.Z;
                if (z < lastZ - 500f) changedAt = i; // the origin shifted
                lastZ = z;
                if (i - changedAt <= 1) continue;
                steady++;
                if (bytes != 0) allocating.Add((i, bytes));
            }
            Assert.True(steady > 300, $"only {steady} steady racing frames");
            Assert.True(allocating.Count == 0, $"{allocating.Count} of {steady} steady racing frames made garbage: "
                + string.Join(", ", allocating.Take(8)) + "; by source: " + Sources());
        }
        finally { AllocationProbe.Enabled = false; RaceAutopilot.Disengage(); }
    }

    private static string Sources()
        => string.Join(", ", AllocationProbe.ByBehaviour.Select(e => $"{e.Key.phase} {e.Key.type.Name} {e.Value.bytes}")
            .Concat(AllocationProbe.BySection.Select(e => $"{e.Key.section} {e.Key.system?.Name} {e.Value.bytes}"))
            .Concat(AllocationProbe.ByRoutine.Select(e => $"{e.Key.owner.Name}.{e.Key.name} {e.Value.bytes}")));
}
