namespace Zest.Platform;

/// <summary>
/// The GLSL 330 sources of the window renderer. One source per stage; variants are made with #defines:
/// LIT (light, else unlit), CUTOUT (discard below the alpha threshold), NORMALMAP, TRANSPARENT (alpha out),
/// INSTANCED (model matrix, tint and texture transform per instance, from attributes 5-8, 9 and 10),
/// VERTEX_COLOR (the mesh brings colours; without them nothing per vertex is carried for colour, which
/// software GL would otherwise set up for every triangle and interpolate for every pixel), LIGHT_COUNT (lit:
/// the pass's number of lights, one variant each).
/// Lighting is done in an approximately linear space (squares in, square root out) so highlights and the
/// wrapped terminator stay soft instead of plastic.
/// Attribute locations match Raylib's defaults: 0 position, 1 texcoord, 2 normal, 3 colour, 4 tangent.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    public const string MeshVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        #ifdef INSTANCED
        // One draw of many copies: each copy brings its own model matrix and tint.
        layout(location = 5) in mat4 instanceModel;
        layout(location = 9) in vec4 instanceTint;
        layout(location = 10) in vec4 instanceUv;
        uniform mat4 viewProj;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Texture coordinates scaled by xy, moved by zw.
        uniform vec4 uvTransform;
        #endif

        #if defined(INSTANCED) || defined(VERTEX_COLOR)
        #define TINTED
        #endif
        out vec2 fragUV;
        #ifdef TINTED
        out vec4 fragColor;
        #endif
        #ifdef LIT
        out vec3 fragPos;
        out vec3 fragNormal;
        #ifdef NORMALMAP
        out vec4 fragTangent;
        #endif
        #endif

        void main()
        {
        #ifdef INSTANCED
            fragUV = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            mat4 model = instanceModel;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            fragColor = vertexColor * instanceTint;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = viewProj * world;
        #else
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
        #ifdef TINTED
            fragColor = vertexColor;
        #endif
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef LIT
            fragPos = world.xyz;
            fragNormal = normalMatrix * vertexNormal;
        #ifdef NORMALMAP
            fragTangent = vec4(mat3(model) * vertexTangent.xyz, vertexTangent.w);
        #endif
        #endif
        }
        """;

    public const string MeshFragment = """
        #if defined(INSTANCED) || defined(VERTEX_COLOR)
        #define TINTED
        #endif
        in vec2 fragUV;
        #ifdef TINTED
        in vec4 fragColor;
        #endif
        #ifdef LIT
        in vec3 fragPos;
        in vec3 fragNormal;
        #ifdef NORMALMAP
        in vec4 fragTangent;
        #endif
        #endif

        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float alphaCutoff;
        #ifdef LIT
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        // x specular strength, y shininess, z rim strength, w normal-map strength
        uniform vec4 surface;
        // -1 under a mirroring transform, where the front-facing test reads the other way round
        uniform float faceSign;
        #endif

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
        #ifdef TINTED
            base *= fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < alphaCutoff) discard;
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            n *= OUR_FRONT_FACING ? faceSign : -faceSign;
        #ifdef NORMALMAP
            vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
            vec3 b = cross(n, t) * fragTangent.w;
            vec3 m = texture(texture2, fragUV).xyz * 2.0 - 1.0;
            m.xy *= surface.w;
            n = normalize(t * m.x + b * m.y + n * max(m.z, 0.05));
        #endif
            vec3 v = normalize(viewPos - fragPos);
            vec3 albedo = base.rgb * base.rgb;
            float nv = max(dot(n, v), 0.0);

            // Sky above, warm bounce below.
            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 scatter = vec3(0.0);
            vec3 gloss = vec3(0.0);
            // A fixed count unrolls the loop: software GL reads the lights by a varying index otherwise, per pixel.
            for (int i = 0; i < LIGHT_COUNT; i++)
            {
                vec3 l = lightDir[i];
                float nl = dot(n, l);
                // Wrapped diffuse: light reaches a little past the terminator, like a fleshy surface.
                diffuse += lightColor[i] * max((nl + 0.4) * (1.0 / 1.4), 0.0);
                // A saturated band at the terminator stands in for light scattered under the skin.
                float band = max(1.0 - abs(nl - 0.05) * 3.0, 0.0);
                scatter += lightColor[i] * (band * band);
                vec3 h = normalize(l + v);
                float nh = max(dot(n, h), 0.0);
                gloss += lightColor[i] * (pow(nh, surface.y) * clamp(nl * 4.0, 0.0, 1.0));
            }
            // Energy-conserving scale keeps tight highlights bright and broad ones dim.
            float glossScale = surface.x * (surface.y + 8.0) * 0.04;
            float fresnel = 1.0 - nv;
            fresnel *= fresnel * fresnel;
            vec3 col = albedo * diffuse
                     + albedo * albedo * scatter * 0.35
                     + gloss * glossScale * (0.6 + 0.4 * fresnel)
                     + (ambientSky + albedo) * (surface.z * fresnel)
                     + emission;
            col = sqrt(min(col, vec3(1.0)));
        #else
            vec3 col = base.rgb + emission;
        #endif
        #ifdef TRANSPARENT
            finalColor = vec4(col, base.a);
        #else
            finalColor = vec4(col, 1.0);
        #endif
        }
        """;

    /// <summary>A full-screen grid at the far plane: the backdrop gradient, drawn after opaque objects so
    /// covered pixels are rejected by the depth test. The gradient and glow are worked out at the grid's
    /// corners (they are smooth at that scale); only the dither is per pixel, which software GL pays for.</summary>
    public const string BackdropVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform vec4 colTop;
        uniform vec4 colBottom;
        uniform vec4 glowColor;
        // centre (x as a share of the width, y of the height), radius in viewport heights, width / height
        uniform vec4 glowShape;
        out vec4 fragColor;
        void main()
        {
            vec4 c = mix(colBottom, colTop, vertexTexCoord.y);
            // A soft round glow, drawn here instead of as a big quad.
            vec2 p = vec2(vertexTexCoord.x * glowShape.w, vertexTexCoord.y);
            float d = length(p - vec2(glowShape.x * glowShape.w, glowShape.y)) / max(glowShape.z, 1e-4);
            float g = glowColor.a * pow(clamp(1.0 - d, 0.0, 1.0), 2.2);
            fragColor = vec4(mix(c.rgb, glowColor.rgb, g), c.a);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string BackdropFragment = """
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            // A little noise keeps the long gradient free of bands.
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5;
            finalColor = vec4(fragColor.rgb + noise * (1.5 / 255.0), fragColor.a);
        }
        """;

    /// <summary>Copies a texture over the whole viewport (Blit); v = 0 lands on the bottom row.</summary>
    public const string CopyVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        out vec2 fragUV;
        void main()
        {
            fragUV = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string CopyFragment = """
        in vec2 fragUV;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUV); }
        """;

    /// <summary>The full source of a stage with its variant defines.</summary>
    public static string Build(string body, bool lit = false, bool cutout = false, bool normalMap = false, bool transparent = false, bool instanced = false, bool vertexColor = false, int lights = 1)
    {
        var sb = new System.Text.StringBuilder(body.Length + 256);
        sb.Append("#version 330\n");
        if (lit) sb.Append("#define LIT\n");
        if (cutout) sb.Append("#define CUTOUT\n");
        if (normalMap) sb.Append("#define NORMALMAP\n");
        if (transparent) sb.Append("#define TRANSPARENT\n");
        if (instanced) sb.Append("#define INSTANCED\n");
        if (vertexColor) sb.Append("#define VERTEX_COLOR\n");
        sb.Append("#define MAX_LIGHTS ").Append(MaxLights).Append('\n');
        sb.Append("#define LIGHT_COUNT ").Append(Math.Clamp(lights, 1, MaxLights)).Append('\n');
        sb.Append("#define OUR_FRONT_FACING ").Append(GlConventions.GlslOurFrontFacing).Append('\n');
        sb.Append(body);
        return sb.ToString();
    }
}
