/*
 * Numbers the easing curves so that Easing.Get can use a value directly as an index into its
 * delegate table. The members must therefore stay in the order of that table, and renumbering them
 * changes which curve a stored number selects.
 */
namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>The easing functions, by the numbers stored in documents ("ease_type").</summary>
    public enum EaseType
    {
        /// <summary>
        /// Counting runs on from 0 without gaps, so easeInOutQuad is 5.
        /// </summary>
        linear = 0,
        clerp,
        spring,
        easeInQuad,
        easeOutQuad,
        easeInOutQuad,
        easeInCubic,
        easeOutCubic,
        easeInOutCubic,
        easeInQuart,
        easeOutQuart,
        easeInOutQuart,
        easeInQuint,
        easeOutQuint,
        easeInOutQuint,
        easeInSine,
        easeOutSine,
        easeInOutSine,
        easeInExpo,
        easeOutExpo,
        easeInOutExpo,
        easeInCirc,
        easeOutCirc,
        easeInOutCirc,
        easeInBounce,
        easeOutBounce,
        easeInOutBounce,
        easeInBack,
        easeOutBack,
        easeInOutBack,
        easeInElastic,
        easeOutElastic,
        easeInOutElastic,
        easeCustomNone,
        easeCustomFramed,
    }
}
