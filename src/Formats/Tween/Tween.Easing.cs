/*
 * Holds the easing curves as pure functions and hands them out as shared delegates through Get,
 * which indexes a table with the EaseType number. A tween keeps the delegate in its ease field and
 * calls it with percentage, clamped to 0 to 1, or as 1 - ease(1 - percentage) when running back.
 * The functions keep no state, so any number of tweens can share one. Spring, back and elastic
 * curves leave the unit interval on the way, so users of the result must accept values below 0 or
 * above 1.
 */
namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>
    /// Easing functions on the unit interval after Robert Penner's equations, plus a spring and two step
    /// functions. Each maps linear progress x in [0, 1] to eased progress.
    /// </summary>
    public static class Easing
    {
        private const float Pi = MathF.PI;
        private const float ElasticPeriod = 0.3f;
        /// <summary>
        /// A quarter of ElasticPeriod, which puts the sine at -1 where the wave is anchored, so
        /// EaseOutElastic's formula gives -1 + 1 = 0 at x = 0.
        /// </summary>
        private const float ElasticShift = 0.075f;

        // One delegate per type, made once: tweens share them and choosing an ease allocates nothing.
        private static readonly Func<float, float>[] Functions =
        [
            Linear,
            Clerp,
            Spring,
            EaseInQuad,
            EaseOutQuad,
            EaseInOutQuad,
            EaseInCubic,
            EaseOutCubic,
            EaseInOutCubic,
            EaseInQuart,
            EaseOutQuart,
            EaseInOutQuart,
            EaseInQuint,
            EaseOutQuint,
            EaseInOutQuint,
            EaseInSine,
            EaseOutSine,
            EaseInOutSine,
            EaseInExpo,
            EaseOutExpo,
            EaseInOutExpo,
            EaseInCirc,
            EaseOutCirc,
            EaseInOutCirc,
            EaseInBounce,
            EaseOutBounce,
            EaseInOutBounce,
            EaseInBack,
            EaseOutBack,
            EaseInOutBack,
            EaseInElastic,
            EaseOutElastic,
            EaseInOutElastic,
            EaseCustomNone,
            EaseCustomFramed,
        ];

        /// <summary>The shared function of <paramref name="type"/>; values outside the enumeration give easeInOutQuad.</summary>
        public static Func<float, float> Get(EaseType type)
        {
            // The unsigned comparison rejects negative numbers as well: -1 becomes 4294967295,
            // which is past the table's length.
            int i = (int)type;
            return (uint)i < (uint)Functions.Length ? Functions[i] : Functions[(int)EaseType.easeInOutQuad];
        }

        public static float Linear(float x) => x;

        /// <summary>The progress of a circular interpolation; the angle handling is the caller's.</summary>
        public static float Clerp(float x) => x;

        /// <summary>Overshoots and settles like a spring.</summary>
        public static float Spring(float x)
        {
            // Pow with the exponent 2.2 gives NaN for a negative base, so x must not exceed 1
            // here.
            x = Math.Clamp(x, 0f, 1f);
            // Both the sine term and the extra gain fade out as x nears 1, leaving exactly 1.
            // Halfway the result is already about 1.05.
            return (x + (MathF.Sin(Pi * x * (0.2f + (2.5f * x * x * x))) * MathF.Pow(1f - x, 2.2f))) * (1f + (1.2f * (1f - x)));
        }

        public static float EaseInQuad(float x) => x * x;

        public static float EaseOutQuad(float x) => -x * (x - 2f);

        public static float EaseInOutQuad(float x)
        {
            // Doubling x gives each half its own unit range; both formulas yield 0.5 at t = 1, so
            // the curve has no jump. For x = 0.75, t is 1.5 and the result 0.875.
            float t = 2f * x;
            if (t < 1f)
            {
                return t * t / 2f;
            }

            return -(((t - 1f) * (t - 3f)) - 1f) / 2f;
        }

        public static float EaseInCubic(float x) => x * x * x;

        public static float EaseOutCubic(float x)
        {
            // Shifting x to run from -1 to 0 turns the ease-in curve round, so it slows towards
            // the end: x = 0.5 gives -0.125 + 1 = 0.875.
            float u = x - 1f;
            return (u * u * u) + 1f;
        }

        public static float EaseInOutCubic(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                return t * t * t / 2f;
            }

            float u = t - 2f;
            return ((u * u * u) + 2f) / 2f;
        }

        public static float EaseInQuart(float x) => x * x * x * x;

        public static float EaseOutQuart(float x)
        {
            float u = x - 1f;
            // An even power loses the sign of u, so it is subtracted from 1 here, where the cubic
            // and quintic versions add it.
            return -((u * u * u * u) - 1f);
        }

        public static float EaseInOutQuart(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                return t * t * t * t / 2f;
            }

            float u = t - 2f;
            return -((u * u * u * u) - 2f) / 2f;
        }

        public static float EaseInQuint(float x) => x * x * x * x * x;

        public static float EaseOutQuint(float x)
        {
            float u = x - 1f;
            return (u * u * u * u * u) + 1f;
        }

        public static float EaseInOutQuint(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                return t * t * t * t * t / 2f;
            }

            float u = t - 2f;
            return ((u * u * u * u * u) + 2f) / 2f;
        }

        public static float EaseInSine(float x) => 1f - MathF.Cos(x * Pi / 2f);

        public static float EaseOutSine(float x) => MathF.Sin(x * Pi / 2f);

        public static float EaseInOutSine(float x) => -(MathF.Cos(Pi * x) - 1f) / 2f;

        /// <summary>
        /// Doubles with each tenth of progress: 2^-10 (about 0.001) at x = 0, 0.03125 at 0.5 and
        /// exactly 1 at 1.
        /// </summary>
        public static float EaseInExpo(float x) => MathF.Pow(2f, 10f * (x - 1f));

        public static float EaseOutExpo(float x) => 1f - MathF.Pow(2f, -10f * x);

        public static float EaseInOutExpo(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                return MathF.Pow(2f, 10f * (t - 1f)) / 2f;
            }

            return (2f - MathF.Pow(2f, -10f * (t - 1f))) / 2f;
        }

        /// <summary>
        /// A quarter circle, so x = 0.6 gives 1 - 0.8 = 0.4. Input beyond 1 makes the root's
        /// argument negative and the result NaN.
        /// </summary>
        public static float EaseInCirc(float x) => -(MathF.Sqrt(1f - (x * x)) - 1f);

        public static float EaseOutCirc(float x)
        {
            float u = x - 1f;
            return MathF.Sqrt(1f - (u * u));
        }

        public static float EaseInOutCirc(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                return -(MathF.Sqrt(1f - (t * t)) - 1f) / 2f;
            }

            float u = t - 2f;
            return (MathF.Sqrt(1f - (u * u)) + 1f) / 2f;
        }

        public static float EaseOutBounce(float x)
        {
            // Equals 2.75 squared, so the first parabola reaches exactly 1 at x = 1 / 2.75. The
            // later arcs dip to 0.75, 0.9375 and 0.984375 and meet at 1; changing one constant
            // alone breaks those joins.
            const float k = 7.5625f;
            if (x < 1f / 2.75f)
            {
                return k * x * x;
            }

            if (x < 2f / 2.75f)
            {
                float u = x - (1.5f / 2.75f);
                return (k * u * u) + 0.75f;
            }

            if (x < 2.5f / 2.75f)
            {
                float u = x - (2.25f / 2.75f);
                return (k * u * u) + 0.9375f;
            }

            float w = x - (2.625f / 2.75f);
            return (k * w * w) + 0.984375f;
        }

        public static float EaseInBounce(float x) => 1f - EaseOutBounce(1f - x);

        /// <summary>
        /// Each half is a whole bounce curve at half height, joined at 0.5.
        /// </summary>
        public static float EaseInOutBounce(float x) =>
            x < 0.5f ? EaseInBounce(2f * x) / 2f : (EaseOutBounce((2f * x) - 1f) / 2f) + 0.5f;

        /// <summary>
        /// The coefficients differ by 1, so the curve ends at 1. It is negative until x is about
        /// 0.63; x = 0.5 gives about -0.088.
        /// </summary>
        public static float EaseInBack(float x) => x * x * ((2.70158f * x) - 1.70158f);

        public static float EaseOutBack(float x)
        {
            float u = x - 1f;
            return (u * u * ((2.70158f * u) + 1.70158f)) + 1f;
        }

        public static float EaseInOutBack(float x)
        {
            float t = 2f * x;
            if (t < 1f)
            {
                // Here too the coefficients differ by 1, which makes both halves meet at 0.5 when
                // t = 1.
                return t * t * ((3.5949094f * t) - 2.5949094f) / 2f;
            }

            float u = t - 2f;
            return ((u * u * ((3.5949094f * u) + 2.5949094f)) + 2f) / 2f;
        }

        public static float EaseInElastic(float x)
        {
            // The formula alone would give about -0.0005 at x = 0, so the end points are returned
            // exactly.
            if (x == 0f)
            {
                return 0f;
            }

            if (x == 1f)
            {
                return 1f;
            }

            return -MathF.Pow(2f, 10f * (x - 1f)) * MathF.Sin((x - 1f - ElasticShift) * (2f * Pi) / ElasticPeriod);
        }

        public static float EaseOutElastic(float x)
        {
            if (x == 0f)
            {
                return 0f;
            }

            // Without this the last value would be about 1.0005 and the tween would not rest on
            // its end value.
            if (x == 1f)
            {
                return 1f;
            }

            return (MathF.Pow(2f, -10f * x) * MathF.Sin((x - ElasticShift) * (2f * Pi) / ElasticPeriod)) + 1f;
        }

        public static float EaseInOutElastic(float x)
        {
            if (x == 0f)
            {
                return 0f;
            }

            float t = 2f * x;
            if (t == 2f)
            {
                return 1f;
            }

            // Centred on the midpoint: at v = 0 the wave is -1, and both branches give 0.5.
            float v = t - 1f;
            float wave = MathF.Sin((v - ElasticShift) * (2f * Pi) / ElasticPeriod);
            if (t < 1f)
            {
                return -0.5f * MathF.Pow(2f, 10f * v) * wave;
            }

            return (0.5f * MathF.Pow(2f, -10f * v) * wave) + 1f;
        }

        /// <summary>Holds the start until the very end, then jumps.</summary>
        public static float EaseCustomNone(float x) => x < 1f ? 0f : 1f;

        /// <summary>Always the end value.</summary>
        public static float EaseCustomFramed(float x) => 1f;
    }
}
