namespace DesertRun.Host;

/// <summary>
/// The scene's one shader: a directional light plus ambient, worked out per vertex (every vertex of a
/// face shares the face normal, so that is flat shading at a third of the cost), and fog towards the
/// horizon colour by view depth. The fog is linear in depth, and depth interpolates exactly across a
/// face however large, so the fog's ramp is worked out per vertex and is still right per pixel; on a
/// software renderer every instruction per pixel shows. The attribute and uniform names are the ones
/// raylib binds.
/// <para>
/// The fragment shader takes what raylib's own takes, a vec2 and a vec4 that vary per vertex, under
/// its names. The software renderer builds a triangle set-up routine for each layout of a fragment
/// shader's inputs, anew on every launch (about 6 ms each), and the interface's shader has built this
/// one by then. A value that is the same over a whole draw (the alpha, the most fog an unlit thing
/// takes) would be folded into a uniform by the linker and change the layout, so those two ride on the
/// normal's length, which is one.
/// </para>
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
        uniform vec2 fogScale;

        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float one = dot(n, n);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse);
            vec4 position = mvp * vec4(vertexPosition, 1.0);

            // x: the fog's ramp, from clip-space w, the distance along the view direction. y: the most
            // fog this takes; unlit things (the sky's moon and stars) are never fogged.
            fragTexCoord = vec2(position.w * fogScale.x + fogScale.y, (1.0 - unlit) * one);
            fragColor = vec4(mix(lit, colDiffuse.rgb, unlit), colDiffuse.a * one);
            gl_Position = position;
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            float fog = clamp(fragTexCoord.x, 0.0, fragTexCoord.y);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;
}
