using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tilewalk.Desktop;

/// <summary>
/// Every shape quad of a frame (tiles, inner sprites, strokes, particles, UI boxes), written into one
/// array and drawn from a vertex buffer kept on the graphics side, a run at a time between the text
/// and pictures that raylib draws. Handed to raylib a vertex at a time, a large board costs the main
/// thread thousands of calls a frame; here each run is one. What reaches the buffer is compared with
/// what was sent last frame, and only from the first vertex that differs is it sent again, so a still
/// board costs no upload, while anything that changes shows on the very frame it changed: the
/// comparison is of the whole picture's geometry, so no change can be missed.
/// </summary>
internal sealed class ShapeBatch : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    /// <summary>Quads one set of 16-bit indices reaches; a frame with more draws them a page at a time.</summary>
    internal const int QuadsPerPage = 16384;

    [StructLayout(LayoutKind.Sequential)]
    internal struct ShapeVertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public Vector2 Shape;
        public RColor Color;
    }

    private static readonly int Stride = Marshal.SizeOf<ShapeVertex>();

    private readonly Shader _shader;
    private readonly uint _posLoc, _uvLoc, _colorLoc;
    private readonly int _mvpLoc, _premultiplyLoc;
    private ShapeVertex[] _staged = new ShapeVertex[4096];
    private ShapeVertex[] _sent = new ShapeVertex[4096];
    private int _count;
    private int _drawn;
    // Leading vertices of _sent that the graphics side holds as they are.
    private int _valid;
    private int _capacity;
    private int _page = -1;
    private uint _vao, _vbo, _ebo;
    private Vector2 _shape;
    private RColor _color;
    private float _premultiplySet = -1f;

    public ShapeBatch(Shader shader)
    {
        _shader = shader;
        _posLoc = Attribute("vertexPosition");
        _uvLoc = Attribute("vertexTexCoord");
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
    }

    /// <summary>The shape of the quads that follow, as the shader reads it.</summary>
    public void Shape(float x, float y) => _shape = new Vector2(x, y);

    public void Color(RColor color) => _color = color;

    /// <summary>A corner of a quad; every four make one, drawn as the triangles (0, 1, 2) and (0, 2, 3).</summary>
    public void Vertex(Vector2 p, float u, float v)
    {
        if (_staged.Length == _count) Array.Resize(ref _staged, _staged.Length * 2);
        _staged[_count++] = new ShapeVertex { Position = p, Uv = new Vector2(u, v), Shape = _shape, Color = _color };
    }

    /// <summary>Vertices written this frame so far.</summary>
    public int Count => _count;

    /// <summary>The vertices written this frame from <paramref name="from"/> on.</summary>
    public ReadOnlySpan<ShapeVertex> WrittenFrom(int from) => _staged.AsSpan(from, _count - from);

    /// <summary>Writes vertices kept from an earlier frame, leaving the shape and colour of the last as current.</summary>
    public void Append(ReadOnlySpan<ShapeVertex> vertices)
    {
        if (vertices.IsEmpty) return;
        if (_staged.Length < _count + vertices.Length) Array.Resize(ref _staged, Math.Max(_count + vertices.Length, _staged.Length * 2));
        vertices.CopyTo(_staged.AsSpan(_count));
        _count += vertices.Length;
        _shape = vertices[^1].Shape;
        _color = vertices[^1].Color;
    }

    /// <summary>
    /// Draws the quads written since the last flush into the current target, after whatever raylib
    /// still holds, with the current blending and matrices.
    /// </summary>
    public unsafe void Flush()
    {
        if (_count % 4 != 0) throw new InvalidOperationException("a shape quad was left with fewer than four corners");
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
        for (int q = from / 4, end = _count / 4; q < end;)
        {
            int page = q / QuadsPerPage, last = Math.Min(end, (page + 1) * QuadsPerPage);
            if (page != _page) PointAt(page);
            Rlgl.DrawVertexArrayElements((q - page * QuadsPerPage) * 6, (last - q) * 6, null);
            q = last;
        }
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
        var indices = new ushort[Math.Min(_capacity / 4, QuadsPerPage) * 6];
        for (int q = 0; q < indices.Length / 6; q++)
        {
            ushort v = (ushort)(q * 4);
            var i = indices.AsSpan(q * 6, 6);
            i[0] = v; i[1] = (ushort)(v + 1); i[2] = (ushort)(v + 2);
            i[3] = v; i[4] = (ushort)(v + 2); i[5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.EnableVertexAttribute(_posLoc);
        Rlgl.EnableVertexAttribute(_uvLoc);
        Rlgl.EnableVertexAttribute(_colorLoc);
        _page = -1;
        PointAt(0);
        Rlgl.DisableVertexArray();
        _valid = 0;
    }

    /// <summary>Points the vertex array's attributes at a page of quads, which the indices count from.</summary>
    private void PointAt(int page)
    {
        int at = page * QuadsPerPage * 4 * Stride;
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute(_posLoc, 2, GlFloat, false, Stride, at + (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Position)));
        // The point and the shape are read as one attribute: the shape, the same at a quad's four
        // corners, comes through the interpolation unchanged.
        Rlgl.SetVertexAttribute(_uvLoc, 4, GlFloat, false, Stride, at + (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Uv)));
        Rlgl.SetVertexAttribute(_colorLoc, 4, GlUnsignedByte, true, Stride, at + (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Color)));
        _page = page;
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _valid = 0;
    }

    public void Dispose() => Release();
}
