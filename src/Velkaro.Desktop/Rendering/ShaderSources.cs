/*
 * Holds GLSL stages that pair up by the names and types of their outputs and inputs. Both lit
 * vertex stages write the fragPosition, fragNormal and fragColor that LitFragment reads, so one
 * lighting and fog stage fits single and instanced draws; SpriteVertex writes the fragTexCoord and
 * fragColor that GrayscaleFragment reads. Rename or retype such a variable in one stage and its
 * partners must follow, or the program no longer links. In LitFragment a fogRange of (10, 30)
 * gives half fog at distance 20, and an end not beyond the start turns fog off.
 */
namespace Velkaro.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene and interface shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Position and normal go out in world space, where the fragment stage works out light, eye
    /// direction and fog. The normal is multiplied with w = 0, so a translation in matNormal cannot
    /// shift it, and normalize removes scale. mvp has to contain the same model transform as
    /// matModel, or a surface is lit and fogged for a place where it is not drawn.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many copies of one mesh in one draw: each instance brings its model and normal matrices and colour.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in mat4 instanceNormal;
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceNormal) * vertexNormal);
            fragColor = vertexColor * instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    // Wrapped diffuse with a sky/ground ambient and a soft rim, then linear fog by distance.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // The projection mirrors X, so the outside of a face is the one GL calls the back.
            if (gl_FrontFacing) n = -n;
            vec3 toLight = -normalize(lightDirection);
            float wrap = clamp((dot(n, toLight) + 0.25) / 1.25, 0.0, 1.0);
            float hemi = 0.75 + 0.25 * n.y;
            vec3 toEye = normalize(viewPosition - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), 3.0) * 0.18;
            vec3 lit = base.rgb * (ambientColor * hemi + lightColor * wrap) + rim * lightColor;
            vec3 rgb = mix(lit, base.rgb, unlit);
            float d = length(viewPosition - fragPosition);
            float fog = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    // The default sprite vertex stage, so only the fragment stage is ours.
    public const string SpriteVertex = """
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
    /// The tint is multiplied in before the grey is taken, so it loses its colour too. The weights
    /// add up to 1, which leaves white and greys unchanged: pure red becomes 0.299 grey at amount 1
    /// and (0.65, 0.15, 0.15) at 0.5. The clamp stops mix from running past either end, and alpha
    /// passes through.
    /// </summary>
    public const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float gray = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(gray), clamp(amount, 0.0, 1.0)), c.a);
        }
        """;
}
