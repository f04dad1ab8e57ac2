namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>Waits <see cref="Base.time"/> seconds (after any start delay), then completes.</summary>
    public class TweenDelay : Base
    {
        /// <inheritdoc/>
        public override void Tick()
        {
            if (paused)
            {
                return;
            }

            runningTime += FrameDelta(useRealTime);
            if (runningTime >= time)
            {
                stop = true;
                onComplete?.Invoke();
                onFinal?.Invoke();
            }
        }
    }
}
