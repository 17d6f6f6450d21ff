namespace Tilewalk.Desktop;

/// <summary>
/// The shader shapes and strokes are drawn with. A shape quad carries, in its texture coordinates'
/// first two parts, the point's position in the shape's own units and, in the last two, the shape:
/// half-width share x (above 0) and corner radius y of a rounded box. A stroke piece has x below 0:
/// its point is the place along and across its step in units of the step's length, the step running
/// from (0, 0) to (1, 0), and -x and y are the stroke's half-width at the two ends in the same units.
/// Every part handed to the rasteriser is paid for on each triangle, so the point and the shape share
/// one: the shape is the same at a quad's four corners, so interpolating it gives it back unchanged.
/// The fragment's coverage comes from the signed distance and its screen-space gradient, so every
/// edge is anti-aliased to one pixel at any size. It reads no texture: a software rasteriser runs
/// every path of a shader for every fragment, so a texture read here would be paid by every shape.
/// Text and pictures go through raylib's own shader.
/// </summary>
internal static class ShapeShader
{
    public const string Vertex =
        """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Raylib's own quads lie at depths between -1 and 0; these sit in the middle.
            gl_Position = mvp * vec4(vertexPosition, -0.5, 1.0);
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec4 fragTexCoord;
        in vec4 fragColor;
        uniform float premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            vec2 uv = fragTexCoord.xy;
            vec2 fragShape = fragTexCoord.zw;
            // Both are a rounded box about a core: a box's is its inner rectangle, a step's the step
            // itself with the half-width there as its radius, so one distance serves without a branch.
            float stroke = step(fragShape.x, 0.0);
            float x = abs(fragShape.x);
            float r = mix(fragShape.y, mix(x, fragShape.y, clamp(uv.x, 0.0, 1.0)), stroke);
            vec2 core = mix(vec2(x, 1.0 - x) - fragShape.y, vec2(0.5, 0.0), stroke);
            vec2 q = abs(uv - vec2(0.5 * stroke, 0.0)) - core;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float w = length(vec2(dFdx(d), dFdy(d)));
            float coverage = clamp(0.5 - d / max(w, 1e-6), 0.0, 1.0);
            c.a *= coverage;
            if (premultiply > 0.5) c.rgb *= coverage;
            finalColor = c;
        }
        """;
}
