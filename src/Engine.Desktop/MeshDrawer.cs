using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Feeds meshes to raylib's vertex batch: triangles with colour, the first texture channel as
/// texture coordinates and the second as the normal (see <see cref="ShaderSource"/>). Positions are
/// transformed on the CPU, so a whole canvas goes out in few batches.
/// </summary>
internal static class MeshDrawer
{
    /// <summary>Begins a pass: <paramref name="viewProjection"/> maps world points to clip space (row vectors).</summary>
    public static unsafe void BeginPass(Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // A row-vector matrix laid out row by row is the column-major array of its column-vector form.
        Rlgl.MultMatrixf(&viewProjection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Ends a pass and restores raylib's own screen projection.</summary>
    public static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the triangles of a mesh with <paramref name="world"/> applied and its colours multiplied by <paramref name="tint"/>.</summary>
    public static void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 world, uint textureId, Rgba32 tint)
    {
        if (indices.Length == 0) return;
        bool identity = world.IsIdentity;
        bool plainTint = tint == Rgba32.White;
        // The batch draws quads; raylib's own drawing does too, so both share batches. A quad's two
        // triangles (a b c, c d a) go as one quad; any other triangle as a quad with its last corner twice.
        const int chunk = 4 * 1024;
        int k = 0;
        while (k + 2 < indices.Length)
        {
            Rlgl.CheckRenderBatchLimit(chunk);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            for (int emitted = 0; emitted < chunk && k + 2 < indices.Length; emitted += 4)
            {
                int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                if (k + 5 < indices.Length && indices[k + 3] == c && indices[k + 5] == a)
                {
                    int d = indices[k + 4];
                    Emit(vertices[a], world, identity, plainTint, tint);
                    Emit(vertices[b], world, identity, plainTint, tint);
                    Emit(vertices[c], world, identity, plainTint, tint);
                    Emit(vertices[d], world, identity, plainTint, tint);
                    k += 6;
                }
                else
                {
                    Emit(vertices[a], world, identity, plainTint, tint);
                    Emit(vertices[b], world, identity, plainTint, tint);
                    Emit(vertices[c], world, identity, plainTint, tint);
                    Emit(vertices[c], world, identity, plainTint, tint);
                    k += 3;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in Vertex v, in Matrix4x4 world, bool identity, bool plainTint, Rgba32 tint)
    {
        var c = plainTint ? v.Color : v.Color.Multiply(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Normal3f(v.Uv1.X, v.Uv1.Y, 1f);
        var p = identity ? v.Position : Vector3.Transform(v.Position, world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
