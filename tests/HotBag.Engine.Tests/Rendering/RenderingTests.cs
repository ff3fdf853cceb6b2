/*
 * Tests what the engine prepares for drawing: the order of sprites and particle effects, renderer
 * materials, camera mapping and animator frames. Order checks read RenderWorld's lists after a
 * change, usually with no frame in between, so a list must be current whenever it is read.
 * DrawnKind hides sprites and effects behind the same delegates, letting one randomized test
 * compare both with a plain LINQ sort. The helpers Renderer and Effect add components to new scene
 * objects, so each test starts its TestLoop first.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Rendering;

public sealed class RenderingTests
{
    private static SpriteRenderer Renderer(string name, int order)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.order = order;
        return r;
    }

    [Fact]
    public void Sprites_draw_by_order_then_creation_and_the_order_follows_changes_and_destruction()
    {
        using var t = new TestLoop();
        var a = Renderer("a", 0);
        var b = Renderer("b", -1);
        var c = Renderer("c", 0);
        var world = t.Loop.System<RenderWorld>();
        string Order() => string.Concat(world.SpritesInOrder().ToArray().Select(r => r.Name));

        Assert.Equal("bac", Order());
        b.order = 5;
        Assert.Equal("acb", Order());
        EngineObject.DestroyImmediate(a.SceneObject);
        var d = Renderer("d", 0);
        // With order 5, b stays last; d ties with c at 0 and was made later, so it follows c.
        Assert.Equal("cdb", Order());
        Assert.Equal(3, world.SpriteCount);
        _ = d;
    }

    /// <summary>A kind of drawn component: made with an order, its order changed, and the world's drawing order of that kind.</summary>
    public sealed record DrawnKind(string Name, Func<int, Component> Make, Action<Component, int> SetOrder, Func<Component, int> OrderOf, Func<RenderWorld, Component[]> InOrder)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Automatic emission is off, so the effect holds just the particles asked for, and zero gives
    /// an effect that exists but is not listed.
    /// </summary>
    private static ParticleEffect Effect(int order, int particles)
    {
        var e = new SceneObject("e").AddComponent<ParticleEffect>();
        (e.Order, e.PlayOnStart, e.EmissionRate) = (order, false, 0);
        e.Emit(particles);
        return e;
    }

    [Fact]
    public void Effects_are_in_the_drawing_list_only_while_they_have_particles_and_keep_their_place_on_return()
    {
        using var t = new TestLoop();
        var world = t.Loop.System<RenderWorld>();
        var (first, second, third) = (Effect(0, particles: 2), Effect(0, particles: 0), Effect(0, particles: 1));
        Assert.Equal([first, third], world.EffectsWithParticles().ToArray());

        second.Emit(1);
        first.Clear();
        Assert.Equal([second, third], world.EffectsWithParticles().ToArray());

        first.Emit(1);
        // First regains its old place ahead of the others, so ties follow creation and not the
        // time of return.
        Assert.Equal([first, second, third], world.EffectsWithParticles().ToArray());

        foreach (var e in new[] { first, second, third })
        {
            e.Clear();
            // Set between Clear and Emit so that the only particle left is one made with the short
            // lifetime, which the frames below must outlast.
            e.Lifetime = 0.05f;
            e.Emit(1);
        }
        t.Frames(10);
        Assert.Empty(world.EffectsWithParticles().ToArray());
        EngineObject.DestroyImmediate(second.SceneObject);
        first.Emit(1);
        Assert.Equal([first], world.EffectsWithParticles().ToArray());
    }

    /// <summary>
    /// Each effect is made with one particle, because an effect without any is left out of the list
    /// and the comparison would fail. The test using these kinds never steps the loop, so that
    /// particle does not expire.
    /// </summary>
    public static TheoryData<DrawnKind> DrawnKinds() =>
    [
        new DrawnKind("sprites", o => Renderer("r", o), (c, o) => ((SpriteRenderer)c).order = o, c => ((SpriteRenderer)c).order,
            w => w.SpritesInOrder().ToArray()),
        new DrawnKind("particle effects", o => Effect(o, particles: 1), (c, o) => ((ParticleEffect)c).Order = o, c => ((ParticleEffect)c).Order,
            w => w.EffectsWithParticles().ToArray()),
    ];

    [Theory]
    [MemberData(nameof(DrawnKinds))]
    public void The_drawing_order_kept_across_frames_of_comings_goings_and_order_changes_is_a_full_sort(DrawnKind kind)
    {
        using var t = new TestLoop();
        var world = t.Loop.System<RenderWorld>();
        var random = new Random(7);
        var live = new List<(Component Item, int Created)>();
        int created = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // Some frames change nothing, some only orders, most add and destroy a few.
            int change = random.Next(4);
            // Kind 0 runs no rounds, 1 changes orders, 2 adds, and 3 adds and then destroys, for
            // one to five rounds.
            for (int i = change == 0 ? 0 : random.Next(1, 6); i > 0; i--)
            {
                // An empty list forces an add, since an order change needs an item to pick. Orders
                // run from -3 to 3, so ties are common.
                if (change >= 2 || live.Count == 0) live.Add((kind.Make(random.Next(-3, 4)), created++));
                if (change == 3 && live.Count > 1)
                {
                    int gone = random.Next(live.Count);
                    EngineObject.DestroyImmediate(live[gone].Item.SceneObject);
                    live.RemoveAt(gone);
                }
                if (change == 1) kind.SetOrder(live[random.Next(live.Count)].Item, random.Next(-3, 4));
            }
            // Creation numbers are never reused, so the sort leaves no ties and only one order is
            // right.
            var expected = live.OrderBy(e => kind.OrderOf(e.Item)).ThenBy(e => e.Created).Select(e => e.Item);
            Assert.Equal(expected, kind.InOrder(world));
        }
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_made_on_first_use()
    {
        using var t = new TestLoop();
        var shared = new Material((Shader?)null) { Name = "enemy" };
        shared.SetFloat("glow", 0.5f);
        var first = Renderer("first", 0);
        var second = Renderer("second", 0);
        first.sharedMaterial = shared;
        second.sharedMaterial = shared;

        first.material.SetInt("_BeAttack", 1);

        Assert.Same(first.material, first.material);
        Assert.NotSame(shared, first.material);
        Assert.Equal(0.5f, first.material.GetFloat("glow"));
        Assert.Equal(0, shared.GetInt("_BeAttack"));
        Assert.Same(shared, second.sharedMaterial);
        // A renderer given no shared material still offers one of its own to write to.
        Assert.Equal(1, Renderer("third", 0).material.SetIntAndGet("_BeAttack", 1));
    }

    [Fact]
    public void The_main_camera_is_the_lowest_depth_running_camera_without_a_target_and_maps_world_to_pixels()
    {
        using var t = new TestLoop();
        Assert.Null(Camera.Main);
        var offscreen = new SceneObject("capture").AddComponent<Camera>();
        // With a depth of -10 this camera would win if having a target did not rule it out.
        offscreen.targetTexture = new RenderTarget(320, 180);
        offscreen.depth = -10;
        var back = new SceneObject("back").AddComponent<Camera>();
        back.depth = 1;
        var front = new SceneObject("front").AddComponent<Camera>();
        front.depth = 0;
        Assert.Same(front, Camera.Main);
        front.enabled = false;
        Assert.Same(back, Camera.Main);

        back.orthographicSize = 3.6f; // 720 pixels show 7.2 units: 100 pixels per unit
        back.Node.Position = new Vector2(1, 1);
        Assert.Equal(new Vector2(640, 360), back.WorldToScreenPoint(new Vector2(1, 1)));
        // One unit right and two up from the camera gives 640 + 100 and 360 - 200, as screen y
        // grows downwards.
        Assert.Equal(new Vector2(740, 160), back.WorldToScreenPoint(new Vector2(2, 3)));
        Assert.Equal(new Vector2(2, 3), back.ScreenToWorldPoint(new Vector2(740, 160)));
        Assert.Equal(new Vector2(320, 180), offscreen.ViewportSize);
    }

    [Fact]
    public void Capturing_on_the_headless_backend_says_that_nothing_is_drawn()
    {
        using var t = new TestLoop();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var e = Assert.Throws<InvalidOperationException>(() => camera.Capture());
        Assert.Contains("headless", e.Message);
    }

    [Fact]
    public void An_animator_shows_the_frames_of_its_state_at_the_state_rate_times_the_speed()
    {
        using var t = new TestLoop();
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Whole(new Texture(1, 1) { Name = $"f{i}" })).ToArray();
        var obj = new SceneObject("hero");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<SpriteAnimator>();
        animator.AddState("walk", 10, loop: true, frames);
        animator.AddState("die", 10, loop: false, frames[..2]);
        t.Loop.Step(0.1); // the first frame of a loop has no length
        animator.Play("walk");
        var shown = new List<string>();
        // Each 0.1-second step at rate 10 advances one frame, so the first one noted is f1, and f3
        // wraps to f0.
        for (int i = 0; i < 6; i++) { t.Loop.Step(0.1); shown.Add(renderer.sprite!.Texture.Name); }
        Assert.Equal(new[] { "f1", "f2", "f3", "f0", "f1", "f2" }, shown);

        animator.speed = 0.5f;
        animator.Play("die");
        // At half speed the rate is 5 per second: 0.3 seconds is 1.5 frames, which shows f1 and is
        // still playing. Two more steps make 2.5, past the two frames of the state, so it stops
        // and holds f1.
        t.Frames(3, 0.1);
        Assert.Equal("f1", renderer.sprite!.Texture.Name);
        Assert.True(animator.IsPlaying);
        t.Frames(2, 0.1);
        Assert.False(animator.IsPlaying);
        Assert.Equal("f1", renderer.sprite!.Texture.Name);

        using var log = new LogCapture();
        animator.Play("fly");
        Assert.Equal("die", animator.CurrentState);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("fly"));
    }
}

internal static class MaterialTestExtensions
{
    /// <summary>
    /// Takes the material once, so the write and the read act on the same instance.
    /// </summary>
    public static int SetIntAndGet(this Material m, string name, int value)
    {
        m.SetInt(name, value);
        return m.GetInt(name);
    }
}
