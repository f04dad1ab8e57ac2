/*
 * Ties a FrameAnimation to the object's active state: enabling can start it at once or through a
 * delay, and disabling cancels that delay and puts the first frame back.
 */
using FabletStandartAssets;
using Platform.Core;

namespace BookStore.UI.Layout;

/// <summary>Runs a <see cref="FrameAnimation"/> while the object is shown, optionally after a start delay.</summary>
public class FrameAnimations : Behaviour
{
    public FrameAnimation anim = new();
    public float startDelay;
    public bool playOnStart = true;

    public void StartAnimation() => anim.Start();

    public void StopAnimation() => anim.Stop();

    protected override void OnEnable()
    {
        if (!playOnStart)
        {
            return;
        }

        if (startDelay <= 0f)
        {
            anim.Start();
            return;
        }

        Tween.Delay(startDelay, anim.Start).Begin(this);
    }

    protected override void Start() => anim.Start();

    protected override void OnDisable()
    {
        // Cancels a pending start delay, which was begun on this object. The frame tween is begun
        // on anim itself, so it needs its own stop.
        Tween.Stop(this);
        anim.Stop();
    }
}
