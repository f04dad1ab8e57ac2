using System.Globalization;
using System.Numerics;
using BookStore.UI.Common;
using Fablet.Reading;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The reading aids: narration speed, the pause after each sentence, the automatic page turn, how and in which
/// colour the spoken word is lit, the text size, the dyslexia-friendly font and reading unrecorded text aloud.
/// Every change is stored at once; the next book opened reads them.
/// </summary>
public class ReadingPopup : BasePopup
{
    /// <summary>The highlight styles offered, in the order shown.</summary>
    public static readonly IReadOnlyList<HighlightStyle> Styles =
        [HighlightStyle.Word, HighlightStyle.Fill, HighlightStyle.Underline, HighlightStyle.None, HighlightStyle.Book];

    private const float ROW_WIDTH = 900f;
    private const float CONTROL_WIDTH = 540f;

    /// <summary>The options shown, as last stored.</summary>
    public readonly ReadingOptions options = new();

    /// <summary>The speed shown, e.g. "1.25×".</summary>
    public Text? speedText;

    /// <summary>Slows the narration by one step.</summary>
    public Button? slowerButton;

    /// <summary>Speeds the narration up by one step.</summary>
    public Button? fasterButton;

    /// <summary>The pause-after-each-sentence switch.</summary>
    public Toggle? pauseToggle;

    /// <summary>The automatic page turn switch.</summary>
    public Toggle? pageTurnToggle;

    /// <summary>The dyslexia-friendly font switch.</summary>
    public Toggle? fontToggle;

    /// <summary>The switch for speaking text that has no recorded narration.</summary>
    public Toggle? readAloudToggle;

    /// <summary>One button per entry of <see cref="Styles"/>.</summary>
    public List<Button> styleButtons = [];

    /// <summary>The book's own colour first, then one swatch per offered colour of <see cref="HighlightPalette.Colors"/>.</summary>
    public List<Button> colorButtons = [];

    /// <summary>One button per text size, smallest first.</summary>
    public List<Button> sizeButtons = [];

    private readonly List<Image> colorRings = [];

