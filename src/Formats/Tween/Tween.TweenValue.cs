namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>Animates a plain number from <see cref="start"/> to <see cref="end"/>; eases linearly unless told otherwise.</summary>
    public class TweenValue : Base
    {
        /// <summary>Value at the start.</summary>
        public float start;

        /// <summary>Value at the end.</summary>
        public float end = 1f;

        /// <summary>Receives the value each time it is applied.</summary>
        public Action<float>? onUpdateFloat;

        /// <inheritdoc/>
        protected override Func<float, float> DefaultEase => Easing.Get(EaseType.linear);

        /// <summary>Sets the start value.</summary>
        public TweenValue From(float value)
        {
            start = value;
            return this;
        }

        /// <summary>Sets the end value.</summary>
        public TweenValue To(float value)
        {
            end = value;
            return this;
        }

        /// <summary>Sets the callback that receives the value.</summary>
        public TweenValue OnUpdate(Action<float>? callback)
        {
            onUpdateFloat = callback;
            return this;
        }

        /// <inheritdoc/>
        public override void Apply()
        {
            easevalue = start + ((end - start) * easevalue);
            onUpdateFloat?.Invoke(easevalue);
        }

        /// <inheritdoc/>
        public override void Reset()
        {
            base.Reset();
            start = 0f;
            end = 1f;
            onUpdateFloat = null;
        }
    }
}
