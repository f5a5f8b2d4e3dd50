using System.Numerics;
using Raylib_cs;

namespace NearMiss.Desktop.Render;

/// <summary>One variant of the lit shader and the places of its uniforms.</summary>
internal sealed class LitProgram
{
    public readonly Shader Shader;
    public readonly bool Lights, Finish;
    public readonly int Color, Emission, Unlit, SunDir, SunColor, Ambient, LightCount, LightPos, LightColor, LightDir, CamPos, FogColor, FogRange;

    public LitProgram(bool lights, bool finish)
    {
        Lights = lights; Finish = finish;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentVariant(lights, finish));
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 needed)");
        Color = At("uColor"); Emission = At("uEmission"); Unlit = At("uUnlit");
        SunDir = At("uSunDir"); SunColor = At("uSunColor"); Ambient = At("uAmbient");
        LightCount = At("uLightCount"); LightPos = At("uLightPos"); LightColor = At("uLightColor"); LightDir = At("uLightDir");
        CamPos = At("uCamPos"); FogColor = At("uFogColor"); FogRange = At("uFogRange");
    }

    private int At(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Index of the variant in <see cref="All"/>.</summary>
    public static int Index(bool lights, bool finish) => (lights ? 1 : 0) | (finish ? 2 : 0);

    /// <summary>The four variants, by <see cref="Index"/>.</summary>
    public static LitProgram[] All() => new[] { new LitProgram(false, false), new LitProgram(true, false), new LitProgram(false, true), new LitProgram(true, true) };

    /// <summary>A material's colour, emission and unlit flag for the draws that follow (batches pass white, none, lit).</summary>
    public void SetMaterial(Vector4 color, Vector3 emission, bool unlit)
    {
        Raylib.SetShaderValue(Shader, Color, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, Emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, Unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }
}
