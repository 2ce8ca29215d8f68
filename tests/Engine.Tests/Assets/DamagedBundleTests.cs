/*
 * Flips random bytes in one good bundle of images, sounds, text, a template, a material, a shader
 * and a sprite, then tries to open it and load whatever it still lists. An exception from any step
 * fails the test; damage may show only as a null result or as an Error entry in the log.
 */
using System.Text;
using Engine.Assets;
using Engine.Templates;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class DamagedBundleTests
{
    [Fact]
    public void Damaged_bytes_never_throw_from_creation_or_loads()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        byte[] good = Bundles.Build("hall",
            [
                ("ui/bg.png", TestMedia.SolidPng(4, 4, 9, 9, 9)),
                ("ui/photo.jpg", TestMedia.Fixture("halves.jpg")),
                ("sound/tone.ogg", TestMedia.Fixture("tone.ogg")),
                ("sound/click.wav", TestMedia.Wav16(8000, 1, [1, 2, 3, 4])),
                ("ui/panel.template", """{"format":1,"root":{"name":"p","node":{"localPosition":[1,2,3]}}}"""u8.ToArray()),
                ("fx/wave.mat", """{"shader":"w","floats":{"_A":1},"colors":{"_C":"#ffffff"}}"""u8.ToArray()),
                ("fx/wave.shader", """{"name":"w","fragment":"void main(){}"}"""u8.ToArray()),
                ("lua/main.bytes", Encoding.UTF8.GetBytes(new string('x', 3000))),
            ],
            [new SpriteRegion("s", "ui/bg.png", 0, 0, 2, 2)]);
        // The fixed seed repeats the same damage on each run.
        var random = new Random(77);
        int created = 0;

        for (int round = 0; round < 400; round++)
        {
            byte[] damaged = (byte[])good.Clone();
            // One to three flips a round; the XOR value is 1 to 255, never 0, so a flip always
            // changes its byte.
            for (int flips = random.Next(1, 4); flips > 0; flips--)
                damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);

            AssetBundle? bundle = AssetBundle.FromBytes(damaged);
            if (bundle is null)
                continue;
            created++;
            foreach (string path in bundle.GetAssetPaths())
            {
                // Each path is asked for as each kind, so mismatched requests are covered too.
                foreach (Type kind in new[] { typeof(EngineObject), typeof(Sprite), typeof(Texture), typeof(SoundClip), typeof(Template), typeof(Material) })
                {
                    // Damage can pass the load and matter only once objects are built, so
                    // templates are instantiated as well.
                    if (bundle.Load(path, kind) is Template t)
                        t.Instantiate()?.DestroyNow();
                }
            }
            bundle.Unload(withAssets: true);
        }

        // Bounds of 1 and 399 out of 400 demand both outcomes: at least one damaged bundle opened
        // and at least one was refused.
        Assert.InRange(created, 1, 399);
        Assert.All(log, e => Assert.Equal(LogSeverity.Error, e.Severity));
    }
}
