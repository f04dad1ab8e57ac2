using System.Collections;
using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>
/// A wrapped text block of a dialogue, optionally narrated: while its narration plays, the word being spoken
/// (<see cref="KaraokeComponent.HighlightType.Word"/>) or everything read so far (<c>Fill</c>) is drawn in the
/// highlight colour, and text taller than the box scrolls up through it while it is read. The block's position
/// and size are authoring pixels (/ 50 scene units); its text is cut at the box's edges.
/// </summary>
public class TextMeshComponent : TextureComponent
{
    /// <summary>The text object's name.</summary>
    public const string TEXT_OBJECT = "textMesh";

    /// <summary>Authoring pixels per scene unit.</summary>
    public const float PIXELS_PER_UNIT = 50f;

    private static readonly BorColor32 Red = new(255, 0, 0, 255);

    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Word;

    public Action? onComplete;

    public Action<int>? onFrameChange;

    public float startTime;

    public float defaultScrollTime;

    public float stopTime;

    public Rect bounds;

    public AudioComponent? audioComponent;

    public float audioDuration;

    public Timing[] timings = [];

    public Lsync[] lsyncs = [];

    public Color32 highlightColor = new(255, 0, 0, 255);

    public string highlightColorString = "ff0000";

    public string? wrappedText;

    public bool isPlaying;

    public Timing? currentItem;

    public int currentLsyncIndex;

    public TextMesh? textMesh;

    public SmartTextMesh? smartTextMesh;

    public SceneObject? textObject;

    /// <summary>The clipping box's object: the text is drawn only inside its rectangle.</summary>
    public SceneObject? maskObject;

    public string text = string.Empty;

    public Styles style = new();

    public Vector2 size;

    public int index;

    public int avatarId;

    public int dialogId;

    /// <summary>The audio tag the narration follows (set by the dialogue's action); none always plays.</summary>
    public string? audioTag;

    /// <summary>What the reader's choices do to this block: speed, highlight look, sentence stops, tapped words.</summary>
    public Fablet.Reading.NarrationReader? reader;

    /// <summary>The synthesised narration of a block without a recording of its own; null for recorded blocks.</summary>
    public Fablet.Reading.SpokenNarration? spoken;

    private Material? textMaterial;
    private Coroutine? playRoutine;
    private Coroutine? watchRoutine;
    private Coroutine? prepareRoutine;
    private Vector3 clippedAt = new(float.NaN);

    /// <summary>The text the block shows with its highlighted range wrapped in a colour tag, as a rich text.</summary>
    public string ColoredText
    {
        get
        {
            string shown = wrappedText ?? textMesh?.text ?? string.Empty;
            if (textMesh is null || textMesh.HighlightEnd <= textMesh.HighlightStart)
            {
                return shown;
            }

            int start = Math.Clamp(textMesh.HighlightStart, 0, shown.Length);
            int end = Math.Clamp(textMesh.HighlightEnd, start, shown.Length);
            return shown[..start] + "<color=#" + highlightColorString + ">" + shown[start..end] + "</color>" + shown[end..];
        }
    }

    public override int RendererSortingOrder
    {
        get => textMesh?.sortingOrder ?? sortingOrder;
        set
        {
            if (textMesh is not null)
            {
                textMesh.sortingOrder = value;
            }
        }
    }

    public override void Initialize()
    {
        style = new Styles(data.Get<BorMap>("style"));
        size = data.Get("size", Vector2.Zero) / PIXELS_PER_UNIT;
        text = data.Get("text", string.Empty);
        index = data.GetInt("index", 0);
        avatarId = data.GetInt("avatarId", 0);
        dialogId = data.GetInt("id", 0);
        base.Initialize();
        CreateMask();

        textObject!.layer = sceneObject.layer;
        smartTextMesh = textObject.AddComponent<SmartTextMesh>();
        smartTextMesh.textMesh = textMesh;
        smartTextMesh.unwrappedText = text;
        smartTextMesh.needsLayout = true;
        smartTextMesh.maxWidth = (size.X * 0.5f) - 0.2f;

        BorMap timeMap = data.Get<BorMap>("time") ?? [];
        startTime = timeMap.GetFloat("start", 0f);
        stopTime = timeMap.GetFloat("stop", 0f);
        defaultScrollTime = timeMap.GetFloat("scroll", 0f);
        if (data.Get<BorMap>("audio") is { } audio)
        {
            audioComponent = textObject.AddComponent<AudioComponent>();
            audioComponent.data = audio;
            audioComponent.node = node;
            audioComponent.owner = owner;
            audioComponent.Initialize();
        }

        if (data.Get<BorMap>("karaoke") is { } karaoke)
        {
            audioDuration = karaoke.GetFloat("duration", 0f);
            highlightColor = MeshDocument.ToColor32(karaoke.GetColor32("highlight_color", Red, 1f));
            timings = ReadTimings(karaoke);
            lsyncs = ReadLsyncs(karaoke);
        }

        highlightColorString = Hex(highlightColor);
        reader = Fablet.Reading.NarrationReader.Attach(this);
        spoken = Fablet.Reading.SpokenNarration.For(this);
    }

