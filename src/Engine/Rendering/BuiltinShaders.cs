/*
 * Holds the GLSL sources of an instanced, diffuse-lit program; the two stages link by name, so a
 * vertex output renamed in one must be renamed in the other.
 */
namespace Dashway.Engine.Rendering;

/// <summary>A plain lit shader that stands in when content/shaders/Lit.* is missing, so meshes still show.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// A mat4 attribute takes four locations, so instanceModel fills 8 to 11 and instanceColor
    /// starts at 12. The mat3 cast drops the translation, which must not shift normals.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 worldNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            worldNormal = mat3(instanceModel) * vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragColor = instanceColor;
            gl_Position = viewProjection * instanceModel * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation can shorten the normal, hence the normalize; toLight is used as given, so its
    /// length scales the diffuse term. Faces turned away get d = 0 and keep only skyAmbient.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            float d = max(dot(normalize(worldNormal), toLight), 0.0);
            finalColor = vec4(albedo.rgb * (skyAmbient + lightColor * d), albedo.a);
        }
        """;
}
