/*
 * Holds the GLSL text of the lit scene shader and of the screen passes as constants; compiling,
 * uniforms and blend modes are up to the caller. LitVertex feeds LitFragment, and the outputs of
 * QuadVertex match the inputs of the four fragment shaders in FxShaders. Stages are joined by the
 * names of their in and out variables, so a rename must be made on both sides. ShadowFragment
 * serves two passes, first with uApply 0 to build the mask, then with 1 to apply it.
 * CompositeFragment samples the view and writes it opaque, while OverlayFragment leaves the
 * combining to the blend stage.
 */
namespace NearMiss.Desktop.Render;

/// <summary>The lit shader: sun and ambient, a handful of point and spot lights, emission and distance fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// LitFragment carries the same 4 in its own MAX_LIGHTS define, since a plain raw string takes
    /// no value from C#, so the two must change together. The shader loop runs from 0 to
    /// uLightCount - 1 with no cap of its own, so the count passed in has to stay between 0 and 4;
    /// at 0 the whole block is skipped. Entry i of uLightPos, uLightColor and uLightDir describes
    /// one light, so the three arrays must be packed in the same order. A light out of range is
    /// only dropped inside the loop, per pixel.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// The normal is transformed with w 0, so a translation in matNormal drops out. It is passed on
    /// at whatever length it has, and LitFragment normalises it again. The 1e-6 floor keeps a zero
    /// normal from dividing by zero; such a vertex gets ambient light alone. uSunDir is used as
    /// given and must have length 1: with the sun going straight down (0, -1, 0), an upward face
    /// gets the full sun, one tilted by 60 degrees gets half, and one facing away only uAmbient.
    /// vertexTangent.w is interpolated like the rest, so the corners of a triangle should share one
    /// value.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;     // batched draws: emission rgb, w 1 for unlit, below 0 for a paint finish
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 uSunDir;      // the way the sunlight travels
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        out vec3 fragSun;          // ambient and sunlight: the parts are flat-faced, so per vertex is exact
        void main()
        {
            fragEmission = vertexTangent;
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragNormal = n;
            float len = length(n);
            fragSun = uAmbient + uSunColor * max(dot(n / max(len, 1e-6), -uSunDir), 0.0);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light fades as (1 - d2 / r2) squared: at 5 units from a light of range 10 that is 0.75 *
    /// 0.75 = 0.5625, and it reaches 0 at the range without a step. The cone value -2 fails the
    /// -1.5 test, so point lights skip the spot falloff. Paint cases share one number: w -0.8 is
    /// gloss at 0.8, -2.8 metal at 0.8 and -4.8 matte at 0.8; the limits 1.5 and 3.5 lie between
    /// those bands. Emission is added after lighting, so unlit surfaces glow too, and fog comes
    /// last, so it hides emission as well. Alpha is left out of the fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 4
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        in vec3 fragSun;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform int uUnlit;
        uniform int uLightCount;
        uniform vec4 uLightPos[MAX_LIGHTS];    // xyz position, w range
        uniform vec4 uLightColor[MAX_LIGHTS];  // rgb colour times intensity, w cos of the outer cone (-2 for a point light)
        uniform vec4 uLightDir[MAX_LIGHTS];    // xyz spot direction, w cos of the inner cone
        uniform vec3 uCamPos;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;    // start, end
        out vec4 finalColor;
        void main()
        {
            vec4 base = uColor * fragColor;
            vec3 col = base.rgb;
            if (uUnlit == 0 && fragEmission.w < 0.5)
            {
                vec3 light = fragSun;
                if (uLightCount > 0)
                {
                    vec3 n = normalize(fragNormal);
                    for (int i = 0; i < uLightCount; i++)
                    {
                        vec3 d = uLightPos[i].xyz - fragPos;
                        float d2 = dot(d, d);
                        float r2 = uLightPos[i].w * uLightPos[i].w;
                        if (d2 >= r2) continue;
                        vec3 l = d * inversesqrt(max(d2, 1e-8));
                        float k = 1.0 - d2 / r2;
                        float att = k * k;
                        // soften the grazing angle so headlight pools read on the road
                        float ndl = sqrt(max(dot(n, l), 0.0));
                        float cosOuter = uLightColor[i].w;
                        if (cosOuter > -1.5)
                        {
                            float cd = dot(-l, uLightDir[i].xyz);
                            att *= smoothstep(cosOuter, uLightDir[i].w, cd);
                        }
                        light += uLightColor[i].rgb * (ndl * att);
                    }
                }
                col = base.rgb * light;
                // Paint finish (w below 0): -w is its strength, plus 2 for metal, plus 4 for matte.
                float g = -fragEmission.w;
                if (g > 0.001)
                {
                    vec3 nn = normalize(fragNormal);
                    if (g > 3.5)
                    {
                        // Matte: flat, a little darker and less saturated, no sheen.
                        float grey = dot(col, vec3(0.3, 0.5, 0.2));
                        col = mix(col, vec3(grey), 0.3 * (g - 4.0)) * (1.0 - 0.22 * (g - 4.0));
                    }
                    else
                    {
                        bool metal = g > 1.5;
                        float k = metal ? g - 2.0 : g;
                        vec3 v = normalize(uCamPos - fragPos);
                        vec3 r = reflect(-v, nn);
                        // A studio round the car: dark below the horizon, bright above it.
                        vec3 env = mix(uAmbient * 0.35, uAmbient * 1.8 + uSunColor * 0.35, smoothstep(-0.05, 0.25, r.y));
                        float rim = pow(1.0 - max(dot(nn, v), 0.0), 3.0);
                        float nh = max(dot(nn, normalize(v - uSunDir)), 0.0);
                        if (metal)
                            col = col * (1.0 - 0.45 * k) + base.rgb * (env * (1.3 * k) + uSunColor * (pow(nh, 10.0) * 1.4 * k));
                        else
                            col += env * ((0.18 + rim * 0.8) * k) + uSunColor * (pow(nh, 60.0) * 2.0 * k);
                    }
                }
            }
            col += uEmission + fragEmission.rgb;
            float fd = length(fragPos - uCamPos);
            float f = clamp((fd - uFogRange.x) / max(uFogRange.y - uFogRange.x, 1e-3), 0.0, 1.0);
            col = mix(col, uFogColor, f);
            finalColor = vec4(col, base.a);
        }
        """;
}

/// <summary>The small shaders of the shadow and post passes, fed by the immediate-mode batch (position, uv, colour).</summary>
internal static class FxShaders
{
    /// <summary>
    /// The colour goes through untouched because it need not be a colour: ShadowFragment reads
    /// softness from r and g and darkness from a. With r 0.5, a pixel three quarters of the way
    /// from the middle to the side keeps half its darkness. The bright, composite and overlay
    /// shaders don't read it, so tinting their quad does nothing. The quad's uv should run from 0
    /// to 1, since the shaders take (0.5, 0.5) as the middle: the vignette then reaches half of
    /// uVignette at the middle of each edge and nearly all of it in the corners.
    /// </summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A shadow blob: a rectangle with soft edges (colour r, g: the soft share of each half extent; a: darkness).
    /// The mask pass writes the light left (1 - darkness) into alpha with a MIN blend, so overlapping blobs never
    /// darken twice; the apply pass multiplies the colour by that alpha and puts alpha back to 1.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int uApply;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragTexCoord * 2.0 - 1.0);
            float sx = 1.0 - smoothstep(1.0 - fragColor.r, 1.0, q.x);
            float sy = 1.0 - smoothstep(1.0 - fragColor.g, 1.0, q.y);
            float dark = fragColor.a * sx * sy;
            finalColor = uApply == 1 ? vec4(0.0, 0.0, 0.0, 1.0) : vec4(0.0, 0.0, 0.0, 1.0 - dark);
        }
        """;

    /// <summary>Downsamples by four (four bilinear taps make a 4x4 box) keeping only what is brighter than the threshold.</summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;       // one source pixel in uv
        uniform float uThreshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + uTexel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2( 1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2(-1.0,  1.0)).rgb
                   + texture(texture0, fragTexCoord + uTexel * vec2( 1.0,  1.0)).rgb;
            c *= 0.25;
            float l = dot(c, vec3(0.3, 0.59, 0.11));
            float k = uThreshold < 0.0 ? 1.0 : smoothstep(uThreshold, 1.0, l);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>
    /// The view with its bloom added (one bilinear tap: the bloom is blurred already) and a light vignette; with
    /// uSmooth, edges of high contrast are softened from two half-texel taps (a cheap anti-aliasing); with uBlur,
    /// the outer view is smeared toward its centre (the nitro's motion blur).
    /// </summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D uBloom;
        uniform float uBloomStrength;
        uniform float uVignette;
        uniform vec2 uTexel;
        uniform float uSmooth;
        uniform float uBlur;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.3, 0.59, 0.11)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (uSmooth > 0.5)
            {
                // Two bilinear taps on opposite diagonals, each a 2x2 box of the view: where they disagree an edge
                // runs through, and the pixel takes their mean.
                vec3 a = texture(texture0, uv + uTexel * vec2(-0.5, -0.5)).rgb;
                vec3 b = texture(texture0, uv + uTexel * vec2( 0.5,  0.5)).rgb;
                float contrast = abs(luma(a) - luma(b)) + abs(luma(c) - luma(a + b) * 0.5);
                c = mix(c, (a + b) * 0.5, smoothstep(0.04, 0.16, contrast) * 0.8);
            }
            if (uBlur > 0.001)
            {
                vec2 dir = uv - 0.5;
                float k = uBlur * smoothstep(0.2, 0.9, length(dir) * 2.0);
                vec3 s = c + texture(texture0, uv - dir * (0.025 * k)).rgb + texture(texture0, uv - dir * (0.05 * k)).rgb
                    + texture(texture0, uv - dir * (0.075 * k)).rgb;
                c = mix(c, s * 0.25, min(1.0, k * 1.6));
            }
            c += texture(uBloom, uv).rgb * uBloomStrength;
            float v = smoothstep(0.55, 1.45, length((uv - 0.5) * 2.0));
            c *= 1.0 - uVignette * v;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Bloom (texture0 times the strength; none at 0) and vignette laid over a picture in one blended pass (source
    /// factor one, destination factor the source's alpha): the result is (picture + bloom) times the vignette.
    /// </summary>
    public const string OverlayFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float uBloomStrength;
        uniform float uVignette;
        out vec4 finalColor;
        void main()
        {
            float v = 1.0 - uVignette * smoothstep(0.55, 1.45, length((fragTexCoord - 0.5) * 2.0));
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * (uBloomStrength * v), v);
        }
        """;
}
