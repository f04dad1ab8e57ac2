/*
 * Writes an eased local scale to a transform, using the base class to fill unset axes and hold
 * unanimated ones at their current scale.
 */
using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>Animates the local scale (always local).</summary>
    public class TweenScale : TweenVector3
    {
        /// <inheritdoc/>
        public override void Init() => Init(Current());

        /// <inheritdoc/>
        public override void Apply()
        {
            // Invokes onUpdateVector3, which may destroy the target, so the alive check must
            // follow it.
            Apply(Current());
            if (!EngineObject.IsAlive(transform))
            {
                Log.Error("target is null on TweenScale");
                return;
            }

            transform.localScale = valueVector3;
        }

        /// <inheritdoc/>
        protected override Vector3 Read(Transform from) => from.localScale;
    }
}
