namespace Crease;

/// <summary>
/// GLSL for the meshes. The paper shows its front or back by which side of the triangle faces the
/// camera (turned round for mirrored views), its rim band from the second texture coordinate (1 at a
/// piece's boundary) and the paper's grain from the texture. Unlit meshes take the texture times a tint.
/// </summary>
static class PaperShader
{
    /// <summary>Every vertex names its item's row in the matrix table: four texels holding the rows of its world-to-clip matrix.</summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 5) in vec2 vertexTexCoord2;
        layout(location = 6) in float vertexSlot;
        uniform sampler2D worlds;
        out vec2 fragTexCoord;
        out vec2 fragRim;
        void main()
        {
            int row = int(vertexSlot + 0.5);
            mat4 mvp = mat4(texelFetch(worlds, ivec2(0, row), 0), texelFetch(worlds, ivec2(1, row), 0),
                            texelFetch(worlds, ivec2(2, row), 0), texelFetch(worlds, ivec2(3, row), 0));
            fragTexCoord = vertexTexCoord;
            fragRim = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragRim;
        uniform sampler2D texture0;
        uniform vec4 frontColor;
        uniform vec4 backColor;
        uniform vec4 edgeColor;
        uniform int mirrored;
        out vec4 finalColor;
        void main()
        {
            bool front = gl_FrontFacing != (mirrored != 0);
            vec4 side = front ? frontColor : backColor;
            float grain = texture(texture0, fragTexCoord).r;
            vec3 c = side.rgb * mix(0.88, 1.06, grain);
            // A thin rim inside each piece so stacked layers read apart.
            float band = smoothstep(0.955, 0.985, fragRim.x);
            c = mix(c, edgeColor.rgb, band * 0.85);
            finalColor = vec4(c, side.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragRim;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * tint;
        }
        """;
}
