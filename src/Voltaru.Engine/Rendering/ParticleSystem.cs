using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Particles simulated on the CPU each frame by <see cref="ParticleSystemsUpdater"/> (after update,
/// before late update) into a pooled array, with a seedable random source so a run replays exactly.
/// Settings live in module objects (<see cref="main"/>, <see cref="emission"/>, ...): keep a module in a
/// field and change it later, the system sees the change. The desktop renderer only draws the particles.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    const float Gravity = 9.81f;
    static uint seedCounter;

    static ParticleSystem() => StaticState.Register(static () => seedCounter = 0);

    internal int worldIndex = -1;

    // Room for a small burst from the start, made with the scene: the first burst of each pooled effect would
    // otherwise allocate in the middle of a run.
    const int InitialCapacity = 16;

    Particle[] particles = new Particle[InitialCapacity];
    int count;
    int[] burstFired = [];
    bool playing;
    bool paused;
    bool emitting;
    float cycleTime;
    float delayLeft;
    float rateAccumulator;
    float distanceAccumulator;
    Vector3 lastEmitterPosition;
    bool hasLastPosition;
    uint rngState;
    uint seed;
    bool autoSeed = true;

    public ParticleSystem() => ReseedAuto();

    public MainModule main { get; private set; } = new();

    public EmissionModule emission { get; private set; } = new();

    public ShapeModule shape { get; private set; } = new();

    public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new();

    public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new();

    /// <summary>Drawing settings (shape of a particle, additive blending, order).</summary>
    public RendererModule rendering { get; private set; } = new();

    /// <summary>Live particles.</summary>
    public int particleCount => count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Playing: emitting, or finished emitting on its own with particles still alive. False after <see cref="Stop"/>.</summary>
    public bool isPlaying => playing && !paused;

    public bool isPaused => paused;

    public bool isEmitting => playing && emitting && !paused;

    /// <summary>Neither playing nor holding live particles.</summary>
    public bool isStopped => !playing && count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>Pick a new random seed at each <see cref="Play"/> from a per-runtime sequence (deterministic per run).</summary>
    public bool useAutoRandomSeed
    {
        get => autoSeed;
        set => autoSeed = value;
    }

    /// <summary>Setting a seed switches automatic seeding off and restarts the random sequence.</summary>
    public uint randomSeed
    {
        get => seed;
        set
        {
            autoSeed = false;
            seed = value;
            rngState = value == 0 ? 0x9E3779B9u : value;
        }
    }

    /// <summary>Any particle alive (here or, with <paramref name="withChildren"/>, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (count > 0 || isEmitting)
            return true;
        if (!withChildren)
            return false;
        foreach (var child in ChildSystems())
        {
            if (child.count > 0 || child.isEmitting)
                return true;
        }
        return false;
    }

    /// <summary>Start (or resume) emitting. Restarts a system whose cycle has ended; does nothing while it emits.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            foreach (var child in ChildSystems())
                child.PlaySelf();
        }
    }

    /// <summary>Stop emitting; live particles finish their lives unless asked to clear.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            foreach (var child in ChildSystems())
                child.StopSelf(stopBehavior);
        }
    }

    /// <summary>Freeze the particles where they are until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (playing)
            paused = true;
        if (withChildren)
        {
            foreach (var child in ChildSystems())
            {
                if (child.playing)
                    child.paused = true;
            }
        }
    }

    /// <summary>Remove every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
        {
            foreach (var child in ChildSystems())
                child.count = 0;
        }
    }

    /// <summary>Emit <paramref name="n"/> particles now, whether or not the system plays.</summary>
    public void Emit(int n)
    {
        var emitter = EmitterPosition();
        for (int i = 0; i < n; i++)
            EmitOne(emitter, emitter, 1f);
    }

    /// <summary>Advance by <paramref name="dt"/> seconds as the frame loop would.</summary>
    public void Simulate(float dt)
    {
        if (dt > 0)
            Step(dt);
    }

    void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting)
            return;
        playing = true;
        emitting = true;
        cycleTime = 0;
        rateAccumulator = 0;
        distanceAccumulator = 0;
        hasLastPosition = false;
        ResetBursts();
        if (autoSeed)
            ReseedAuto();
        delayLeft = main.startDelay.Evaluate(0, NextFloat());
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            count = 0;
    }

    // One list for every call on a thread (each runtime lives on one): the callers use it at once and never nest (a
    // child is only played, stopped or cleared by itself), and an effect with children plays on every landing or
    // pick-up, so it must not allocate.
    [ThreadStatic]
    static List<ParticleSystem>? childScratch;

    List<ParticleSystem> ChildSystems()
    {
        var list = childScratch ??= new List<ParticleSystem>();
        if (transform.childCount == 0)
        {
            list.Clear();
            return list;
        }
        gameObject.GetComponentsInChildren(true, list);
        list.Remove(this);
        return list;
    }

    void ReseedAuto()
    {
        seed = unchecked(++seedCounter * 2654435761u) ^ 0x5bd1e995u;
        rngState = seed == 0 ? 1u : seed;
    }

    void ResetBursts()
    {
        int n = emission.BurstArray.Length;
        if (burstFired.Length < n)
            burstFired = new int[n];
        else
            Array.Clear(burstFired);
    }

    /// <summary>One frame of simulation: age and move the live particles, then emit this frame's new ones.</summary>
    internal void Step(float dt)
    {
        if (paused)
            return;
        dt *= main.simulationSpeed;
        if (count > main.maxParticles)
            count = Math.Max(0, main.maxParticles);
        UpdateParticles(dt);

        var emitter = EmitterPosition();
        var from = hasLastPosition ? lastEmitterPosition : emitter;
        if (playing && emitting)
            Emission(dt, from, emitter);
        lastEmitterPosition = emitter;
        hasLastPosition = true;

        // A finished one-shot stops counting as playing when its last particle is gone.
        if (playing && !emitting && count == 0)
            playing = false;
    }

    void UpdateParticles(float dt)
    {
        float g = main.gravityModifier.Evaluate(cycleTime / MathF.Max(main.duration, 1e-4f)) * Gravity * dt;
        Vector3 gravityStep = new(0, -g, 0);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != 0)
            gravityStep = Vector3.Transform(gravityStep, Quaternion.Inverse(transform.rotation));
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity += gravityStep;
            p.position += p.velocity * dt;
        }
    }

    void Emission(float dt, Vector3 from, Vector3 to)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
                return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        float duration = MathF.Max(main.duration, 1e-4f);
        float remaining = dt;
        // A frame may cross the end of a cycle: finish it, then wrap (looping) or end emission.
        while (remaining > 0 && emitting)
        {
            float slice = MathF.Min(remaining, duration - cycleTime);
            float start = cycleTime;
            cycleTime += slice;
            remaining -= slice;
            EmitContinuous(slice, start / duration, from, to);
            EmitBursts(start, cycleTime);
            if (cycleTime >= duration - 1e-6f)
            {
                if (main.loop)
                {
                    cycleTime = 0;
                    ResetBursts();
                    if (slice <= 0)
                        break;
                }
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
        }
    }

    void EmitContinuous(float dt, float progress, Vector3 from, Vector3 to)
    {
        if (!emission.enabled)
            return;
        rateAccumulator += emission.rateOverTime.Evaluate(progress, NextFloat()) * dt;
        float perUnit = emission.rateOverDistance.Evaluate(progress);
        if (perUnit > 0)
            distanceAccumulator += Vector3.Distance(from, to) * perUnit;
        int n = (int)rateAccumulator + (int)distanceAccumulator;
        rateAccumulator -= (int)rateAccumulator;
        distanceAccumulator -= (int)distanceAccumulator;
        // Spread the frame's particles along the path the emitter moved, so fast trails stay continuous.
        for (int i = 0; i < n; i++)
            EmitOne(from, to, (i + 1f) / n);
    }

    void EmitBursts(float start, float end)
    {
        if (!emission.enabled)
            return;
        var bursts = emission.BurstArray;
        if (burstFired.Length < bursts.Length)
            Array.Resize(ref burstFired, bursts.Length);
        var emitter = EmitterPosition();
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            while (burst.cycleCount <= 0 || burstFired[b] < burst.cycleCount)
            {
                float at = burst.time + burstFired[b] * MathF.Max(burst.repeatInterval, 1e-4f);
                // Late firings catch up, so a burst is never lost to a long frame.
                if (at > end)
                    break;
                burstFired[b]++;
                if (burst.probability < 1 && NextFloat() > burst.probability)
                    continue;
                int n = (int)MathF.Round(burst.count.Evaluate(start / MathF.Max(main.duration, 1e-4f), NextFloat()));
                for (int i = 0; i < n; i++)
                    EmitOne(emitter, emitter, 1f);
            }
        }
    }

    Vector3 EmitterPosition() => transform.position;

    void EmitOne(Vector3 from, Vector3 to, float along)
    {
        int cap = main.maxParticles;
        if (count >= cap)
            return;
        // Grow only when full, by doubling and never below 16: an effect whose cap rises by one per use (a
        // streak burst) must not reallocate on every emission, and a long trail reaches its size in a few steps.
        if (count >= particles.Length)
            Array.Resize(ref particles, Math.Max(InitialCapacity, Math.Min(cap, particles.Length * 2)));

        float progress = cycleTime / MathF.Max(main.duration, 1e-4f);
        ShapePoint(out var localPos, out var localDir);
        float speed = main.startSpeed.Evaluate(progress, NextFloat());
        ref var p = ref particles[count++];
        p.randomValue = NextFloat();
        p.age = 0;
        p.lifetime = MathF.Max(1e-3f, main.startLifetime.Evaluate(progress, NextFloat()));
        p.startSize = main.startSize.Evaluate(progress, NextFloat());
        p.startColor = main.startColor.Evaluate(progress, NextFloat());
        p.rotation = main.startRotation.Evaluate(progress, NextFloat());
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            var rot = t.rotation;
            var offset = Vector3.Transform(localPos * t.lossyScale, rot);
            p.position = Vector3.Lerp(from, to, along) + offset;
            p.velocity = Vector3.Transform(localDir, rot) * speed;
        }
        else
        {
            // Local particles are kept in the system's unscaled space; the renderer applies the transform.
            p.position = localPos;
            p.velocity = localDir * speed;
        }
    }

    void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        float thickness = MathUtil.Clamp01(s.radiusThickness);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                {
                    var d = RandomUnitVector();
                    if (s.shapeType == ParticleSystemShapeType.Hemisphere && d.Z < 0)
                        d.Z = -d.Z;
                    float r = s.radius * (1 - thickness * (1 - MathF.Cbrt(NextFloat())));
                    pos = d * r;
                    dir = d;
                    break;
                }
            case ParticleSystemShapeType.Box:
                {
                    pos = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f) * s.scale;
                    dir = Vector3.UnitZ;
                    break;
                }
            case ParticleSystemShapeType.Circle:
                {
                    float a = NextFloat() * MathF.Tau;
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    float r = s.radius * (1 - thickness * (1 - MathF.Sqrt(NextFloat())));
                    pos = d * r;
                    dir = d;
                    break;
                }
            default:
                {
                    float a = NextFloat() * MathF.Tau;
                    float rr = 1 - thickness * (1 - MathF.Sqrt(NextFloat()));
                    var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    pos = radial * (s.radius * rr);
                    // Direction leans outward with the start point's distance from the axis, up to the cone angle.
                    float tilt = MathUtil.Clamp(s.angle, 0, 89.9f) * MathUtil.Deg2Rad * rr;
                    dir = Vector3.Normalize(radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt));
                    break;
                }
        }
        if (s.randomDirectionAmount > 0)
            dir = Vector3.Normalize(Vector3.Lerp(dir, RandomUnitVector(), MathUtil.Clamp01(s.randomDirectionAmount)) + new Vector3(0, 0, 1e-6f));
        if (s.shapeType != ParticleSystemShapeType.Box)
            pos *= s.scale;
        pos += s.position;
    }

    Vector3 RandomUnitVector()
    {
        float z = NextFloat() * 2 - 1;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    float NextFloat()
    {
        // xorshift32: small, fast and the same on every machine.
        uint x = rngState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rngState = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Current size of a particle (start size × size over lifetime × its multiplier).</summary>
    public float GetParticleSize(in Particle p)
    {
        var sol = sizeOverLifetime;
        return sol.enabled ? p.startSize * sol.size.Evaluate(p.NormalizedAge, p.randomValue) * sol.sizeMultiplier : p.startSize;
    }

    /// <summary>Current colour of a particle (start colour × colour over lifetime).</summary>
    public Color GetParticleColor(in Particle p)
    {
        var col = colorOverLifetime;
        return col.enabled ? p.startColor * col.color.Evaluate(p.NormalizedAge, p.randomValue) : p.startColor;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        main = main.Copy();
        emission = emission.Copy();
        shape = shape.Copy();
        sizeOverLifetime = sizeOverLifetime.Copy();
        colorOverLifetime = colorOverLifetime.Copy();
        rendering = rendering.Copy();
        particles = new Particle[InitialCapacity];
        burstFired = [];
        count = 0;
        playing = emitting = paused = false;
        hasLastPosition = false;
        worldIndex = -1;
        if (autoSeed)
            ReseedAuto();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderWorld.Current.Add(this);
        Runtime.Current.GetSystem<ParticleSystemsUpdater>();
        if (main.playOnAwake)
            Play(false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        RenderWorld.Current.Remove(this);
        // A hidden effect shows nothing when it comes back; play-on-awake starts it afresh.
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }
}
