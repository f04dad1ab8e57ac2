using Platform.Rendering;

namespace Fablet.Reading;

/// <summary>
/// The reader's choices for narrated text, handed to the player by its host (the store keeps them in its
/// preferences): narration speed, pauses after sentences, the automatic page turn, how the spoken word is
/// highlighted, the easier-to-read font, the text size and speaking unrecorded text aloud. Text components read
/// them when they play and when <see cref="Changed"/> is raised.
/// </summary>
public sealed class ReadingOptions
{
    /// <summary>Slowest narration.</summary>
    public const float MIN_SPEED = 0.5f;

    /// <summary>Fastest narration.</summary>
    public const float MAX_SPEED = 2f;

    /// <summary>The steps between them.</summary>
    public const float SPEED_STEP = 0.25f;

    private float speed = 1f;
    private int colorIndex = -1;

    /// <summary>Raised after any option changed.</summary>
    public event Action? Changed;

    /// <summary>Narration speed, <see cref="MIN_SPEED"/> to <see cref="MAX_SPEED"/> in steps of <see cref="SPEED_STEP"/>; the pitch is kept.</summary>
    public float NarrationSpeed
    {
        get => speed;
        set => Set(ref speed, SnapSpeed(value));
    }

    /// <summary>The narration stops at the end of each sentence until the reader goes on.</summary>
    public bool PauseAfterSentence { get; set => Set(ref field, value); }

    /// <summary>The next page opens by itself when a page's narration has ended (off unless chosen).</summary>
    public bool AutoPageTurn { get; set => Set(ref field, value); }

    /// <summary>How the spoken word is shown.</summary>
    public HighlightStyle Highlight { get; set => Set(ref field, value); } = HighlightStyle.Book;

    /// <summary>Index of the highlight colour in <see cref="HighlightPalette.Colors"/>; −1 keeps the book's own colour.</summary>
    public int HighlightColorIndex
    {
        get => colorIndex;
        set => Set(ref colorIndex, value < 0 || value >= HighlightPalette.Colors.Count ? -1 : value);
    }

    /// <summary>Text is drawn in the dyslexia-friendly font.</summary>
    public bool DyslexicFont { get; set => Set(ref field, value); }

    /// <summary>Size of the text.</summary>
    public TextSize Size { get; set => Set(ref field, value); } = TextSize.Normal;

    /// <summary>Text without recorded narration is spoken by the speech synthesiser in "Read to me".</summary>
    public bool ReadAloud { get; set => Set(ref field, value); } = true;

    /// <summary>The highlight colour chosen, or <paramref name="bookColor"/> when the book's own is kept.</summary>
    public Color32 HighlightColor(Color32 bookColor) =>
        colorIndex >= 0 ? HighlightPalette.Colors[colorIndex].Highlight : bookColor;

    /// <summary>Factor on the authored text size.</summary>
    public float SizeFactor => Size switch
    {
        TextSize.Large => 1.2f,
        TextSize.Larger => 1.4f,
        _ => 1f,
    };

    /// <summary>The nearest offered speed to <paramref name="value"/>.</summary>
    public static float SnapSpeed(float value)
    {
        if (float.IsNaN(value))
        {
            return 1f;
        }

        float clamped = Math.Clamp(value, MIN_SPEED, MAX_SPEED);
        return MathF.Round(clamped / SPEED_STEP) * SPEED_STEP;
    }

    /// <summary>Copies every option from <paramref name="other"/>, raising <see cref="Changed"/> once when something differs.</summary>
    public void CopyFrom(ReadingOptions other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Action? listeners = Changed;
        Changed = null;
        bool differs = speed != other.speed || PauseAfterSentence != other.PauseAfterSentence || AutoPageTurn != other.AutoPageTurn
            || Highlight != other.Highlight || colorIndex != other.colorIndex || DyslexicFont != other.DyslexicFont
            || Size != other.Size || ReadAloud != other.ReadAloud;
        speed = other.speed;
        PauseAfterSentence = other.PauseAfterSentence;
        AutoPageTurn = other.AutoPageTurn;
        Highlight = other.Highlight;
        colorIndex = other.colorIndex;
        DyslexicFont = other.DyslexicFont;
        Size = other.Size;
        ReadAloud = other.ReadAloud;
        Changed = listeners;
        if (differs)
        {
            Changed?.Invoke();
        }
    }

    private void Set<T>(ref T slot, T value)
    {
        if (EqualityComparer<T>.Default.Equals(slot, value))
        {
            return;
        }

        slot = value;
        Changed?.Invoke();
    }
}
