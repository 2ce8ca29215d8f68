using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>A colour of four bytes, the form vertex colours take on their way to the GPU.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba32 White = new(255, 255, 255, 255);
    public static readonly Rgba32 Black = new(0, 0, 0, 255);
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);

    /// <summary>From components in 0..1, clamped.</summary>
    public static Rgba32 FromFloats(float r, float g, float b, float a) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Component-wise product, as a tint multiplies a texture.</summary>
    public Rgba32 Multiply(Rgba32 o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>This colour with its alpha multiplied by <paramref name="alpha"/> (0..1).</summary>
    public Rgba32 WithAlphaFactor(float alpha) => this with { A = ToByte(A / 255f * alpha) };

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>One mesh vertex: position, colour and two texture-coordinate channels.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector3 Position;
    public Rgba32 Color;
    /// <summary>First channel: the main texture (v downwards, 0 at the top row).</summary>
    public Vector2 Uv0;
    /// <summary>Second channel: free for a material's own shader.</summary>
    public Vector2 Uv1;

    public Vertex(Vector3 position, Rgba32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = uv1;
    }
}
