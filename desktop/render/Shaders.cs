namespace NearMiss.Desktop.Render;

/// <summary>The lit shader: sun and ambient, a handful of point and spot lights, emission and distance fog.</summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;     // batched draws: emission rgb, w 1 for unlit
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
            }
            col += uEmission + fragEmission.rgb;
            float fd = length(fragPos - uCamPos);
            float f = clamp((fd - uFogRange.x) / max(uFogRange.y - uFogRange.x, 1e-3), 0.0, 1.0);
            col = mix(col, uFogColor, f);
            finalColor = vec4(col, base.a);
        }
        """;
}
