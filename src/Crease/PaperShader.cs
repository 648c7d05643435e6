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

    /// <summary>The vertex stage of a picture drawn through raylib's own quads (its attribute and matrix names).</summary>
    public const string PictureVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Smooths the stair steps of edges in a finished picture (fast approximate antialiasing): where the
    /// brightness around a pixel changes sharply, the pixel is blended along the edge's direction. Soft
    /// changes (the paper's grain, gradients) stay as they are.
    /// </summary>
    public const string EdgeSmoothing = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.05, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 far = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            finalColor = vec4(lf < lo || lf > hi ? near : far, 1.0);
        }
        """;
}
