/*
 * Holds the GLSL text of one fragment stage and of two vertex stages that can each be paired with
 * it. Both vertex stages hand over a world-space position and normal, plus texture coordinate and
 * vertex colour, under the four names the fragment stage reads. GLSL links stages by those names,
 * so a renamed or retyped output has to change in all three strings.
 */
namespace Halyard.Engine.RaylibHost;

/// <summary>GLSL sources of the host's shaders (GLSL 330 runs on Mesa's software renderer here).</summary>
internal static class ShaderSources
{
    /// <summary>
    /// The attribute and matrix names are the ones Raylib looks up by default, so renaming one
    /// breaks that automatic binding. With matNormal as the inverse transpose of an affine model
    /// matrix, its fourth column is zero in x, y and z, so the 1.0 in the normal's w adds no
    /// translation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 1.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex shader for many copies of one mesh in one draw: each copy's model matrix comes as an attribute.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// lightDir is the direction the light travels and has to be of unit length, since only the
    /// normal is renormalised here. A surface turned away from the light still gets a wrap of 0.25,
    /// one facing it 1.0. An unlit of 1 drops the lighting but keeps emission and fog. With
    /// fogRange (10, 50), a fragment 30 away gets half of fogColor.a; the 0.001 floor avoids
    /// dividing by zero when both ends are equal.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A soft wrap keeps shadowed sides readable in the toy look.
            float wrap = 0.25 + 0.75 * diffuse;
            vec3 viewDir = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - max(dot(n, viewDir), 0.0), 3.0) * 0.12;
            vec3 lit = base.rgb * (ambient + lightColor * wrap) + rim * lightColor;
            vec3 color = mix(lit, base.rgb, unlit) + emission.rgb;
            float dist = length(viewPos - fragPosition);
            float fog = fogColor.a * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor.rgb, fog), base.a);
        }
        """;
}
