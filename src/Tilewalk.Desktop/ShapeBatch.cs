using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tilewalk.Desktop;

/// <summary>
/// Every shape quad of a frame (tiles, inner sprites, strokes, particles, UI boxes), written into one
/// array and drawn from a vertex buffer kept on the graphics side, a run at a time between the text
/// and pictures that raylib draws. Handing raylib four vertices a call costs the main thread more
/// than the frame's drawing; here each run is one call. What reaches the buffer is compared with what
/// was sent last frame, and only from the first vertex that differs is it sent again, so a still board
/// costs no upload, while anything that changes shows on the very frame it changed: the comparison
/// is of the whole picture's geometry, so no change can be missed.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct ShapeVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Vector3 Shape;
        public RColor Color;
    }

    private static readonly int Stride = Marshal.SizeOf<ShapeVertex>();

    private readonly Shader _shader;
    private readonly uint _posLoc, _uvLoc, _shapeLoc, _colorLoc;
    private readonly int _mvpLoc, _premultiplyLoc;
    private ShapeVertex[] _staged = new ShapeVertex[4096];
    private ShapeVertex[] _sent = new ShapeVertex[4096];
    private readonly ShapeVertex[] _corners = new ShapeVertex[4];
    private int _corner;
    private int _count;
    private int _drawn;
    // Leading vertices of _sent that the graphics side holds as they are.
    private int _valid;
    private int _capacity;
    private uint _vao, _vbo;
    private Vector3 _shape;
    private RColor _color;
    private float _premultiplySet = -1f;

    public ShapeBatch(Shader shader)
    {
        _shader = shader;
        _posLoc = Attribute("vertexPosition");
        _uvLoc = Attribute("vertexTexCoord");
        _shapeLoc = Attribute("vertexNormal");
        _colorLoc = Attribute("vertexColor");
        _mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        _premultiplyLoc = Raylib.GetShaderLocation(shader, "premultiply");
    }

    private uint Attribute(string name)
    {
        int loc = Raylib.GetShaderLocationAttrib(_shader, name);
        if (loc < 0) throw new InvalidOperationException($"the shape shader has no {name}");
        return (uint)loc;
    }

    /// <summary>Vertices sent to the graphics side since the batch was made: what a still frame must not add to.</summary>
    public long SentVertices { get; private set; }

    /// <summary>Strokes drawn into a layer at full strength carry their colour premultiplied by coverage.</summary>
    public bool Premultiply { get; set; }

    /// <summary>Starts a frame: the array fills again from its start.</summary>
    public void Begin()
    {
        _count = 0;
        _drawn = 0;
        _corner = 0;
    }

    /// <summary>The shape of the quads that follow, as the shader reads it.</summary>
    public void Shape(float x, float y, float z) => _shape = new Vector3(x, y, z);

    public void Color(RColor color) => _color = color;

    /// <summary>A corner of a quad; every fourth closes it, as two triangles, (0, 1, 2) and (0, 2, 3).</summary>
    public void Vertex(Vector2 p, float u, float v)
    {
        // Raylib's own quads lie at depths between -1 and 0; these sit in the middle.
        _corners[_corner++] = new ShapeVertex { Position = new Vector3(p, -0.5f), Uv = new Vector2(u, v), Shape = _shape, Color = _color };
        if (_corner < 4) return;
        _corner = 0;
        if (_staged.Length < _count + 6) Array.Resize(ref _staged, _staged.Length * 2);
        var s = _staged.AsSpan(_count, 6);
        s[0] = _corners[0]; s[1] = _corners[1]; s[2] = _corners[2];
        s[3] = _corners[0]; s[4] = _corners[2]; s[5] = _corners[3];
        _count += 6;
    }

    /// <summary>
    /// Draws the quads written since the last flush into the current target, after whatever raylib
    /// still holds, with the current blending and matrices.
    /// </summary>
    public unsafe void Flush()
    {
        if (_count == _drawn) return;
        Rlgl.DrawRenderBatchActive();
        if (_capacity < _count) Grow();
        int from = _drawn, n = _count - _drawn;
        // The first vertex the graphics side does not hold as it is now.
        int first = _valid;
        if (from < _valid)
        {
            int known = Math.Min(n, _valid - from);
            first = from + MemoryMarshal.AsBytes(_staged.AsSpan(from, known)).CommonPrefixLength(MemoryMarshal.AsBytes(_sent.AsSpan(from, known))) / Stride;
        }
        if (first < _count)
        {
            int changed = _count - first;
            _staged.AsSpan(first, changed).CopyTo(_sent.AsSpan(first, changed));
            fixed (ShapeVertex* p = &_sent[first]) Rlgl.UpdateVertexBuffer(_vbo, p, changed * Stride, first * Stride);
            _valid = _count;
            SentVertices += changed;
        }

        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        float premultiply = Premultiply ? 1f : 0f;
        if (premultiply != _premultiplySet)
        {
            Rlgl.SetUniform(_premultiplyLoc, &premultiply, (int)ShaderUniformDataType.Float, 1);
            _premultiplySet = premultiply;
        }
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(from, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _drawn = _count;
    }

    /// <summary>A buffer for at least this frame's vertices; what the old one held is sent again.</summary>
    private unsafe void Grow()
    {
        Release();
        _capacity = Math.Max(_staged.Length, _capacity * 2);
        if (_sent.Length < _capacity) _sent = new ShapeVertex[_capacity];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
        Attribute(_posLoc, 3, GlFloat, false, Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Position)));
        Attribute(_uvLoc, 2, GlFloat, false, Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Uv)));
        Attribute(_shapeLoc, 3, GlFloat, false, Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Shape)));
        Attribute(_colorLoc, 4, GlUnsignedByte, true, Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Color)));
        Rlgl.DisableVertexArray();
        _valid = 0;
    }

    private static void Attribute(uint loc, int size, int type, bool normalized, nint offset)
    {
        Rlgl.EnableVertexAttribute(loc);
        Rlgl.SetVertexAttribute(loc, size, type, normalized, Stride, (int)offset);
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vao = _vbo = 0;
        _valid = 0;
    }

    public void Dispose() => Release();
}
