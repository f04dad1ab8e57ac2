/*
 * Shows a block of text that can scroll and switch between two layouts. Initialize reads both
 * layouts from the data, CreateMesh makes the background mesh and the text child, and RebuildMesh
 * wraps and measures the text to get the overflow that SetProgress, the drag handlers and Update
 * work with. The Current properties pick a layout by isExpanded, so code that changes this flag
 * must rebuild afterwards, as Reset and FinishSwitch do. Setting IsExpanded fades the panel out,
 * swaps the layout, then fades it in; isActive is false meanwhile and holds off drags, scrolling
 * and further switches. A change of the reading options also ends in RebuildMesh.
 */
using System.Numerics;
using Fablet.Reading;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>
/// A text panel of the HUD or a page: text on an optional (rounded) background, cut at the panel's text area,
/// scrolled by dragging when it is taller than the area, with a collapsed and an expanded layout of their own
/// (size, padding, font sizes) and font-size buttons. Sizes are panel units: 0.041 scene units each.
/// </summary>
public class UITextComponent : MeshComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, ITextTrack, IExpandableText
{
    /// <summary>Scene units per panel unit.</summary>
    public const float UNIT = 0.041f;

    /// <summary>Tag of the expand and collapse fades.</summary>
    public const string FADE_TAG = "fade";

    /// <summary>
    /// Scroll position as a fraction of the overflow, stored before damping, so a drag can carry it
    /// outside 0 to 1.
    /// </summary>
    public float progress;

    /// <summary>
    /// False while a layout switch is fading; the IsExpanded setter, the drag handlers and Update
    /// then do nothing.
    /// </summary>
    public bool isActive = true;

    public bool isExpanded;

    public Action? onCollapse;

    public Action? onExpand;

    public Action? onCompleteAnimation;

    public ScrollButtonComponent? scrollButton;

    public ScrollButtonComponent? expandedScrollButton;

    public string text = string.Empty;

    public Font? font;

    public TextAnchor textAnchor = TextAnchor.UpperLeft;

    /// <summary>
    /// Size chosen with the font-size buttons; zero or less means the layout's own size.
    /// RebuildMesh writes the size it used back here, so this must return to -1 before another
    /// layout's own size can apply.
    /// </summary>
    public int customFontSize = -1;

    public int fontSize;

    public int fontSizeMin;

    public int fontSizeMax;

    public int fontSizeStep;

    public bool hasBackground;

    public Color32 backgroundColor = new(255, 255, 255, 255);

    public Vector2 size;

    /// <summary>
    /// Width and height of the text area: the panel's size less its padding, in panel units.
    /// </summary>
    public Vector2 extents;

    /// <summary>
    /// Offset of the text area's centre from the panel's centre, caused by unequal padding.
    /// </summary>
    public Vector2 deltaPosition;

    public Vector4 padding;

    public int expandFontSize;

    public int expandFontSizeMin;

    public int expandFontSizeMax;

    public int expandFontSizeStep;

    public bool hasExpandBackground;

    public Vector4 expandPadding;

    public Vector2 expandPosition;

    public Vector2 expandSize;

    public Vector2 expandExtents;

    public Vector2 expandDeltaPosition;

    /// <summary>
    /// Used as a duration despite its name: half of it goes to the fade-out and half to the
    /// fade-in, so 0.6 gives two fades of 0.3.
    /// </summary>
    public float expandSpeed;

    public bool roundedCorners;

    public Vector3 savedPosition;

    public Vector4 clipFadeTarget = new(1000f);

    public Vector4 clipFadeCurrent = new(1000f);

    public float minValue;

    /// <summary>
    /// Height of the text that does not fit the area, in scene units; equal to minValue when
    /// everything fits, which turns scrolling off.
    /// </summary>
    public float maxValue;

    public ScrollMotion motion;

    /// <summary>The text drawn on the panel (a child object, drawn crisp at its screen size).</summary>
    public TextMesh? textMesh;

    /// <summary>
    /// Shared by all panels, so OnDestroy of a single panel leaves it alone.
    /// </summary>
    private static Texture2D? cornerTexture;
    private Material? backgroundMaterial;
    private Material? textMaterial;
    private float textHeight;
    private ReadingOptions? reading;

