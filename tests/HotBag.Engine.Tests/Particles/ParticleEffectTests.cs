/*
 * Drives particle effects through a test loop with fixed frame times and checks emission, ageing
 * and the end of an effect. Expected values follow from rate, lifetime and elapsed time, so the
 * frame counts in each test are part of its arithmetic: 20 frames of 0.05 s make one second. An
 * effect's first frame only starts it, and emission begins with the following one. Stopping and
 * being alive also take child effects into account, which is why several tests build a small
 * hierarchy.
 */
using System.Numerics;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Particles;

public class ParticleEffectTests
{
    private const double Frame = 0.05;

    /// <summary>
    /// The settings are assigned after AddComponent but before a frame runs, so they are in place
    /// when the effect starts. A parent makes the new effect a child that the parent's Stop and
    /// IsAlive reach.
    /// </summary>
    private static ParticleEffect Effect(string name, Node? parent = null, float rate = 20, float lifetime = 1)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Node.SetParent(parent, keepWorldPosition: false);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.EmissionRate = rate;
        effect.Lifetime = lifetime;
        return effect;
    }

    [Fact]
    public void After_a_stop_the_effect_and_its_children_emit_nothing_and_die_when_their_particles_have_lived_out()
    {
        using var t = new TestLoop();
        var root = Effect("sparks", lifetime: 1);
        var child = Effect("smoke", root.Node, lifetime: 2);
        var grandchild = Effect("embers", child.Node, lifetime: 0.5f);
        t.Frames(20, Frame); // one second of emission
        Assert.All(new[] { root, child, grandchild }, e => Assert.NotEmpty(e.Particles));

        // Only the root is stopped; the children stop through it. Particles already emitted live
        // on, so the root is still alive.
        root.Stop();
        Assert.False(root.IsEmitting || child.IsEmitting || grandchild.IsEmitting);
        Assert.True(root.IsAlive);
        int smokeLeft = child.Particles.Count;

        t.Frames(1, Frame);
        // The count may fall as old smoke expires, but a rise would mean the child is still
        // emitting.
        Assert.True(child.Particles.Count <= smokeLeft, "no new particles after a stop");
        t.Frames(11, Frame); // 0.6 s after the stop: embers (0.5 s) are gone, sparks and smoke remain
        Assert.Empty(grandchild.Particles);
        Assert.False(grandchild.IsAlive);
        Assert.NotEmpty(root.Particles);
        Assert.True(root.IsAlive);

        t.Frames(9, Frame); // 1.05 s: sparks gone; the root lives on through its child
        Assert.Empty(root.Particles);
        Assert.True(root.IsAlive);
        Assert.NotEmpty(child.Particles);

        // This child is added after the stop and gets its particles by hand. Once inactive it no
        // longer ages them, and the final check shows that such frozen particles do not keep the
        // root alive.
        var hidden = Effect("hidden", root.Node);
        hidden.Emit(5);
        hidden.SceneObject.SetActive(false);
        t.Frames(20, Frame); // past 2 s: everything that runs has lived out
        Assert.False(child.IsAlive);
        Assert.Equal(5, hidden.Particles.Count); // frozen on an inactive object
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void The_rate_and_bursts_emit_the_expected_counts_and_a_non_looping_effect_ends_after_its_duration()
    {
        using var t = new TestLoop();
        // A lifetime of 100 s outlasts the test, so no particle dies and the count equals
        // everything emitted so far.
        var effect = Effect("fountain", rate: 10, lifetime: 100);
        effect.Looping = false;
        effect.Duration = 2;
        effect.Bursts.Add(new ParticleBurst(0, 5));
        effect.Bursts.Add(new ParticleBurst(1.5f, 7));
        t.Frames(1, Frame);   // start: emitting from the next frame
        // A frame of 0.001 s at 10 particles per second is far too short for the rate to yield
        // one, so the five seen next come from the burst alone.
        t.Frames(1, 0.001);   // the burst at 0
        Assert.Equal(5, effect.Particles.Count);
        t.Frames(60, Frame);  // 3 s: the whole 2 s cycle has passed
        // Bursts of 5 and 7 plus 10 per second for 2 s give 32. The third second adds nothing
        // because the effect does not loop.
        Assert.Equal(5 + 7 + 20, effect.Particles.Count);
        Assert.False(effect.IsEmitting);

        var looping = Effect("loop", rate: 0, lifetime: 100);
        looping.Duration = 1;
        looping.Bursts.Add(new ParticleBurst(0, 3));
        t.Frames(1, Frame);
        t.Frames(50, Frame);  // 2.5 s: bursts at 0, 1 and 2
        // With a rate of 0 only bursts count: three cycles of three particles make 9. The burst
        // list is replayed in each one-second cycle.
        Assert.Equal(9, looping.Particles.Count);
        Assert.True(looping.IsEmitting);
    }

    [Fact]
    public void Particles_move_fade_and_grow_over_their_lifetime_from_the_object_in_world_space()
    {
        using var t = new TestLoop();
        var obj = new SceneObject("jet");
        obj.Node.Position = new Vector2(3, 4);
        obj.Node.Rotation = 90; // emission direction 0 relative to the object: straight up
        var effect = obj.AddComponent<ParticleEffect>();
        // Automatic emission is off, so the single particle from Emit(1) is the only one to
        // follow.
        effect.PlayOnStart = false;
        (effect.Direction, effect.Spread, effect.StartSpeed, effect.Lifetime) = (0, 0, 2, 1);
        (effect.StartColor, effect.EndColor) = (Color.Red, Color.Blue.WithAlpha(0));
        (effect.StartSize, effect.EndSize) = (1, 3);
        effect.RotationSpeed = 90;
        t.Frames(1, Frame);

        effect.Emit(1);
        obj.Node.Position = new Vector2(100, 100); // the particle stays where it was emitted
        t.Frames(10, Frame); // half its life

        var p = Assert.Single(effect.Particles);
        Assert.Equal(3f, p.Position.X, 3);
        // Half a second at speed 2 straight up moves the particle one unit, from (3, 4) to (3, 5).
        // Moving the object to (100, 100) does not drag it along.
        Assert.Equal(5f, p.Position.Y, 3);
        // Halfway from opaque red to transparent blue leaves each of red, blue and alpha at 0.5.
        // Rounding absorbs float error, since the colours are compared exactly.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), p.Color with { R = MathF.Round(p.Color.R, 3), B = MathF.Round(p.Color.B, 3), A = MathF.Round(p.Color.A, 3) });
        Assert.Equal(2f, p.Size, 3);
        Assert.Equal(45f, p.Rotation, 3);

        t.Frames(10, Frame);
        Assert.Empty(effect.Particles);
        effect.Emit(3);
        effect.Clear();
        Assert.Empty(effect.Particles);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_different_ones()
    {
        // Each run gets its own loop and effect, so the seed is the only thing that differs
        // between runs.
        List<Particle> Run(int seed)
        {
            using var t = new TestLoop();
            var effect = Effect("puff", rate: 50);
            (effect.Seed, effect.Spread, effect.EmitRadius) = (seed, 120, 0.5f);
            t.Frames(15, Frame);
            return effect.Particles.ToList();
        }

        var first = Run(7);
        // Without a minimum count, two empty lists would pass the equality check and prove
        // nothing.
        Assert.True(first.Count > 10);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first.Select(p => p.Position), Run(8).Select(p => p.Position));
    }

    [Fact]
    public void A_stopped_effect_plays_again_and_the_particle_cap_holds()
    {
        using var t = new TestLoop();
        var effect = Effect("rain", rate: 1000, lifetime: 10);
        effect.MaxParticles = 30;
        // At 1000 per second a 0.05 s frame asks for 50 particles, more than the cap of 30, and
        // none expires within the 10 s lifetime.
        t.Frames(10, Frame);
        Assert.Equal(30, effect.Particles.Count);

        effect.Stop();
        effect.Clear();
        // Stop ends the emission and Clear removes the remaining particles; with both gone the
        // effect is no longer alive, yet Play can still restart it.
        Assert.False(effect.IsAlive);
        effect.Play();
        t.Frames(1, Frame);
        Assert.True(effect.IsEmitting);
        Assert.NotEmpty(effect.Particles);
    }
}
