using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Vertices and triangles of one graphic, filled by its mesh-population step and drawn as they
/// stand. Quads are given top-left, top-right, bottom-right, bottom-left.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<int> _indices = new();   // three per triangle, each below _vertices.Count

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVertex(in Vertex v) => _vertices.Add(v);

    public void AddVertex(Vector3 position, Rgba32 color, Vector2 uv0, Vector2 uv1 = default) => _vertices.Add(new Vertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) ThrowIndex();
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left) and their two triangles.</summary>
    public void AddQuad(ReadOnlySpan<Vertex> quad)
    {
        if (quad.Length != 4) ThrowQuad();
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start + 2); _indices.Add(start + 3); _indices.Add(start);
    }

    /// <summary>
    /// Adds an axis-aligned rectangle from (<paramref name="left"/>, <paramref name="bottom"/>) to
    /// (<paramref name="right"/>, <paramref name="top"/>), y upwards, textured from
    /// <paramref name="uvTopLeft"/> to <paramref name="uvBottomRight"/> (v downwards).
    /// </summary>
    public void AddRect(float left, float bottom, float right, float top, Rgba32 color, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Span<Vertex> quad =
        [
            new(new Vector3(left, top, 0), color, uvTopLeft),
            new(new Vector3(right, top, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y)),
            new(new Vector3(right, bottom, 0), color, uvBottomRight),
            new(new Vector3(left, bottom, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y)),
        ];
        AddQuad(quad);
    }

    /// <summary>Replaces vertex <paramref name="index"/>, for steps that adjust what was added.</summary>
    public void SetVertex(int index, in Vertex v) => _vertices[index] = v;

    public Vertex GetVertex(int index) => _vertices[index];

    private static void ThrowIndex() => throw new ArgumentOutOfRangeException("index", "a triangle names a vertex that was not added");

    private static void ThrowQuad() => throw new ArgumentException("a quad has four vertices", "quad");
}
