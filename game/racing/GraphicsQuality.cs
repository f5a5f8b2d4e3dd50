namespace NearMiss.Game.Racing;

/// <summary>
/// What each of the three quality levels contains, applied to the scene-wide look the moment the level changes.
/// Low: no fog, no shadows, no post effects, no lamp glow. Medium: fog drawn nearer than designed, lamp glow,
/// shadows when the player's "Shadows" switch is on, lens flares when theirs is. High: the scene's designed fog,
/// lamp glow, shadows and lens flares by their switches, post effects (vignette; bloom, anti-aliasing and the
/// nitro's motion blur by their switches). The level itself is kept in the store across launches.
/// </summary>
public static class GraphicsQuality
{
    public const int Low = 0, Medium = 1, High = 2;
    public const string ShadowsKey = RacingKeys.Shadows;
    public const string AntiAliasingKey = RacingKeys.AntiAliasing, BloomKey = RacingKeys.Bloom, MotionBlurKey = RacingKeys.MotionBlur,
        LensFlareKey = RacingKeys.LensFlare;
    /// <summary>Where the engine keeps its quality level between launches.</summary>
    public const string LevelKey = RacingKeys.GraphicsLevel;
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

    /// <summary>
    /// Sets the engine's quality level and applies what it contains; the level is kept for the next launch unless
    /// <paramref name="remember"/> is false (a level forced from outside for one run). Levels outside 0..2 are ignored.
    /// </summary>
    public static void SetLevel(int level, bool remember = true)
    {
        if (level < Low || level > High) return;
        RenderSettings.QualityLevel = level;
        if (remember) RacingKeys.StoreGraphicsLevel(level);
        Apply();
    }

    /// <summary>Takes back the level kept by an earlier launch; a stored value outside 0..2 is ignored with a warning.</summary>
    public static void RestoreLevel()
    {
        if (RacingKeys.StoredGraphicsLevel is not int level) return;
        if (level < Low || level > High)
        {
            Log.Warning($"stored graphics level {level} is not one of 0, 1, 2; keeping level {Level}");
            return;
        }
        RenderSettings.QualityLevel = level;
    }

    /// <summary>Applies the current level (and the shadows switch) to the scene-wide look.</summary>
    public static void Apply()
    {
        if (!captured) CaptureSceneLook();
        int level = Level;
        bool shadowsWanted = RacingKeys.Switch(ShadowsKey, 0);

        RenderSettings.Fog = designedFog && level >= Medium;
        float fogScale = level == Medium ? MediumFogScale : 1f;
        RenderSettings.FogStart = designedFogStart * fogScale;
        RenderSettings.FogEnd = designedFogEnd * fogScale;
        RenderSettings.Shadows = shadowsWanted && level >= Medium;
        RenderSettings.ContactShadows = level >= Medium;
        RenderSettings.PostEffects = level >= High;
        RenderSettings.LampGlow = level >= Medium;
        // The post switches need the post pass (High); lens flares are sprites and come from Medium on.
        RenderSettings.Bloom = level >= High && RacingKeys.Switch(BloomKey, 1);
        RenderSettings.AntiAliasing = level >= High && RacingKeys.Switch(AntiAliasingKey, 1);
        RenderSettings.MotionBlur = level >= High && RacingKeys.Switch(MotionBlurKey, 1);
        RenderSettings.LensFlare = level >= Medium && RacingKeys.Switch(LensFlareKey, 1);
    }

    private static void ResetStatics() => captured = false;
}
