using NearMiss.Desktop.Render;

namespace NearMiss.Tests.Desktop;

public class ResolutionGovernorTests
{
    private const double Budget = 1.0 / 60;

    /// <summary>Runs <paramref name="frames"/> frames of the same work and returns the scale after each.</summary>
    private static List<float> Run(ResolutionGovernor g, object scene, ref float scale, int frames, double workMs, float floor = 0.5f, float ceiling = 1f)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++) { scale = g.Step(workMs / 1000, scene, scale, Budget, floor, ceiling); seen.Add(scale); }
        return seen;
    }

    [Fact]
    public void An_overrun_drops_the_scale_at_once_by_what_it_asks_and_spare_time_raises_it_in_small_steps()
    {
        var g = new ResolutionGovernor(); var scene = new object(); float scale = 1f;
        // The frames after a load are not followed, however slow.
        Assert.All(Run(g, scene, ref scale, ResolutionGovernor.SettleFrames, 60), s => Assert.Equal(1f, s));

        // 25 ms of work where 16.7 are there: one step down to about the square root of 0.8 budget / work.
        var down = Run(g, scene, ref scale, 4, 25);
        Assert.Equal(new[] { 1f, 1f, 1f }, down.Take(3));
        Assert.InRange(scale, 0.7f, 0.75f);

        // Work in the band between 70% and 92% of the budget keeps the scale.
        float held = scale;
        Assert.All(Run(g, scene, ref scale, 40, 13), s => Assert.Equal(held, s));

        // Spare time: up by 0.05 every ten frames, never past the ceiling.
        var up = Run(g, scene, ref scale, 100, 6, ceiling: 0.85f);
        Assert.Equal(held + 0.05f, up[9], 3);
        Assert.Equal(0.85f, scale);
    }

    [Fact]
    public void A_single_slow_frame_or_a_new_scene_does_not_move_the_scale_and_the_floor_keeps_540_rows()
    {
        var g = new ResolutionGovernor(); var scene = new object(); float scale = 0.8f;
        Run(g, scene, ref scale, ResolutionGovernor.SettleFrames, 12);
        for (int i = 0; i < 50; i++) scale = g.Step((i % 10 == 5 ? 80 : 12) / 1000.0, scene, scale, Budget, 0.5f, 1f);
        Assert.Equal(0.8f, scale);

        // A new scene settles first even when it is slow from its first frame; then the floor holds.
        var next = new object();
        Assert.All(Run(g, next, ref scale, ResolutionGovernor.SettleFrames, 40), s => Assert.Equal(0.8f, s));
        Run(g, next, ref scale, 200, 40, floor: ResolutionGovernor.Floor(1440));
        Assert.Equal(0.375f, scale);

        Assert.Equal(0.5f, ResolutionGovernor.Floor(720));
        Assert.Equal(0.5f, ResolutionGovernor.Floor(1080));
        Assert.Equal(0.25f, ResolutionGovernor.Floor(4320));
        Assert.Equal(0.5f, ResolutionGovernor.Floor(0));
    }
}
