/*
 * Holds the shader text that ShaderLibrary compiles: one vertex stage shared by mesh programs, and
 * a lit and an unlit fragment stage. The lit stage works in world space and takes its light,
 * ambient and fog values from SceneRenderer.SetLighting. Its ambient factor runs from 0.6 for a
 * normal pointing down to 1.0 for one pointing up, and fog from 50 to 150 is half strength at
 * distance 100.
 */
namespace KartRacer.Rendering;

/// <summary>GLSL 330 sources of the built-in programs. Attribute and uniform names are raylib's defaults.</summary>
static class ShaderSources
{
    /// <summary>
    /// Position is passed on in world space so that the lit stage can measure its distance to
    /// viewPos. The normal uses w = 0, which leaves out translation, and is normalized later, per
    /// fragment.
    /// </summary>
    public const string MeshVertex = """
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
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light, a sky/ground ambient split and linear distance fog.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = base.rgb * (ambientColor * sky + lightColor * diffuse);
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(lit, fogColor.rgb, fog), base.a);
        }
        """;

    /// <summary>
    /// Reads no lighting or fog uniforms, so DrawList can skip SetLighting for it. White vertex
    /// colours, which GpuMeshCache writes for meshes without any, leave the product unchanged.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
