namespace Loomstack.Render;

/// <summary>
/// GLSL 330 sources. Every scene mesh is drawn instanced; an instance matrix carries the object's colour in its
/// spare bottom row (red and alpha as two bytes, green, blue, packed emission), which the vertex stage reads back
/// and clears.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The lit pass, compiled twice: without the shadow map (no sampler, no taps: nothing of it runs where shadows
    /// are off) and with it. Everything that varies slowly over a face (ambient, rim, fog, the sun's wrapped term,
    /// tint and emission) is worked out per vertex and folded into two colours, so a fragment is one texture read
    /// and a multiply-add: albedo * lit + add. With shadows each colour has a second part scaled by the sun's
    /// visibility. A white surface (most of the scene) has its own variant with no texture at all: its albedo is one,
    /// so each pair of colours folds into one and a fragment is a multiply-add with nothing to read.
    /// </summary>
    public static string LitVertex(bool shadows, bool textured) => Header(shadows, textured) + LitVertexBody;

    public static string LitFragment(bool shadows, bool textured) => Header(shadows, textured) + LitFragmentBody;

    private static string Header(bool shadows, bool textured) =>
        "#version 330\n" + (shadows ? "#define SHADOWS 1\n" : "") + (textured ? "#define TEXTURED 1\n" : "");

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        #ifdef TEXTURED
        uniform vec2 texTiling;
        uniform vec2 texOffset;
        out vec2 fragTexCoord;
        out vec3 fragLit;
        out vec4 fragAdd; // alpha rides along
        #ifdef SHADOWS
        out vec3 fragLitSun;
        out vec3 fragAddSun;
        #endif
        #else
        out vec4 fragColour; // alpha rides along
        #ifdef SHADOWS
        out vec3 fragSun;
        #endif
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragLightPos;
        #endif

        void main()
        {
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;

            vec4 world = model * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose up to its determinant: the normal's direction for three
            // cross products instead of an inverse.
            vec3 c0 = model[0].xyz, c1 = model[1].xyz, c2 = model[2].xyz;
            vec3 x12 = cross(c1, c2);
            vec3 n = normalize(mat3(x12, cross(c2, c0), cross(c0, c1)) * vertexNormal) * sign(dot(c0, x12));
            float alphaByte = floor(extra.r / 256.0);
            vec3 tint = mix(vec3(1.0), vec3((extra.r - alphaByte * 256.0) / 255.0, extra.g, extra.b), vertexColor.r);

            float e = extra.a;
            float eb = floor(e / 65536.0);
            float eg = floor((e - eb * 65536.0) / 256.0);
            float er = e - eb * 65536.0 - eg * 256.0;
            vec3 emission = vec3(er, eg, eb) / 255.0;

            float ndl = dot(n, sunDir);
            // Soft terminator: wrap the sun a little so round shapes read as soft.
            float wrapped = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            vec3 sun = sunColor * mix(wrapped * 0.35, max(ndl, 0.0), 0.65);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
            vec3 rim = rimColor * (pow(1.0 - clamp(dot(n, toEye) / dist, 0.0, 1.0), 3.0) * 0.55);
            float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) * 0.85;
            float keep = 1.0 - fog;
        #ifdef SHADOWS
            // In shadow the sun keeps a quarter and the rim a third; faces turned from the sun are in their own shadow.
            float facing = ndl > 0.0 ? keep : 0.0;
            vec3 lit = tint * (ambient + sun * 0.25) * keep;
            vec3 litSun = tint * sun * (0.75 * facing);
            vec3 add = (rim * 0.35 + emission) * keep + fogColor * fog;
            vec3 addSun = rim * (0.65 * facing);
            vec4 lp = lightVP * world; // orthographic: w is 1
            float bias = mix(0.0022, 0.0006, clamp(ndl, 0.0, 1.0));
            fragLightPos = vec3(lp.xy * 0.5 + 0.5, lp.z * 0.5 + 0.5 - bias);
        #else
            vec3 lit = tint * (ambient + sun) * keep;
            vec3 add = (rim + emission) * keep + fogColor * fog;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * texTiling + texOffset;
            fragLit = lit;
            fragAdd = vec4(add, alphaByte / 255.0);
        #ifdef SHADOWS
            fragLitSun = litSun;
            fragAddSun = addSun;
        #endif
        #else
            fragColour = vec4(lit + add, alphaByte / 255.0);
        #ifdef SHADOWS
            fragSun = litSun + addSun;
        #endif
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string LitFragmentBody = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragLit;
        in vec4 fragAdd;
        uniform sampler2D texture0;
        #ifdef SHADOWS
        in vec3 fragLitSun;
        in vec3 fragAddSun;
        #endif
        #else
        in vec4 fragColour;
        #ifdef SHADOWS
        in vec3 fragSun;
        #endif
        #endif
        #ifdef SHADOWS
        in vec3 fragLightPos;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;

        void main()
        {
        #ifdef SHADOWS
            // Each tap is the hardware's filtered comparison (four texels, blended): two of them, half a texel
            // either side, soften the edge over about three texels. Outside the map the border reads as lit.
            vec2 d = vec2(0.5, -0.5) * shadowTexel;
            float vis = 0.5 * (texture(shadowMap, fragLightPos + vec3(d, 0.0)) + texture(shadowMap, fragLightPos - vec3(d, 0.0)));
        #endif
        #ifdef TEXTURED
            vec3 albedo = texture(texture0, fragTexCoord).rgb;
        #ifdef SHADOWS
            finalColor = vec4(albedo * (fragLit + fragLitSun * vis) + fragAdd.rgb + fragAddSun * vis, fragAdd.a);
        #else
            finalColor = vec4(albedo * fragLit + fragAdd.rgb, fragAdd.a);
        #endif
        #else
        #ifdef SHADOWS
            finalColor = vec4(fragColour.rgb + fragSun * vis, fragColour.a);
        #else
            finalColor = fragColour;
        #endif
        #endif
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

    /// <summary>The scaled scene stretched over the window: a texture read and nothing else.</summary>
    public const string StretchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string StretchFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); }
        """;
}
