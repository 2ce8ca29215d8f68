/*
 * Checks how materials resolve the shader and textures they name within their own bundle, and how
 * text assets expose raw bytes and decoded text. Both tests write a small bundle in memory, load
 * from it by short name and compare the values read.
 */
using System.Text;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class MaterialAndTextTests
{
    [Fact]
    public void A_material_finds_its_shader_and_textures_in_its_bundle()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("fx",
            Bundles.Text("fx/wave.shader", """{"name": "hall/wave", "fragment": "void main() {}"}"""),
            Bundles.Text("fx/wave.mat", """
                {"shader": "hall/wave", "colors": {"_Color": [1, 0.5, 0], "_Edge": "#00ff0080"},
                 "floats": {"_Speed": 3, "_Amplitude": 0.01}, "textures": {"_MainTex": "noise", "_Mask": "missing"}}
                """),
            ("fx/noise.png", TestMedia.SolidPng(2, 2, 9, 9, 9))))!;

        // "wave" is the short name of both the .mat and the .shader entry; the requested type
        // decides which one is loaded.
        Material m = bundle.Load<Material>("wave")!;

        Shader shader = bundle.Load<Shader>("wave")!;
        Assert.Equal(("hall/wave", null, "void main() {}"), (shader.Name, shader.VertexSource, shader.FragmentSource));
        Assert.Same(shader, m.Shader);
        Assert.Equal("hall/wave", m.ShaderName);
        // Three numbers in the file leave alpha at 1; the hex form carries its own, 80 being 128 /
        // 255.
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.Color);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), m.GetColor("_Edge"));
        // "_Frequency" is not in the file and reads as 0.
        Assert.Equal((3f, 0.01f, 0f), (m.GetFloat("_Speed"), m.GetFloat("_Amplitude"), m.GetFloat("_Frequency")));
        Assert.Same(bundle.Load<Texture>("noise"), m.MainTexture);
        // A texture that cannot be found keeps its property but yields null, with one log entry
        // naming it.
        Assert.True(m.HasProperty("_Mask"));
        Assert.Null(m.GetTexture("_Mask"));
        Assert.Contains("'missing'", Assert.Single(log).Message);

        var copy = new Material(m);
        copy.SetFloat("_Speed", 9);
        Assert.Equal((9f, 3f), (copy.GetFloat("_Speed"), m.GetFloat("_Speed")));
    }

    [Fact]
    public void Text_assets_keep_their_bytes_and_read_as_utf8_without_a_byte_order_mark()
    {
        using var runner = TestEngine.Create(out _);
        byte[] withMark = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("你好 hall")];
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("lua", ("lua/main.bytes", withMark), ("data/raw.bin", [0, 255, 1])))!;

        TextAsset text = bundle.Load<TextAsset>("main")!;
        Assert.Equal("你好 hall", text.Text);
        Assert.Equal(withMark, text.Bytes);
        Assert.Equal([0, 255, 1], bundle.Load<TextAsset>("raw")!.Data.ToArray());
        // Writing into the returned array must not show in the next read, so Bytes has to hand out
        // a copy.
        text.Bytes[0] = 0;
        Assert.Equal(withMark, text.Bytes);
    }
}
