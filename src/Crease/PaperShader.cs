namespace Crease;

/// <summary>
/// GLSL for the paper. The vertex colour carries what the batch has no slot for: red = the radial
/// coordinate (1 at a piece's boundary), green = 1 when the triangle faces the camera with its front.
/// </summary>
static class PaperShader
{
    public const string Vertex = """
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

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 frontColor;
        uniform vec4 backColor;
        uniform vec4 edgeColor;
        out vec4 finalColor;
        void main()
        {
            vec4 side = fragColor.g > 0.5 ? frontColor : backColor;
            float grain = texture(texture0, fragTexCoord).r;
            vec3 c = side.rgb * mix(0.88, 1.06, grain);
            // A thin rim inside each piece so stacked layers read apart.
            float band = smoothstep(0.955, 0.985, fragColor.r);
            c = mix(c, edgeColor.rgb, band * 0.85);
            finalColor = vec4(c, side.a);
        }
        """;
}
