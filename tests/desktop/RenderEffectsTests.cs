/*
 * Checks two choices made before anything is drawn: which effects a frame gets, from
 * FramePlan.Decide, and where a car's blob shadow lies, from ShadowBlob.From. Both return plain
 * values, so no window is needed. Only the first test starts the game, because it follows the
 * whole path from stored preference through GraphicsQuality.SetLevel and RenderSettings to the
 * plan; the others pass their arguments directly.
 */
using System.Numerics;
using NearMiss.Desktop.Render;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Desktop;

public class RenderEffectsTests
{
    [Fact]
    public void EachGraphicsLevelDrawsItsOwnEffects()
    {
        using var host = TestHost.Game();
        // Stored before any level is chosen, so that the shadows seen below depend on the level
        // alone.
        PrefStore.SetInt(GraphicsQuality.ShadowsKey, 1);
        var plans = new Dictionary<int, FramePlan>();
        foreach (int level in new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High })
        {
            GraphicsQuality.SetLevel(level);
            // SetLevel overwrites the shared RenderSettings, so each plan has to be taken before
            // the loop moves to the next level.
            plans[level] = FramePlan.Decide(RenderSettings.Shadows, RenderSettings.LampGlow, RenderSettings.PostEffects, 1f, noFx: false);
        }
        // The four values are shadows, halos, post effects and drawing offscreen. The last stays
        // false on each level because the scale passed is 1.
        Assert.Equal(new FramePlan(false, false, false, false), plans[GraphicsQuality.Low]);
        Assert.Equal(new FramePlan(true, true, false, false), plans[GraphicsQuality.Medium]);
        Assert.Equal(new FramePlan(true, true, true, false), plans[GraphicsQuality.High]);

        // The player's switch turns the shadows off on their own.
        PrefStore.SetInt(GraphicsQuality.ShadowsKey, 0);
        // The level is set again after the preference changes, and the plan is read only after
        // that. Medium normally has shadows and halos, so just the first value may differ.
        GraphicsQuality.SetLevel(GraphicsQuality.Medium);
        Assert.Equal(new FramePlan(false, true, false, false),
            FramePlan.Decide(RenderSettings.Shadows, RenderSettings.LampGlow, RenderSettings.PostEffects, 1f, noFx: false));
    }

    /// <summary>
    /// The first five values are the inputs of Decide, the last four the expected plan. In the
    /// first row the scale of 0.7 alone asks for a target, with no effect switched on.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0.7f, false, false, false, false, true)]  // a reduced view goes through a target
    [InlineData(true, true, true, 1f, true, false, false, false, false)]      // the debugging switch strips every effect
    [InlineData(true, true, true, 1f, false, true, true, true, false)]        // a full-size view draws every effect in the window
    public void OffscreenOnlyForAReducedView(bool shadows, bool glow, bool post, float scale, bool noFx,
        bool wantShadows, bool wantHalos, bool wantPost, bool wantOffscreen)
        => Assert.Equal(new FramePlan(wantShadows, wantHalos, wantPost, wantOffscreen), FramePlan.Decide(shadows, glow, post, scale, noFx));

    // A car 2 wide, 1.5 tall and 4.4 long, its root at the ground.
    private static readonly Vector3 Min = new(-1f, 0f, -2.2f), Max = new(1f, 1.5f, 2.2f);
    /// <summary>
    /// The direction the light travels, so y is negative, and a shadow moves towards positive x and
    /// z.
    /// </summary>
    private static readonly Vector3 HighSun = Vector3.Normalize(new Vector3(0.5f, -1f, 0.3f));

    [Fact]
    public void ShadowFollowsTheCarsHeadingAndCoversItsFootprint()
    {
        // Matrices apply from left to right here: the car turns about its own root and is then
        // moved. The other order would swing its position around the origin.
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10f, 0f, 50f);
        var b = ShadowBlob.From(Min, Max, turned, 0f, HighSun, night: true)!.Value;
        // Heading along x: the long axis lies along x, the short one along z.
        Assert.True(MathF.Abs(b.AxisLength.X) > 2.2f && MathF.Abs(b.AxisLength.Z) < 1e-4f, $"{b.AxisLength}");
        // The bounds to beat, 2.2 and 1, are half the car's length and width, so the shadow must
        // reach slightly past the body on both axes.
        Assert.True(MathF.Abs(b.AxisWidth.Z) > 1f && MathF.Abs(b.AxisWidth.X) < 1e-4f, $"{b.AxisWidth}");
        Assert.Equal(0f, Vector3.Dot(b.AxisLength, b.AxisWidth), 4);
        // At night it sits straight below, just above the ground.
        Assert.Equal(new Vector3(10f, ShadowBlob.Lift, 50f), b.Centre);
    }

    [Fact]
    public void DaylightShadowIsDarkerAndFallsAwayFromTheSun()
    {
        // The root is at 0.3 but the ground is passed as 0.05, so the expected height of 0.05 plus
        // Lift proves that the shadow follows the ground and not the car.
        var at = Matrix4x4.CreateTranslation(0f, 0.3f, 0f); // lifted by its suspension: the ground is given
        var day = ShadowBlob.From(Min, Max, at, 0.05f, HighSun, night: false)!.Value;
        var night = ShadowBlob.From(Min, Max, at, 0.05f, HighSun, night: true)!.Value;
        Assert.True(day.Strength > night.Strength);
        Assert.Equal(0.05f + ShadowBlob.Lift, day.Centre.Y, 4);
        var moved = new Vector2(day.Centre.X, day.Centre.Z);
        // The car stands at the origin, so the shadow's centre is itself the shift. Projecting it
        // on the sun's ground direction shows that it moves over 0.2 the right way, not just
        // somewhere.
        Assert.True(Vector2.Dot(moved, Vector2.Normalize(new Vector2(HighSun.X, HighSun.Z))) > 0.2f, $"{day.Centre}");
        // Daylight must widen the shadow, while its length only may not shrink.
        Assert.True(day.AxisLength.Length() >= night.AxisLength.Length() && day.AxisWidth.Length() > night.AxisWidth.Length());
    }

    [Fact]
    public void NoShadowForADegeneratePlacement()
    {
        // NaN in the placement must give null, so that no invalid corners go on to be drawn.
        var nan = Matrix4x4.CreateTranslation(float.NaN, 0f, 0f) * Matrix4x4.CreateScale(float.NaN);
        Assert.Null(ShadowBlob.From(Min, Max, nan, 0f, HighSun, night: false));
        // A scale of zero collapses both axes to a point and leaves no heading to lay the shadow
        // along, so the answer is null here too.
        Assert.Null(ShadowBlob.From(Min, Max, Matrix4x4.CreateScale(0f), 0f, HighSun, night: false));
    }
}