    /// <summary>"1×", "1.25×", "0.5×": the speed as shown.</summary>
    public static string SpeedLabel(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";

    /// <summary>Slows the narration by one step, down to the slowest.</summary>
    public void Slower() => Change(() => options.NarrationSpeed -= ReadingOptions.SPEED_STEP);

    /// <summary>Speeds the narration up by one step, up to the fastest.</summary>
    public void Faster() => Change(() => options.NarrationSpeed += ReadingOptions.SPEED_STEP);

    /// <summary>Chooses how the spoken word is shown.</summary>
    public void ChooseStyle(HighlightStyle style) => Change(() => options.Highlight = style);

    /// <summary>Chooses the highlight colour: an index of <see cref="HighlightPalette.Colors"/>, −1 for the book's own.</summary>
    public void ChooseColor(int index) => Change(() => options.HighlightColorIndex = index);

    /// <summary>Chooses the text size.</summary>
    public void ChooseSize(TextSize size) => Change(() => options.Size = size);

    protected override void OnEnable()
    {
        ReadingPreferences.Load(options);
        ShowOptions();
    }

    protected override void BuildView()
    {
        if (speedText is not null)
        {
            return;
        }

        var size = new Vector2(1000f, 740f);
        PopupFrame frame = PopupFrame.Build(this, size, "reading_title");
        frame.AddCloseButton(this);
        RectTransform panel = frame.Panel;

        RectTransform speed = Row(panel, "SpeedRow", "reading_speed", -120f);
        slowerButton = StoreUi.Button(speed, "Slower", string.Empty, StoreColors.Secondary, StoreColors.OnColor, 36, 30f);
        StoreUi.Place((RectTransform)slowerButton.transform, new Vector2(1f, 0.5f), new Vector2(72f, 64f), new Vector2(-CONTROL_WIDTH + 72f, 0f), new Vector2(1f, 0.5f));
        // A bar rather than a minus sign, which the store's font draws too small.
        Image minus = StoreUi.Panel(slowerButton.transform, "Sign", StoreColors.OnColor, 3f);
        StoreUi.Place(minus.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(24f, 5f));
        slowerButton.onClick += Slower;
        speedText = StoreUi.Label(speed, "Value", SpeedLabel(1f), 34, StoreColors.Ink);
        StoreUi.Place(speedText.rectTransform, new Vector2(1f, 0.5f), new Vector2(140f, 64f), new Vector2(-CONTROL_WIDTH + 212f, 0f), new Vector2(1f, 0.5f));
        fasterButton = StoreUi.Button(speed, "Faster", string.Empty, StoreColors.Secondary, StoreColors.OnColor, 36, 30f);
        StoreUi.Place((RectTransform)fasterButton.transform, new Vector2(1f, 0.5f), new Vector2(72f, 64f), new Vector2(-CONTROL_WIDTH + 284f, 0f), new Vector2(1f, 0.5f));
        StoreUi.Label(fasterButton.transform, "Sign", "+", 40, StoreColors.OnColor);
        fasterButton.onClick += Faster;

        pauseToggle = SwitchRow(panel, "PauseRow", "reading_pause_after_sentence", -194f, on => Change(() => options.PauseAfterSentence = on));
        pageTurnToggle = SwitchRow(panel, "PageTurnRow", "reading_auto_page_turn", -268f, on => Change(() => options.AutoPageTurn = on));

        RectTransform styles = Row(panel, "StyleRow", "reading_highlight", -342f);
        const float styleWidth = 100f;
        for (int i = 0; i < Styles.Count; i++)
        {
            HighlightStyle style = Styles[i];
            string term = "reading_style_" + style.ToString().ToLowerInvariant();
            Button b = StoreUi.Button(styles, style.ToString(), term, Color.white, StoreColors.Ink, 20, 18f);
            StoreUi.Place((RectTransform)b.transform, new Vector2(1f, 0.5f), new Vector2(styleWidth, 60f), new Vector2(-(Styles.Count - 1 - i) * (styleWidth + 10f), 0f), new Vector2(1f, 0.5f));
            b.onClick += () => ChooseStyle(style);
            styleButtons.Add(b);
        }

        RectTransform colors = Row(panel, "ColorRow", "reading_highlight_color", -416f);
        int swatches = HighlightPalette.Colors.Count + 1;
        for (int i = 0; i < swatches; i++)
        {
            int index = i - 1;
            colorButtons.Add(Swatch(colors, index, -(swatches - 1 - i) * 78f));
        }

        RectTransform sizes = Row(panel, "SizeRow", "reading_text_size", -490f);
        TextSize[] allSizes = [TextSize.Normal, TextSize.Large, TextSize.Larger];
        for (int i = 0; i < allSizes.Length; i++)
        {
            TextSize s = allSizes[i];
            Button b = StoreUi.Button(sizes, "Size" + s, string.Empty, Color.white, StoreColors.Ink, 30, 18f);
            StoreUi.Place((RectTransform)b.transform, new Vector2(1f, 0.5f), new Vector2(90f, 64f), new Vector2(-(allSizes.Length - 1 - i) * 100f, 0f), new Vector2(1f, 0.5f));
            StoreUi.Label(b.transform, "Label", "A", 26 + (i * 8), StoreColors.Ink);
            b.onClick += () => ChooseSize(s);
            sizeButtons.Add(b);
        }

        fontToggle = SwitchRow(panel, "FontRow", "reading_dyslexic_font", -564f, on => Change(() => options.DyslexicFont = on));
        readAloudToggle = SwitchRow(panel, "ReadAloudRow", "reading_read_aloud", -638f, on => Change(() => options.ReadAloud = on));
    }

    private static RectTransform Row(RectTransform panel, string name, string term, float y)
    {
        RectTransform row = StoreUi.Place(StoreUi.Node(panel, name), new Vector2(0.5f, 1f), new Vector2(ROW_WIDTH, 72f), new Vector2(0f, y));
        Text label = StoreUi.LocalizedLabel(row, "Label", term, 26, StoreColors.Ink, TextAnchor.MiddleLeft);
        StoreUi.Stretch(label.rectTransform, 0f, 0f, CONTROL_WIDTH + 10f, 0f);
        return row;
    }

    private static Toggle SwitchRow(RectTransform panel, string name, string term, float y, Action<bool> changed)
    {
        RectTransform row = Row(panel, name, term, y);
        RectTransform area = StoreUi.Place(StoreUi.Node(row, "SwitchArea"), new Vector2(1f, 0.5f), new Vector2(110f, 60f), Vector2.Zero, new Vector2(1f, 0.5f));
        Toggle toggle = ToggleSwitch.Build(area, "Toggle", new Vector2(104f, 56f));
        toggle.onValueChanged += changed;
        return toggle;
    }

    // A swatch shows the lit colour on the surface it is read on; the book's own colour is shown as the book's
    // default look, a plain "Aa".
    private Button Swatch(RectTransform row, int index, float x)
    {
        string name = index < 0 ? "ColorBook" : "Color_" + HighlightPalette.Colors[index].Term;
        RectTransform rt = StoreUi.Place(StoreUi.Node(row, name), new Vector2(1f, 0.5f), new Vector2(68f, 68f), new Vector2(x, 0f), new Vector2(1f, 0.5f));
        Image ring = StoreUi.Panel(rt, "Ring", StoreColors.Ink, 34f);
        StoreUi.Stretch(ring.rectTransform);
        colorRings.Add(ring);

        RectTransform face = StoreUi.Stretch(StoreUi.Node(rt, "Face"), 5f, 5f, 5f, 5f);
        Color surface = index < 0 ? StoreColors.Card : ToColor(HighlightPalette.Colors[index].Surface);
        Color lit = index < 0 ? StoreColors.Ink : ToColor(HighlightPalette.Colors[index].Highlight);
        Button button = StoreUi.Button(face, surface, 29f, () => ChooseColor(index));
        StoreUi.Label(face, "Sample", "Aa", 26, lit);
        return button;
    }

    private static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>The resting colour of a choice button: lit when chosen.</summary>
    public static Color ChoiceColor(bool selected) => selected ? StoreColors.Highlight : StoreColors.Track;

    // The buttons' faces are white and take their colour from the tint, which the button itself keeps up.
    private static void Select(Button button, bool selected) => StoreUi.SetTints(button, ChoiceColor(selected));

    private void Change(Action change)
    {
        change();
        ReadingPreferences.Store(options);
        ShowOptions();
    }

    private void ShowOptions()
    {
        if (speedText is not null)
        {
            speedText.text = SpeedLabel(options.NarrationSpeed);
        }

        if (IsAlive(slowerButton))
        {
            slowerButton.interactable = options.NarrationSpeed > ReadingOptions.MIN_SPEED;
        }

        if (IsAlive(fasterButton))
        {
            fasterButton.interactable = options.NarrationSpeed < ReadingOptions.MAX_SPEED;
        }

        pauseToggle?.SetIsOnWithoutNotify(options.PauseAfterSentence);
        pageTurnToggle?.SetIsOnWithoutNotify(options.AutoPageTurn);
        fontToggle?.SetIsOnWithoutNotify(options.DyslexicFont);
        readAloudToggle?.SetIsOnWithoutNotify(options.ReadAloud);

        for (int i = 0; i < styleButtons.Count && i < Styles.Count; i++)
        {
            Select(styleButtons[i], Styles[i] == options.Highlight);
        }

        for (int i = 0; i < colorRings.Count; i++)
        {
            colorRings[i].color = i - 1 == options.HighlightColorIndex ? StoreColors.Brand : StoreColors.Track;
        }

        for (int i = 0; i < sizeButtons.Count; i++)
        {
            Select(sizeButtons[i], i == (int)options.Size);
        }
    }
}
