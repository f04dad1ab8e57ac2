using System.Globalization;
using System.Numerics;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The settings: buttons to the sound, language, reading-aid and reading-progress popups (shown above this one),
/// the WebP switch and the application's version.
/// </summary>
public class SettingsPopup : BasePopup
{
    /// <summary>The build number shown after the version text.</summary>
    public const int BUILD_NUMBER = 64;

    /// <summary>The version text.</summary>
    public Text? version;

    /// <summary>The switch for WebP archives.</summary>
    public Toggle? webPToggle;

    private Toggle? listening;

    /// <summary>The version line, e.g. "v 1.2.3 (64)".</summary>
    public static string VersionText => string.Format(CultureInfo.InvariantCulture, "v {0} ({1})", Application.version, BUILD_NUMBER);

    /// <summary>Shows the sound popup above this one.</summary>
    public void SoundClick() => bookStore?.GetPopup<SoundPopup>()?.Show();

    /// <summary>Shows the language popup above this one.</summary>
    public void LanguageClick() => bookStore?.GetPopup<LanguagePopup>()?.Show();

    /// <summary>Shows the reading aids above this one.</summary>
    public void ReadingClick() => bookStore?.GetPopup<ReadingPopup>()?.Show();

    /// <summary>Shows the reading progress above this one.</summary>
    public void ProgressClick() => bookStore?.GetPopup<ReadingProgressPopup>()?.Show();

    protected override void OnEnable()
    {
        if (version is not null)
        {
            version.text = VersionText;
        }

        if (IsAlive(webPToggle))
        {
            webPToggle.isOn = Preferences.IsWebpSupport;
            webPToggle.onValueChanged += OnWebPChanged;
            listening = webPToggle;
        }
    }

    protected override void OnDisable()
    {
        if (listening is not null)
        {
            listening.onValueChanged -= OnWebPChanged;
            listening = null;
        }
    }

    protected override void BuildView()
    {
        if (version is not null || webPToggle is not null)
        {
            return;
        }

        var size = new Vector2(760f, 560f);
        PopupFrame frame = PopupFrame.Build(this, size, "settings_title");
        frame.AddCloseButton(this);

        AddButton(frame.Panel, "SoundButton", "sound", StoreColors.Secondary, -1, -130f, SoundClick);
        AddButton(frame.Panel, "LanguageButton", "language", StoreColors.Accent, 1, -130f, LanguageClick);
        AddButton(frame.Panel, "ReadingButton", "reading", StoreColors.Brand, -1, -244f, ReadingClick);
        AddButton(frame.Panel, "ProgressButton", "progress", StoreColors.Success, 1, -244f, ProgressClick);

        RectTransform webRow = StoreUi.Place(StoreUi.Node(frame.Panel, "WebPRow"), new Vector2(0.5f, 1f), new Vector2(520f, 80f), new Vector2(0f, -360f));
        Text webLabel = StoreUi.LocalizedLabel(webRow, "Label", "webp", 28, StoreColors.Ink, TextAnchor.MiddleLeft);
        StoreUi.Stretch(webLabel.rectTransform, 0f, 0f, 130f, 0f);
        RectTransform switchArea = StoreUi.Place(StoreUi.Node(webRow, "SwitchArea"), new Vector2(1f, 0.5f), new Vector2(110f, 60f));
        webPToggle = ToggleSwitch.Build(switchArea, "WebPToggle", new Vector2(104f, 56f));

        version = StoreUi.Label(frame.Panel, "Version", string.Empty, 24, StoreColors.Muted);
        StoreUi.Place(version.rectTransform, new Vector2(0.5f, 0f), new Vector2(520f, 40f), new Vector2(0f, 34f));
    }

    // Two columns of buttons: side −1 is the left one, 1 the right one.
    private static void AddButton(RectTransform panel, string name, string term, Color fill, int side, float y, Action onClick)
    {
        Button b = StoreUi.Button(panel, name, term, fill, StoreColors.OnColor, 30, 28f);
        StoreUi.Place((RectTransform)b.transform, new Vector2(0.5f, 1f), new Vector2(300f, 92f), new Vector2(side * 160f, y));
        b.onClick += onClick;
    }

    private void OnWebPChanged(bool on) => Preferences.IsWebpSupport = on;
}
