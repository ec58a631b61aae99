/*
 * Checks a particle emitter inside a small game: how many particles live, how they move, and what
 * is left after it stops, is switched off or is destroyed. Each test gets its game and emitter
 * from Make, steps whole frames of a sixtieth of a second, and then looks at the live particles.
 * Times in seconds therefore turn into frame counts, with a few frames to spare around each limit.
 */
using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (TestGame, ParticleEmitter) Make(Action<ParticleEmitter> setup, int seed = 1)
    {
        ParticleEmitter emitter = null!;
        var game = new TestGame(w =>
        {
            var o = w.Create("Sparks");
            o.Transform.Position = new Vector3(0, 1, 0);
            emitter = new ParticleEmitter();
            // The settings go in before the emitter joins its object, so those that act on
            // enabling, such as BurstOnEnable, are already set by then.
            setup(emitter);
            o.Add(emitter);
        }, new EngineOptions { Seed = seed });
        return (game, emitter);
    }

    [Fact]
    public void A_steady_rate_keeps_rate_times_lifetime_alive()
    {
        var (game, e) = Make(p => { p.Rate = 60; p.Lifetime = 0.5f; });
        game.Frames(120);
        // 60 a second living half a second gives 30 at once; the range allows for births and
        // deaths that fall on the edge of a frame.
        Assert.InRange(e.Count, 28, 31);
        e.Stop();
        game.Frames(40);
        Assert.Equal(0, e.Count);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void A_carried_velocity_is_added_to_every_new_particle()
    {
        var (game, e) = Make(p => { p.PlayOnEnable = false; p.Lifetime = 1; p.Speed = 0; p.CarriedVelocity = new Vector3(0, 0, 120); });
        e.Burst(10);
        game.Frames(31);
        Assert.Equal(10, e.Count);
        foreach (var p in e.Particles)
        {
            Assert.Equal(new Vector3(0, 0, 120), p.Velocity);
            Assert.InRange(p.Position.Z, 55f, 65f);   // about half a second of flight with what carried it
        }
    }

    [Fact]
    public void A_burst_on_enable_fires_each_time_the_emitter_is_switched_on_and_leaves_nothing_behind_when_off()
    {
        var (game, e) = Make(p => { p.Rate = 0; p.Lifetime = 1; p.BurstOnEnable = 12; });
        game.Frames(1);
        Assert.Equal(12, e.Count);
        e.Object.SetActive(false);
        // No frame runs in between: switching off clears the particles at once.
        Assert.Equal(0, e.Count);
        e.Object.SetActive(true);
        game.Frames(1);
        Assert.Equal(12, e.Count);
    }

    [Fact]
    public void A_burst_flies_within_its_cone_and_dies_after_its_lifetime()
    {
        var (game, e) = Make(p => { p.PlayOnEnable = false; p.Lifetime = 1; p.Speed = 5; p.Spread = 20; p.Direction = Vector3.UnitY; });
        e.Burst(50);
        game.Frames(30);
        Assert.Equal(50, e.Count);
        foreach (var p in e.Particles)
        {
            var d = Vector3.Normalize(p.Position - new Vector3(0, 1, 0));
            // The spread is the angle from the axis to the cone's edge, so the cosine must be at
            // least that of 20°; half a degree is allowed for rounding.
            Assert.True(Vector3.Dot(d, Vector3.UnitY) >= MathF.Cos(20.5f * MathF.PI / 180), $"direction {d}");
            Assert.Equal(0.5f, p.Progress, 1);
        }
        game.Frames(35);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void The_cap_drops_extra_particles_colours_fade_and_effects_leave_the_game_random_alone()
    {
        var (game, e) = Make(p => { p.PlayOnEnable = false; p.MaxParticles = 10; p.StartColor = Color.Red; p.EndColor = Color.Blue; });
        // A fresh generator with the game's seed gives the number the game should draw first. If
        // the burst had drawn from the game's generator, the two would differ.
        var before = new EngineRandom(1).NextUInt();
        e.Burst(100);
        game.Frames(1);
        Assert.Equal(10, e.Count);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.5f), e.ColorAt(0.5f));
        Assert.Equal(before, game.Context.Random.NextUInt());
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_a_delayed_destroy_removes_the_effect()
    {
        Vector3 Run()
        {
            var (game, e) = Make(p => { p.Rate = 30; p.Spread = 90; }, seed: 7);
            game.Frames(20);
            var sum = Vector3.Zero;
            foreach (var p in e.Particles) sum += p.Position;
            return sum;
        }
        Assert.Equal(Run(), Run());

        var (g, emitter) = Make(p => p.Rate = 30);
        g.World.Destroy(emitter.Object, 0.5f);
        // Half a second is 30 frames, so the object still lives after 29 and is gone after 31.
        g.Frames(29);
        Assert.False(emitter.IsDestroyed);
        g.Frames(2);
        Assert.True(emitter.IsDestroyed);
        Assert.Empty(g.Context.Particles.Emitters);
    }
}
