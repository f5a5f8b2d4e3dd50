using NearMiss.Game.Content;
using NearMiss.Game.Headless;
using NearMiss.Game.Traffic;

namespace NearMiss.Tests.Game;

/// <summary>The benchmarks' dense road: a large pool whose cars all drive, and the game's placement untouched without it.</summary>
public class TrafficDenseRoadTests
{
    private static RaceReport Race(int mode, int cars, bool dense)
    {
        RaceScenes.TrafficCountOverride = cars;
        Orvo_TrafficPooling.SetBenchDensity(dense ? cars : 0);
        try
        {
            return HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Seed = 3, Seconds = 30f, Store = new MemoryPrefBackend() });
        }
        finally
        {
            RaceScenes.TrafficCountOverride = null;
            Orvo_TrafficPooling.SetBenchDensity(0);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void OnTheDenseRoadThePoolsCarsAllDrive(int mode)
    {
        var report = Race(mode, 120, dense: true);
        Assert.Equal(120, report.traffic_pool);
        Assert.True(report.traffic_active >= 114, $"only {report.traffic_active} of 120 cars on the road");
        Assert.False(Orvo_TrafficPooling.BenchDense);
        Assert.Equal(1f, Orvo_TrafficPooling.BenchRangeScale);
    }

    [Fact]
    public void WithoutItALargePoolKeepsTheGamesRangeAndMostCarsWait()
    {
        var report = Race(0, 120, dense: false);
        Assert.Equal(120, report.traffic_pool);
        // The game's stretch of road holds a few dozen cars; the rest of the pool waits hidden.
        Assert.True(report.traffic_active < 60, $"{report.traffic_active} cars on the game's stretch");
    }
}
