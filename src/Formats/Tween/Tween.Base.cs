using Platform.Core;

namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>
    /// A tween: built with the setters of <see cref="TweenSetters"/>, started with <c>Begin</c>, advanced once per
    /// frame by the manager until it completes or is stopped. A tween can be reused after <see cref="Reset"/>.
    /// </summary>
    public abstract class Base
    {
        /// <summary>Finished or stopped; the manager drops a stopped tween from its list.</summary>
        public bool stop = true;

        /// <summary>A paused tween does not advance (nor does its start delay).</summary>
        public bool paused;

        /// <summary>Tags for group operations.</summary>
        public string[]? tags;

        /// <summary>Duration in seconds, never negative.</summary>
        public float time = 0.5f;

        /// <summary>Seconds run; negative while a start delay remains.</summary>
        public float runningTime;

        /// <summary>Linear progress in [0, 1].</summary>
        public float percentage;

        /// <summary>Eased progress handed to <see cref="Apply"/> (for a value tween: the current value).</summary>
        public float easevalue;

        /// <summary>Repeat for ever.</summary>
        public bool loop;

        /// <summary>Run back after reaching the end.</summary>
        public bool pingpong;

        /// <summary>The animated object, or any object that identifies the tween's group.</summary>
        public object? target;

        /// <summary>The target's transform, when the target is a scene object or a component.</summary>
        public Transform? transform;

        /// <summary>The easing function.</summary>
        public Func<float, float> ease;

        /// <summary>Currently running backwards (ping-pong).</summary>
        public bool reverse;

        /// <summary>Advance with unscaled time.</summary>
        public bool useRealTime;

        public Action? onStart;
        public Action? onComplete;
        public Action? onStop;
        public Action? onFinal;
        public Action? onUpdate;
        public Action? onRepeat;
        public Action? onReverse;

        // Set while the tween sits in the manager's list, so a tween begun again before it was dropped is not
        // listed (and advanced) twice.
        internal bool listed;

        // Start values are captured once; scrubbing a tween that never started captures them first.
        internal bool initDone;

        protected Base()
        {
            ease = DefaultEase;
        }

        /// <summary>The easing a fresh or reset tween of this kind uses.</summary>
        protected virtual Func<float, float> DefaultEase => Easing.Get(EaseType.easeInOutQuad);

        /// <summary>Captures the start values.</summary>
        public virtual void Init()
        {
        }

        /// <summary>Writes the eased value.</summary>
        public virtual void Apply()
        {
        }

        /// <summary>Releases what the tween holds when it stops.</summary>
        public virtual void Cancel()
        {
        }

        /// <summary>Restores every field to its default, for reuse.</summary>
        public virtual void Reset()
        {
            stop = true;
            paused = false;
            tags = null;
            time = 0.5f;
            runningTime = 0f;
            percentage = 0f;
            easevalue = 0f;
            loop = false;
            pingpong = false;
            target = null;
            transform = null;
            ease = DefaultEase;
            reverse = false;
            useRealTime = false;
            onStart = null;
            onComplete = null;
            onStop = null;
            onFinal = null;
            onUpdate = null;
            onRepeat = null;
            onReverse = null;
            initDone = false;
        }

        /// <summary>Registers the tween with the manager.</summary>
        public virtual void Updateable() => Register(this);

        /// <summary>Advances the tween by one frame.</summary>
        public virtual void Tick()
        {
            if (paused)
            {
                return;
            }

            if (runningTime < 0f)
            {
                runningTime += FrameDelta(useRealTime);
                if (runningTime < 0f)
                {
                    return;
                }

                runningTime = 0f;
                Started();
                return;
            }

            easevalue = reverse ? 1f - ease(1f - percentage) : ease(percentage);
            Apply();
            onUpdate?.Invoke();
            if (stop)
            {
                // The update callback stopped or finished it.
                return;
            }

            bool forwardEnd = percentage >= 1f && !reverse;
            bool backwardEnd = percentage <= 0f && reverse;
            if (!forwardEnd && !backwardEnd)
            {
                runningTime += FrameDelta(useRealTime);
                percentage = time > 0f
                    ? Math.Clamp(reverse ? 1f - (runningTime / time) : runningTime / time, 0f, 1f)
                    : reverse ? 0f : 1f;
                return;
            }

            runningTime = 0f;
            if (forwardEnd && pingpong)
            {
                reverse = true;
                onReverse?.Invoke();
            }
            else if (loop)
            {
                reverse = false;
                percentage = 0f;
                onRepeat?.Invoke();
            }
            else
            {
                stop = true;
                onComplete?.Invoke();
                onFinal?.Invoke();
            }
        }

        /// <summary>Pauses the tween.</summary>
        public void Pause() => paused = true;

        /// <summary>Resumes the tween.</summary>
        public void Unpause() => paused = false;

        /// <summary>Stops the tween where it is: no value is written; calls onFinal, then onStop, when it was live.</summary>
        public void Stop()
        {
            Cancel();
            if (stop)
            {
                return;
            }

            // Marked first, so a callback that stops it again does not repeat the callbacks.
            stop = true;
            onFinal?.Invoke();
            onStop?.Invoke();
        }

        /// <summary>Jumps to the end (the start when running back), applies it and completes.</summary>
        public void Finish()
        {
            if (stop)
            {
                return;
            }

            percentage = reverse ? 0f : 1f;
            Tick();
            Cancel();
            if (!stop)
            {
                stop = true;
                onFinal?.Invoke();
                onStop?.Invoke();
            }
        }

        /// <summary>Shows the tween at <paramref name="progress"/> (0 to 1) without starting or stopping it.</summary>
        public void SetProgress(float progress)
        {
            if (target is not null && transform is null)
            {
                transform = TransformOf(target);
            }

            if (!initDone)
            {
                Init();
                initDone = true;
            }

            reverse = false;
            runningTime = 0f;
            percentage = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
            easevalue = ease(percentage);
            Apply();
            onUpdate?.Invoke();
        }

        /// <summary>Starts the first <paramref name="n"/> tweens of <paramref name="tweens"/>, giving this tween's target to those without one.</summary>
        public void Callback(Base?[]? tweens, int n)
        {
            if (tweens is null)
            {
                return;
            }

            n = Math.Min(n, tweens.Length);
            for (int i = 0; i < n; i++)
            {
                Base? t = tweens[i];
                if (t is null)
                {
                    continue;
                }

                if (t.target is null && target is not null)
                {
                    t.SetTarget(target);
                }

                t.BeginTween();
            }
        }

        /// <summary>Invokes the first <paramref name="n"/> callbacks of <paramref name="actions"/>.</summary>
        public void Callback(Action?[]? actions, int n)
        {
            if (actions is null)
            {
                return;
            }

            n = Math.Min(n, actions.Length);
            for (int i = 0; i < n; i++)
            {
                actions[i]?.Invoke();
            }
        }

        /// <summary>Whether the tween's tags contain <paramref name="tag"/>.</summary>
        public bool HasTag(string tag)
        {
            string[]? own = tags;
            if (own is null)
            {
                return false;
            }

            for (int i = 0; i < own.Length; i++)
            {
                if (string.Equals(own[i], tag, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        internal void SetTarget(object? value)
        {
            target = value;
            transform = TransformOf(value);
        }

        internal void BeginTween()
        {
            if (EnsureInitialized() is null)
            {
                return;
            }

            if (target is not null && transform is null)
            {
                transform = TransformOf(target);
            }

            stop = false;
            if (runningTime >= 0f)
            {
                Started();
            }

            Updateable();
        }

        /// <summary>Stops other tweens that would fight this one over the same values; nothing by default.</summary>
        internal virtual void ResolveConflicts()
        {
        }

        private void Started()
        {
            // A tween stopped half-way and begun again starts over instead of jumping to where it was stopped.
            runningTime = 0f;
            reverse = false;
            percentage = 0f;
            Init();
            initDone = true;
            ResolveConflicts();
            if (time <= 0f)
            {
                percentage = 1f;
            }

            easevalue = ease(percentage);
            Apply();
            onStart?.Invoke();
            if (time <= 0f && !stop)
            {
                Tick();
            }
        }
    }
}
