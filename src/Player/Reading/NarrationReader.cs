using System.Numerics;
using Fablet.Components;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>
/// What the reader's choices do to one text block: the narration at the chosen speed (pitch kept), the chosen
/// highlight style and colour, the chosen font and size (text that no longer fits its box is made smaller again,
/// never below the authored size), a stop after each sentence, and a tap on a word, which plays that word alone
/// from the block's own recording — its timing range of the clip — and lights it. A tap during the narration
/// holds the narration; a tap on the block outside a word, or <see cref="GoOn"/>, continues it.
/// </summary>
/// <remarks>Lives on the block's clipping box object, whose collider takes the taps.</remarks>
public class NarrationReader : Behaviour, IPointerClickHandler, IPhysicsRaycastable
{
    /// <summary>Name of the object holding the tapped word's sound.</summary>
    public const string WORD_OBJECT = "word";

    /// <summary>Shown while the narration is held.</summary>
    public const string GO_ON_GLYPH = "▶";

    // How far the go-on mark sits inside the box's lower right corner.
    private const float GO_ON_INSET = 0.15f;

    private const float FitFactor = 1.128252f;

    private static readonly char[] SentenceEnds = ['.', '!', '?', '…', '»', '"'];

    private ReadingOptions? options;
    private AudioSource? wordSource;
    private TextMesh? goOnMark;
    private Underline? underline;
    private TextMeshComponent.Timing? word;
    private int stoppedAfter = -1;
    private bool lookPending = true;

    /// <summary>The block read.</summary>
    public TextMeshComponent? block { get; private set; }

    /// <summary>The narration is held (after a sentence or for a tapped word) until <see cref="GoOn"/>.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>The tapped word whose sound plays now; null when none does.</summary>
    public TextMeshComponent.Timing? PlayingWord => wordSource is { isPlaying: true } ? word : null;

    /// <summary>
    /// Whether <see cref="ReplaySentence"/> has a sentence to start again: the block's narration is being heard
    /// or held (a block leaves the page when its narration has ended).
    /// </summary>
    public bool CanReplay => block is { isPlaying: true, timings.Length: > 0, audioComponent: { IsPlaying: true, audioSource.clip: not null } };

    /// <summary>The source of the tapped word's sound, once a word was tapped.</summary>
    public AudioSource? WordSource => wordSource;

    /// <summary>Puts a reader on <paramref name="text"/>'s clipping box.</summary>
    public static NarrationReader? Attach(TextMeshComponent text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.maskObject is not { } box)
        {
            return null;
        }