    /// <summary>
    /// The getter keeps returning the old state until the fade-out completes, because FinishSwitch
    /// sets the field. Assigning the current state, or assigning during a switch, is ignored.
    /// </summary>
    public bool IsExpanded
    {
        get => isExpanded;
        set
        {
            if (value == isExpanded || !isActive)
            {
                return;
            }

            isActive = false;
            Tween.Stop(this, FADE_TAG);
            float half = expandSpeed * 0.5f;
            Tween.Value(half).From(1f).To(0f).OnUpdate(a => SetNodeOpacity(a)).Target(this).Tags(FADE_TAG)
                .OnStop(() => isActive = true)
                .OnComplete(() => FinishSwitch(value, half)).Begin();
        }
    }

    public override int RendererSortingOrder
    {
        get => base.RendererSortingOrder;
        set
        {
            base.RendererSortingOrder = value;
            if (textMesh is not null)
            {
                // One above the background, so the text is drawn over it.
                textMesh.sortingOrder = value + 1;
            }
        }
    }

    // The reader's font and size apply on top of the panel's own sizes; text taller than the panel scrolls.
    private ReadingOptions Reading
    {
        get
        {
            if (reading is null)
            {
                // Looked up on first use and subscribed once; OnDestroy removes the handler,
                // otherwise the options would keep calling a destroyed panel.
                reading = PlayerServices.ReadingOf(PlayerServices.PlayerOf(this));
                reading.Changed += RebuildMesh;
            }

            return reading;
        }
    }

    private Vector2 CurrentExtents => isExpanded ? expandExtents : extents;

    /// <summary>
    /// The collapsed panel is centred on its own origin, while the expanded one is moved by
    /// expandPosition. BuildBackground applies the same shift, which keeps text and background
    /// together.
    /// </summary>
    private Vector2 CurrentDelta => isExpanded ? expandDeltaPosition + expandPosition : deltaPosition;

    private int CurrentStep => isExpanded ? expandFontSizeStep : fontSizeStep;

    private int CurrentMin => isExpanded ? expandFontSizeMin : fontSizeMin;

    private int CurrentMax => isExpanded ? expandFontSizeMax : fontSizeMax;

    private bool CurrentBackground => isExpanded ? hasExpandBackground : hasBackground;

    private Vector2 CurrentSize => isExpanded ? expandSize : size;

    public override void Initialize()
    {
        float opacityValue = data.GetFloat("opacity", 1f);
        backgroundColor = MeshDocument.ToColor32(data.GetColor32("background_color", new BorColor32(255, 255, 255, 255), opacityValue));
        text = data.Get("content", string.Empty);
        size = data.Get("size", Vector2.Zero);
        padding = data.Get("padding", Vector4.Zero) * 14f;
        fontSize = data.GetInt("font_size", 0);
        fontSizeMin = data.GetInt("font_size_min", fontSize);
        fontSizeMax = data.GetInt("font_size_max", 50);
        fontSizeStep = data.GetInt("font_size_step", 2);
        // Math.Clamp throws when the lower bound exceeds the upper, hence the inner Min. With a
        // font_size of 60 and no limits given, the minimum becomes 60 and the maximum 50, so the
        // bounds are 50 and 50 and the size ends at 50.
        fontSize = Math.Clamp(fontSize, Math.Min(fontSizeMin, fontSizeMax), fontSizeMax);
        // Expanded values fall back to the collapsed ones, so those must be read and clamped
        // first.
        expandFontSize = data.GetInt("expand_font_size", fontSize);
        expandFontSizeMin = data.GetInt("expand_font_size_min", fontSizeMin);
        expandFontSizeMax = data.GetInt("expand_font_size_max", fontSizeMax);
        expandFontSizeStep = data.GetInt("expand_font_size_step", fontSizeStep);
        expandFontSize = Math.Clamp(expandFontSize, Math.Min(expandFontSizeMin, expandFontSizeMax), expandFontSizeMax);
        expandPadding = data.Get("expand_padding", Vector4.Zero) * 14f;
        expandPosition = data.Get("expand_position", Vector2.Zero);
        expandSize = data.Get("expand_size", size);
        expandSpeed = data.GetFloat("expand_speed", 0f);
        roundedCorners = data.Get("rounded_corners", false);
        hasBackground = data.Get("has_background", false);
        hasExpandBackground = data.Get("has_expanded_background", false);
        textAnchor = data.Get("text_align", "Left") switch
        {
            "Center" => TextAnchor.UpperCenter,
            "Right" => TextAnchor.UpperRight,
            _ => TextAnchor.UpperLeft,
        };
        // Stays null without a player or a matching font; GetFont then supplies the default.
        font = PlayerServices.PlayerOf(this)?.GetFont(data.Get("font", string.Empty).ToLowerInvariant());
        (extents, deltaPosition) = Layout(size, padding);
        (expandExtents, expandDeltaPosition) = Layout(expandSize, expandPadding);
        base.Initialize();
    }

