/*
 * Checks that the window backend frees GPU textures and render target pictures once their owners
 * are destroyed or no longer referenced, and keeps those still in use. Both tests draw on the
 * window thread, note the backend's count, release some owners, and count again. Between the
 * counts they step a frame, force a garbage collection, wait for finalizers and step another
 * frame, an order the dropped objects depend on.
 */
using System.Runtime.CompilerServices;

namespace HotBag.Engine.Tests.Window;

/// <summary>The GPU copy of a texture, and the picture of a render target, live only as long as their owner is in use.</summary>
[Collection(WindowCollection.Name)]
public sealed class GpuTextureReleaseTests
{
    private readonly WindowFixture _window;

    public GpuTextureReleaseTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Copies_of_destroyed_and_of_dropped_textures_are_freed_and_kept_ones_stay()
    {
        _window.SkipUnlessUsable();
        var counts = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            new SceneObject("camera").AddComponent<Camera>();
            // Three groups of 20 textures, none shared, give the 60 copies expected below.
            var kept = ShowSprites(20);
            var destroyed = ShowSprites(20);
            var dropped = ShowSprites(20);
            loop.Frames(1);
            int shown = loop.Backend.GpuTextureCount;

            foreach (var obj in destroyed.Concat(dropped).Select(r => r.SceneObject)) EngineObject.Destroy(obj);
            // Here the texture itself is destroyed. In the dropped group only the scene objects
            // are, so its textures can go only through garbage collection.
            foreach (var renderer in destroyed) EngineObject.Destroy(renderer.sprite!.Texture);
            // Clearing the lists matters: a reference left in them would keep the textures
            // reachable.
            destroyed.Clear();
            dropped.Clear(); // the textures are simply no longer referenced
            loop.Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Gives the backend a frame after the finalizers have run, before its copies are
            // counted.
            loop.Frames(1);
            return (shown, after: loop.Backend.GpuTextureCount, keptDrawn: kept.Count);
        });

        Assert.Equal(60, counts.shown);
        Assert.Equal(counts.keptDrawn, counts.after);
    }

    [SkippableFact]
    public void Pictures_of_destroyed_and_of_dropped_render_targets_are_freed_and_a_kept_one_stays()
    {
        _window.SkipUnlessUsable();
        var counts = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            var cameras = Enumerable.Range(0, 3).Select(i => new SceneObject("camera" + i).AddComponent<Camera>()).ToList();
            loop.Frames(1);
            // A baseline, so that targets the backend may hold for itself do not upset the counts.
            int none = loop.Backend.GpuRenderTargetCount;
            foreach (var camera in cameras)
            {
                // Assigned without a local variable, so the camera's property is the reference to
                // clear later.
                camera.targetTexture = new RenderTarget(64, 32);
                camera.Capture();
            }
            loop.Frames(1);
            int used = loop.Backend.GpuRenderTargetCount;
            EngineObject.Destroy(cameras[0].targetTexture);
            cameras[1].targetTexture = null; // dropped: nothing refers to it any more
            loop.Frames(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            loop.Frames(1);
            return (none, used, after: loop.Backend.GpuRenderTargetCount);
        });

        Assert.Equal(counts.none + 3, counts.used);
        // Of the three targets, one is destroyed, one dropped, and the third, still set on its
        // camera, remains.
        Assert.Equal(counts.none + 1, counts.after);
    }

    /// <summary>
    /// Kept out of line so that the helper's locals do not live on in the caller's stack frame,
    /// where they could hold a dropped texture through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<SpriteRenderer> ShowSprites(int count)
    {
        var renderers = new List<SpriteRenderer>();
        for (int i = 0; i < count; i++)
        {
            var renderer = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Whole(Texture.Solid(8, 8, new Color(i / 20f, 0.5f, 0.5f)), pixelsPerUnit: 8);
            renderers.Add(renderer);
        }
        return renderers;
    }
}