    /// <summary>The player's font named by the style.</summary>
    public Font GetFont() => PlayerServices.PlayerOf(this)?.GetFont(style.font) ?? Font.Default;

    public override string GetShaderName(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return GetScene()?.type == Scene.Type.Popup ? "3DTextPopup" : "3DText";
    }

    /// <summary>The "textMesh" child with the text, in the block's colour and style.</summary>
    public override void CreateMesh()
    {
        var go = new SceneObject(TEXT_OBJECT);
        go.transform.SetParent(transform, false);
        textObject = go;
        textMesh = go.AddComponent<TextMesh>();
        textMesh.characterSize = 0.2f;
        textMesh.fontSize = style.fontSize;
        textMesh.color = color;
        textMesh.anchor = TextAnchor.UpperLeft;
        textMesh.alignment = style.alignment;
        textMesh.lineSpacing = style.LineSpacing;
        textMesh.font = GetFont();
        textMesh.fontStyle = style.fontStyle;
        string shader = PlayerShaders.Prefix + GetShaderName(data);
        if (PlayerShaders.Exists(shader))
        {
            textMaterial = new Material(Shader.Find(shader)) { name = shader };
            textMesh.sharedMaterial = textMaterial;
        }
        else
        {
            Log.Error("Shader not found: " + shader);
        }

        materials = [textMaterial];
    }

    /// <summary>The text mesh is the block's renderer.</summary>
    public override void CreateRenderer()
    {
    }

    /// <summary>Plays the block: waits, starts the narration with its highlighting, scrolls long text, then completes.</summary>
    public void Play(Action? onCompleteAction, Action<int>? onFrameChangeAction)
    {
        onComplete = onCompleteAction;
        onFrameChange = onFrameChangeAction;
        StopRoutines();
        playRoutine = StartCoroutine(PlayRoutine());
    }

    public override void Reset()
    {
        base.Reset();
        StopRoutines();
        wrappedText = null;
        currentItem = null;
        currentLsyncIndex = 0;
        if (textObject is not null)
        {
            Tween.Stop(textObject.transform);
            textObject.transform.localPosition = Vector3.Zero;
        }

        if (smartTextMesh is not null)
        {
            smartTextMesh.needsLayout = true;
            smartTextMesh.textWrapCompleted = false;
        }

        textMesh?.ClearColorRange();
        audioComponent?.Stop();
        isPlaying = false;
    }

    /// <summary>Prepares the timings against the wrapped text, then restarts the narration and lights its words.</summary>
    public void StartKaraoke()
    {
        if (!string.IsNullOrEmpty(wrappedText))
        {
            return;
        }

        if (prepareRoutine is not null)
        {
            StopCoroutine(prepareRoutine);
        }

        prepareRoutine = StartCoroutine(PrepareKaraoke());
    }

