using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>
/// What each of the three quality levels contains, applied to the scene-wide look the moment the level changes.
/// Low: no fog, no shadows, no post effects, no lamp glow. Medium: fog drawn nearer than designed, lamp glow,
/// shadows when the player's "Shadows" switch is on. High: the scene's designed fog, lamp glow, shadows when the
/// switch is on, post effects.
/// </summary>
public static class GraphicsQuality
{
    public const int Low = 0, Medium = 1, High = 2;
    public const string ShadowsKey = "Shadows";
    /// <summary>Medium draws the fog at this share of the designed distances.</summary>
    public const float MediumFogScale = 0.55f;

    private static bool captured;
    private static bool designedFog;
    private static float designedFogStart, designedFogEnd;

    static GraphicsQuality() => Engine.RegisterResetHook(ResetStatics);

    /// <summary>The engine's current level, clamped to the three known ones.</summary>
    public static int Level => Math.Clamp(RenderSettings.QualityLevel, Low, High);

    /// <summary>Takes the scene's fog as designed; later levels scale from it. Call once a scene has built its look.</summary>
    public static void CaptureSceneLook()
    {
        designedFog = RenderSettings.Fog;
        designedFogStart = RenderSettings.FogStart;
        designedFogEnd = RenderSettings.FogEnd;
        captured = true;
    }

    /// <summary>Sets the engine's quality level and applies what it contains. Levels outside 0..2 are ignored.</summary>
    public static void SetLevel(int level)
    {
        if (level < Low || level > High) return;
        RenderSettings.QualityLevel = level;
        Apply();
    }

    /// <summary>Applies the current level (and the shadows switch) to the scene-wide look.</summary>
    public static void Apply()
    {
        if (!captured) CaptureSceneLook();
        int level = Level;
        bool shadowsWanted = PrefStore.GetInt(ShadowsKey, 0) == 1;

        RenderSettings.Fog = designedFog && level >= Medium;
        float fogScale = level == Medium ? MediumFogScale : 1f;
        RenderSettings.FogStart = designedFogStart * fogScale;
        RenderSettings.FogEnd = designedFogEnd * fogScale;
        RenderSettings.Shadows = shadowsWanted && level >= Medium;
        RenderSettings.PostEffects = level >= High;
        RenderSettings.LampGlow = level >= Medium;
    }

    private static void ResetStatics() => captured = false;
}
