/*
 * Shows a text label through a TextMesh on a child object and lays it out again when its text or
 * the reader's settings change. Initialize reads the authored values into fields, and CreateMesh
 * copies them into the child, its material and the wrapping helper, so the fields must be filled
 * first. SetText and OnReadingChanged then both go through ApplyLook and request a frame.
 */
using System.Numerics;
using FabletStandartAssets;
using Fablet.Reading;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>A label whose text actions may change while the page plays ("SetDynamicText"), wrapped to its "size".</summary>
public class DynamicTextComponent : MeshComponent
{
    public TextMesh? textMesh;

    public SmartTextMesh? smartTextMesh;

    public SceneObject? textObject;

    public string text = string.Empty;

    public string font = string.Empty;

    public int fontSize;

    public TextAlignment alignment = TextAlignment.Left;

    public TextAnchor textAnchor = TextAnchor.UpperLeft;

    public Vector2 size;

    private Material? textMaterial;
    /// <summary>
    /// Null until CreateMesh subscribes to Changed, so it also marks that the handler is attached
    /// and keeps a second CreateMesh from attaching it twice.
    /// </summary>
    private ReadingOptions? reading;

    /// <summary>
    /// Before CreateMesh has made the text mesh, reading falls back to sortingOrder and assigning
    /// has no effect.
    /// </summary>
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

    public override bool IsEmpty => textMesh is null || textMesh.text.Length == 0;

    protected override string DefaultShaderName => "3DText";

    public override void Initialize()
    {
        font = data.Get("font", string.Empty);
        fontSize = data.GetInt("font_size", 0);
        // Authored in pixels and kept in units; a missing size becomes zero, which ApplyLook takes
        // as no height limit.
        size = data.Get("size", Vector2.Zero) / TextMeshComponent.PIXELS_PER_UNIT;
        text = data.Get("text", string.Empty);
        (alignment, textAnchor) = data.Get("text_align", string.Empty) switch
        {
            "Left" => (TextAlignment.Left, TextAnchor.MiddleLeft),
            "Center" => (TextAlignment.Center, TextAnchor.MiddleCenter),
            "Right" => (TextAlignment.Right, TextAnchor.MiddleRight),
            _ => (TextAlignment.Left, TextAnchor.UpperLeft),
        };
        base.Initialize();
    }

    public override void CreateMesh()
    {
        var go = new SceneObject(TextMeshComponent.TEXT_OBJECT);
        go.transform.SetParent(transform, false);
        textObject = go;
        textMesh = go.AddComponent<TextMesh>();
        textMesh.characterSize = 0.21f;
        textMesh.fontSize = fontSize;
        textMesh.color = color;
        textMesh.anchor = textAnchor;
        textMesh.alignment = alignment;
        textMesh.lineSpacing = 0.9f;
        textMesh.font = PlayerServices.PlayerOf(this)?.GetFont(font) ?? Font.Default;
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

        // Holds one null entry when the shader was not found, so code that walks the materials
        // must allow for null.
        materials = [textMaterial];
        smartTextMesh = go.AddComponent<SmartTextMesh>();
        smartTextMesh.textMesh = textMesh;
        smartTextMesh.unwrappedText = text;
        // Half the box width at the current world scale: scale 2 and width 3 give 3. This class
        // sets it only here, so a later change of scale or size does not move the wrap width.
        smartTextMesh.maxWidth = transform.lossyScale.X * size.X * 0.5f;
        if (reading is null)
        {
            reading = PlayerServices.ReadingOf(PlayerServices.PlayerOf(this));
            reading.Changed += OnReadingChanged;
        }

        ApplyLook();
    }

    /// <summary>
    /// Lays the text out in the reader's font and size; a text that no longer fits its box's height is made
    /// smaller again, never below its authored size.
    /// </summary>
    public void ApplyLook()
    {
        if (textMesh is null || smartTextMesh is null)
        {
            return;
        }

        Font bookFont = PlayerServices.PlayerOf(this)?.GetFont(font) ?? Font.Default;
        ReadingOptions options = reading ?? PlayerServices.ReadingOf(PlayerServices.PlayerOf(this));
        // The last argument tests whether the text fits, and is a lambda so that the bounds are
        // read at the time of each test. With size.Y 2, a text 2.5 high does not fit; a size.Y of
        // 0 or less accepts any height.
        ReadingLook.Apply(textMesh, options, bookFont, fontSize, smartTextMesh.Layout, () => size.Y <= 0f || textMesh.bounds.height <= size.Y);
    }

    /// <summary>
    /// Empty because the TextMesh on the child object does the drawing.
    /// </summary>
    public override void CreateRenderer()
    {
    }

    /// <summary>Shows <paramref name="newText"/>, wrapped again.</summary>
    public void SetText(string? newText)
    {
        // Stored even while no mesh exists, so a following CreateMesh picks it up.
        text = newText ?? string.Empty;
        if (smartTextMesh is null)
        {
            return;
        }

        smartTextMesh.unwrappedText = text;
        ApplyLook();
        Engine.Current.RequestFrame();
    }

    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        if (textMesh is not null)
        {
            textMesh.enabled = visible && nodeOpacity != 0f && internalVisible;
            // Copied after the base call, so the text takes the color as that call left it.
            textMesh.color = color;
        }
    }

    public override bool Visible
    {
        get => base.Visible;
        set
        {
            base.Visible = value;
            if (textMesh is not null)
            {
                textMesh.enabled = rendererEnabled && value;
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (textObject is not null)
        {
            // The text sits on its own object, whose layer has to be matched to the component's.
            textObject.layer = sceneObject.layer;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (reading is not null)
        {
            // Without this the options would keep the destroyed component alive and go on calling
            // it.
            reading.Changed -= OnReadingChanged;
        }

        // CreateMesh made this material for this label alone, so it is released here.
        Destroy(textMaterial);
    }

    private void OnReadingChanged()
    {
        ApplyLook();
        Engine.Current.RequestFrame();
    }
}
