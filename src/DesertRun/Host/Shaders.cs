namespace DesertRun.Host;

/// <summary>
/// The scene's one shader: a directional light plus ambient, worked out per vertex (every vertex of a
/// face shares the face normal, so that is flat shading at a third of the cost), and distance fog
/// towards the horizon colour per fragment. The attribute and uniform names are the ones raylib binds.
/// </summary>
internal static class Shaders
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;

        out vec3 fragColor;
        out vec3 fragWorld;

        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse);
            fragColor = mix(lit, colDiffuse.rgb, unlit);
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragColor;
        in vec3 fragWorld;

        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;

        out vec4 finalColor;

        void main()
        {
            float d = distance(fragWorld, viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * (1.0 - unlit);
            finalColor = vec4(mix(fragColor, fogColor, fog), colDiffuse.a);
        }
        """;
}
