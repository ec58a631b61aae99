/*
 * Holds the GLSL source of the two stages that SceneRenderer compiles into its one shader.
 * SceneRenderer looks up the uniforms starting with "u" by name, while Raylib binds matModel,
 * matNormal, texture0, colDiffuse and the vertex inputs by their standard names, so a rename here
 * must be matched there. The out variables of the vertex stage must keep the same names and types
 * as the in variables of the fragment stage.
 */
namespace Downtrack.Desktop.Rendering;

/// <summary>
/// The scene shader. The vertex stage bends the world exactly as <see cref="Engine.WorldBend.Displace(System.Numerics.Vector3)"/>
/// does (the two must stay in step), then projects; the fragment stage lights with one sun and ambient light and
/// fades into the fog by distance from the camera.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Bend X lifts y and bend Y shifts x, both by the square of the distance past pivot plus bias;
    /// nearer vertices stay put, and a negative bias counts as zero. With pivot 10, bias X 20 and
    /// bend X 2, a vertex at z 130 has v = 100 and rises 2 * 100 * 100 / 1000 = 20. Fog distance is
    /// taken after the bend.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProj;
        uniform vec3 uCameraPos;
        uniform vec4 uBend;      // bend X, bias X, bend Y, bias Y
        uniform float uPivotZ;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float ahead = world.z - uPivotZ;
            float v = max(0.0, ahead - max(0.0, uBend.y));
            float h = max(0.0, ahead - max(0.0, uBend.w));
            world.x -= uBend.z * h * h / 1000.0;
            world.y += uBend.x * v * v / 1000.0;

            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragDistance = length(world.xyz - uCameraPos);
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// Fog is mixed in after the unlit choice, so unlit meshes fade too, and alpha is left as it
    /// was. GLSL leaves smoothstep undefined unless start is below end, which is why SceneRenderer
    /// raises the end to at least 0.001 past the start.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDistance;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 uLightDir;     // the way the light travels
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec2 uFogRange;     // start, end
        uniform float uUnlit;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -uLightDir), 0.0);
            // A touch of light on faces turned from the sun keeps shapes readable.
            float back = max(dot(n, uLightDir), 0.0) * 0.15;
            vec3 lit = base.rgb * (uAmbient + uLightColor * (sun + back));
            vec3 rgb = mix(lit, base.rgb, uUnlit);
            float fog = smoothstep(uFogRange.x, uFogRange.y, fragDistance);
            finalColor = vec4(mix(rgb, uFogColor, fog), base.a);
        }
        """;
}
