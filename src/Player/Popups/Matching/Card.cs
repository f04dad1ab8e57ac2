using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups.Matching;

/// <summary>One card of a memory game: face down it shows the common back, a tap turns it over.</summary>
public class Card : Behaviour, IPointerClickHandler
{
    /// <summary>Tag of the turning tweens.</summary>
    public const string TURN_TAG = "match-card-turn";

    /// <summary>Seconds a half turn takes (the card narrows to nothing, then widens showing the other side).</summary>
    public const float HALF_TURN = 0.15f;

    /// <summary>Which card record the card shows; two cards match when they show the same one.</summary>
    public int cardIndex;

    public bool winning;

    public float width;

    public float height;

    public Texture? backImage;

    public Texture? frontImage;

    public AudioClip? matchAudio;

    public AudioClip? audio1;

    public AudioClip? audio2;

    public bool animationPlaying;

    /// <summary>Face up, or turning face up.</summary>
    public bool frontSide;

    /// <summary>The front picture is the one drawn.</summary>
    public bool showFrontImage;

    public float rotation;

    public float distance;

    public MatchGame? board;

    internal RawImage? image;

    public RectTransform rectTransform => (RectTransform)transform;

    public void OnPointerClick(PointerEventData eventData) => board?.OnCardTap(this);

    /// <summary>Turns the card to <paramref name="faceUp"/>; <paramref name="onDone"/> runs when it lies still.</summary>
    public void Turn(bool faceUp, Action? onDone)
    {
        frontSide = faceUp;
        animationPlaying = true;
        Tween.Stop(this, TURN_TAG);
        Tween.Value(HALF_TURN).From(0f).To(90f).Target(this).Tags(TURN_TAG).OnUpdate(SetRotation).OnComplete(() =>
        {
            ShowSide(faceUp);
            Tween.Value(HALF_TURN).From(90f).To(0f).Target(this).Tags(TURN_TAG).OnUpdate(SetRotation).OnComplete(() =>
            {
                animationPlaying = false;
                onDone?.Invoke();
            }).Begin();
        }).Begin();
    }

    /// <summary>Shows one side at once, without turning.</summary>
    public void ShowSide(bool front)
    {
        showFrontImage = front;
        if (image is not null)
        {
            image.texture = front ? frontImage : backImage;
        }
    }

    // The turn is a squeeze of the card's width: cos(rotation) of its size.
    private void SetRotation(float degrees)
    {
        rotation = degrees;
        float squeeze = MathF.Max(0.001f, MathF.Cos(degrees * MathF.PI / 180f));
        transform.localScale = new Vector3(squeeze, 1f, 1f);
    }
}
