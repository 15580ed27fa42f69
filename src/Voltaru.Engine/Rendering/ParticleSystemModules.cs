using System.Numerics;

namespace Voltaru.Engine;

/// <summary>Where particles live once emitted: moving with the system, or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>The volume new particles start in; the direction of travel follows from it.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a sphere, moving outward.</summary>
    Sphere,

    /// <summary>Inside the upper (+z) half of a sphere, moving outward.</summary>
    Hemisphere,

    /// <summary>From a disc of <c>radius</c> in the x-y plane, spreading by <c>angle</c> around +z.</summary>
    Cone,

    /// <summary>Inside a box of <c>scale</c>, moving along +z.</summary>
    Box,

    /// <summary>Inside a disc in the x-y plane, moving outward in that plane.</summary>
    Circle,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with live particles.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

public sealed partial class ParticleSystem
{
    /// <summary>The basic settings. A class: code may keep a reference and change the system through it.</summary>
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float duration = 5f;

        public bool loop = true;

        /// <summary>Seconds before emission begins after <see cref="Play"/>.</summary>
        public MinMaxCurve startDelay = 0f;

        public MinMaxCurve startLifetime = 5f;

        public MinMaxCurve startSpeed = 5f;

        public MinMaxCurve startSize = 1f;

        /// <summary>Degrees about the view axis.</summary>
        public MinMaxCurve startRotation = 0f;

        public MinMaxGradient startColor = Color.white;

        /// <summary>Multiplier of world gravity (9.81 downward).</summary>
        public MinMaxCurve gravityModifier = 0f;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

        public float simulationSpeed = 1f;

        /// <summary>Run on the real frame time, ignoring the time scale.</summary>
        public bool useUnscaledTime;

        public bool playOnAwake = true;

        /// <summary>Live particles are capped at this; emission beyond it is dropped.</summary>
        public int maxParticles = 1000;

        public float startLifetimeMultiplier
        {
            get => startLifetime.Evaluate(0);
            set => startLifetime = value;
        }

        public float startSpeedMultiplier
        {
            get => startSpeed.Evaluate(0);
            set => startSpeed = value;
        }

        public float startSizeMultiplier
        {
            get => startSize.Evaluate(0);
            set => startSize = value;
        }

        internal MainModule Copy()
        {
            var c = (MainModule)MemberwiseClone();
            c.startDelay = startDelay.Copy();
            c.startLifetime = startLifetime.Copy();
            c.startSpeed = startSpeed.Copy();
            c.startSize = startSize.Copy();
            c.startRotation = startRotation.Copy();
            c.startColor = startColor.Copy();
            c.gravityModifier = gravityModifier.Copy();
            return c;
        }
    }

    /// <summary>How many particles are made: a rate per second, a rate per unit moved, and bursts.</summary>
    public sealed class EmissionModule
    {
        Burst[] bursts = [];

        public bool enabled = true;

        /// <summary>Particles per second (a curve runs over the cycle's duration).</summary>
        public MinMaxCurve rateOverTime = 10f;

        /// <summary>Particles per world unit the system moves (trails behind a moving object).</summary>
        public MinMaxCurve rateOverDistance = 0f;

        public float rateOverTimeMultiplier
        {
            get => rateOverTime.Evaluate(0);
            set => rateOverTime = value;
        }

        public float rateOverDistanceMultiplier
        {
            get => rateOverDistance.Evaluate(0);
            set => rateOverDistance = value;
        }

        public int burstCount
        {
            get => bursts.Length;
            set => Array.Resize(ref bursts, Math.Max(0, value));
        }

        public void SetBursts(Burst[] value) => bursts = value == null ? [] : (Burst[])value.Clone();

        public int GetBursts(Burst[] buffer)
        {
            int n = Math.Min(buffer.Length, bursts.Length);
            Array.Copy(bursts, buffer, n);
            return n;
        }

        public Burst GetBurst(int index) => bursts[index];

        public void SetBurst(int index, Burst burst)
        {
            if (index >= bursts.Length)
                Array.Resize(ref bursts, index + 1);
            bursts[index] = burst;
        }

        internal Burst[] BurstArray => bursts;

        internal EmissionModule Copy()
        {
            var c = (EmissionModule)MemberwiseClone();
            c.rateOverTime = rateOverTime.Copy();
            c.rateOverDistance = rateOverDistance.Copy();
            c.bursts = new Burst[bursts.Length];
            for (int i = 0; i < bursts.Length; i++)
            {
                c.bursts[i] = bursts[i];
                c.bursts[i].count = bursts[i].count.Copy();
            }
            return c;
        }
    }

    /// <summary>Where particles start and which way they go.</summary>
    public sealed class ShapeModule
    {
        public bool enabled = true;

        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        public float radius = 1f;

        /// <summary>0 emits from the surface only, 1 from the whole volume.</summary>
        public float radiusThickness = 1f;

        /// <summary>Cone half-angle in degrees.</summary>
        public float angle = 25f;

        /// <summary>Box size, and a scale applied to every shape.</summary>
        public Vector3 scale = Vector3.One;

        /// <summary>Offset of the shape from the system's origin.</summary>
        public Vector3 position;

        /// <summary>0..1: blend of the shape's direction toward a random one.</summary>
        public float randomDirectionAmount;

        internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
    }

    /// <summary>Size over a particle's life, times <see cref="sizeMultiplier"/>.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Factor over the particle's age fraction (a curve or constants).</summary>
        public MinMaxCurve size = new(1f, AnimationCurve.Linear(0, 1, 1, 0));

        /// <summary>Scales the size factor; set per burst to make bigger particles.</summary>
        public float sizeMultiplier = 1f;

        internal SizeOverLifetimeModule Copy()
        {
            var c = (SizeOverLifetimeModule)MemberwiseClone();
            c.size = size.Copy();
            return c;
        }
    }

    /// <summary>Colour over a particle's life, multiplied with its start colour.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;

        public MinMaxGradient color = new Gradient();

        internal ColorOverLifetimeModule Copy()
        {
            var c = (ColorOverLifetimeModule)MemberwiseClone();
            c.color = color.Copy();
            return c;
        }
    }

    /// <summary>How the renderer draws the particles: camera-facing shapes, blended or added.</summary>
    public sealed class RendererModule
    {
        /// <summary>The shape of each particle when no <see cref="sprite"/> is set.</summary>
        public SpriteShape shape = SpriteShape.SoftDot;

        /// <summary>A picture or shape for each particle (overrides <see cref="shape"/>).</summary>
        public Sprite? sprite;

        /// <summary>Add light instead of blending (sparks and glows).</summary>
        public bool additive;

        public int sortingOrder;

        public bool enabled = true;

        internal RendererModule Copy() => (RendererModule)MemberwiseClone();
    }
}
