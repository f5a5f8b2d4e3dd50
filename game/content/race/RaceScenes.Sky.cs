/*
 * Sets the look of the race as the first step of Build, from the context's Night flag alone. It
 * creates one directional light as the sun, or a dim bluish light by night, and writes sky,
 * ambient and fog values into the static RenderSettings.
 */
namespace NearMiss.Game.Content;

/// <summary>The race's sky, sun, ambient light and fog, by day or by night.</summary>
public static partial class RaceScenes
{
    static partial void BuildEnvironment(RaceSceneContext ctx)
    {
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        if (ctx.Night)
        {
            // RenderSettings is static and outlives a scene, so both branches assign the same set
            // of values; one set in only one branch would carry over into the next race.
            RenderSettings.Night = true;
            RenderSettings.SkyColor = new Color(0.03f, 0.04f, 0.09f, 1f);
            RenderSettings.HorizonColor = new Color(0.09f, 0.09f, 0.16f, 1f);
            RenderSettings.AmbientLight = new Color(0.1f, 0.11f, 0.17f, 1f);
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(0.05f, 0.06f, 0.1f, 1f);
            // Night fog begins at 40 and is complete at 380, against 120 and 650 by day, so
            // distant things vanish much sooner in the dark.
            RenderSettings.FogStart = 40f;
            RenderSettings.FogEnd = 380f;
            light.Color = new Color(0.55f, 0.62f, 0.85f, 1f);
            light.Intensity = 0.25f;
            sun.Transform.Rotation = Quat.Euler(35f, -30f, 0f);
        }
        else
        {
            RenderSettings.Night = false;
            RenderSettings.SkyColor = new Color(0.38f, 0.6f, 0.9f, 1f);
            RenderSettings.HorizonColor = new Color(0.78f, 0.86f, 0.94f, 1f);
            RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.58f, 1f);
            RenderSettings.Fog = true;
            // The fog colour stays near the horizon colour, so that the far end of the road fades
            // into the sky without a hard edge.
            RenderSettings.FogColor = new Color(0.74f, 0.82f, 0.9f, 1f);
            RenderSettings.FogStart = 120f;
            RenderSettings.FogEnd = 650f;
            light.Color = new Color(1f, 0.96f, 0.86f, 1f);
            light.Intensity = 1.1f;
            sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        }
    }
}
