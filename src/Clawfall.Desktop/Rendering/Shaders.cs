/*
 * Supplies the GLSL source for two vertex and fragment pairs: one shades surfaces, the other lays
 * down depth only. The lit pair works in world space, where the fragment stage projects each point
 * through lightVP and compares its depth with nine shadowMap samples around it. The share of
 * samples that lie nearer the light dims the sun: 3 of 9 gives 1 - 0.8 * 3/9, about 0.73 of the
 * direct light, and full shadow still leaves 0.2. Points outside the map's box count as
 * unshadowed, so the depth pass has to be drawn first, with the same light matrix.
 */
namespace Clawfall.Desktop.Rendering;

/// <summary>The renderer's GLSL 330 programs.</summary>
internal static class Shaders
{
    /// <summary>
    /// The w component decides whether translation applies: 1.0 moves positions with the model, 0.0
    /// keeps normals as pure directions. Raylib binds vertexPosition, vertexNormal, mvp, matModel
    /// and matNormal by these default names, and the two outputs must match the fragment stage's
    /// inputs in name and type. Interpolation shortens normals between vertices, which is why the
    /// fragment stage normalises again.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One sun with soft (3 x 3 percentage-closer filtered) shadows plus an ambient fill; "_Lerp" blackens the surface, "_Flash" washes it white.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float blacken;
        uniform float flash;
        uniform float metallic;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform int shadowsOn;
        out vec4 finalColor;

        float shadowAmount(vec3 n, vec3 l)
        {
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 0.0;
            float bias = max(0.004 * (1.0 - dot(n, l)), 0.0012);
            float dark = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r;
                    dark += (c.z - bias > d) ? 1.0 : 0.0;
                }
            return dark / 9.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            float facing = dot(n, l);
            float direct = max(facing, 0.0);
            float shadow = (shadowsOn == 1 && facing > 0.0) ? shadowAmount(n, l) : 0.0;
            float lit = direct * (1.0 - 0.8 * shadow);
            // A broad, faint sheen where the sun's reflection meets the eye keeps flat faces from looking printed.
            vec3 v = normalize(viewPos - fragPosition);
            // Metal glints tighter and brighter, and mirrors a sky that is bright above and dark below, so each
            // facet of a ground edge reads differently from its neighbours.
            float shine = mix(16.0, 56.0, metallic);
            float sheen = pow(max(dot(n, normalize(l + v)), 0.0), shine) * mix(0.18, 1.2, metallic) * (1.0 - shadow);
            vec3 rgb = colDiffuse.rgb * (ambient + lightColor * lit) + lightColor * sheen;
            if (metallic > 0.0)
            {
                vec3 r = reflect(-v, n);
                float skyward = clamp(r.y * 0.8 + 0.5, 0.0, 1.0);
                vec3 mirrored = colDiffuse.rgb * mix(vec3(0.34, 0.37, 0.42), vec3(1.3, 1.32, 1.36), skyward) * (0.75 + 0.45 * lit);
                rgb = mix(rgb, mirrored + lightColor * sheen, metallic * 0.75);
            }
            rgb = mix(rgb, vec3(0.0), clamp(blacken, 0.0, 1.0));
            rgb = mix(rgb, vec3(1.0), clamp(flash, 0.0, 1.0));
            finalColor = vec4(min(rgb, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Needs only positions, since nothing is shaded. For shadow lookups to line up, mvp here must
    /// combine the caster's placement with the matrix later passed as lightVP.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant white carries no distance; depth comes from the rasteriser's own depth write. A
    /// shadow lookup must therefore sample the depth attachment: the colour would read 1.0
    /// everywhere and nothing would be shadowed.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