    public Font GetFont() => font ?? Font.Default;

    public void FontTextureChanged() => RebuildMesh();

    public override void CreateMesh()
    {
        mesh = new Mesh { name = sceneObject.name };
        backgroundMaterial = new Material(Shader.Find("Fablet/Default")) { name = "Fablet/Default" };
        materials = [backgroundMaterial];
        var go = new SceneObject("text");
        go.transform.SetParent(transform, false);
        textMesh = go.AddComponent<TextMesh>();
        string shader = PlayerShaders.Prefix + (GetScene()?.type == Scene.Type.Popup ? "FontPopup" : "Font");
        // Falls back to the default shader when the player's font shader is not available.
        textMaterial = new Material(PlayerShaders.Exists(shader) ? Shader.Find(shader) : Shader.Default) { name = shader };
        textMesh.sharedMaterial = textMaterial;
        RebuildMesh();
    }

    /// <summary>Lays the text out for the current layout and font size and builds the background around it.</summary>
    public void RebuildMesh()
    {
        // The reading options or a font change can call this before CreateMesh has made the
        // objects.
        if (textMesh is null || mesh is null)
        {
            return;
        }

        int used = customFontSize > 0 ? customFontSize : isExpanded ? expandFontSize : fontSize;
        // Remembers the panel's own size before the reader's setting is applied, so that
        // ChangeTextSize steps from the unscaled value.
        customFontSize = used;
        Vector2 ext = CurrentExtents;
        Vector2 delta = CurrentDelta;
        ReadingOptions reading = Reading;
        textMesh.font = ReadingLook.FontFor(reading, GetFont());
        textMesh.fontSize = ReadingLook.SizeFor(reading, Math.Max(1, used), GetFont());
        textMesh.characterSize = UNIT * 10f;
        textMesh.lineSpacing = 1.2f;
        textMesh.color = color;
        textMesh.anchor = textAnchor;
        textMesh.alignment = textAnchor switch
        {
            TextAnchor.UpperCenter => TextAlignment.Center,
            TextAnchor.UpperRight => TextAlignment.Right,
            _ => TextAlignment.Left,
        };
        textMesh.text = SmartTextMesh.Wrap(textMesh, text, ext.X * UNIT / 2f);
        // The anchor point must sit on the edge the text is aligned to. With an area 140 wide and
        // an offset of 10, left is (10 - 70) * 0.041 = -2.46, centre 0.41 and right 3.28.
        float left = (delta.X - (ext.X / 2f)) * UNIT;
        float x = textAnchor switch
        {
            TextAnchor.UpperCenter => delta.X * UNIT,
            TextAnchor.UpperRight => (delta.X + (ext.X / 2f)) * UNIT,
            _ => left,
        };
        textMesh.transform.localPosition = new Vector3(x, (delta.Y + (ext.Y / 2f)) * UNIT, -0.001f);
        // Valid only after font, sizes and wrapped text are set, since the bounds follow from
        // them.
        textHeight = textMesh.bounds.height;
        BuildBackground();
        minValue = 0f;
        // An area 100 units high is 4.1 scene units; text 6.1 high leaves 2.0 to scroll, and text
        // of 4.1 or less leaves 0.
        maxValue = Math.Max(0f, textHeight - (ext.Y * UNIT));
        // Forced because the fraction is unchanged while the overflow and the area it applies to
        // may be new; this also restores the scrolled position overwritten above.
        SetProgress(progress, true);
        UpdateScrollVisibility();
        Engine.Current.RequestFrame();
    }

