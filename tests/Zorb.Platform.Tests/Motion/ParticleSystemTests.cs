/*
 * Tests the emission, lifetime and repeatability of ParticleSystem on a HeadlessHost stepped at 30
 * frames per simulated second. NewEffect sets up an effect and starts it by activating its object,
 * so the first burst is out before any frame is stepped. The tests then step whole frames and
 * compare particle counts, ages and positions with values worked out from the settings.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;

namespace Zorb.Platform.Tests.Motion;

public class ParticleSystemTests
{
    /// <summary>
    /// The object is inactive while the component is added and set up, so the effect wakes only at
    /// the second SetActive. Added to an active object, it would start before setup had run.
    /// </summary>
    static ParticleSystem NewEffect(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Burst", typeof(RectTransform));
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);                                   // plays on awake with its settings
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_ends_after_the_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = NewEffect(p => { p.burstCount = 12; p.lifetime = 0.5f; p.duration = 0.2f; p.gravity = 300f; });
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);

        // 14 frames are 0.467 s, one frame short of the 0.5 s lifetime, so the next step must
        // remove all 12 at once.
        host.Step(14);
        Assert.Equal(12, ps.particleCount);
        Assert.False(ps.isEmitting);                          // the 0.2 s cycle is over
        var p0 = ps.particles[0];
        Assert.True(p0.color.a < 0.1f);                       // fading towards the end colour
        Assert.InRange(p0.age, 0.46f, 0.47f);

        host.Step(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        host.Step(30);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_flight()
    {
        using var host = new HeadlessHost();
        var a = NewEffect(p => { p.seed = 42; p.burstCount = 5; p.speedVariation = 0.5f; p.radius = 10f; });
        var b = NewEffect(p => { p.seed = 42; p.burstCount = 5; p.speedVariation = 0.5f; p.radius = 10f; });
        var c = NewEffect(p => { p.seed = 7; p.burstCount = 5; p.speedVariation = 0.5f; p.radius = 10f; });
        host.Step(10);
        // b is created after a and still matches it, so the random draws depend on the seed and do
        // not carry on from an earlier effect.
        Assert.Equal(a.particles.ToArray().Select(p => p.position), b.particles.ToArray().Select(p => p.position));
        Assert.NotEqual(a.particles[0].position, c.particles[0].position);
    }

    [Fact]
    public void A_looping_effect_bursts_each_cycle_emits_at_its_rate_and_stays_within_its_cap()
    {
        using var host = new HeadlessHost();
        var ps = NewEffect(p =>
        {
            p.loop = true; p.duration = 0.5f; p.burstCount = 3; p.emissionRate = 30f; p.lifetime = 10f; p.maxParticles = 40;
            p.spreadAngle = 0f; p.direction = 90f; p.startSpeed = 60f;
        });
        host.Step(15);                                        // one cycle: 3 + 15, then the next burst
        Assert.Equal(3 + 15 + 3, ps.particleCount);
        Assert.Equal(new Vector2(0f, 30f), ps.particles[0].position, new VectorTolerance(1e-3f));   // straight up at 60 units/s for 0.5 s
        // At 1.5 s there would be 3 + 45 + 3 * 3 = 57 particles, none of them old enough to die,
        // so the count of 40 is the cap at work.
        host.Step(30);
        Assert.Equal(40, ps.particleCount);
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step(3);
        Assert.Equal(40, ps.particleCount);                   // in flight until their lifetime ends
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }
}
