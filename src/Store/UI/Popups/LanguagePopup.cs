using System.Numerics;
using BookStore.Localization;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// Lets the reader choose the interface language: one toggle per language, the current one on. Choosing
/// another language stores it (the shelf and localized pictures follow the preference's change event) and closes
/// the popup.
/// </summary>
public class LanguagePopup : BasePopup
{
    /// <summary>The toggles and the language code each stands for.</summary>
    public List<ToggleData> toggles = [];

    private readonly List<(Toggle Toggle, Action<bool> Listener)> listeners = [];

    /// <summary>Makes <paramref name="lang"/> the interface language and closes the popup.</summary>
    public void ChangeLanguage(string lang)
    {
        Preferences.Language = lang;
        Hide();
    }

    protected override void OnEnable()
    {
        if (bookStore is null)
        {
            return;
        }

        // Set first, listen after: the state shown on opening must not count as a choice.
        string current = Preferences.Language;
        foreach (ToggleData data in toggles)
        {
            if (IsAlive(data.toggle))
            {
                data.toggle.isOn = data.language == current;
            }
        }

        RemoveListeners();
        foreach (ToggleData data in toggles)
        {
            if (!IsAlive(data.toggle))
            {
                continue;
            }

            string language = data.language;
            void Listener(bool on)
            {
                if (on)
                {
                    ChangeLanguage(language);
                }
            }

            data.toggle.onValueChanged += Listener;
            listeners.Add((data.toggle, Listener));
        }
    }

    protected override void OnDisable() => RemoveListeners();

    protected override void BuildView()
    {
        if (toggles.Count > 0)
        {
            return;
        }

        IReadOnlyList<string> languages = LocalizationManager.Languages;
        const float rowHeight = 88f;
        const float spacing = 18f;
        float listHeight = (languages.Count * rowHeight) + (Math.Max(0, languages.Count - 1) * spacing);
        var size = new Vector2(620f, 150f + listHeight + 50f);
        PopupFrame frame = PopupFrame.Build(this, size, "language_title");
        frame.AddCloseButton(this);

        RectTransform list = StoreUi.Place(StoreUi.Node(frame.Panel, "Languages"), new Vector2(0.5f, 1f), new Vector2(500f, listHeight), new Vector2(0f, -130f));
        VerticalLayoutGroup layout = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        ToggleGroup group = list.sceneObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;

        foreach (string code in languages)
        {
            Toggle toggle = BuildRow(list, code, LocalizationManager.GetLanguageName(code), new Vector2(500f, rowHeight));
            toggle.group = group;
            toggles.Add(new ToggleData { toggle = toggle, language = code });
        }
    }

    private static Toggle BuildRow(RectTransform list, string code, string title, Vector2 size)
    {
        RectTransform row = StoreUi.Node(list, "Language_" + code);
        row.sizeDelta = size;
        LayoutElement element = row.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = size.X;
        element.preferredHeight = size.Y;

        Image background = row.sceneObject.AddComponent<Image>();
        background.color = StoreColors.Track;
        background.cornerRadius = 26f;
        Toggle toggle = row.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;

        // While on, the row carries a check mark.
        Text check = StoreUi.Label(row, "Check", "✓", 44, StoreColors.Secondary, TextAnchor.MiddleRight);
        StoreUi.Stretch(check.rectTransform, 0f, 0f, 30f, 0f);
        toggle.graphic = check;

        Text label = StoreUi.Label(row, "Name", title, 34, StoreColors.Ink);
        label.alignment = TextAnchor.MiddleCenter;
        return toggle;
    }

    private void RemoveListeners()
    {
        foreach ((Toggle toggle, Action<bool> listener) in listeners)
        {
            if (IsAlive(toggle))
            {
                toggle.onValueChanged -= listener;
            }
        }

        listeners.Clear();
    }

    /// <summary>A language toggle and the code it selects.</summary>
    [Serializable]
    public sealed class ToggleData
    {
        /// <summary>The toggle control.</summary>
        public Toggle? toggle;

        /// <summary>The language code, e.g. "en".</summary>
        public string language = string.Empty;
    }
}
