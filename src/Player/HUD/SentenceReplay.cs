using Fablet.Components;
using Fablet.Reading;
using Platform.Core;
using Platform.UI;

namespace Fablet;

/// <summary>
/// Hearing the sentence again: a button of the pages HUD, shown while a page's narration is heard or held in
/// "Read to me", and the key <see cref="KEY"/>. Both start the sentence being read (or the one just finished)
/// again from its first word, its words lit again as they are heard.
/// </summary>
public class SentenceReplay : Behaviour
{
    /// <summary>The key that replays the sentence.</summary>
    public const KeyCode KEY = KeyCode.R;

    /// <summary>Term of the button's label.</summary>
    public const string TERM = "reading_replay_sentence";

    /// <summary>The label without a host to translate it.</summary>
    public const string FALLBACK = "Again";

    public Player? player;

    /// <summary>The button, shown only while there is a sentence to hear again.</summary>
    public Button? button;

    public Text? label;

    private string labelLanguage = string.Empty;

    /// <summary>The block whose sentence a replay would start: the one being read on the page, if any.</summary>
    public NarrationReader? Current()
    {
        if (player is not { currentScene: { } page, currentPopup: null, readMyself: false } p || !PlayerServices.AudioTag(p, "narration"))
        {
            return null;
        }

        foreach (NarrationReader r in page.sceneObject.GetComponentsInChildren<NarrationReader>())
        {
            if (r.CanReplay)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>Hears the current sentence again; false when there is none.</summary>
    public bool Replay()
    {
        if (Current() is not { } reader)
        {
            return false;
        }

        reader.ReplaySentence();
        Engine.Current.RequestFrame();
        return true;
    }

    protected override void Start()
    {
        if (button is not null)
        {
            button.onClick += () => Replay();
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KEY))
        {
            Replay();
        }

        bool shown = player is { loading: false } && Current() is not null;
        if (button is not null && button.sceneObject.activeSelf != shown)
        {
            button.sceneObject.SetActive(shown);
            Engine.Current.RequestFrame();
        }

        string language = player?.locale ?? Player.DefaultLocale;
        if (label is not null && language != labelLanguage)
        {
            labelLanguage = language;
            label.text = player?.playerStoreBinding is { } host ? host.Translate(TERM, language, FALLBACK) : FALLBACK;
        }
    }
}
