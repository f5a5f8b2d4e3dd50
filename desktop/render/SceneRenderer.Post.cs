using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace NearMiss.Desktop.Render;

/// <summary>
/// After the view: the offscreen targets, bloom, vignette and the composite that stretches the view to the window.
/// </summary>
internal sealed partial class SceneRenderer
{
    private CompositeProgram Composite(bool smooth, bool blur, bool bloom)
    {
        int k = (smooth ? 1 : 0) | (blur ? 2 : 0) | (bloom ? 4 : 0);
        return composites[k] ??= new CompositeProgram(LoadFx(FxShaders.CompositeVariant(smooth, blur, bloom), "composite"));
    }

    private sealed class CompositeProgram
    {
        public readonly Shader Shader;
        public readonly int Bloom, BloomStrength, Vignette, Texel, Blur;

        public CompositeProgram(Shader s)
        {
            Shader = s;
            Bloom = Raylib.GetShaderLocation(s, "uBloom"); BloomStrength = Raylib.GetShaderLocation(s, "uBloomStrength");
            Vignette = Raylib.GetShaderLocation(s, "uVignette"); Texel = Raylib.GetShaderLocation(s, "uTexel"); Blur = Raylib.GetShaderLocation(s, "uBlur");
        }
    }

    private readonly ViewTarget target = new(), bloomA = new(), bloomB = new();

    /// <summary>Bloom: what is brighter than this (0..1, luminance) glows, and how strongly.</summary>
    public const float BloomThreshold = 0.86f, BloomStrength = 0.6f, Vignette = 0.3f;
    /// <summary>Anti-aliasing smooths the view only when it is drawn at this share of the window's width or more.</summary>
    public const float AntiAliasingFromScale = 0.7f;

    /// <summary>
    /// An offscreen target that keeps the one it had before its last change of size: the dynamic resolution steps
    /// back and forth between neighbouring sizes, and making a full-size target costs a frame several milliseconds.
    /// </summary>
    private sealed class ViewTarget
    {
        public RenderTexture2D Current;
        private RenderTexture2D spare;
        private bool has, hasSpare;
        public Texture2D Texture => Current.Texture;

        public void Ensure(int w, int h)
        {
            if (has && Current.Texture.Width == w && Current.Texture.Height == h) return;
            if (hasSpare && spare.Texture.Width == w && spare.Texture.Height == h)
            {
                (Current, spare) = (spare, Current);
                (has, hasSpare) = (true, has);
                return;
            }
            if (hasSpare) Raylib.UnloadRenderTexture(spare);
            (spare, hasSpare) = (Current, has);
            Current = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(Current.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Current.Texture, TextureWrap.Clamp);
            has = true;
        }

        public void Release()
        {
            if (has) Raylib.UnloadRenderTexture(Current);
            if (hasSpare) Raylib.UnloadRenderTexture(spare);
            has = hasSpare = false;
        }
    }

    /// <summary>
    /// The vignette over a view drawn straight into the window, in one blended pass. Bloom needs the view read back,
    /// and that stalls a software renderer for several milliseconds; it is drawn only when the view is offscreen anyway.
    /// </summary>
    private void PostOverWindow(int width, int height)
    {
        FrameSplit.Mark(FrameSplit.Stage.Overlay);
        Rlgl.SetBlendFactors(GlOne, GlSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(overlayShader);
        Raylib.SetShaderValue(overlayShader, locOverlayStrength, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(overlayShader, locOverlayVignette, Vignette, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(glow, new Rectangle(0, 0, glow.Width, glow.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        FrameSplit.Mark(FrameSplit.Stage.Composite);
    }

    /// <summary>The bright parts of <paramref name="source"/> into bloomA, then bloomB at half of that; each step a box filter.</summary>
    private void Bloom(Texture2D source, int sw, int sh, int aw, int ah, int bw, int bh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(brightShader);
        Raylib.BeginTextureMode(bloomA.Current);
        Raylib.SetShaderValue(brightShader, locBrightTexel, new Vector2(1f / sw, 1f / sh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(brightShader, locBrightThreshold, BloomThreshold, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, aw, ah), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(bloomB.Current);
        Raylib.SetShaderValue(brightShader, locBrightTexel, new Vector2(1f / aw, 1f / ah), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(brightShader, locBrightThreshold, -1f, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(bloomA.Texture, new Rectangle(0, 0, aw, -ah), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndTextureMode();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Bloom and vignette: the bright parts of the view go down to a quarter and then an eighth of its size (each
    /// step a box filter), and the composite adds that, softened once more, back over the view as it stretches it
    /// to the window. Only the composite runs at full size.
    /// </summary>
    private void PostPass(int width, int height, int rw, int rh)
    {
        int aw = Math.Max(1, rw / 4), ah = Math.Max(1, rh / 4), bw = Math.Max(1, aw / 2), bh = Math.Max(1, ah / 2);
        bool bloom = RenderSettings.Bloom;
        FrameSplit.Mark(FrameSplit.Stage.Overlay);
        if (bloom)
        {
            bloomA.Ensure(aw, ah);
            bloomB.Ensure(bw, bh);
            Bloom(target.Texture, rw, rh, aw, ah, bw, bh);
            FrameSplit.Mark(FrameSplit.Stage.Bloom);
        }
        float blur = RenderSettings.MotionBlur ? Math.Clamp(Safe(RenderSettings.SpeedRush), 0f, 1f) : 0f;

        // A view drawn at well under the window's size is already smoothed by its bilinear stretch: the edge
        // smoothing then adds cost and nothing to see.
        bool smooth = RenderSettings.AntiAliasing && rw >= width * AntiAliasingFromScale;
        var cp = Composite(smooth, blur > 0.001f, bloom);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(cp.Shader);
        if (bloom)
        {
            Raylib.SetShaderValueTexture(cp.Shader, cp.Bloom, bloomB.Texture);
            Raylib.SetShaderValue(cp.Shader, cp.BloomStrength, BloomStrength, ShaderUniformDataType.Float);
        }
        Raylib.SetShaderValue(cp.Shader, cp.Vignette, Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(cp.Shader, cp.Texel, new Vector2(1f / rw, 1f / rh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(cp.Shader, cp.Blur, blur, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        FrameSplit.Mark(FrameSplit.Stage.Composite);
    }
}
