using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A frame's triangles in one GL vertex buffer and one index buffer: every item's vertices are
/// written, transformed and tinted, into native arrays, uploaded once, and drawn in runs (one draw
/// call for each stretch of items that share a texture, a material and a clip). No call into raylib
/// is made per item or per vertex. Indices are 16-bit, counted from their run's first vertex, so a
/// run spans at most <see cref="MaxRunVertices"/> vertices.
/// </summary>
internal sealed unsafe class FrameBatch : IDisposable
{
    public const int MaxRunVertices = 65536;

    // The layout of a vertex in the buffer is the engine's own Vertex: position, colour, two texture channels.
    private static readonly int Stride = sizeof(Vertex);

    private Vertex* _vertices;      // the frame's vertices, _vertexCount of _vertexCapacity written
    private int _vertexCount, _vertexCapacity;
    private ushort* _indices;       // the frame's indices, each relative to its run's first vertex
    private int _indexCount, _indexCapacity;
    private uint _vao;              // 0 where the GL has no vertex arrays
    private uint _vbo, _ebo;        // the GL copies, room for _gpuVertices and _gpuIndices; 0 until the first upload
    private int _gpuVertices, _gpuIndices;
    private int _layoutBase = -1;   // the first vertex the vertex array's attributes point at; -1 for none
    private bool _disposed;

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public void Clear() => _vertexCount = _indexCount = 0;

    /// <summary>
    /// Writes a mesh, <paramref name="world"/> applied and colours multiplied by <paramref name="tint"/>,
    /// with its indices counted from <paramref name="baseVertex"/>; the mesh must fit the run
    /// (<see cref="Fits"/>).
    /// </summary>
    public void Append(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 world, Rgba32 tint, int baseVertex)
    {
        int n = indices.Length - indices.Length % 3;
        Reserve(ref _vertices, ref _vertexCapacity, _vertexCount + vertices.Length);
        Reserve(ref _indices, ref _indexCapacity, _indexCount + n);
        var dst = _vertices + _vertexCount;
        bool identity = world.IsIdentity, plain = tint == Rgba32.White;
        for (int k = 0; k < vertices.Length; k++)
        {
            var v = vertices[k];
            if (!identity) v.Position = Vector3.Transform(v.Position, world);
            if (!plain) v.Color = v.Color.Multiply(tint);
            dst[k] = v;
        }
        int offset = _vertexCount - baseVertex;
        var ind = _indices + _indexCount;
        for (int k = 0; k < n; k++) ind[k] = (ushort)(indices[k] + offset);
        _vertexCount += vertices.Length;
        _indexCount += n;
    }

    /// <summary>
    /// Writes triangles <paramref name="indices"/> of a mesh too large for one run as vertices of their
    /// own, at most <see cref="MaxRunVertices"/>, counted from the first of them.
    /// </summary>
    public void AppendUnshared(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 world, Rgba32 tint)
    {
        int n = Math.Min(indices.Length - indices.Length % 3, MaxRunVertices - MaxRunVertices % 3);
        Reserve(ref _vertices, ref _vertexCapacity, _vertexCount + n);
        Reserve(ref _indices, ref _indexCapacity, _indexCount + n);
        bool identity = world.IsIdentity, plain = tint == Rgba32.White;
        for (int k = 0; k < n; k++)
        {
            var v = vertices[indices[k]];
            if (!identity) v.Position = Vector3.Transform(v.Position, world);
            if (!plain) v.Color = v.Color.Multiply(tint);
            _vertices[_vertexCount + k] = v;
            _indices[_indexCount + k] = (ushort)k;
        }
        _vertexCount += n;
        _indexCount += n;
    }

    /// <summary>Whether <paramref name="vertices"/> more fit a run that starts at <paramref name="baseVertex"/>.</summary>
    public bool Fits(int baseVertex, int vertices) => _vertexCount + vertices - baseVertex <= MaxRunVertices;

    private static void Reserve<T>(ref T* data, ref int capacity, int needed) where T : unmanaged
    {
        if (needed <= capacity) return;
        int grown = Math.Max(needed, Math.Max(4096, capacity * 2));
        data = (T*)NativeMemory.Realloc(data, (nuint)grown * (nuint)sizeof(T));
        capacity = grown;
    }

