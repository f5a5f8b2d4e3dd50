/*
 * Checks how passing close to traffic earns points, builds a chain and lets it lapse. Lane keeps
 * the player's car in place at a set speed and moves a single van beside it or far away, recording
 * each reported miss. A miss is scored when the van leaves, so tests need frames both while it is
 * alongside and after it has gone.
 */
using System.Numerics;
using NearMiss.Game.Racing;
using Mode = NearMiss.Game.Racing.Orvo_GamePlayHandler.Mode;
using Side = NearMiss.Game.Racing.Orvo_UIDynamicScoreDisplayer.Side;

namespace NearMiss.Tests.Game;

public class PlayerHandlerNearMissTests
{
    private sealed class Lane : IDisposable
    {
        public readonly HandlerRig Rig = new(Mode.OneWay, new Vector3(0f, 0.5f, 0f));
        public readonly List<(int points, Side side)> Misses = new();
        private readonly SceneObject traffic;

        public Lane(float kmh = 100f)
        {
            Rig.Controller.speedKmh = kmh;
            traffic = new SceneObject("Traffic Van") { Layer = 9 };
            traffic.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
            Away();
            Orvo_PlayerHandler.OnNearMiss += (_, points, side) => Misses.Add((points, side));
        }

        public void Alongside(Side side) => traffic.Transform.Position = new Vector3(side == Side.Left ? -2f : 2f, 0.5f, 0f);
        public void Away() => traffic.Transform.Position = new Vector3(0f, 0.5f, 200f);
        /// <summary>
        /// Integer arithmetic gives six frames for every five steps plus one spare: 2 steps become
        /// 12 / 5 + 1 = 3 frames.
        /// </summary>
        public void Steps(int n) => Rig.Host.Frames(n * 6 / 5 + 1);

        /// <summary>A traffic car comes alongside on that side, then drops back.</summary>
        public void PassBy(Side side) { Alongside(side); Steps(2); Away(); Steps(2); }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void ANearMissCountsWhenTheTrafficCarLeavesTheSideRay()
    {
        using var lane = new Lane();
        lane.Alongside(Side.Left);
        lane.Rig.Host.RunSeconds(1f);
        Assert.Empty(lane.Misses); // alongside counts nothing yet
        Assert.Equal("Traffic Van", lane.Rig.Car.currentTrafficCarNameLeft);

        lane.Away();
        lane.Steps(2);
        Assert.Equal(new[] { (100, Side.Left) }, lane.Misses);
        Assert.Null(lane.Rig.Car.currentTrafficCarNameLeft);
        Assert.Equal((1, 1, 1), (lane.Rig.Car.nearMisses, lane.Rig.Car.combo, lane.Rig.Car.maxCombo));

        lane.PassBy(Side.Right);
        Assert.Equal((133, Side.Right), lane.Misses[^1]);
    }

    /// <summary>
    /// The limit is exclusive: exactly 80 earns nothing, while the default of 100 does. The van is
    /// still tracked and released.
    /// </summary>
    [Theory]
    [InlineData(80f)]
    [InlineData(79f)]
    public void NearMissesAtOrBelowTheScoringSpeedDoNotCount(float kmh)
    {
        using var lane = new Lane(kmh);
        lane.PassBy(Side.Left);
        lane.PassBy(Side.Right);
        Assert.Empty(lane.Misses);
        Assert.Equal(0, lane.Rig.Car.nearMisses);
        Assert.Null(lane.Rig.Car.currentTrafficCarNameLeft);
    }

    [Fact]
    public void PointsGrowWithTheChainUpToTwentyTimes()
    {
        using var lane = new Lane();
        for (int i = 0; i < 31; i++) lane.PassBy(i % 2 == 0 ? Side.Left : Side.Right);
        var points = lane.Misses.Select(m => m.points).ToArray();
        // The values fit 100 × chain / 1.5, held between 100 and 2000: a chain of 2 gives 133, 3
        // gives 200, 6 gives 400 and 30 gives 2000, where 31 stays.
        Assert.Equal(new[] { 100, 133, 200, 400, 2000, 2000 }, new[] { points[0], points[1], points[2], points[5], points[29], points[30] });
        Assert.Equal(31, lane.Rig.Car.maxCombo);
    }

    [Fact]
    public void ChainsBuildWithinTwoSecondsAndLapseAfter()
    {
        using var lane = new Lane();
        var host = lane.Rig.Host;
        float t0 = Time.GameTime;
        lane.PassBy(Side.Left);
        host.RunSeconds(1.5f);
        lane.PassBy(Side.Left);
        host.RunSeconds(1.5f);
        lane.PassBy(Side.Right);
        // Driving earns points too: elapsed seconds × 100 km/h × 0.05, so about 3.3 seconds adds
        // roughly 16.5.
        float driving = (Time.GameTime - t0) * 100f * 0.05f;
        Assert.Equal(new[] { 100, 133, 200 }, lane.Misses.Select(m => m.points));
        // The score keeps the fraction of 133.333 that the reported points drop.
        Assert.Equal(100f + 133.333f + 200f + driving, lane.Rig.Car.score, 1);

        // Just past the two-second limit the chain falls to 0, so the next miss earns 100 again,
        // while the best chain and the total remain.
        host.RunSeconds(2.1f);
        Assert.Equal(0, lane.Rig.Car.combo);
        lane.PassBy(Side.Left);
        Assert.Equal(100, lane.Misses[^1].points);
        Assert.Equal(3, lane.Rig.Car.maxCombo);
        Assert.Equal(4, lane.Rig.Car.nearMisses);
    }

    [Fact]
    public void ANearMissOnlyCountsWhileRacing()
    {
        using var lane = new Lane();
        lane.Alongside(Side.Left);
        lane.Steps(2);
        // The race stops while the van is alongside, so its departure falls outside the race and
        // must not score.
        lane.Rig.Race.gameStarted = false;
        lane.Away();
        lane.Steps(2);
        Assert.Empty(lane.Misses);
    }
}
