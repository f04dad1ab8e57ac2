using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace Fablet.Popups.Pipes;

/// <summary>
/// One square tile of a pipe puzzle: a piece of the picture that a tap turns a quarter round. A fixed tile never
/// turns; a tile is done when it stands upright.
/// </summary>
public class Piece : Behaviour, IPointerClickHandler
{
    /// <summary>Tag of the tile's turning and pulsing tweens.</summary>
    public const string TURN_TAG = "pipe-piece";

    /// <summary>Seconds of a quarter turn.</summary>
    public const float TURN_TIME = 0.25f;

    /// <summary>Seconds the pulse takes to grow, and again to shrink back.</summary>
    public const float PULSE_TIME = 0.13f;

    /// <summary>Degrees either side of a whole turn that still count as upright.</summary>
    public const int UPRIGHT_TOLERANCE = 2;

    public Pipe? pipe;

    /// <summary>A fixed tile ("empty_cells").</summary>
    public bool isStatic;

    public bool inAnimate;

    /// <summary>Upright.</summary>
    public bool valid = true;

    public AudioSource? rotationSource;

    public AudioSource? matchSource;

    /// <summary>Shown while the tile still has to be turned; the scripted driver taps it until it goes.</summary>
    internal SceneObject? crookedMark;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The tile's turn about z in degrees.</summary>
    public float Angle
    {
        get => transform.localEulerAngles.Z;
        set => transform.localEulerAngles = new Vector3(0f, 0f, value);
    }

    /// <summary>
    /// Whether a turn of <paramref name="degrees"/> stands upright: the angle rounded to whole degrees lies within
    /// <see cref="UPRIGHT_TOLERANCE"/> of a whole turn (358°, 0° and 2° do; 3° does not).
    /// </summary>
    public static bool IsUpright(float degrees)
    {
        int whole = (int)MathF.Round(degrees, MidpointRounding.ToEven);
        return (Math.Abs(whole) + UPRIGHT_TOLERANCE) % 360 <= 2 * UPRIGHT_TOLERANCE;
    }

    public void OnPointerClick(PointerEventData eventData) => pipe?.OnTap(this);

    /// <summary>Marks the tile upright or not, and shows the mark of a tile still to turn.</summary>
    public void SetValid(bool upright)
    {
        valid = upright;
        crookedMark?.SetActive(!upright && !isStatic);
    }

    /// <summary>A short grow and shrink back, over <paramref name="seconds"/> each way.</summary>
    public void Pulse(float to, float seconds, Action? onDone)
    {
        Tween.Value(seconds).From(1f).To(to).Target(this).Tags(TURN_TAG).OnUpdate(SetScale).OnComplete(() =>
            Tween.Value(seconds).From(to).To(1f).Target(this).Tags(TURN_TAG).OnUpdate(SetScale).OnComplete(onDone).Begin()).Begin();
    }

    /// <summary>Turns from the current angle to <paramref name="target"/> degrees over <paramref name="seconds"/>.</summary>
    public void TurnTo(float target, float seconds, Action? onDone)
    {
        float from = Angle;
        Tween.Value(seconds).From(from).To(target).Target(this).Tags(TURN_TAG).OnUpdate(a => Angle = a).OnComplete(() =>
        {
            Angle = Normalise(target);
            onDone?.Invoke();
        }).Begin();
    }

    /// <summary>An angle in degrees brought into 0 … 360.</summary>
    public static float Normalise(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    private void SetScale(float s) => transform.localScale = new Vector3(s, s, 1f);
}