    /// <summary>
    /// Finds each timing's words in <paramref name="wrapped"/> in order and records where each timing starts and
    /// ends. A word that is not there is logged and the search goes on after the previous timing; the search
    /// never starts past the end of the text.
    /// </summary>
    public static void MatchTimings(Timing[] items, string wrapped)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(wrapped);
        int pos = 0;
        int lastEnd = -1;
        foreach (Timing t in items)
        {
            string[] words = t.text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string last = string.Empty;
            foreach (string word in words)
            {
                int found = wrapped.IndexOf(word, Math.Clamp(pos, 0, wrapped.Length), StringComparison.Ordinal);
                if (found < 0)
                {
                    Log.Warning("Not found: '" + t.text + "' / '" + word + "'");
                    Log.Warning(wrapped);
                    found = Math.Clamp(lastEnd + 1, 0, wrapped.Length);
                }

                pos = found;
                last = word;
                if (t.startIndex == -1)
                {
                    t.startIndex = pos;
                }
            }

            t.endIndex = Math.Min(wrapped.Length, pos + last.Length);
            if (t.startIndex < 0)
            {
                t.startIndex = Math.Clamp(pos, 0, wrapped.Length);
            }

            lastEnd = t.endIndex;
        }
    }

    /// <summary>
    /// The characters lit for <paramref name="item"/>: its own word for <c>Word</c>, the text from its start to the
    /// word's end for <c>Fill</c>; always inside a text of <paramref name="length"/> characters.
    /// </summary>
    public static (int Start, int End) ColorRange(Timing item, KaraokeComponent.HighlightType type, int length)
    {
        ArgumentNullException.ThrowIfNull(item);
        int start = type == KaraokeComponent.HighlightType.Fill ? 0 : item.startIndex;
        start = Math.Clamp(start, 0, length);
        int end = Math.Clamp(item.endIndex, start, length);
        return (start, end);
    }

    protected override void Update() => FollowSound();

    private void FollowSound()
    {
        if (!isPlaying || audioComponent is not { } audio || textMesh is null || wrappedText is null)
        {
            return;
        }

        // The source itself decides: a sound that ended this frame has rewound to its start before its component
        // notices, and its position would light the first word again.
        if (GetScene()?.IsPaused == true || !audio.IsPlaying || audio.IsPaused || audio.audioSource is { isPlaying: false })
        {
            return;
        }

        // The highlight follows the sound's own position: a frame is wanted for every position it takes.
        Engine.Current.RequestFrame();
        float t = audio.GetFrameTime();
        if (currentItem is null || t < currentItem.from || t >= currentItem.to)
        {
            Timing? found = null;
            foreach (Timing item in timings)
            {
                if (item.from <= t && t < item.to)
                {
                    found = item;
                    break;
                }
            }

            if (found is not null)
            {
                currentItem = found;
                (int start, int end) = ColorRange(found, highlightType, wrappedText.Length);
                textMesh.SetColorRange(start, end, highlightColor);
                if (Log.MinimumLevel <= LogLevel.Debug)
                {
                    Log.Debug("Highlight '" + found.text + "' at " + Engine.Current.Audio.dspTime.ToString("F4", CultureInfo.InvariantCulture) + " s, sound " + t.ToString("F4", CultureInfo.InvariantCulture) + " s");
                }
            }
        }

        if (lsyncs.Length > 0 && currentLsyncIndex < lsyncs.Length && lsyncs[0].time <= t && lsyncs[currentLsyncIndex].time <= t)
        {
            int frame = lsyncs[currentLsyncIndex].frame;
            currentLsyncIndex++;
            onFrameChange?.Invoke(frame);
        }
    }

    protected override void LateUpdate()
    {
        // The text is cut to the mask's box, which stays while the text object scrolls inside it.
        if (textObject is null || textMesh is null)
        {
            return;
        }

        Vector3 at = textObject.transform.localPosition;
        if (at == clippedAt)
        {
            return;
        }

        clippedAt = at;
        var box = Rect.MinMaxRect(-1.5f, -size.Y, size.X + 1.5f, 0f);
        textMesh.clipRect = new Rect(box.x - at.X, box.y - at.Y, box.width, box.height);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy(textMaterial);
    }

    private static Timing[] ReadTimings(BorMap karaoke)
    {
        if (!karaoke.TryGetValue("timings", out BorValue list) || list.Kind != BorKind.List)
        {
            return [];
        }

        return [.. list.AsList.Where(v => v.Kind == BorKind.Map).Select(v => new Timing
        {
            text = v.AsMap.Get("text", string.Empty),
            from = v.AsMap.GetFloat("from", 0f),
            to = v.AsMap.GetFloat("to", 0f),
        })];
    }

    // Each point is [time, frame], read through the text form of its two elements.
    private static Lsync[] ReadLsyncs(BorMap karaoke)
    {
        if (!karaoke.TryGetValue("lsync", out BorValue list) || list.Kind != BorKind.List)
        {
            return [];
        }

        var points = new List<Lsync>();
        foreach (BorValue entry in list.AsList)
        {
            if (entry.Kind != BorKind.List || entry.AsList.Count < 2)
            {
                continue;
            }

            if (float.TryParse(TextOf(entry.AsList[0]), NumberStyles.Float, CultureInfo.InvariantCulture, out float time)
                && int.TryParse(TextOf(entry.AsList[1]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
            {
                points.Add(new Lsync { time = time, frame = frame });
            }
        }

        return [.. points];
    }

    private static string TextOf(BorValue v) => v.Kind switch
    {
        BorKind.String => v.AsString,
        BorKind.Integer => v.AsInt.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v.ToString(), CultureInfo.InvariantCulture) ?? string.Empty,
    };

    private static string Hex(Color32 c) =>
        c.r.ToString("x2", CultureInfo.InvariantCulture) + c.g.ToString("x2", CultureInfo.InvariantCulture) + c.b.ToString("x2", CultureInfo.InvariantCulture);

    private void CreateMask()
    {
        var go = new SceneObject("mask");
        go.layer = sceneObject.layer;
        go.transform.SetParent(transform, false);
        go.transform.localScale = new Vector3(size.X + 3f, size.Y, -1f);
        go.transform.localPosition = new Vector3(size.X / 2f, -size.Y / 2f, 0f);
        maskObject = go;
    }

    private void StopRoutines()
    {
        foreach (Coroutine? c in new[] { playRoutine, watchRoutine, prepareRoutine })
        {
            if (c is not null)
            {
                StopCoroutine(c);
            }
        }

        playRoutine = watchRoutine = prepareRoutine = null;
    }

    private IEnumerator PlayRoutine()
    {
        // Unrecorded text is spoken while the block waits to start.
        spoken?.Prepare();
        yield return null;
        while (textMesh is not null && string.IsNullOrEmpty(textMesh.text))
        {
            yield return null;
        }

        if (startTime <= 0f)
        {
            startTime = 0.2f;
        }

        yield return new WaitForSeconds(startTime);
        while (spoken is { IsPreparing: true })
        {
            yield return null;
        }

        bounds = textMesh?.bounds ?? default;
        float offset = (bounds.height * 1.128252f) - size.Y;
        if (audioComponent is not null)
        {
            StartKaraoke();
            defaultScrollTime = audioDuration - 1f;
        }

        if (offset > 0f && textObject is not null)
        {
            Tween.Move(textObject.transform, Math.Max(0f, defaultScrollTime)).ToY(offset).Ease(Tween.EaseType.linear).Local.Begin();
        }

        watchRoutine = StartCoroutine(WatchEnd());
    }

    private IEnumerator WatchEnd()
    {
        yield return null;
        if (audioComponent is null)
        {
            yield return new WaitForSeconds(Math.Max(0f, defaultScrollTime));
        }
        else
        {
            // Until the narration has started and ended (a paused narration keeps the block waiting).
            while (!isPlaying || audioComponent.IsPlaying)
            {
                yield return null;
            }
        }

        yield return new WaitForSeconds(stopTime);
        onComplete?.Invoke();
    }

    private IEnumerator PrepareKaraoke()
    {
        while (smartTextMesh is not null && !smartTextMesh.textWrapCompleted)
        {
            yield return null;
        }

        string wrapped = textMesh?.plainText ?? string.Empty;
        foreach (Timing t in timings)
        {
            t.startIndex = t.endIndex = -1;
        }

        MatchTimings(timings, wrapped);
        wrappedText = wrapped;
        currentItem = null;
        currentLsyncIndex = 0;
        if (audioComponent is { } audio)
        {
            audio.Stop();
            audio.Play(false);
            if (!PlayerServices.AudioTag(PlayerServices.PlayerOf(this), audioTag ?? string.Empty) || GetScene()?.IsPaused == true)
            {
                audio.Pause();
            }
        }

        isPlaying = true;
        highlightColorString = Hex(highlightColor);

        // The sound starts now, after this frame's updates: its first word is lit in this frame, not the next.
        FollowSound();
    }

    /// <summary>One highlighted unit: its words, when it is heard and where it sits in the wrapped text.</summary>
    public class Timing
    {
        public string text = string.Empty;

        public float from;

        public float to;

        public int startIndex = -1;

        public int endIndex = -1;
    }

    /// <summary>A lip-sync point: at <see cref="time"/> the speaker's picture shows <see cref="frame"/>.</summary>
    public class Lsync
    {
        public float time;

        public int frame;
    }
}
