using NearMiss.Game.Autopilot;
using NearMiss.Game.Content;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

/// <summary>The town roads: the race through a generated town, its segments, and what a seed decides.</summary>
public sealed class CityRaceTests
{
    [Fact]
    public void ATimeAttackThroughTheTownDrivenByTheAutopilotEndsByTimeLikeAHighwayRace()
    {
        var report = HeadlessRace.RunRace(new RaceRunSettings
        {
            Scene = RaceScenes.CityNightScene, Mode = 2, Seed = 3, Seconds = 300, Store = new MemoryPrefBackend(),
        });
        Assert.Empty(report.errors);
        Assert.Equal("time", report.ended_by);
        Assert.Equal(100.0, report.racing_seconds, 1);
        // Far enough for several shifts of the floating origin; scored like a highway run.
        Assert.True(report.distance_km > 3.0, "distance " + report.distance_km);
        Assert.True(report.near_misses >= 10, "near misses " + report.near_misses);
        Assert.Equal(30, report.traffic_pool);
        Assert.Equal(report.wallet_before + report.coins_total + 30 * report.boosters_collected, report.wallet_after);
    }

    private static List<SceneObject> Segments() => Orvo_RoadPooling.Instance!.roads;

    /// <summary>A fingerprint of the town: the vertices of every merged mesh along the chain.</summary>
    private static string Town()
    {
        var parts = Segments().SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.SceneObject.Name.StartsWith("Town", StringComparison.Ordinal) || r.SceneObject.Name == "Streets");
        return string.Join(";", parts.Select(r => $"{r.Mesh!.Vertices.Length}:{r.Mesh.Vertices.Sum(v => v.X * 0.37f + v.Y * 1.3f + v.Z):0.0}"));
    }

    [Fact]
    public void TheTownRidesOnTheRoadChainAndOneSeedGivesOneTown()
    {
        string first, again, other;
        using (var host = TestHost.Game(RaceScenes.CityDayScene, seed: 21))
        {
            var roads = Orvo_RoadPooling.Instance!;
            // Ten segments, each its own template, in one chain of the highway's length.
            Assert.Equal(RaceScenes.RoadSegmentsInPool, roads.roads.Count);
            Assert.All(roads.RoadLengths, l => Assert.Equal(Road.SegmentLength, l, 2));
            for (int k = 0; k < roads.roads.Count; k++)
            {
                var seg = roads.roads[k];
                Assert.Equal(RaceScenes.RoadStartZ + Road.SegmentLength * (k + 0.5f), seg.Transform.Position.Z, 2);
                var names = seg.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SceneObject.Name).ToList();
                Assert.Contains("Town Left", names);
                Assert.Contains("Streets", names);
                Assert.Contains("Town Lit", names);
                // Generated tiles are merged away: only the road's own parts and the merged meshes remain.
                Assert.DoesNotContain(names, n => n.StartsWith("tile_", StringComparison.Ordinal));
                Assert.DoesNotContain(names, n => n == "Windows");
            }
            Assert.Null(SceneObject.Find("Town Generator"));
            first = Town();
        }
        using (var host = TestHost.Game(RaceScenes.CityDayScene, seed: 21)) again = Town();
        using (var host = TestHost.Game(RaceScenes.CityDayScene, seed: 22)) other = Town();
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData(RaceScenes.CityDayScene)]
    [InlineData(RaceScenes.DayScene)] // the highway makes the same few objects while racing
    public void NothingIsMadeWhileRacingThroughTheTown(string scene)
    {
        using var host = TestHost.Game(scene, before: RaceAutopilot.Engage, seed: 5);
        try
        {
            host.RunUntil(() => Orvo_GamePlayHandler.Instance is { gameStarted: true }, 30f);
            host.RunSeconds(2f);
            int objects = Engine.ObjectCount - Parents();
            int scenery = SceneryObjects();
            var car = VehicleKit.PlayerVehicle!;
            float travelled = 0f, lastZ = car.Transform.Position.Z;
            int shifts = 0;
            for (int i = 0; i < 60 * 40; i++)
            {
                host.Frame();
                float z = car.Transform.Position.Z;
                if (z < lastZ) shifts++;
                travelled += z >= lastZ ? z - lastZ : z + 1000f - lastZ;
                lastZ = z;
            }
            Assert.True(travelled > 1200f, "travelled " + travelled);
            Assert.True(shifts >= 1, "the floating origin never shifted");
            Assert.Equal(0, Parents()); // each shift's helper object is gone again
            // The road and its town are what they were at load; the race makes only its own few objects (pickups,
            // one-shot sounds), as on the highway.
            Assert.Equal(scenery, SceneryObjects());
            Assert.InRange(Engine.ObjectCount - Parents() - objects, 0, 12);
            // The town's segments kept up with the car.
            var ahead = Segments().Max(s => s.Transform.Position.Z) - car.Transform.Position.Z;
            Assert.True(ahead > 350f, "road ahead " + ahead);
        }
        finally { RaceAutopilot.Disengage(); }
    }

    private static int SceneryObjects() => Orvo_RoadPooling.Instance!.allRoads!.GetComponentsInChildren<Transform>(true).Count;

    private static int Parents() => EngineObject.FindObjectsByType<Transform>(true).Count(t => t.SceneObject.Name == "Parent");
}

public sealed class CityRoadCardTests
{
    [Theory]
    [InlineData("City Day", "CityDay")]
    [InlineData("City Night", "CityNight")]
    public void TheGaragesTownCardsStoreTheirSceneAndLeadThroughTheModesIntoTheTownRace(string card, string scene)
    {
        using var g = new GarageRig();
        g.Button("Select").Press();
        Assert.Equal(new[] { "roads" }, g.ScreensShown());
        g.Button(card).Press();
        Assert.Equal(new[] { "modes" }, g.ScreensShown());
        Assert.Equal(scene, PrefStore.GetString("SelectedScene", ""));

        g.Button("One Way").Press();
        Assert.True(g.Host.RunUntil(() => Orvo_GamePlayHandler.Instance != null, 5f));
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.Contains(Orvo_RoadPooling.Instance!.roads[0].GetComponentsInChildren<MeshRenderer>(true), r => r.SceneObject.Name == "Town Right");
    }
}
