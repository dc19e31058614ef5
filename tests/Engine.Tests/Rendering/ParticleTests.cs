/*
 * Follows a particle burst from Play to its end: how many particles live, which clock ages them,
 * and what becomes of the object and its storage afterwards. MakeEffect builds the common setup
 * inside the scene callback; a test adjusts it before calling Play and then runs the headless host
 * for a chosen time.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleEffect MakeEffect(ParticleStopAction stop)
    {
        var go = new GameObject("ExplosionParticles");
        go.transform.position = new Vector3(0, 2, 0);
        var effect = go.AddComponent<ParticleEffect>();
        effect.burstCount = 40;
        effect.lifetime = 0.5f;
        effect.lifetimeRandomness = 0.4f;
        effect.stopAction = stop;
        return effect;
    }

    [Theory]
    [InlineData(ParticleStopAction.None)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void A_burst_plays_once_ends_within_its_lifetime_and_frees_itself(ParticleStopAction stop)
    {
        ParticleEffect effect = null!;
        using var host = HeadlessHost.Start(scene: () => effect = MakeEffect(stop));
        Assert.False(effect.isPlaying);
        effect.Play();
        Assert.Equal(40, effect.particleCount);
        host.RunSeconds(0.25f);
        Assert.True(effect.isPlaying);
        Assert.InRange(effect.particleCount, 1, 40);
        // This makes 0.55 s in total, just past the 0.5 s lifetime, so the random spread of 0.4
        // may not stretch a particle's life beyond that.
        host.RunSeconds(0.3f);
        Assert.False(effect.isPlaying);
        Assert.Equal(0, effect.particleCount);
        Assert.False(effect.holdsParticles);
        Assert.Equal(1, effect.timesPlayed);
        Assert.Equal(stop != ParticleStopAction.Destroy, effect.IsAlive);
        // activeSelf is read only where the object still exists: None leaves it active, Disable
        // switches it off.
        if (stop != ParticleStopAction.Destroy) Assert.Equal(stop == ParticleStopAction.None, effect.gameObject.activeSelf);
    }

    [Fact]
    public void A_pooled_burst_on_the_real_clock_keeps_its_room_draws_on_its_own_random_source_and_plays_again_without_allocating()
    {
        ParticleEffect effect = null!;
        using var host = HeadlessHost.Start(scene: () => effect = MakeEffect(ParticleStopAction.None));
        effect.keepReserved = true;
        effect.useUnscaledTime = true;
        effect.random = new RandomSource(5);
        Clock.timeScale = 0.03f; // the world slowed: the burst still ends in its real lifetime
        host.Context.Random.Seed(9);
        // A twin source with the same seed foretells the first value. Had the burst drawn from the
        // game's source, the final comparison would meet a later value of the sequence.
        float expected = new RandomSource(9).Value();
        effect.Play();
        // On the slowed game clock this would be only 0.018 s, and the burst would still be
        // playing.
        host.RunSeconds(0.6f);
        Assert.False(effect.isPlaying);
        Assert.True(effect.holdsParticles);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first burst has already made the room and keepReserved holds on to it, so this
        // second Play can refill it without allocating.
        effect.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, host.Context.Random.Value()); // the game's sequence was not drawn from
    }

    [Fact]
    public void Particles_fly_out_fall_and_live_on_the_game_clock()
    {
        ParticleEffect effect = null!;
        using var host = HeadlessHost.Start(scene: () => effect = MakeEffect(ParticleStopAction.None));
        // With both spreads at zero the particles share one speed and one lifetime, so the ranges
        // below hold for each of them.
        effect.lifetimeRandomness = 0;
        effect.speedRandomness = 0;
        effect.Play();
        host.RunFrames(6);
        foreach (var p in effect.Particles)
        {
            var r = (p.position - new Vector3(0, 2, 0)).Length();
            Assert.InRange(r, 0.2f, 0.6f); // about 5 units/s for 0.1 s
            // After 0.1 s gravity has taken about 0.98 from the vertical speed, so even a particle
            // shot straight up at 5 is below 4.1.
            Assert.True(p.velocity.Y < 5f - 0.9f, "gravity pulls every particle down");
        }
        host.Context.Clock.TimeScale = 0.1f;
        host.RunSeconds(2f); // 0.2 s of game time: still inside the 0.5 s life
        Assert.True(effect.isPlaying);
        host.Context.Clock.TimeScale = 1f;
        // The burst has now lived 0.1 + 0.2 + 0.5 = 0.8 s of game time, past its 0.5 s.
        host.RunSeconds(0.5f);
        Assert.False(effect.isPlaying);
    }
}
