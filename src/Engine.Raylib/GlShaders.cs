namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Our GLSL 330 programs. Matrices are uploaded as System.Numerics stores them and used with row vectors
/// (<c>p * M</c>), the same convention as the engine's maths, so no transposes are needed anywhere.
/// </summary>
internal static class GlShaders
{
    public static string LitVertexVariant(int points, bool fog)
        => LitVertex.Replace("#version 330\n", "#version 330\n#define WORLD " + (points > 0 || fog ? "1" : "0") + "\n");

    private const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec4 uUvTransform;
        #if WORLD
        out vec3 fWorld;
        #endif
        out vec3 fNormal;
        out vec2 fUv;
        out vec4 fColor;
        out vec4 fLight;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
        #if WORLD
            fWorld = world.xyz;
        #endif
            fNormal = (vec4(vertexNormal, 0.0) * uNormalMat).xyz;
            fUv = vertexTexCoord * uUvTransform.xy + uUvTransform.zw;
            fColor = vertexColor;
            fLight = world * uLightViewProj;
            gl_Position = world * uViewProj;
        }
        """;

    /// <summary>
    /// The lit fragment program with point lights and fog compiled in only when the scene uses them (software GL
    /// pays for every instruction). The number of point lights is compiled in too: a loop of fixed length unrolls
    /// and reads the light arrays at fixed places, where a loop to a uniform count gathers them lane by lane.
    /// </summary>
    public static string LitFragmentVariant(int points, bool fog)
        => LitFragment.Replace("#version 330\n", "#version 330\n#define POINTS " + Math.Clamp(points, 0, MaxPointLights) + "\n#define FOG " + (fog ? "1" : "0") + "\n");

    /// <summary>Point lights the lit program takes at most.</summary>
    public const int MaxPointLights = 4;

    private const string LitFragment = """
        #version 330
        #if POINTS > 0 || FOG
        in vec3 fWorld;
        #endif
        in vec3 fNormal;
        in vec2 fUv;
        in vec4 fColor;
        in vec4 fLight;
        uniform sampler2D uTexture;
        uniform sampler2D uShadowMap;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform int uLit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform float uShadow;
        uniform float uShadowTexel;
        #if POINTS
        uniform vec4 uPointPos[POINTS];
        uniform vec4 uPointColor[POINTS];
        #endif
        uniform vec4 uFog;
        uniform vec3 uFogColor;
        uniform vec3 uCameraPos;
        out vec4 finalColor;

        float Shadowed(float ndl)
        {
            vec3 p = fLight.xyz / fLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = mix(0.004, 0.0012, ndl);
            float lit = 0.0;
            vec2 o = vec2(uShadowTexel * 0.75);
            lit += p.z - bias > texture(uShadowMap, p.xy + vec2(-o.x, -o.y)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(uShadowMap, p.xy + vec2( o.x, -o.y)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(uShadowMap, p.xy + vec2(-o.x,  o.y)).r ? 0.0 : 1.0;
            lit += p.z - bias > texture(uShadowMap, p.xy + vec2( o.x,  o.y)).r ? 0.0 : 1.0;
            return mix(1.0, lit * 0.25, uShadow);
        }

        void main()
        {
            vec4 base = texture(uTexture, fUv) * uColor * fColor;
            vec3 rgb = base.rgb;
            if (uLit == 1)
            {
                vec3 n = normalize(fNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -uLightDir), 0.0);
                float sh = (uShadow > 0.0 && ndl > 0.0) ? Shadowed(ndl) : 1.0;
                // A sky/ground tint on the ambient keeps faces turned from the sun readable.
                vec3 light = uAmbient * (0.8 + 0.2 * n.y) + uLightColor * (ndl * sh);
        #if POINTS
                for (int i = 0; i < POINTS; i++)
                {
                    vec3 d = uPointPos[i].xyz - fWorld;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / uPointPos[i].w, 0.0, 1.0);
                    light += uPointColor[i].rgb * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall * fall;
                }
        #endif
                rgb = base.rgb * light;
            }
            rgb += uEmission;
        #if FOG
            if (uFog.x > 0.5)
            {
                float dist = length(fWorld - uCameraPos);
                float f = uFog.x < 1.5 ? clamp((uFog.w - dist) / max(uFog.w - uFog.z, 1e-4), 0.0, 1.0)
                        : uFog.x < 2.5 ? exp(-uFog.y * dist) : exp(-(uFog.y * dist) * (uFog.y * dist));
                rgb = mix(uFogColor, rgb, f);
            }
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 uModel;
        uniform mat4 uLightViewProj;
        void main()
        {
            gl_Position = vec4(vertexPosition, 1.0) * uModel * uLightViewProj;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
