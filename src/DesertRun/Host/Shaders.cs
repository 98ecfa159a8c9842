namespace DesertRun.Host;

/// <summary>
/// The scene's one shader: a directional light plus ambient, worked out per vertex (every vertex of a
/// face shares the face normal, so that is flat shading at a third of the cost), and fog towards the
/// horizon colour by view depth. Depth interpolates exactly across a face however large, so the fog is
/// right per pixel at the price of one multiply-add there; on a software renderer every instruction per
/// pixel shows. The attribute and uniform names are the ones raylib binds.
/// </summary>
internal static class Shaders
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;

        out vec3 fragColor;
        out float fragDepth;

        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse);
            fragColor = mix(lit, colDiffuse.rgb, unlit);
            gl_Position = mvp * vec4(vertexPosition, 1.0);

            // Clip-space w is the distance along the view direction. Unlit things (the sky's moon and
            // stars) are never fogged.
            fragDepth = unlit > 0.5 ? -1.0e6 : gl_Position.w;
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragColor;
        in float fragDepth;

        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogScale;

        out vec4 finalColor;

        void main()
        {
            float fog = clamp(fragDepth * fogScale.x + fogScale.y, 0.0, 1.0);
            finalColor = vec4(mix(fragColor, fogColor, fog), colDiffuse.a);
        }
        """;
}
