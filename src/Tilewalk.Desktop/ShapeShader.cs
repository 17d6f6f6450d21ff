namespace Tilewalk.Desktop;

/// <summary>
/// The one shader everything is drawn with. A shape quad carries, in its texture coordinates, the
/// point's position in the shape's own units and, in its normal, the shape: half-size (x, y) and
/// corner radius r stored as z = -1 - r. The fragment's coverage comes from the rounded box's
/// signed distance and its screen-space gradient, so every edge is anti-aliased to one pixel at any
/// size, with no texture to switch and no batch to break. Quads that raylib draws itself (text,
/// pictures) have the normal (0, 0, 1): they are plain textured quads.
/// </summary>
internal static class ShapeShader
{
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragShape;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (fragShape.z < 0.5)
            {
                float r = fragShape.y;
                vec2 q = abs(fragTexCoord) - vec2(fragShape.x, 1.0 - fragShape.x) + r;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
                float w = length(vec2(dFdx(d), dFdy(d)));
                float coverage = clamp(0.5 - d / max(w, 1e-6), 0.0, 1.0);
                c.a *= coverage;
                if (premultiply > 0.5) c.rgb *= coverage;
            }
            finalColor = c;
        }
        """;
}
