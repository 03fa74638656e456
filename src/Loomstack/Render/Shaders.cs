/*
 * Holds shader source as constant strings that do nothing until they are compiled and linked into
 * programs. The Lit, Depth and Silhouette constants each form a vertex and fragment pair, joined
 * by matching names and types of outputs and inputs, so a renamed output must be renamed in its
 * partner too. Their three vertex stages read the instance matrix from attribute location 10 and
 * restore its bottom row to 0, 0, 0, 1 before transforming anything. ParticleFragment takes a vec4
 * fragColor, so it can't be linked with LitVertex, which writes a vec3.
 */
namespace Loomstack.Render;

/// <summary>
/// GLSL 330 sources. Every scene mesh is drawn instanced; an instance matrix carries the object's colour in its
/// spare bottom row (red and alpha as two bytes, green, blue, packed emission), which the vertex stage reads back
/// and clears.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The spare row is read before it is reset; left in place, it would corrupt the w of every
    /// transformed position. Red and alpha share one float as alpha * 256 + red: 65408 gives alpha
    /// 255 and red 128. Emission is blue * 65536 + green * 256 + red, at most 16777215, which a
    /// 32-bit float still holds exactly. Vertex red decides how much tint applies: 0 keeps white, 1
    /// takes the full instance colour. The inverse transpose keeps normals perpendicular under
    /// uneven scaling, so the model's 3x3 part must be invertible.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec2 texTiling;
        uniform vec2 texOffset;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 fragColor;
        out float fragAlpha;
        out vec3 fragEmission;
        out vec4 fragLightPos;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;

            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            fragTexCoord = vertexTexCoord * texTiling + texOffset;
            float alphaByte = floor(extra.r / 256.0);
            vec3 tint = vec3((extra.r - alphaByte * 256.0) / 255.0, extra.g, extra.b);
            fragColor = mix(vec3(1.0), tint, vertexColor.r);
            fragAlpha = alphaByte / 255.0;

            float e = extra.a;
            float eb = floor(e / 65536.0);
            float eg = floor((e - eb * 65536.0) / 256.0);
            float er = e - eb * 65536.0 - eg * 256.0;
            fragEmission = vec3(er, eg, eb) / 255.0;

            fragLightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// sunDir must be a unit vector pointing towards the sun. Points outside the shadow map's sides
    /// or far end count as lit, and the depth bias grows from 0.0006 facing the sun to 0.0022 at
    /// grazing angles, where self-shadowing is worst. A face square to the sun gets 0.35 * 0.35 +
    /// 0.65 = 0.7725 of sunColor, and a quarter of that in full shadow. Fog divides by fogRange.y -
    /// fogRange.x, so the two must differ, and it covers at most 85% of the colour. Output alpha
    /// comes from the instance alone; the texture's alpha is ignored.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 fragColor;
        in float fragAlpha;
        in vec3 fragEmission;
        in vec4 fragLightPos;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowsOn;
        uniform float shadowTexel;

        out vec4 finalColor;

        float sunVisibility(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = clamp(dot(n, sunDir), 0.0, 1.0);
            float bias = mix(0.0022, 0.0006, ndl);
            // Five taps (centre and a rotated square around it) soften the edge at about half the cost of 3x3.
            vec2 t = vec2(shadowTexel);
            float lit = 0.0;
            lit += (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2( 1.4, 0.5) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-0.5, 1.4) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2(-1.4, -0.5) * t).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + vec2( 0.5, -1.4) * t).r) ? 0.0 : 1.0;
            return lit / 5.0;
        }

        void main()
        {
            vec3 albedo = texture(texture0, fragTexCoord).rgb * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, sunDir), 0.0);
            // Faces turned from the sun are in their own shadow: no need to sample the map for them.
            float vis = shadowsOn == 1 ? (dot(n, sunDir) <= 0.0 ? 0.0 : sunVisibility(n)) : 1.0;
            // Soft terminator: wrap the sun a little so round shapes read as soft.
            float wrapped = clamp((dot(n, sunDir) + 0.25) / 1.25, 0.0, 1.0);
            float sun = mix(wrapped * 0.35, ndl, 0.65) * mix(0.25, 1.0, vis);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.55;
            vec3 color = albedo * (ambient + sunColor * sun) + rimColor * rim * (0.35 + 0.65 * vis) + fragEmission;
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * 0.85), fragAlpha);
        }
        """;

    /// <summary>
    /// The bottom row is reset here too, because packed colour left in it would change w and
    /// distort the depths. For a map that LitFragment samples, mvp must equal the lightVP given to
    /// LitVertex, or the compared depths won't match.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant; the useful result is the depth the GPU takes from gl_Position.
    /// Nothing is discarded and instance alpha isn't read, so a translucent object leaves the same
    /// depth as a solid one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The player's see-through silhouette: one flat tint, a little brighter towards the outline.</summary>
    public const string SilhouetteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out float fragRim;
        void main()
        {
            mat4 model = instanceTransform;
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            fragRim = 1.0 - abs(dot(n, normalize(viewPos - world.xyz)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// fragRim runs from 0 where the surface faces the viewer to 1 where it is edge-on, so the tint
    /// is scaled by 0.8 to 1.3: a channel of 0.5 becomes 0.4 to 0.65. Alpha passes through
    /// unscaled.
    /// </summary>
    public const string SilhouetteFragment = """
        #version 330
        in float fragRim;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(tint.rgb * (0.8 + 0.5 * fragRim), tint.a); }
        """;

    /// <summary>Soft round particles: a radial falloff in the texture's alpha, tinted.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = t * fragColor * colDiffuse;
        }
        """;
}
