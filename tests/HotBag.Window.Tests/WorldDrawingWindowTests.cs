using System.Numerics;

namespace HotBag.Engine.Tests.Window;

/// <summary>Sprites and particles as the window draws them: placed, turned and mirrored, and stacked
/// by their order across plain sprites, particles and a material's own shader.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldDrawingWindowTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), White = Color.White;
    private readonly WindowFixture _window;

    public WorldDrawingWindowTests(WindowFixture window) => _window = window;

    private static SpriteRenderer Place(Sprite sprite, float x, float y, int order = 0)
    {
        var r = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.order = order;
        r.Node.Position = new Vector2(x, y);
        return r;
    }

    /// <summary>Each channel full or empty: the filtering softens a 2-pixel picture's quarters a little.</summary>
    private static (bool R, bool G, bool B) Rounded(Color c) => (c.R > 0.5f, c.G > 0.5f, c.B > 0.5f);

    [SkippableFact]
    public void Sprites_show_their_picture_the_right_way_round_when_mirrored_or_turned()
    {
        _window.SkipUnlessUsable();
        // Quarters of the picture, top row first: red, green / blue, white.
        var quarters = new Texture(2, 2);
        quarters.SetPixel(0, 0, Red);
        quarters.SetPixel(1, 0, Green);
        quarters.SetPixel(0, 1, Blue);
        quarters.SetPixel(1, 1, White);
        var sprite = Sprite.Whole(quarters, pixelsPerUnit: 1);
        var cases = new (string Name, Action<SpriteRenderer> Set, Color[] Quarters)[]
        {
            ("plain", _ => { }, [Red, Green, Blue, White]),
            ("mirrored across", r => r.flipX = true, [Green, Red, White, Blue]),
            ("mirrored upside down", r => r.flipY = true, [Blue, White, Red, Green]),
            ("scaled by -1 across", r => r.Node.LocalScale = new Vector2(-1, 1), [Green, Red, White, Blue]),
            ("turned a quarter left", r => r.Node.Rotation = 90, [Green, White, Red, Blue]),
        };

        var seen = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 160);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.orthographicSize = 4; // 20 pixels a unit: each sprite is 40 pixels square
            camera.backgroundColor = Color.Black;
            var placed = cases.Select((c, i) =>
            {
                var r = Place(sprite, -12 + i * 6, 0);
                c.Set(r);
                return r;
            }).ToList();
            loop.Frames(2);
            var shot = loop.Screenshot();
            // The centre of each quarter: top-left, top-right, bottom-left, bottom-right (y is up in the world).
            return placed.Select(r => new[] { (-0.5f, 0.5f), (0.5f, 0.5f), (-0.5f, -0.5f), (0.5f, -0.5f) }
                .Select(d => camera.WorldToScreenPoint(r.Node.Position + new Vector2(d.Item1, d.Item2)))
                .Select(p => Rounded(shot.GetPixel((int)p.X, (int)p.Y))).ToArray()).ToList();
        });

        for (int i = 0; i < cases.Length; i++)
            Assert.True(cases[i].Quarters.Select(Rounded).SequenceEqual(seen[i]),
                $"{cases[i].Name}: quarters {string.Join(", ", seen[i])}");
    }

    [SkippableFact]
    public void Plain_sprites_particles_and_a_material_of_its_own_stack_by_their_order()
    {
        _window.SkipUnlessUsable();
        // Overlapping in a row, each half over the one before it in order: a plain blue sprite,
        // white particles, a sprite a shader paints green, a plain red sprite.
        var seen = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 160);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.orthographicSize = 4;
            camera.backgroundColor = Color.Black;
            var square = Sprite.Whole(Texture.Solid(2, 2, White), pixelsPerUnit: 1);
            Place(square, -3, 0, order: 0).color = Blue;
            var painted = Place(square, -1, 0, order: 2);
            painted.material.Shader = new Shader("test/paint", """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
                """);
            Place(square, 0, 0, order: 3).color = Red;
            var effect = new SceneObject("Sparks").AddComponent<ParticleEffect>();
            effect.Node.Position = new Vector2(-2, 0);
            (effect.PlayOnStart, effect.EmissionRate, effect.StartSpeed, effect.Lifetime) = (false, 0, 0, 100);
            (effect.StartSize, effect.EndSize, effect.StartColor, effect.EndColor, effect.Order) = (2, 2, White, White, 1);
            loop.Frames(1);
            effect.Emit(3);
            loop.Frames(2);
            var shot = loop.Screenshot();
            return new[] { -3.5f, -2.5f, -1.5f, -0.5f, 0.5f }
                .Select(x => camera.WorldToScreenPoint(new Vector2(x, 0)))
                .Select(p => shot.GetPixel((int)p.X, (int)p.Y).ToBytes())
                .Select(b => (b.R, b.G, b.B)).ToArray();
        });

        Assert.Equal([(0, 0, 255), (255, 255, 255), (0, 255, 0), (255, 0, 0), (255, 0, 0)], seen);
    }
}
