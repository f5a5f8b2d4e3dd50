using Raylib_cs;

namespace NearMiss.Desktop.Ui;

/// <summary>
/// The program for the interface's untextured triangles: the vertex colour and nothing else. The library's
/// default program samples its white texture for every pixel, which a software renderer pays for in full.
/// Switching programs flushes the batch, so the drawer only switches where the kind of draw changes.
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

    private static Shader shader;
    private static bool tried, active;

    /// <summary>Makes the plain program current (loaded on first use; the default program stays if it will not compile).</summary>
    public static void Plain()
    {
        if (active) return;
        if (!tried)
        {
            tried = true;
            var s = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) shader = s;
            else NearMiss.Platform.Core.Log.Warning("the interface's plain colour shader did not compile; the default one draws the shapes");
        }
        if (shader.Id == 0) return;
        Raylib.BeginShaderMode(shader);
        active = true;
    }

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
        shader = default; tried = false;
    }
}
