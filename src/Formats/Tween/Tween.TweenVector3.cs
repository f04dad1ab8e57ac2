using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>
    /// Common base of the transform tweens. Each axis of <see cref="start"/> and <see cref="end"/> is either set
    /// explicitly or taken from the transform when the tween starts; an axis set on neither side is left alone.
    /// </summary>
    public abstract class TweenVector3 : Base
    {
        /// <summary>Start value.</summary>
        public Vector3 start;

        /// <summary>End value.</summary>
        public Vector3 end;

        /// <summary>When set, the start is read from this transform when the tween starts.</summary>
        public Transform? startTransform;

        /// <summary>When set, the end is read from this transform when the tween starts.</summary>
        public Transform? endTransform;

        public bool startx;
        public bool starty;
        public bool startz;
        public bool endx;
        public bool endy;
        public bool endz;

        /// <summary>Work in local space (the default) rather than world space.</summary>
        public bool isLocal = true;

        /// <summary>Work on the anchored position of an interface rectangle (moves only).</summary>
        public bool isAnchored;

        /// <summary>The value last applied.</summary>
        public Vector3 valueVector3;

        /// <summary>Receives the value each time it is applied.</summary>
        public Action<Vector3>? onUpdateVector3;

        /// <summary>Whether the tween animates axis 0 (x), 1 (y) or 2 (z).</summary>
        public bool Animates(int axis) => axis switch
        {
            0 => startx || endx,
            1 => starty || endy,
            _ => startz || endz,
        };

        /// <inheritdoc/>
        public override void Reset()
        {
            base.Reset();
            start = Vector3.Zero;
            end = Vector3.Zero;
            startTransform = null;
            endTransform = null;
            startx = starty = startz = false;
            endx = endy = endz = false;
            isLocal = true;
            isAnchored = false;
            valueVector3 = Vector3.Zero;
            onUpdateVector3 = null;
        }

        /// <summary>The value this tween animates, read from <paramref name="from"/>.</summary>
        protected abstract Vector3 Read(Transform from);

        /// <summary>Fills the axes that were not set from <paramref name="current"/> and starts the value at the start.</summary>
        protected void Init(Vector3 current)
        {
            if (startTransform is not null)
            {
                start = Read(startTransform);
            }

            if (endTransform is not null)
            {
                end = Read(endTransform);
            }

            if (!startx)
            {
                start.X = current.X;
            }

            if (!starty)
            {
                start.Y = current.Y;
            }

            if (!startz)
            {
                start.Z = current.Z;
            }

            if (!endx)
            {
                end.X = current.X;
            }

            if (!endy)
            {
                end.Y = current.Y;
            }

            if (!endz)
            {
                end.Z = current.Z;
            }

            valueVector3 = start;
        }

        /// <summary>Computes <see cref="valueVector3"/> for the eased progress, keeping untouched axes at <paramref name="current"/>.</summary>
        protected void Apply(Vector3 current)
        {
            Vector3 v = start + ((end - start) * easevalue);
            if (!startx && !endx)
            {
                v.X = current.X;
            }

            if (!starty && !endy)
            {
                v.Y = current.Y;
            }

            if (!startz && !endz)
            {
                v.Z = current.Z;
            }

            valueVector3 = v;
            onUpdateVector3?.Invoke(v);
        }

        /// <summary>The current value, or the last applied one when the target is gone.</summary>
        protected Vector3 Current() => EngineObject.IsAlive(transform) ? Read(transform) : valueVector3;

        /// <inheritdoc/>
        internal override void ResolveConflicts()
        {
            if (target is null || transform is null)
            {
                return;
            }

            ManagerState? s = CurrentState;
            if (s is null)
            {
                return;
            }

            Type kind = GetType();
            for (int i = 0; i < s.count; i++)
            {
                if (s.tweens[i] is TweenVector3 other && other != this && !other.stop && !other.paused
                    && other.GetType() == kind && other.transform == transform && SharesAxis(other))
                {
                    other.Stop();
                }
            }
        }

        private bool SharesAxis(TweenVector3 other) =>
            (Animates(0) && other.Animates(0)) || (Animates(1) && other.Animates(1)) || (Animates(2) && other.Animates(2));
    }
}
