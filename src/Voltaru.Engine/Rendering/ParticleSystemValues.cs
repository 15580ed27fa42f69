namespace Voltaru.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>How a <see cref="MinMaxCurve"/> produces its value.</summary>
    public enum CurveMode
    {
        Constant,
        TwoConstants,
        Curve,
        TwoCurves,
    }

    /// <summary>How a <see cref="MinMaxGradient"/> produces its colour.</summary>
    public enum GradientMode
    {
        Color,
        TwoColors,
        Gradient,
        TwoGradients,

        /// <summary>A random point of the gradient per particle.</summary>
        RandomColor,
    }

    /// <summary>
    /// A number that is a constant, a random pick between two constants, or a curve over a 0..1 time
    /// (a particle's age fraction, or the system's progress through its duration).
    /// Converts from a float, so <c>main.startLifetime = 0.3f</c> works.
    /// </summary>
    public struct MinMaxCurve
    {
        public CurveMode mode;
        public float constantMin;
        public float constantMax;
        public AnimationCurve? curveMin;
        public AnimationCurve? curveMax;
        public float curveMultiplier;

        public MinMaxCurve(float constant)
        {
            mode = CurveMode.Constant;
            constantMin = constantMax = constant;
            curveMin = curveMax = null;
            curveMultiplier = 1;
        }

        public MinMaxCurve(float min, float max)
        {
            mode = CurveMode.TwoConstants;
            constantMin = min;
            constantMax = max;
            curveMin = curveMax = null;
            curveMultiplier = 1;
        }

        public MinMaxCurve(float multiplier, AnimationCurve curve)
        {
            mode = CurveMode.Curve;
            constantMin = constantMax = 0;
            curveMin = null;
            curveMax = curve;
            curveMultiplier = multiplier;
        }

        public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
        {
            mode = CurveMode.TwoCurves;
            constantMin = constantMax = 0;
            curveMin = min;
            curveMax = max;
            curveMultiplier = multiplier;
        }

        /// <summary>The constant (the upper one of two).</summary>
        public float constant
        {
            readonly get => constantMax;
            set
            {
                constantMax = constantMin = value;
                mode = CurveMode.Constant;
            }
        }

        /// <summary>The curve (the upper one of two).</summary>
        public AnimationCurve? curve
        {
            readonly get => curveMax;
            set => curveMax = value;
        }

        public static implicit operator MinMaxCurve(float constant) => new(constant);

        /// <summary>Value at <paramref name="time"/> (0..1) for a particle whose random pick is <paramref name="random"/> (0..1).</summary>
        public readonly float Evaluate(float time, float random = 0.5f) => mode switch
        {
            CurveMode.Constant => constantMax,
            CurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random,
            CurveMode.Curve => (curveMax?.Evaluate(time) ?? 1f) * curveMultiplier,
            _ => MathUtil.LerpUnclamped(curveMin?.Evaluate(time) ?? 0f, curveMax?.Evaluate(time) ?? 1f, random) * curveMultiplier,
        };

        internal readonly MinMaxCurve Copy()
        {
            var c = this;
            c.curveMin = curveMin?.Clone();
            c.curveMax = curveMax?.Clone();
            return c;
        }
    }

    /// <summary>
    /// A colour that is fixed, a random pick between two colours, or taken from a gradient.
    /// Converts from a <see cref="Color"/> or a <see cref="Gradient"/>.
    /// </summary>
    public struct MinMaxGradient
    {
        public GradientMode mode;
        public Color colorMin;
        public Color colorMax;
        public Gradient? gradientMin;
        public Gradient? gradientMax;

        public MinMaxGradient(Color color)
        {
            mode = GradientMode.Color;
            colorMin = colorMax = color;
            gradientMin = gradientMax = null;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = GradientMode.TwoColors;
            colorMin = min;
            colorMax = max;
            gradientMin = gradientMax = null;
        }

        public MinMaxGradient(Gradient gradient)
        {
            mode = GradientMode.Gradient;
            colorMin = colorMax = Color.white;
            gradientMin = null;
            gradientMax = gradient;
        }

        public MinMaxGradient(Gradient min, Gradient max)
        {
            mode = GradientMode.TwoGradients;
            colorMin = colorMax = Color.white;
            gradientMin = min;
            gradientMax = max;
        }

        public Color color
        {
            readonly get => colorMax;
            set
            {
                colorMin = colorMax = value;
                mode = GradientMode.Color;
            }
        }

        public Gradient? gradient
        {
            readonly get => gradientMax;
            set
            {
                gradientMax = value;
                mode = GradientMode.Gradient;
            }
        }

        public static implicit operator MinMaxGradient(Color color) => new(color);

        public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

        /// <summary>Colour at <paramref name="time"/> (0..1) for a particle whose random pick is <paramref name="random"/>.</summary>
        public readonly Color Evaluate(float time, float random = 0.5f) => mode switch
        {
            GradientMode.Color => colorMax,
            GradientMode.TwoColors => Color.Lerp(colorMin, colorMax, random),
            GradientMode.Gradient => gradientMax?.Evaluate(time) ?? Color.white,
            GradientMode.TwoGradients => Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, random),
            _ => gradientMax?.Evaluate(random) ?? Color.white,
        };

        internal readonly MinMaxGradient Copy()
        {
            var c = this;
            c.gradientMin = gradientMin?.Clone();
            c.gradientMax = gradientMax?.Clone();
            return c;
        }
    }

    /// <summary>A number of particles emitted at once at <see cref="time"/> seconds into each cycle.</summary>
    public struct Burst
    {
        public float time;
        public MinMaxCurve count;

        /// <summary>How many times it fires per cycle (0 = every <see cref="repeatInterval"/> for ever).</summary>
        public int cycleCount;

        public float repeatInterval;

        /// <summary>0..1 chance that a firing emits at all.</summary>
        public float probability;

        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1;
        }

        public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
            probability = 1;
        }
    }

    /// <summary>One live particle (positions in world space, or in the system's space when simulating locally).</summary>
    public struct Particle
    {
        public System.Numerics.Vector3 position;
        public System.Numerics.Vector3 velocity;
        public float startSize;
        public Color startColor;
        public float age;
        public float lifetime;

        /// <summary>A fixed 0..1 random pick of this particle (two-constant and random-colour settings use it).</summary>
        public float randomValue;

        /// <summary>Rotation about the view axis, degrees.</summary>
        public float rotation;

        public readonly float NormalizedAge => lifetime <= 0 ? 1 : age / lifetime;
    }
}
