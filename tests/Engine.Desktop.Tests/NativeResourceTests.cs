/*
 * Checks that native resources follow the life of the managed assets they were made for. One test
 * counts the textures the backend holds on the GPU, the other records which copies NativeCopies
 * frees. Both cover an asset that is kept, one destroyed by a call and one that is only dropped.
 * The dropped one is made in a method that is not inlined, so that the garbage collector can find
 * it unreachable.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Desktop.Tests.Infrastructure;
using Engine.Rendering;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class NativeResourceTests(TestWindow window)
{
    [Fact]
    public void GpuTexturesGoWhenTheirTexturesAreDestroyedOrCollected()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, new EngineOptions { EchoLogToConsole = false }, new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var cameraObject = new SceneObject(rt, "camera");
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().OrthographicSize = 3.6f;
        var kept = Card(rt, "kept", out var keptTexture);
        var destroyed = Card(rt, "destroyed", out var destroyedTexture);
        var dropped = DroppedCard(rt);
        for (int i = 0; i < 2; i++) rt.RunFrame();
        Assert.Equal(3, desktop.Backend.TexturesOnGpu);

        // The texture is destroyed as well as its object, so the GPU copy must go with the next
        // frame, without waiting for a collection.
        destroyed.Destroy();
        destroyedTexture.Destroy();
        rt.RunFrame();
        Assert.Equal(2, desktop.Backend.TexturesOnGpu);

        // Here only the object is destroyed. Its texture is merely unreachable, so its GPU copy
        // can go only after a collection.
        dropped.Destroy();
        rt.RunFrame();
        rt.RunFrame();   // the draw list of the frame before still named the texture
        // One collection need not reclaim the texture, so this tries up to 20 times, with a frame
        // after each for the backend to let go.
        for (int i = 0; i < 20 && desktop.Backend.TexturesOnGpu > 1; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            rt.RunFrame();
        }
        Assert.Equal(1, desktop.Backend.TexturesOnGpu);
        Assert.False(keptTexture.IsDestroyed);
        // Holds the kept card up to here; without it the runtime could treat the local as dead
        // earlier.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Gives every card a texture of its own, so the number of textures on the GPU equals the
    /// number of cards.
    /// </summary>
    private static SceneObject Card(EngineRuntime rt, string name, out Texture texture)
    {
        texture = new Texture(4, 4);
        texture.Apply();
        var card = new SceneObject(rt, name);
        card.AddComponent<WorldSprite>().Sprite = Sprite.Create(texture);
        return card;
    }

    // Made apart, so no local of the test keeps the texture reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SceneObject DroppedCard(EngineRuntime rt) => Card(rt, "dropped", out _);
}

public class NativeCopiesTests
{
    [Fact]
    public void ACopyIsFreedOnceWhenItsAssetIsDestroyedCollectedOrAtTheEnd()
    {
        var freed = new List<string>();
        // Plain strings play the native handles, and the free callback records them, so the list
        // shows what was freed, how often and in which order.
        var copies = new NativeCopies<SoundClip, string>(freed.Add);
        var destroyed = Clip("destroyed");
        var kept = Clip("kept");
        copies.Add(destroyed, "destroyed sound");
        copies.Add(kept, "kept sound");
        AddDropped(copies);
        Assert.Equal(3, copies.Count);

        // Destroying twice must free the copy only once.
        destroyed.Destroy();
        destroyed.Destroy();
        Assert.Equal(["destroyed sound"], freed);
        Assert.False(copies.TryGet(destroyed, out _));

        for (int i = 0; i < 20 && !freed.Contains("dropped sound"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The sweep frees copies whose asset has been collected; a collection alone does not
            // add to the list here.
            copies.Sweep();
        }
        Assert.Equal(["destroyed sound", "dropped sound"], freed);

        Assert.True(copies.TryGet(kept, out var sound));
        Assert.Equal("kept sound", sound);
        copies.Dispose();
        // Dispose has already freed this copy, so destroying the asset afterwards must not free it
        // again.
        kept.Destroy();
        Assert.Equal(["destroyed sound", "dropped sound", "kept sound"], freed);
        Assert.Equal(0, copies.Count);
    }

    private static SoundClip Clip(string name) => new(1000, 1, new float[10], name);

    /// <summary>
    /// Not inlined, so the clip's only strong reference in the test ends with this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddDropped(NativeCopies<SoundClip, string> copies) => copies.Add(Clip("dropped"), "dropped sound");
}
