using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>Animates a position: local (the default), world, or the anchored position of an interface rectangle.</summary>
    public class TweenMove : TweenVector3
    {
        /// <summary>Round each component to the nearest integer before writing.</summary>
        public bool snap;

        /// <summary>The interface rectangle an anchored move writes to; found when the tween starts.</summary>
        public Transform? rectTransform;

        /// <summary>Rounds the written position to whole units.</summary>
        public TweenMove Snap
        {
            get
            {
                snap = true;
                return this;
            }
        }

        /// <summary>Sets whether the written position is rounded to whole units.</summary>
        public TweenMove SetSnap(bool value)
        {
            snap = value;
            return this;
        }

        /// <inheritdoc/>
        public override void Init()
        {
            rectTransform = null;
            if (isAnchored)
            {
                if (AnchoredPositions.Supports(transform))
                {
                    rectTransform = transform;
                }
                else if (transform is not null)
                {
                    Log.Warning("TweenMove: \"" + transform.name + "\" has no anchored position; moving its local position");
                }
            }

            Init(Current());
        }

        /// <inheritdoc/>
        public override void Apply()
        {
            Apply(Current());
            if (!EngineObject.IsAlive(transform))
            {
                Log.Error("target is null on TweenMove");
                return;
            }

            Vector3 v = valueVector3;
            if (snap)
            {
                v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            }

            if (rectTransform is not null)
            {
                AnchoredPositions.Set(rectTransform, new Vector2(v.X, v.Y));
            }
            else if (isLocal)
            {
                transform.localPosition = v;
            }
            else
            {
                transform.position = v;
            }
        }

        /// <inheritdoc/>
        public override void Reset()
        {
            base.Reset();
            snap = false;
            rectTransform = null;
        }

        /// <inheritdoc/>
        protected override Vector3 Read(Transform from)
        {
            if (isAnchored && AnchoredPositions.Supports(from))
            {
                Vector2 a = AnchoredPositions.Get(from);
                return new Vector3(a.X, a.Y, 0f);
            }

            return isLocal ? from.localPosition : from.position;
        }
    }
}
