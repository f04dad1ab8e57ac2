/*
 * Drives two independent tweens from pointer events: one scales downCandies, the other rotates
 * upCandies. A press scales from the current size to clickScale; a release grows to bounceScale
 * and then settles at 1, and the end of that first release stage also starts the swing. A non-null
 * rotateTween marks the swing as begun, so later releases leave it running. Disabling the object
 * stops both tweens and resets sizes and angles, after which a release can start the swing again.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace BookStore.UI.Layout;

/// <summary>
/// A button's "candy" feel: on press its down parts shrink, on release they bounce back past full size, and
/// then its up parts start swinging between two angles until the button is hidden.
/// </summary>
public class CandyAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string SCALE_TAG = "candy-scale";
    public const string ROTATE_TAG = "candy-rotate";

    public List<RectTransform> upCandies = [];
    public List<RectTransform> downCandies = [];
    public float clickTransitionTime = 0.2f;
    public Tween.EaseType easeTransition = Tween.EaseType.easeOutQuad;
    public float clickBounceInTime = 0.2f;
    public Tween.EaseType easeBounceIn = Tween.EaseType.easeOutQuad;
    public float clickBounceOutTime = 0.1f;
    public Tween.EaseType easeBounceOut = Tween.EaseType.easeOutQuad;
    public float clickScale = 0.9f;
    public float bounceScale = 1.1f;
    /// <summary>
    /// Local Euler angles of one end of the swing. The way there starts from zero angles, not from
    /// the pose the parts were built with.
    /// </summary>
    public Vector3 leftRotation;
    public Vector3 rightRotation;
    public float rotationTime = 1f;
    public Tween.EaseType easeRotation = Tween.EaseType.easeInOutQuad;
    /// <summary>
    /// Last scale a tween wrote. CandyPointerDown starts from it, so a press during the bounce
    /// carries on from the present size without a jump.
    /// </summary>
    public float currentScale = 1f;

    [NonSerialized]
    public Tween.TweenValue? scaleTween;

    [NonSerialized]
    public Tween.TweenValue? rotateTween;

    public void CandyPointerDown()
    {
        scaleTween?.Stop();
        scaleTween = ScaleTween(currentScale, clickScale, clickTransitionTime, easeTransition).Begin(this);
    }

    public void CandyPointerUp()
    {
        scaleTween?.Stop();
        // With the default values the parts go from 0.9 to 1.1 in 0.2 seconds, then from 1.1 to 1
        // in 0.1 seconds. The second stage replaces the first in scaleTween, so a new press or a
        // disable stops whichever one is running.
        scaleTween = ScaleTween(clickScale, bounceScale, clickBounceInTime, easeBounceIn)
            .OnComplete(() =>
            {
                Rotate();
                scaleTween = ScaleTween(bounceScale, 1f, clickBounceOutTime, easeBounceOut).Begin(this);
            })
            .Begin(this);
    }

    /// <summary>Starts the swing of the up parts, unless it already runs.</summary>
    public void Rotate()
    {
        if (rotateTween is not null)
        {
            return;
        }

        // A lead-in turns the parts from zero to leftRotation in half of rotationTime; its
        // completion puts the looping sweep between the two angles in its place. With rotationTime
        // 1 the lead-in lasts 0.5 seconds.
        rotateTween = Tween.Value(rotationTime * 0.5f)
            .From(0f)
            .To(1f)
            .Ease(easeRotation)
            .Tags(ROTATE_TAG)
            .OnUpdate(v => Turn(Vector3.Zero, leftRotation, v))
            .OnComplete(() =>
            {
                rotateTween = Tween.Value(rotationTime)
                    .From(0f)
                    .To(1f)
                    .Ease(easeRotation)
                    .Tags(ROTATE_TAG)
                    .Loop
                    .PingPong
                    .OnUpdate(v => Turn(leftRotation, rightRotation, v))
                    .Begin(this);
            })
            .Begin(this);
    }

    public void OnPointerDown(PointerEventData eventData) => CandyPointerDown();

    public void OnPointerUp(PointerEventData eventData) => CandyPointerUp();

    protected override void OnDisable()
    {
        Tween.TweenValue? scale = scaleTween;
        Tween.TweenValue? rotate = rotateTween;
        scaleTween = null;
        rotateTween = null;
        // Both tweens stop before the resets below, because a further update from either would
        // overwrite the restored angles and scales.
        scale?.Stop();
        rotate?.Stop();
        foreach (RectTransform up in upCandies)
        {
            if (up is { IsDestroyed: false })
            {
                up.localRotation = Quaternion.Identity;
            }
        }

        currentScale = 1f;
        foreach (RectTransform down in downCandies)
        {
            if (down is { IsDestroyed: false })
            {
                down.localScale = Vector3.One;
            }
        }
    }

    /// <summary>
    /// Builds the tween without starting it, so that callers can chain a completion before Begin.
    /// </summary>
    private Tween.TweenValue ScaleTween(float from, float to, float time, Tween.EaseType ease) =>
        Tween.Value(time)
            .From(from)
            .To(to)
            .Ease(ease)
            .Tags(SCALE_TAG)
            .OnUpdate(v =>
            {
                currentScale = v;
                foreach (RectTransform down in downCandies)
                {
                    if (down is { IsDestroyed: false })
                    {
                        down.localScale = new Vector3(v, v, v);
                    }
                }
            });

    /// <summary>
    /// Interpolates the angles per component: from (0, 0, 0) to (0, 0, 10) at t = 0.5 gives (0, 0,
    /// 5).
    /// </summary>
    private void Turn(Vector3 from, Vector3 to, float t)
    {
        Vector3 angles = Vector3.Lerp(from, to, t);
        foreach (RectTransform up in upCandies)
        {
            if (up is { IsDestroyed: false })
            {
                up.localEulerAngles = angles;
            }
        }
    }
}
