/*
 * Pins the easing functions to known numbers and checks how they are looked up by type.
 * GetEaseFunction turns an EaseType into a delegate, which the tests call at a few points or
 * compare by identity with other delegates. EaseCurve, which interpolates between keyframes, is
 * checked separately. Nothing here needs an engine or a running tween.
 */
using FabletStandartAssets;

namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

public class EasingTests
{
    // Values at 0, 0.25, 0.5 and 1, worked out from the equations in double precision.
    public static TheoryData<Tween.EaseType, float, float, float, float> Known => new()
    {
        { Tween.EaseType.linear, 0f, 0.25f, 0.5f, 1f },
        { Tween.EaseType.clerp, 0f, 0.25f, 0.5f, 1f },
        { Tween.EaseType.spring, 0f, 0.663337f, 1.051016f, 1f },
        { Tween.EaseType.easeInQuad, 0f, 0.0625f, 0.25f, 1f },
        { Tween.EaseType.easeOutQuad, 0f, 0.4375f, 0.75f, 1f },
        { Tween.EaseType.easeInOutQuad, 0f, 0.125f, 0.5f, 1f },
        { Tween.EaseType.easeInCubic, 0f, 0.015625f, 0.125f, 1f },
        { Tween.EaseType.easeOutCubic, 0f, 0.578125f, 0.875f, 1f },
        { Tween.EaseType.easeInOutCubic, 0f, 0.0625f, 0.5f, 1f },
        { Tween.EaseType.easeInQuart, 0f, 0.003906f, 0.0625f, 1f },
        { Tween.EaseType.easeOutQuart, 0f, 0.683594f, 0.9375f, 1f },
        { Tween.EaseType.easeInOutQuart, 0f, 0.03125f, 0.5f, 1f },
        { Tween.EaseType.easeInQuint, 0f, 0.000977f, 0.03125f, 1f },
        { Tween.EaseType.easeOutQuint, 0f, 0.762695f, 0.96875f, 1f },
        { Tween.EaseType.easeInOutQuint, 0f, 0.015625f, 0.5f, 1f },
        { Tween.EaseType.easeInSine, 0f, 0.076120f, 0.292893f, 1f },
        { Tween.EaseType.easeOutSine, 0f, 0.382683f, 0.707107f, 1f },
        { Tween.EaseType.easeInOutSine, 0f, 0.146447f, 0.5f, 1f },
        { Tween.EaseType.easeInExpo, 0.000977f, 0.005524f, 0.03125f, 1f },
        { Tween.EaseType.easeOutExpo, 0f, 0.823223f, 0.96875f, 0.999023f },
        { Tween.EaseType.easeInOutExpo, 0.000488f, 0.015625f, 0.5f, 0.999512f },
        { Tween.EaseType.easeInCirc, 0f, 0.031754f, 0.133975f, 1f },
        { Tween.EaseType.easeOutCirc, 0f, 0.661438f, 0.866025f, 1f },
        { Tween.EaseType.easeInOutCirc, 0f, 0.066987f, 0.5f, 1f },
        { Tween.EaseType.easeInBounce, 0f, 0.027344f, 0.234375f, 1f },
        { Tween.EaseType.easeOutBounce, 0f, 0.472656f, 0.765625f, 1f },
        { Tween.EaseType.easeInOutBounce, 0f, 0.117188f, 0.5f, 1f },
        { Tween.EaseType.easeInBack, 0f, -0.064137f, -0.087698f, 1f },
        { Tween.EaseType.easeOutBack, 0f, 0.817410f, 1.087697f, 1f },
        { Tween.EaseType.easeInOutBack, 0f, -0.099682f, 0.5f, 1f },
        { Tween.EaseType.easeInElastic, 0f, -0.005524f, -0.015625f, 1f },
        { Tween.EaseType.easeOutElastic, 0f, 0.911612f, 1.015625f, 1f },
        { Tween.EaseType.easeInOutElastic, 0f, -0.007813f, 0.5f, 1f },
        { Tween.EaseType.easeCustomNone, 0f, 0f, 0f, 1f },
        { Tween.EaseType.easeCustomFramed, 1f, 1f, 1f, 1f },
    };

    /// <summary>
    /// Runs once for each table row. The ends aren't 0 and 1 for all types: easeInExpo starts at
    /// 2^-10, about 0.000977, and easeOutExpo stops at 1 - 2^-10, about 0.999023.
    /// </summary>
    [Theory]
    [MemberData(nameof(Known))]
    public void Ease_functions_give_the_known_values(Tween.EaseType type, float at0, float atQuarter, float atHalf, float at1)
    {
        Func<float, float> f = Tween.GetEaseFunction(type);
        // The table is rounded to six decimals and the functions return floats, so the tolerance
        // of 0.00002 covers both errors.
        Assert.Equal(at0, f(0f), 2e-5f);
        Assert.Equal(atQuarter, f(0.25f), 2e-5f);
        Assert.Equal(atHalf, f(0.5f), 2e-5f);
        Assert.Equal(at1, f(1f), 2e-5f);
    }

    [Fact]
    public void Every_type_has_its_own_function_and_the_numbering_is_fixed()
    {
        Tween.EaseType[] all = Enum.GetValues<Tween.EaseType>();
        // The total and three fixed positions guard the numbering: inserting a type before
        // easeInOutQuad would move it from 5 to 6 and fail here.
        Assert.Equal(35, all.Length);
        Assert.Equal(0, (int)Tween.EaseType.linear);
        Assert.Equal(5, (int)Tween.EaseType.easeInOutQuad);
        Assert.Equal(34, (int)Tween.EaseType.easeCustomFramed);
        // Delegates are equal when they have the same method and target, so 35 distinct ones means
        // no two types share a function. That holds even for linear and clerp, whose table values
        // are the same.
        Assert.Equal(35, all.Select(Tween.GetEaseFunction).Distinct().Count());
    }

    /// <summary>
    /// -1 and 35 lie just outside the valid range of 0 to 34, and 1000 lies far beyond it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(35)]
    [InlineData(1000)]
    public void Numbers_outside_the_enumeration_ease_as_easeInOutQuad(int number)
    {
        // Same compares references, so repeated lookups must hand back one stored delegate and not
        // a new one each time.
        Assert.Same(Tween.GetEaseFunction(Tween.EaseType.easeInOutQuad), Tween.GetEaseFunction((Tween.EaseType)number));
    }

    [Fact]
    public void Spring_clamps_its_input()
    {
        // Inputs outside 0 to 1 give the value at the nearer end: -0.5 acts as 0 and 1.5 as 1.
        Assert.Equal(0f, Tween.Easing.Spring(-0.5f), 5);
        Assert.Equal(1f, Tween.Easing.Spring(1.5f), 5);
    }

    [Fact]
    public void A_curve_eases_through_its_keys()
    {
        // The keys are given as time and value, out of time order on purpose: the curve has to
        // sort them to 0, 0.5 and 1.
        var curve = new EaseCurve(new EaseCurve.Keyframe(1f, 0f), new EaseCurve.Keyframe(0f, 1f), new EaseCurve.Keyframe(0.5f, 0.25f));
        // Before the first key and after the last one the curve holds that key's value and doesn't
        // extrapolate.
        Assert.Equal(1f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(0.25f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0f, curve.Evaluate(2f));

        // Flat tangents: the halfway point between two keys is their mean.
        Assert.Equal(0.625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, EaseCurve.Linear().Evaluate(0.5f), 5);
        // A curve without keys evaluates to 0 and doesn't throw.
        Assert.Equal(0f, new EaseCurve().Evaluate(0.3f));
    }
}
