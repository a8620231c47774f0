/*
 * Holds the GLSL sources for RawRenderer's two passes. The depth pair fills the shadow map from
 * the light's view, and the lit pair projects each fragment with the same lightVP to compare
 * against it. Uniform names must match the strings RawRenderer looks up.
 */
namespace Mirrorspear.RenderBench;

/// <summary>A lighting shader in the window library's usual style (column vectors, its uniform names).</summary>
internal static class RawShaders
{
    /// <summary>
    /// The normal is transformed with w = 0, so translation does not affect it. fragLight carries
    /// the vertex in the light's clip space.
    /// </summary>
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Maps light-space coordinates from -1..1 to 0..1, then averages four depth tests; the 0.002
    /// bias keeps a surface from shadowing itself. Four passes give sh = 1.0, two give 0.6, none
    /// 0.2. Ambient light is added outside the shadow term. The 1024 is fixed text and does not
    /// follow ShadowSize.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            float lit = 0.0;
            float o = 0.75 / 1024.0;
            lit += p.z - 0.002 > texture(shadowMap, p.xy + vec2(-o, -o)).r ? 0.0 : 1.0;
            lit += p.z - 0.002 > texture(shadowMap, p.xy + vec2( o, -o)).r ? 0.0 : 1.0;
            lit += p.z - 0.002 > texture(shadowMap, p.xy + vec2(-o,  o)).r ? 0.0 : 1.0;
            lit += p.z - 0.002 > texture(shadowMap, p.xy + vec2( o,  o)).r ? 0.0 : 1.0;
            float sh = mix(1.0, lit * 0.25, 0.8);
            finalColor = vec4(base.rgb * (ambient + vec3(0.85) * ndl * sh), base.a);
        }
        """;

    /// <summary>
    /// Needs positions only, since the pass is after depth alone.
    /// </summary>
    public const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        void main()
        {
            gl_Position = lightVP * matModel * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The framebuffer has no colour attachment, so this output goes nowhere; the depth is written
    /// by the pipeline itself.
    /// </summary>
    public const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
