/*
 * Turns lists of entries and sprites into the bytes of a finished bundle, so that tests can state
 * content inline and pass the result straight to AssetBundle.
 */
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets.Infrastructure;

/// <summary>Bundles for tests, written with the production writer.</summary>
internal static class Bundles
{
    public static byte[] Build(string name, params (string Path, byte[] Bytes)[] entries) => Build(name, entries, []);

    public static byte[] Build(string name, (string Path, byte[] Bytes)[] entries, SpriteRegion[] sprites)
    {
        var w = new BundleWriter(name);
        foreach (var (path, bytes) in entries)
            w.Add(path, bytes);
        // Sprites come after all entries, because the writer refuses a sprite whose image it does
        // not hold.
        foreach (SpriteRegion s in sprites)
            w.AddSprite(s);
        return w.ToArray();
    }

    public static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));
}