    /// <summary>Hands the frame's vertices and indices to GL; once, before the runs are drawn.</summary>
    public void Upload()
    {
        if (_indexCount == 0) return;
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        if (_vbo == 0 || _vertexCount > _gpuVertices)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _gpuVertices = _vertexCapacity;
            _vbo = Rlgl.LoadVertexBuffer(_vertices, _gpuVertices * Stride, true);
            _layoutBase = -1;
        }
        else
        {
            Rlgl.UpdateVertexBuffer(_vbo, _vertices, _vertexCount * Stride, 0);
        }
        if (_ebo == 0 || _indexCount > _gpuIndices)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _gpuIndices = _indexCapacity;
            _ebo = Rlgl.LoadVertexBufferElement(_indices, _gpuIndices * sizeof(ushort), true);
        }
        else
        {
            Rlgl.EnableVertexBufferElement(_ebo);
            Rlgl.UpdateVertexBufferElements(_ebo, _indices, _indexCount * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws <paramref name="count"/> indices from <paramref name="firstIndex"/>, counted from vertex
    /// <paramref name="baseVertex"/>, with the program <paramref name="shader"/> (its locations in
    /// <paramref name="locs"/>), <paramref name="texture"/> as texture0 and <paramref name="viewProjection"/>
    /// (row vectors) as mvp. The program's other uniforms are set beforehand.
    /// </summary>
    public void Draw(int baseVertex, int firstIndex, int count, uint shader, int* locs, uint texture, in Matrix4x4 viewProjection)
    {
        if (count == 0 || _vbo == 0) return;
        Rlgl.EnableShader(shader);
        // glUniformMatrix4fv reads raylib's matrix column by column: the transpose of a row-vector matrix.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        bool vao = Rlgl.EnableVertexArray(_vao);
        if (!FitsLayout(locs))
        {
            SetLayout(baseVertex, locs[(int)ShaderLocationIndex.VertexPosition], locs[(int)ShaderLocationIndex.VertexColor],
                locs[(int)ShaderLocationIndex.VertexTexcoord01], locs[(int)ShaderLocationIndex.VertexTexcoord02]);
            _layoutBase = -1;
        }
        else if (!vao || _layoutBase != baseVertex)
        {
            SetLayout(baseVertex, PositionAt, ColorAt, TexcoordAt, Texcoord2At);
            _layoutBase = vao ? baseVertex : -1;
        }
        if (!vao) Rlgl.EnableVertexBufferElement(_ebo);
        Rlgl.DrawVertexArrayElements(firstIndex, count, null);
    }

    /// <summary>Leaves GL as raylib's own drawing expects it after the runs of a pass.</summary>
    public static void EndRuns()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // raylib binds the attributes of every program it links to these locations, so one layout serves them all.
    private const int PositionAt = 0, TexcoordAt = 1, ColorAt = 3, Texcoord2At = 5;

    private static bool FitsLayout(int* locs) =>
        At(locs[(int)ShaderLocationIndex.VertexPosition], PositionAt) && At(locs[(int)ShaderLocationIndex.VertexColor], ColorAt)
        && At(locs[(int)ShaderLocationIndex.VertexTexcoord01], TexcoordAt) && At(locs[(int)ShaderLocationIndex.VertexTexcoord02], Texcoord2At);

    private static bool At(int location, int expected) => location < 0 || location == expected;

    // Points the attributes at the buffer from vertex baseVertex on: the run's indices count from there.
    private void SetLayout(int baseVertex, int position, int color, int texcoord, int texcoord2)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        int at = baseVertex * Stride;
        Attribute(position, 3, Rlgl.FLOAT, false, at + (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Attribute(color, 4, Rlgl.UNSIGNED_BYTE, true, at + (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Attribute(texcoord, 2, Rlgl.FLOAT, false, at + (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv0)));
        Attribute(texcoord2, 2, Rlgl.FLOAT, false, at + (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv1)));
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady())
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        }
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
        _vertices = null;
        _indices = null;
    }
}
