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

    /// <summary>
    /// Draws the triangles of a mesh with <paramref name="world"/> applied and its colours multiplied by
    /// <paramref name="tint"/>. The second texture channel goes out only for <paramref name="secondChannel"/>
    /// (a material's shader); the default shader does not read it.
    /// </summary>
    public static void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 world, uint textureId, Rgba32 tint, bool secondChannel)
    {
        if (indices.Length == 0) return;
        var emit = new Emitter(world, tint, secondChannel);
        // The batch draws quads; raylib's own drawing does too, so both share batches. A quad's two
        // triangles (a b c, c d a) go as one quad; any other triangle as a quad with its last corner twice.
        const int chunk = 4 * 1024;
        int k = 0;
        while (k + 2 < indices.Length)
        {
            Rlgl.CheckRenderBatchLimit(chunk);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            emit.ForgetColor();
            for (int emitted = 0; emitted < chunk && k + 2 < indices.Length; emitted += 4)
            {
                int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                bool quad = k + 5 < indices.Length && indices[k + 3] == c && indices[k + 5] == a;
                emit.Vertex(vertices[a]);
                emit.Vertex(vertices[b]);
                emit.Vertex(vertices[c]);
                emit.Vertex(vertices[quad ? indices[k + 4] : c]);
                k += quad ? 6 : 3;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Sends vertices to the batch, skipping state calls that would repeat the last ones.</summary>
    private struct Emitter(Matrix4x4 world, Rgba32 tint, bool secondChannel)
    {
        private readonly bool _identity = world.IsIdentity;
        private readonly bool _plainTint = tint == Rgba32.White;
        private Rgba32 _color;      // the batch's current colour, valid while _colorKnown
        private bool _colorKnown;

        public void ForgetColor() => _colorKnown = false;

        public void Vertex(in Vertex v)
        {
            var c = _plainTint ? v.Color : v.Color.Multiply(tint);
            if (!_colorKnown || c != _color)
            {
                BatchCalls.Color4ub(c.R, c.G, c.B, c.A);
                _color = c;
                _colorKnown = true;
            }
            BatchCalls.TexCoord2f(v.Uv0.X, v.Uv0.Y);
            if (secondChannel) BatchCalls.Normal3f(v.Uv1.X, v.Uv1.Y, 1f);
            var p = _identity ? v.Position : Vector3.Transform(v.Position, world);
            BatchCalls.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