        BoxCollider collider = box.GetComponent<BoxCollider>() ?? box.AddComponent<BoxCollider>();
        collider.size = new Vector3(1f, 1f, 0.01f);
        NarrationReader reader = box.GetComponent<NarrationReader>() ?? box.AddComponent<NarrationReader>();
        reader.block = text;
        return reader;
    }

    public Scene? GetScene() => block?.GetScene();

    public int GetSortingOrder() => (block?.RendererSortingOrder ?? 0) + 1;

    /// <summary>The options in force.</summary>
    public ReadingOptions Options => options ??= Listen();

    /// <summary>Plays the word of <paramref name="timing"/> alone, exactly its range of the clip, at the chosen speed.</summary>
    public void PlayWord(TextMeshComponent.Timing timing)
    {
        ArgumentNullException.ThrowIfNull(timing);
        if (block?.audioComponent is not { audioSource: { clip: { } clip } narration } audio)
        {
            return;
        }

        if (block.isPlaying && audio.IsPlaying && !audio.IsPaused)
        {
            audio.Pause();
            IsHeld = true;
        }

        if (wordSource is null)
        {
            var o = new SceneObject(WORD_OBJECT);
            o.transform.SetParent(transform, false);
            wordSource = o.AddComponent<AudioSource>();
        }

        wordSource.outputAudioMixerGroup = narration.outputAudioMixerGroup;
        wordSource.volume = narration.volume;
        wordSource.clip = clip;
        wordSource.tempo = Options.NarrationSpeed;
        word = timing;
        (long start, long end) = SampleRange(timing, clip.frequency);
        wordSource.PlayRange(start, end);
        ShowGoOn();
    }

    /// <summary>The clip frames of a timing: from its start up to (not including) its end, rounded to whole frames.</summary>
    public static (long Start, long End) SampleRange(TextMeshComponent.Timing timing, int frequency)
    {
        ArgumentNullException.ThrowIfNull(timing);
        return ((long)Math.Round((double)timing.from * frequency), (long)Math.Round((double)timing.to * frequency));
    }

    /// <summary>A tap at <paramref name="world"/>: the word there plays; elsewhere a held narration goes on.</summary>
    public void TapAt(Vector3 world)
    {
        if (block?.textObject is not { } textObject || block.textMesh is not { } mesh)
        {
            return;
        }

        Vector3 local = textObject.transform.InverseTransformPoint(world);
        if (WordLayout.WordAt(mesh, new Vector2(local.X, local.Y)) is { } box && TimingOf(box) is { } timing)
        {
            PlayWord(timing);
        }
        else
        {
            GoOn();
        }
    }

    /// <summary>Continues a held narration.</summary>
    public void GoOn()
    {
        wordSource?.Stop();
        word = null;
        if (IsHeld && block?.audioComponent is { IsPaused: true } audio && GetScene()?.IsPaused != true)
        {
            audio.UnPause();
        }

        IsHeld = false;
        ShowGoOn();
    }

    /// <summary>Starts the sentence being read (or the one just finished) again.</summary>
    public void ReplaySentence()
    {
        if (!CanReplay || block is not { } b || b.audioComponent?.audioSource is not { } source)
        {
            return;
        }

        float t = b.audioComponent.GetTime();
        int current = 0;
        for (int i = 0; i < b.timings.Length; i++)
        {
            if (b.timings[i].from <= t)
            {
                current = i;
            }
        }

        // A stop after a sentence sits just past its last word: that sentence is the one to hear again.
        if (IsHeld && current == stoppedAfter + 1 && t < b.timings[current].from)
        {
            current = stoppedAfter;
        }

        int start = current;
        while (start > 0 && !IsSentenceEnd(b.timings[start - 1]))
        {
            start--;
        }

        source.time = b.timings[start].from;
        b.currentItem = null;
        stoppedAfter = start - 1;
        GoOn();
    }

    /// <summary>Whether a timing closes a sentence.</summary>
    public static bool IsSentenceEnd(TextMeshComponent.Timing timing)
    {
        ArgumentNullException.ThrowIfNull(timing);
        string t = timing.text.TrimEnd();
        return t.Length > 0 && SentenceEnds.Contains(t[^1]) && (t[^1] is not ('»' or '"') || (t.Length > 1 && SentenceEnds.Contains(t[^2])));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.pointerCurrentRaycast.module is PhysicsRaycaster2D caster && caster.TryGetHit(sceneObject, out RaycastHit hit))
        {
            TapAt(hit.point);
        }
    }

    protected override void Update()
    {
        if (block is null)
        {
            return;
        }

        AudioComponent? audio = block.audioComponent;
        if (!block.isPlaying)
        {
            stoppedAfter = -1;
            IsHeld = false;
            if (lookPending && block.textMesh is not null && block.smartTextMesh is { textWrapCompleted: true })
            {
                ApplyLook();
            }
        }

        if (audio?.audioSource is { } narration)
        {
            narration.tempo = Options.NarrationSpeed;
        }

        if (Options.PauseAfterSentence && !IsHeld && block.isPlaying && audio is { IsPlaying: true, IsPaused: false })
        {
            float t = audio.GetTime();
            TextMeshComponent.Timing[] timings = block.timings;

            // The block's last word ends the narration anyway.
            for (int i = stoppedAfter + 1; i < timings.Length - 1; i++)
            {
                if (t < timings[i].to)
                {
                    break;
                }

                if (IsSentenceEnd(timings[i]))
                {
                    stoppedAfter = i;
                    audio.Pause();
                    IsHeld = true;
                    ShowGoOn();
                    break;
                }
            }
        }
    }

    protected override void LateUpdate()
    {
        if (block?.textMesh is not { } mesh)
        {
            return;
        }

        Color32 color = Options.HighlightColor(block.highlightColor);
        TextMeshComponent.Timing? lit = PlayingWord;
        HighlightStyle style = Options.Highlight;
        if (style == HighlightStyle.Book)
        {
            style = block.highlightType == KaraokeComponent.HighlightType.Fill ? HighlightStyle.Fill : HighlightStyle.Word;
        }
        if (lit is null && word is not null && !IsHeld)
        {
            word = null;
        }

        if (lit is null)
        {
            lit = block.isPlaying && block.wrappedText is not null ? block.currentItem : null;
        }
        else if (style is HighlightStyle.None or HighlightStyle.Fill)
        {
            // A tapped word is always shown on its own.
            style = HighlightStyle.Word;
        }

        int length = mesh.plainText.Length;
        (int start, int end) = lit is null ? (0, 0) : TextMeshComponent.ColorRange(lit, style == HighlightStyle.Fill ? KaraokeComponent.HighlightType.Fill : KaraokeComponent.HighlightType.Word, length);
        if (lit is null || style is HighlightStyle.None or HighlightStyle.Underline)
        {
            mesh.ClearColorRange();
        }
        else if (mesh.HighlightStart != start || mesh.HighlightEnd != end)
        {
            mesh.SetColorRange(start, end, color);
            Engine.Current.RequestFrame();
        }

        if (style == HighlightStyle.Underline && lit is not null)
        {
            (underline ??= Underline.Create(block)).Show(mesh, start, end, color);
        }
        else
        {
            underline?.Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (options is not null)
        {
            options.Changed -= OnOptionsChanged;
        }
    }

    // The timing whose characters overlap the word; the timings are matched to the text first when the block is still.
    private TextMeshComponent.Timing? TimingOf(WordBox box)
    {
        if (block is null || block.timings.Length == 0)
        {
            return null;
        }

        if (block.wrappedText is null || block.timings.Any(t => t.startIndex < 0))
        {
            foreach (TextMeshComponent.Timing t in block.timings)
            {
                t.startIndex = t.endIndex = -1;
            }

            TextMeshComponent.MatchTimings(block.timings, block.textMesh!.plainText);
        }

        return block.timings.FirstOrDefault(t => t.startIndex < box.End && box.Start < t.endIndex);
    }

    private ReadingOptions Listen()
    {
        ReadingOptions o = PlayerServices.ReadingOf(block is null ? null : PlayerServices.PlayerOf(block));
        o.Changed += OnOptionsChanged;
        return o;
    }

    private void OnOptionsChanged()
    {
        lookPending = true;
        Engine.Current.RequestFrame();
    }

    // Font and size, only while the block is still, so the word positions of a running narration stay true.
    private void ApplyLook()
    {
        lookPending = false;
        if (block?.textMesh is not { } mesh || block.smartTextMesh is not { } wrapper)
        {
            return;
        }

        Font font = ReadingLook.FontFor(Options, block.GetFont());
        if (ReferenceEquals(mesh.font, font) && mesh.fontSize == ReadingLook.SizeFor(Options, block.style.fontSize, block.GetFont()))
        {
            return;
        }

        ReadingLook.Apply(mesh, Options, block.GetFont(), block.style.fontSize, wrapper.Layout, () => mesh.bounds.height * FitFactor <= block.size.Y);
        block.wrappedText = null;
        Engine.Current.RequestFrame();
    }

    private void ShowGoOn()
    {
        if (block?.textMesh is not { } mesh)
        {
            return;
        }

        if (goOnMark is null && IsHeld)
        {
            var o = new SceneObject("goOn");
            o.layer = sceneObject.layer;
            o.transform.SetParent(block.transform, false);
            // In the box's lower right corner, whatever the text size.
            o.transform.localPosition = new Vector3(block.size.X - GO_ON_INSET, -block.size.Y + GO_ON_INSET, 0f);
            goOnMark = o.AddComponent<TextMesh>();
            goOnMark.anchor = TextAnchor.LowerRight;
            goOnMark.characterSize = SmartTextMesh.WRAPPED_CHARACTER_SIZE;
            goOnMark.fontSize = mesh.fontSize;

            // A reading font without the mark (OpenDyslexic has none) would draw a question mark.
            goOnMark.font = mesh.font is { } f && !f.HasCharacter(GO_ON_GLYPH[0]) ? block.GetFont() : mesh.font;
            goOnMark.color = Options.HighlightColor(block.highlightColor);
            goOnMark.sharedMaterial = mesh.sharedMaterial;
            goOnMark.sortingOrder = mesh.sortingOrder;
            goOnMark.text = GO_ON_GLYPH;
        }

        goOnMark?.sceneObject.SetActive(IsHeld);
    }
}