    /// <summary>Larger text by the layout's step, up to its largest size.</summary>
    public void IncreaseTextSize() => ChangeTextSize(CurrentStep);

    /// <summary>Smaller text by the layout's step, down to its smallest size.</summary>
    public void DecreaseTextSize() => ChangeTextSize(-CurrentStep);

    /// <summary>Scrolls to <paramref name="value"/> (0 top … 1 bottom); <paramref name="force"/> applies an unchanged value.</summary>
    public void SetProgress(float value, bool force)
    {
        // NaN and infinity are refused even when forced, as they would spoil the text position and
        // all later progress values.
        if (!float.IsFinite(value) || (!force && MathF.Abs(value - progress) <= 0.001f))
        {
            return;
        }

        progress = value;
        motion.progress = value;
        // Damping affects only where the text is drawn; progress and the scroll thumb keep the raw
        // value.
        float shown = ScrollMotion.Damped(value, 1f / 3f);
        if (textMesh is not null)
        {
            Vector3 p = textMesh.transform.localPosition;
            Vector2 ext = CurrentExtents;
            Vector2 delta = CurrentDelta;
            // Starts at the top edge of the area and moves up with progress: with an overflow of
            // 2.0, a shown value of 0.5 raises the text by 1.0.
            p.Y = ((delta.Y + (ext.Y / 2f)) * UNIT) + (shown * (maxValue - minValue));
            textMesh.transform.localPosition = p;
            var area = Rect.MinMaxRect((delta.X - (ext.X / 2f)) * UNIT, (delta.Y - (ext.Y / 2f)) * UNIT, (delta.X + (ext.X / 2f)) * UNIT, (delta.Y + (ext.Y / 2f)) * UNIT);
            // The clip rectangle is in the text's own space, so the text's position is subtracted;
            // the window then stays still on the panel while the text moves through it.
            textMesh.clipRect = new Rect(area.x - p.X, area.y - p.Y, area.width, area.height);
            // The second value drops to 15 while text remains below the area, the fourth once text
            // has moved past its top; otherwise they stay at 1000.
            clipFadeTarget = new Vector4(1000f, shown < 0.999f && maxValue > 0f ? 15f : 1000f, 1000f, shown > 0.001f ? 15f : 1000f);
            backgroundMaterial?.SetVector("_ClipFade", clipFadeTarget);
        }

        ScrollButtonComponent? thumb = isExpanded ? expandedScrollButton : scrollButton;
        thumb?.SetProgress(value);
        Engine.Current.RequestFrame();
    }

    /// <summary>The scroll thumb's track shows only when the text overflows.</summary>
    public void UpdateScrollVisibility()
    {
        foreach (ScrollButtonComponent? b in new[] { scrollButton, expandedScrollButton })
        {
            if (b?.node?.parent is Node track)
            {
                // Shows a track only for the button of the current layout, so the other layout's
                // track is hidden even when the text overflows.
                track.sceneObject.SetActive(maxValue > minValue && (b == expandedScrollButton) == isExpanded);
            }
        }
    }

    public override void Reset()
    {
        base.Reset();
        var box = sceneObject.GetComponent<BoxCollider>() ?? sceneObject.AddComponent<BoxCollider>();
        box.center = Vector3.Zero;
        box.size = new Vector3(size.X * UNIT, size.Y * UNIT, 0.01f);
        meshCollider = box;
        ColliderReferenceCount = 1;
        // State is cleared before RebuildMesh, which reads the layout flag, the custom size and
        // the progress.
        customFontSize = -1;
        clipFadeCurrent = clipFadeTarget = new Vector4(1000f);
        isExpanded = false;
        isActive = true;
        progress = 0f;
        motion = default;
        RebuildMesh();
        UpdateScrollVisibility();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActive || maxValue <= minValue)
        {
            return;
        }

        // Points are taken in the parent's space because the node's local rotation, used in
        // OnDrag, is measured there.
        motion.Press(ToParent(ScrollMotion.PointerAt(eventData, transform.position)));
        motion.pressProgress = progress;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // The overflow test also protects the division below from a zero divisor.
        if (!motion.scrolling || !isActive || maxValue <= minValue)
        {
            return;
        }

