using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

/// <summary>
/// The chain of setters and the starts of tweens. Each returns the tween as its own type, so a chain can mix
/// the setters of every level: <c>Tween.Move(o, 1f).To(x, y).Ease(Tween.EaseType.easeOutBack).PingPong.Begin()</c>.
/// </summary>
public static class TweenSetters
{
    extension<T>(T tween)
        where T : Tween.Base
    {
        /// <summary>Eases with <paramref name="function"/> (easeInOutQuad when null).</summary>
        public T Ease(Func<float, float>? function)
        {
            tween.ease = function ?? Tween.Easing.Get(Tween.EaseType.easeInOutQuad);
            return tween;
        }

        /// <summary>Eases by <paramref name="curve"/> evaluated at the progress.</summary>
        public T Ease(EaseCurve? curve)
        {
            tween.ease = curve is null ? Tween.Easing.Get(Tween.EaseType.easeInOutQuad) : curve.Evaluate;
            return tween;
        }

        /// <summary>Eases with the function of <paramref name="easeType"/>.</summary>
        public T Ease(Tween.EaseType easeType)
        {
            tween.ease = Tween.Easing.Get(easeType);
            return tween;
        }

        /// <summary>Sets the duration in seconds (negative values give 0).</summary>
        public T Time(float seconds)
        {
            tween.time = Tween.NonNegative(seconds);
            return tween;
        }

        /// <summary>Sets the tags for group operations.</summary>
        public T Tags(params string[]? tags)
        {
            tween.tags = tags;
            return tween;
        }

        /// <summary>Sets the target and the transform derived from it.</summary>
        public T Target(object? target)
        {
            tween.SetTarget(target);
            return tween;
        }

        /// <summary>Runs once: no loop, no ping-pong.</summary>
        public T Once
        {
            get
            {
                tween.loop = false;
                tween.pingpong = false;
                return tween;
            }
        }

        /// <summary>Repeats for ever.</summary>
        public T Loop
        {
            get
            {
                tween.loop = true;
                return tween;
            }
        }

        /// <summary>Runs back after reaching the end.</summary>
        public T PingPong
        {
            get
            {
                tween.pingpong = true;
                return tween;
            }
        }

        /// <summary>Advances with unscaled time.</summary>
        public T RealTime
        {
            get
            {
                tween.useRealTime = true;
                return tween;
            }
        }

        public T SetLoop(bool value)
        {
            tween.loop = value;
            return tween;
        }

        public T SetPingPong(bool value)
        {
            tween.pingpong = value;
            return tween;
        }

        /// <summary>Called when the tween starts (after its delay).</summary>
        public T OnStart(Action? callback)
        {
            tween.onStart = callback;
            return tween;
        }

        /// <summary>Called when the tween reaches its end.</summary>
        public T OnComplete(Action? callback)
        {
            tween.onComplete = callback;
            return tween;
        }

        /// <summary>Called when a live tween is stopped or finished early.</summary>
        public T OnStop(Action? callback)
        {
            tween.onStop = callback;
            return tween;
        }

        /// <summary>Called once when the tween ends in any way (before onStop when stopped).</summary>
        public T OnFinal(Action? callback)
        {
            tween.onFinal = callback;
            return tween;
        }

        /// <summary>Called after each applied value.</summary>
        public T OnUpdate(Action? callback)
        {
            tween.onUpdate = callback;
            return tween;
        }

        /// <summary>Called when a loop starts again.</summary>
        public T OnRepeat(Action? callback)
        {
            tween.onRepeat = callback;
            return tween;
        }

        /// <summary>Called when a ping-pong turns back.</summary>
        public T OnReverse(Action? callback)
        {
            tween.onReverse = callback;
            return tween;
        }

        /// <summary>Starts the tween.</summary>
        public T Begin()
        {
            tween.BeginTween();
            return tween;
        }

        /// <summary>Starts the tween on <paramref name="target"/>.</summary>
        public T Begin(object? target)
        {
            tween.SetTarget(target);
            tween.BeginTween();
            return tween;
        }

        /// <summary>Starts the tween on <paramref name="target"/> after <paramref name="delay"/> seconds.</summary>
        public T Begin(object? target, float delay)
        {
            tween.SetTarget(target);
            tween.runningTime = -Tween.NonNegative(delay);
            tween.BeginTween();
            return tween;
        }

        /// <summary>Starts the tween after <paramref name="delay"/> seconds.</summary>
        public T Begin(float delay)
        {
            tween.runningTime = -Tween.NonNegative(delay);
            tween.BeginTween();
            return tween;
        }
    }

    extension<T>(T tween)
        where T : Tween.TweenVector3
    {
        public T FromX(float x)
        {
            tween.start.X = x;
            tween.startx = true;
            return tween;
        }

        public T FromY(float y)
        {
            tween.start.Y = y;
            tween.starty = true;
            return tween;
        }

        public T FromZ(float z)
        {
            tween.start.Z = z;
            tween.startz = true;
            return tween;
        }

        public T From(float x, float y) => tween.FromX(x).FromY(y);

        public T From(float x, float y, float z) => tween.FromX(x).FromY(y).FromZ(z);

        public T From(Vector3 value) => tween.From(value.X, value.Y, value.Z);

        /// <summary>Starts from <paramref name="component"/>'s transform, read when the tween starts.</summary>
        public T From(Component? component)
        {
            tween.startTransform = component?.transform;
            tween.startx = tween.starty = tween.startz = component is not null;
            return tween;
        }

        public T ToX(float x)
        {
            tween.end.X = x;
            tween.endx = true;
            return tween;
        }

        public T ToY(float y)
        {
            tween.end.Y = y;
            tween.endy = true;
            return tween;
        }

        public T ToZ(float z)
        {
            tween.end.Z = z;
            tween.endz = true;
            return tween;
        }

        public T To(float x, float y) => tween.ToX(x).ToY(y);

        public T To(float x, float y, float z) => tween.ToX(x).ToY(y).ToZ(z);

        public T To(Vector3 value) => tween.To(value.X, value.Y, value.Z);

        /// <summary>Ends at <paramref name="component"/>'s transform, read when the tween starts.</summary>
        public T To(Component? component)
        {
            tween.endTransform = component?.transform;
            tween.endx = tween.endy = tween.endz = component is not null;
            return tween;
        }

        /// <summary>Works in local space.</summary>
        public T Local
        {
            get
            {
                tween.isLocal = true;
                return tween;
            }
        }

        /// <summary>Works in world space.</summary>
        public T Global
        {
            get
            {
                tween.isLocal = false;
                return tween;
            }
        }

        public T SetLocal(bool value)
        {
            tween.isLocal = value;
            return tween;
        }

        /// <summary>Moves the anchored position of an interface rectangle.</summary>
        public T Anchored
        {
            get
            {
                tween.isAnchored = true;
                return tween;
            }
        }

        /// <summary>Receives each applied value.</summary>
        public T OnUpdate(Action<Vector3>? callback)
        {
            tween.onUpdateVector3 = callback;
            return tween;
        }
    }
}
