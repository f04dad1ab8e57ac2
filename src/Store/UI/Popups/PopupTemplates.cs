using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The store's popup templates, built in code: each is an inactive object carrying the popup component, which
/// the controller's registry instantiates under the popup container. A popup builds its look on the instance the
/// first time it is needed.
/// </summary>
public static class PopupTemplates
{
    public static AlertPopup BuildAlert(Transform parent) => Template<AlertPopup>(parent, nameof(AlertPopup));

    public static LanguagePopup BuildLanguage(Transform parent) => Template<LanguagePopup>(parent, nameof(LanguagePopup));

    public static SettingsPopup BuildSettings(Transform parent) => Template<SettingsPopup>(parent, nameof(SettingsPopup));

    public static SoundPopup BuildSound(Transform parent) => Template<SoundPopup>(parent, nameof(SoundPopup));

    public static ParentGatePopup BuildParentGate(Transform parent) => Template<ParentGatePopup>(parent, nameof(ParentGatePopup));

    /// <summary>Every template of this folder under <paramref name="parent"/>, alert first.</summary>
    public static IReadOnlyList<BasePopup> BuildAll(Transform parent) =>
        [BuildAlert(parent), BuildLanguage(parent), BuildSettings(parent), BuildSound(parent), BuildParentGate(parent)];

    /// <summary>An inactive object named <paramref name="name"/> under <paramref name="parent"/> with a popup of type T.</summary>
    public static T Template<T>(Transform parent, string name)
        where T : BasePopup
    {
        var o = new SceneObject(name);

        // Inactive before the popup is added: a template never wakes, so it never builds a look of its own.
        o.SetActive(false);
        o.AddComponent<RectTransform>().SetParent(parent, false);
        return o.AddComponent<T>();
    }
}
