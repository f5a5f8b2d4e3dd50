/*
 * Runs the day highway for 1500 frames and prints the state of camera, player, traffic and pickups
 * every 120 frames, which makes 13 snapshots, then up to ten log entries above Info level. It
 * asserts nothing, so it fails only on an exception.
 */
using NearMiss.Game;
using NearMiss.Platform;
namespace NearMiss.Tests.Game;
public class TrafficDebugTmp
{
    [Fact]
    public void Dump()
    {
        using var host = TestHost.Game("HighwayDay");
        for (int i = 0; i < 60 * 25; i++)
        {
            host.Frame();
            if (i % 120 == 0)
            {
                var pool = Orvo_TrafficPooling.Instance!;
                var act = pool._trafficCars.Where(c => c.SceneObject.ActiveSelf).ToList();
                Console.WriteLine($"f{i} t={Time.TimeSinceLevelLoad:0.00} started={Orvo_GamePlayHandler.Instance!.gameStarted} cam={Camera.Main!.Transform.Position} car={VehicleKit.PlayerVehicle?.Transform.Position} v={VehicleKit.PlayerVehicle?.Rigid?.Velocity} act={act.Count} crashed={act.Count(c=>c.crashed)} changing={act.Count(c=>c.changingLines!=ChangingLines.Straight)} boosters={pool._activeBoosters.Count}");
                // Four cars at most are listed, to keep a snapshot short.
                foreach (var c in act.Take(4)) Console.WriteLine($"    {c.Name} pos={c.Transform.Position} v={c.Rigid?.Velocity} d={c.distance:0.0} des={c.desiredSpeed:0.0} lane={c.currentLine}");
            }
        }
        foreach (var e in Log.Entries.Where(e => e.Level != LogLevel.Info).Take(10)) Console.WriteLine("LOG " + e);
    }
}
