/*
 * Checks the particle system by stepping a headless host in frames of 0.1 s and counting or
 * measuring the live particles. Each test creates its host first, because Make reaches the world
 * through EngineContext.Current, and then advances time by hand. Make's defaults switch off steady
 * emission and let particles outlive the test, so a test turns on just the behaviour it checks.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject("fx");
            var p = go.AddComponent<ParticleSystem>();
            p.StartLifetime = 100f;
            p.RateOverTime = 0f;
            // Runs after the defaults, so what a test sets wins: the burst test replaces the 100 s
            // lifetime with 0.55 s.
            setup(p);
            return p;
        });
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 2.5f, 25)]
    [InlineData(30f, 1f, 30)]
    public void RateOverTimeEmitsThatManyPerSecond(float rate, float seconds, int expected)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p => p.RateOverTime = rate);
        host.RunFor(seconds);
        // One particle short is accepted, since a sum of 0.1 s frames may land just under a whole
        // particle; one too many is not.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndParticlesDieAtTheirLifetime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.Loop = true;
            // Particles of the burst at 0.25 die at 0.25 + 0.55 = 0.8, right on a frame, so the
            // checks stand at 0.7 and 0.9 instead.
            p.StartLifetime = 0.55f;
            p.Bursts.Add(new ParticleBurst(0.25f, 30));
        });
        host.Step(2); // t = 0.2: the burst at 0.25 has not come
        Assert.Equal(0, ps.ParticleCount);
        host.Step(1); // 0.3
        Assert.Equal(30, ps.ParticleCount);
        host.Step(4); // 0.7: still alive (0.45 s old)
        Assert.Equal(30, ps.ParticleCount);
        host.Step(2); // 0.9: 0.65 s old, past their 0.55 s life
        Assert.Equal(0, ps.ParticleCount);
        host.Step(4); // 1.3: the second cycle's burst
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void ANonLoopingSystemStopsEmittingAfterItsDurationAndFinishes()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p =>
        {
            p.Loop = false;
            p.Duration = 1f;
            p.RateOverTime = 20f;
            p.StartLifetime = 0.5f;
        });
        host.RunFor(1.0f);
        // Only the last 0.5 s of emission is still alive: 20 × 0.5 = 10, give or take one.
        Assert.InRange(ps.ParticleCount, 9, 11);
        // At 1.3 s emission has been over since 1.0, but particles born just before then live
        // until about 1.5.
        host.RunFor(0.3f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "live particles keep the system playing");
        host.RunFor(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void EmissionCanChangeAndStopAtRunTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p => p.RateOverTime = 10f);
        host.RunFor(1f);
        int afterFirst = ps.ParticleCount;
        ps.EmissionRate = 0f;
        host.RunFor(1f);
        Assert.Equal(afterFirst, ps.ParticleCount);
        ps.EmissionRate = 50f;
        host.RunFor(1f);
        Assert.InRange(ps.ParticleCount - afterFirst, 49, 50);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Play();
        Assert.True(ps.IsEmitting);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.3f, 7f)]
    [InlineData(0f, 10f)]
    public void SphereParticlesStartWithinTheirShell(float thickness, float innermost)
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p =>
        {
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 10f;
            p.RadiusThickness = thickness;
            // Without speed the particles are still where they were born after the step. The inner
            // bound is 10 × (1 − thickness), so 0.3 gives 7.
            p.StartSpeed = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 200));
        });
        host.Step();
        Assert.Equal(200, ps.ParticleCount);
        foreach (var p in ps.Particles.ToArray()) Assert.InRange(p.Position.Length(), innermost - 1e-3f, 10f + 1e-3f);
    }

    [Fact]
    public void GravityPullsAndTheCapHolds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var ps = Make(p =>
        {
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.MaxParticles = 5;
            p.Bursts.Add(new ParticleBurst(0f, 20));
        });
        host.RunFor(1f);
        Assert.Equal(5, ps.ParticleCount);
        // A fall from rest for 1 s at Earth gravity is about 4.9 units; the bound of 3 leaves room
        // for the coarse frames.
        foreach (var p in ps.Particles.ToArray()) Assert.True(p.Position.Y < -3f, $"{p.Position.Y}");
    }
}
