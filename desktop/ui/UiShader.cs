using Raylib_cs;

namespace NearMiss.Desktop.Ui;

/// <summary>
/// The interface's own programs. The plain one for untextured triangles: the vertex colour and nothing else. The library's
/// default program samples its white texture for every pixel, which a software renderer pays for in full.
/// Switching programs flushes the batch, so the drawer only switches where the kind of draw changes. The outlined-text
/// one draws an outlined text's fill and outline from its outline sheet in one pass.
/// </summary>
internal static class UiShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// An outlined text from an outline sheet in one pass: the sheet's grey is the glyph's coverage, its alpha the
    /// grown coverage; the vertex colour is the outline's, <c>uFill</c> the text's, laid over it.
    /// </summary>
    private const string OutlinedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uFill;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float fill = t.r * uFill.a;
            float edge = t.a * fragColor.a * (1.0 - fill);
            float a = fill + edge;
            finalColor = vec4((uFill.rgb * fill + fragColor.rgb * edge) / max(a, 1e-4), a);
        }
        """;

    private static Shader shader, outlined;
    private static bool tried, triedOutlined, active;
    private static int locFill;
    private static Raylib_cs.Color fillNow;

    /// <summary>Makes the plain program current (loaded on first use; the default program stays if it will not compile).</summary>
    public static void Plain()
    {
        if (active && kind == 1) return;
        if (!tried)
        {
            tried = true;
            var s = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) shader = s;
            else NearMiss.Platform.Core.Log.Warning("the interface's plain colour shader did not compile; the default one draws the shapes");
        }
        if (shader.Id == 0) { Textured(); return; }
        if (active) Raylib.EndShaderMode();
        Raylib.BeginShaderMode(shader);
        active = true; kind = 1;
    }

    /// <summary>
    /// Makes the outlined-text program current with <paramref name="fill"/> as the text's colour (the batch is drawn
    /// first when the colour changes). False when the program will not compile: the caller draws outline and text apart.
    /// </summary>
    public static bool Outlined(Raylib_cs.Color fill)
    {
        if (!triedOutlined)
        {
            triedOutlined = true;
            // The quad program of the post passes passes the texture coordinate and colour on, as this one needs.
            var s = Raylib.LoadShaderFromMemory(NearMiss.Desktop.Render.FxShaders.QuadVertex, OutlinedFragment);
            if (Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) { outlined = s; locFill = Raylib.GetShaderLocation(s, "uFill"); }
            else NearMiss.Platform.Core.Log.Warning("the interface's outlined-text shader did not compile; outlines are drawn apart");
        }
        if (outlined.Id == 0) return false;
        bool current = active && kind == 2;
        if (current && fillNow.Equals(fill)) return true;
        Rlgl.DrawRenderBatchActive();
        if (!current) { if (active) Raylib.EndShaderMode(); Raylib.BeginShaderMode(outlined); active = true; kind = 2; }
        fillNow = fill;
        Raylib.SetShaderValue(outlined, locFill, new System.Numerics.Vector4(fill.R, fill.G, fill.B, fill.A) / 255f, ShaderUniformDataType.Vec4);
        return true;
    }

    /// <summary>Which program is current while <see cref="active"/>: 1 plain, 2 outlined text.</summary>
    private static int kind;

    /// <summary>Back to the default program, for textured draws.</summary>
    public static void Textured()
    {
        if (!active) return;
        Raylib.EndShaderMode();
        active = false;
    }

    /// <summary>Frees the program (before the window closes).</summary>
    public static void Unload()
    {
        Textured();
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        if (outlined.Id != 0) Raylib.UnloadShader(outlined);
        shader = outlined = default; tried = triedOutlined = false;
    }
}
