/*
 * Plays a ParticleSystem, lets time pass with world.RunFor and checks the count, position, size
 * and colour of its particles. Emitter() gives the shared settings, and a test overrides what it
 * needs before Play(). Moving particles differ from one another, so they are checked against
 * ranges and not exact values.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class ParticleSystemTests
{
    private static ParticleSystem Emitter()
    {
        var go = new GameObject("Debris");
        go.transform.localPosition = new Vector3(100, 50, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 8;
        ps.lifetime = 0.5f;
        ps.startSpeed = 100;
        ps.startColor = new Color(1, 0.5f, 0, 1);
        return ps;
    }

    [Fact]
    public void A_burst_flies_out_from_where_the_emitter_was_fades_and_dies()
    {
        var world = Fresh.World();
        var ps = Emitter();
        ps.Play();
        Assert.Equal(8, ps.particleCount);
        Assert.All(ps.particles, p => Assert.Equal(new Vector2(100, 50), p.position));
        Assert.All(ps.particles, p => Assert.Equal(ps.startColor, p.color));

        // Moved after the burst: the distances below are taken from the old place, so particles
        // that followed the emitter would fail.
        ps.transform.localPosition = new Vector3(-300, 0, 0);
        world.RunFor(0.25);
        Assert.Equal(8, ps.particleCount);
        Assert.All(ps.particles, p =>
        {
            float d = Vector2.Distance(p.position, new Vector2(100, 50));
            // Full speed covers 100 * 0.25 = 25 units; the range of 10 to 30 leaves room for
            // slower particles and frame steps.
            Assert.InRange(d, 100 * 0.5f * 0.2f, 100 * 0.3f);
            Assert.InRange(p.color.a, 0.4f, 0.6f);
        });
        // Spread every way, not in a clump.
        Assert.True(ps.particles.Any(p => p.position.X > 100) && ps.particles.Any(p => p.position.X < 100));
        Assert.True(ps.isPlaying);

        // 0.55 seconds have now passed, more than the lifetime of 0.5.
        world.RunFor(0.3);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_start_settings_apply()
    {
        var world = Fresh.World();
        var ps = Emitter();
        // With no spread the particles leave along X alone, so a drop in Y can only come from
        // gravity.
        ps.direction = 0;
        ps.spread = 0;
        ps.gravity = 800;
        ps.startSize = 20;
        ps.endSize = 0.5f;
        ps.Play();
        Assert.All(ps.particles, p => Assert.InRange(p.size, 20 * 0.75f, 20));
        world.RunFor(0.4);
        Assert.All(ps.particles, p =>
        {
            Assert.True(p.position.X > 100);
            Assert.True(p.position.Y < 50 - 30);
            // endSize is a factor on the start size. At 0.4 of 0.5 seconds an even shrink gives 1
            // - 0.8 * 0.5 = 0.6, so sizes of 15 to 20 become 9 to 12.
            Assert.InRange(p.size, 20 * 0.75f * 0.5f, 20 * 0.7f);
        });
    }

    [Fact]
    public void Emission_goes_on_until_stopped_and_hiding_clears_the_particles()
    {
        var world = Fresh.World();
        var ps = Emitter();
        ps.burstCount = 0;
        ps.emissionRate = 60;
        // Long enough that no particle dies during the test, so the count is rate times time: 60 *
        // 0.5 = 30, give or take one.
        ps.lifetime = 10;
        ps.Play();
        world.RunFor(0.5);
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Stop();
        int n = ps.particleCount;
        world.RunFor(0.5);
        Assert.Equal(n, ps.particleCount);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_draw_no_numbers_from_the_games_random_source()
    {
        var world = Fresh.World(seed: 5);
        int expected = GameRandom.Range(0, int.MaxValue);
        // Rewinds to the seed, so the next draw equals expected only if the particles took none in
        // between.
        GameRandom.InitState(5);
        var ps = Emitter();
        ps.Play();
        world.RunFor(0.2);
        Assert.Equal(expected, GameRandom.Range(0, int.MaxValue));
        // Never in the way of a tap.
        Assert.False(ps.raycastTarget);
    }
}