        Vector3 d = ToParent(ScrollMotion.PointerAt(eventData, transform.position)) - motion.pressPosition;
        float angle = -(node?.localRotation.Z ?? 0f) * MathF.PI / 180f;
        // Part of the movement along the panel's own vertical axis. For a panel turned by 90
        // degrees the angle is -90, sine -1 and cosine 0, so dy is -d.X: dragging left scrolls
        // forward.
        float dy = (d.X * MathF.Sin(angle)) + (d.Y * MathF.Cos(angle));
        // Measured from the press, not from the previous event, so steps ignored as too small are
        // not lost. With an overflow of 2.0, dragging up by 0.5 adds 0.25.
        SetProgress(motion.pressProgress + (dy / (maxValue - minValue)), false);
    }

    public void OnEndDrag(PointerEventData eventData) => motion.scrolling = false;

    protected override void Update()
    {
        if (!isActive || maxValue <= minValue)
        {
            return;
        }

        // Lets the motion carry on between drag events; SetProgress writes the accepted value back
        // into it.
        float next = motion.Step(Time.deltaTime);
        if (next != progress)
        {
            SetProgress(next, false);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        savedPosition = transform.localPosition;
        ApplyChildVisibility();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (reading is not null)
        {
            reading.Changed -= RebuildMesh;
        }

        Destroy(backgroundMaterial);
        Destroy(textMaterial);
    }

    /// <summary>
    /// Padding is ordered top, right, bottom, left. A 200 by 100 box with padding 10, 20, 30, 40
    /// gives a text area of 140 by 60 whose centre is offset by (10, 10).
    /// </summary>
    private static (Vector2 Extents, Vector2 Delta) Layout(Vector2 box, Vector4 pad) =>
        (box - new Vector2(pad.W + pad.Y, pad.X + pad.Z), new Vector2((pad.W - pad.Y) / 2f, (pad.Z - pad.X) / 2f));

    // A white disc quarter in each corner of a small texture: the nine cells of the background take its corners.
    private static Texture2D CornerTexture()
    {
        // Rebuilt if the shared texture has been destroyed in the meantime.
        if (cornerTexture is { IsDestroyed: false } t)
        {
            return t;
        }

        const int N = 32;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float dx = Math.Max(0f, Math.Abs(x + 0.5f - (N / 2f)) - ((N / 2f) - 16f));
                float dy = Math.Max(0f, Math.Abs(y + 0.5f - (N / 2f)) - ((N / 2f) - 16f));
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                // The edge fades over one pixel: a distance of 15 or less is opaque, 15.5 gives
                // 127, and 16 or more is transparent.
                byte a = (byte)(Math.Clamp(16f - d, 0f, 1f) * 255f);
                px[(y * N) + x] = new Color32(255, 255, 255, a);
            }
        }

        cornerTexture = new Texture2D(N, N) { name = "ui_text_background" };
        cornerTexture.SetPixels32(px);
        cornerTexture.Apply();
        return cornerTexture;
    }

    private void BuildBackground()
    {
        if (mesh is null)
        {
            return;
        }

        // Cleared before the test, so switching to a layout without a background leaves nothing of
        // the old one.
        mesh.Clear();
        if (!CurrentBackground)
        {
            return;
        }

        Vector2 s = CurrentSize * UNIT;
        Vector2 c = isExpanded ? expandPosition * UNIT : Vector2.Zero;
        // The radius is at most half the shorter side, so opposite corners cannot overlap. Without
        // rounding it is 0, the outer cells have no area and the middle cell covers the panel.
        float r = roundedCorners ? Math.Min(16f * UNIT, Math.Min(s.X, s.Y) / 2f) : 0f;
        float[] xs = [c.X - (s.X / 2f), c.X - (s.X / 2f) + r, c.X + (s.X / 2f) - r, c.X + (s.X / 2f)];
        float[] ys = [c.Y - (s.Y / 2f), c.Y - (s.Y / 2f) + r, c.Y + (s.Y / 2f) - r, c.Y + (s.Y / 2f)];
        // The repeated 0.5 makes the middle row and column sample the texture's centre line, so
        // corners keep their shape while the cells between them stretch.
        float[] us = [0f, 0.5f, 0.5f, 1f];
        var v = new Vector3[36];
        var uv = new Vector2[36];
        var idx = new int[54];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int b = n * 4;
                v[b] = new Vector3(xs[col], ys[row], 0f);
                v[b + 1] = new Vector3(xs[col + 1], ys[row], 0f);
                v[b + 2] = new Vector3(xs[col + 1], ys[row + 1], 0f);
                v[b + 3] = new Vector3(xs[col], ys[row + 1], 0f);
                uv[b] = new Vector2(us[col], us[row]);
                uv[b + 1] = new Vector2(us[col + 1], us[row]);
                uv[b + 2] = new Vector2(us[col + 1], us[row + 1]);
                uv[b + 3] = new Vector2(us[col], us[row + 1]);
                int[] quad = [b, b + 1, b + 2, b, b + 2, b + 3];
                quad.CopyTo(idx, n * 6);
                n++;
            }
        }

        colors = new Color32[36];
        Color32 back = backgroundColor;
        // Both alphas multiply: a background of 200 under a colour alpha of 128 gives 100.
        back.a = (byte)(back.a * (color.a / 255f));
        Array.Fill(colors, back);
        mesh.vertices = v;
        mesh.uv = uv;
        mesh.colors32 = colors;
        mesh.SetTriangles(idx, 0);
        mesh.RecalculateBounds();
        if (backgroundMaterial is not null)
        {
            backgroundMaterial.mainTexture = roundedCorners ? CornerTexture() : null;
        }
    }

    private void ChangeTextSize(int step)
    {
        int current = customFontSize > 0 ? customFontSize : isExpanded ? expandFontSize : fontSize;
        // Stops at the limit instead of refusing the step: 49 plus 2 with a maximum of 50 gives
        // 50, and the next step changes nothing.
        int next = Math.Clamp(current + step, Math.Min(CurrentMin, CurrentMax), CurrentMax);
        if (next == current)
        {
            return;
        }

        customFontSize = next;
        RebuildMesh();
    }

    private void FinishSwitch(bool expand, float half)
    {
        // Set first, because child visibility, the font size and the Current properties below
        // depend on it.
        isExpanded = expand;
        ApplyChildVisibility();
        // Drops the size picked in the previous layout, so the new one starts at its own.
        customFontSize = -1;
        RebuildMesh();
        SetProgress(progress, true);
        (expand ? onExpand : onCollapse)?.Invoke();
        Tween.Value(half).From(0f).To(1f).OnUpdate(a => SetNodeOpacity(a)).Target(this).Tags(FADE_TAG).OnComplete(() =>
        {
            motion.scrolling = false;
            motion.speed = 0f;
            // Set before the callback, so a handler can start another switch; onExpand and
            // onCollapse run while it is still false, and a switch requested there is ignored.
            isActive = true;
            onCompleteAnimation?.Invoke();
        }).Begin();
    }

    // Children show exactly when their own "ui_text_expanded" flag matches the panel's state.
    private void ApplyChildVisibility()
    {
        if (node is null)
        {
            return;
        }

        foreach (BaseBehaviour child in node.children)
        {
            if (child is Node n)
            {
                // A child without data or without the flag counts as belonging to the collapsed
                // layout.
                bool shown = (n.data?.Get("ui_text_expanded", false) ?? false) == isExpanded;
                n.Visible = shown;
                if (shown)
                {
                    n.Opacity = 1f;
                }
            }
        }
    }

    private void SetNodeOpacity(float a)
    {
        if (node is not null)
        {
            node.Opacity = a;
        }

        if (textMesh is not null)
        {
            Color c = color;
            // The text's alpha is faded separately and scaled by the panel's own: half a fade on a
            // colour alpha of 128 gives about 0.25.
            textMesh.color = new Color(c.r, c.g, c.b, a * (color.a / 255f));
        }
    }

    /// <summary>
    /// Without a parent, world and parent space are the same, so the point is returned unchanged.
    /// </summary>
    private Vector3 ToParent(Vector3 world) => transform.parent is { } p ? p.InverseTransformPoint(world) : world;
}
