/*
 * Runs particle systems through headless frames to check emission by time, distance and burst,
 * ageing, stopping, child systems, cloning and allocation. Tests usually get a silent system from
 * Make, turn on the emission they need, call Play and step the host before counting particles.
 * Modules such as main and emission are live views of their system, so a write through a kept
 * reference takes effect without being assigned back.
 */
using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Builds the object inactive so that setup runs before the component is first enabled; on an
    /// active object, play on awake would start it inside AddComponent. With no emission and a 10 s
    /// life as the base, particles come just from what the setup or the test asks for. Call it once
    /// a host exists.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("ps");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void RateOverTimeEmitsThatManyPerSecondAtAFixedStep()
    {
        using var host = new HeadlessHost(1f / 60f);
        var ps = Make(p => p.emission.rateOverTime = 30f);
        ps.Play();
        host.RunFrames(60);
        // Each frame owes 30 / 60 = 0.5 particles, so 60 frames make 30, and the range allows for
        // one lost to rounding. With a 10 s life none has died by frame 120.
        Assert.InRange(ps.particleCount, 29, 30);
        host.RunFrames(60);
        Assert.InRange(ps.particleCount, 59, 60);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndAreCappedByMaxParticles()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            p.emission.SetBursts([new ParticleSystem.Burst(0f, 5), new ParticleSystem.Burst(0.25f, 2)]);
        });
        var main = ps.main; // the game keeps the module and changes the system through it
        main.maxParticles = 3;
        ps.Play();
        host.Step();
        // The burst asks for 5, but maxParticles holds it to 3.
        Assert.Equal(3, ps.particleCount);
        Assert.True(ps.isPlaying);

        main.maxParticles = 100;
        ps.Clear();
        ps.Play(); // still emitting: no restart
        // These frames must end after the burst at 0.25 s and before its particles die at 0.75 s.
        // The first burst is not repeated, even though the cap has been raised and the particles
        // cleared.
        host.RunFrames(20);
        Assert.Equal(2, ps.particleCount); // only the later burst, once
        // By now the 1 s cycle is over and the last particles have outlived their 0.5 s.
        host.RunSeconds(1.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying, "a finished one-shot stops playing when its particles are gone");

        // Once the system has finished, Play begins a new cycle, so the burst at time 0 fires
        // again, this time below the cap.
        ps.Play();
        host.Step();
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void StopKeepsLiveParticlesUntilTheyDieAndClearRemovesThem()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 60f;
        });
        ps.Play();
        host.RunFrames(20);
        int live = ps.particleCount;
        Assert.True(live > 10);
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step();
        // Stop adds no particles and a single step can age out just a few, so some must remain but
        // no more than before.
        Assert.InRange(ps.particleCount, 1, live);
        // Longer than the 0.5 s lifetime, so even the youngest particle has died.
        host.RunSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.RunFrames(10);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // Clear removes the particles but leaves the system playing, unlike Stop.
        Assert.True(ps.isPlaying);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        host.RunFrames(5);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Size is the start size times the constant curve times the multiplier, so the second case
    /// gives 0.5 * 1 * 3.5 = 1.75. The burst of 10 exceeds the cap in each case, which makes the
    /// live count equal maxParticles.
    /// </summary>
    [Theory]
    [InlineData(1, 3f)]
    [InlineData(2, 3.5f)]
    [InlineData(4, 4f)]
    public void SizeMultiplierSetThroughACachedModuleScalesTheParticles(int particles, float multiplier)
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.main.startSize = 0.5f;
            p.main.startSpeed = 0f;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, AnimationCurve.Constant(1f));
            p.emission.SetBursts([new ParticleSystem.Burst(0, 10)]);
        });
        var main = ps.main;
        var sol = ps.sizeOverLifetime;
        main.maxParticles = particles;
        sol.sizeMultiplier = multiplier;
        ps.Play();
        host.Step();
        Assert.Equal(particles, ps.particleCount);
        foreach (var p in ps.Particles)
            Assert.Equal(0.5f * multiplier, ps.GetParticleSize(p), 4);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmitterInWorldSpace()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.startSpeed = 0f;
            // Without a shape or a start speed, a particle's position is exactly the point of the
            // path where it was emitted.
            p.shape.enabled = false;
            p.emission.rateOverDistance = 10f;
        });
        ps.Play();
        // A step without movement covers no distance and so emits nothing.
        host.Step();
        Assert.Equal(0, ps.particleCount);
        for (int i = 0; i < 10; i++)
        {
            // Each move of 0.2 is worth 0.2 * 10 = 2 particles, so ten moves give 20 along a path
            // of 2 units.
            ps.transform.position += new Vector3(0, 0, 0.2f);
            host.Step();
        }
        Assert.InRange(ps.particleCount, 19, 20);
        // World particles stay where they were emitted, spread along the path.
        float minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in ps.Particles)
        {
            minZ = MathF.Min(minZ, p.position.Z);
            maxZ = MathF.Max(maxZ, p.position.Z);
        }
        // Particles are placed along the step and not at its end: emission at the emitter's new
        // position alone would make the lowest z 0.2.
        Assert.InRange(minZ, 0f, 0.1f);
        Assert.InRange(maxZ, 1.9f, 2.0001f);
    }

    [Fact]
    public void SameSeedReplaysTheSameParticlesAndInstantiatedCopiesOwnTheirModules()
    {
        using var host = new HeadlessHost();
        var a = Make(p => p.emission.rateOverTime = 50f);
        var b = Make(p => p.emission.rateOverTime = 50f);
        // The seeds are set before Play, so both systems draw from the same start.
        a.randomSeed = 42;
        b.randomSeed = 42;
        a.Play();
        b.Play();
        host.RunFrames(30);
        Assert.Equal(a.particleCount, b.particleCount);
        // The last particle depends on the random draws made before it, so a match here covers
        // more than the first one would.
        Assert.Equal(a.Particles[^1].position, b.Particles[^1].position);
        Assert.Equal(a.Particles[^1].velocity, b.Particles[^1].velocity);

        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<ParticleSystem>()!;
        Assert.NotSame(a.main, copy.main);
        copy.main.maxParticles = 7;
        copy.emission.SetBursts([new ParticleSystem.Burst(0, 1)]);
        // 1000 is the default cap, as Make leaves it alone; finding it here shows that the copy's
        // change did not reach the source.
        Assert.Equal(1000, a.main.maxParticles);
        Assert.Equal(0, a.emission.burstCount);
        // The clone starts empty although its source has live particles.
        Assert.Equal(0, copy.particleCount);
    }

    [Fact]
    public void SimulationAllocatesNothingPerFrame()
    {
        using var host = new HeadlessHost();
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 20; i++)
        {
            systems.Add(Make(p =>
            {
                p.main.startLifetime = 0.5f;
                p.main.gravityModifier = 0.5f;
                p.emission.rateOverTime = 100f;
                p.sizeOverLifetime.enabled = true;
                p.colorOverLifetime.enabled = true;
            }));
        }
        foreach (var s in systems)
            s.Play();
        host.RunFrames(60); // pools reach their working size
        // Calling the updater directly keeps the measurement to particle work, without the rest of
        // a frame.
        var updater = host.Runtime.GetSystem<ParticleSystemsUpdater>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            updater.PostUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass with nothing to simulate: 100 per second living 0.5 s keeps about
        // 50 alive.
        Assert.True(systems[0].particleCount > 20);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenShownAndHidingClears()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fx");
        // The object is active and playOnAwake is untouched, so adding the component starts it
        // without a call to Play.
        var ps = go.AddComponent<ParticleSystem>();
        Assert.True(ps.isPlaying);
        host.RunFrames(10);
        Assert.True(ps.particleCount > 0);
        go.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        go.SetActive(true);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void PlayStopAndClearReachChildSystems()
    {
        using var host = new HeadlessHost();
        var trail = Make(p => p.emission.rateOverTime = 60f);
        var smoke = Make(p => p.emission.rateOverTime = 60f);
        smoke.transform.SetParent(trail.transform, false);
        trail.Play();
        Assert.True(smoke.isPlaying);
        host.RunFrames(10);
        Assert.True(smoke.particleCount > 0);
        trail.Clear();
        Assert.Equal(0, smoke.particleCount);
        trail.Stop();
        Assert.False(smoke.isPlaying);
        // Passing false limits the call to this one system, so the child stays stopped.
        trail.Play(false);
        Assert.False(smoke.isPlaying);
    }

    // An effect with children is played, stopped and cleared on every landing or pick-up.
    [Fact]
    public void ReachingChildSystemsAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var burst = Make();
        var sparks = Make();
        var glow = Make();
        sparks.transform.SetParent(burst.transform, false);
        glow.transform.SetParent(sparks.transform, false);
        // One round before the measurement lets one-time allocations happen outside it.
        burst.Play();
        burst.Stop();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            burst.Play();
            burst.Pause();
            burst.Stop();
            burst.Clear();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        burst.Play();
        Assert.True(sparks.isPlaying && glow.isPlaying, "a grandchild is reached as well as a child");
    }
}
