using Fablet.Actions;
using Fablet.Components;
using Fablet.Popups;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// The popup controller of a popup scene (the mini-games and the custom popup derive from it). The scene calls
/// these hooks from its own life cycle.
/// </summary>
public abstract class BasePopup : Behaviour
{
    public Scene? scene;

    /// <summary>The player that shows the popup.</summary>
    protected Player? PopupPlayer => scene?.player;

    /// <summary>The popup scene's record.</summary>
    protected BorMap Record => scene?.data ?? new BorMap();

    public virtual void Initialize()
    {
    }

    public virtual void Reset()
    {
    }

    public virtual void PreparePlaying()
    {
    }

    public virtual void StartPlaying()
    {
    }

    public virtual void StopPlaying()
    {
    }

    public virtual void UpdateRenderOrder(int sortingOrder)
    {
    }

    /// <summary>
    /// The game on the popup has been won and is finishing on its own (a victory sound, a last turn of the
    /// cards): closed now, by the back key or the close button, the popup counts as completed, not as given up.
    /// No popup refuses to close: a child can always leave a game half played.
    /// </summary>
    public virtual bool IsWon => false;

    /// <summary>
    /// The game was won: the first active custom-complete action of the popup scene takes the completion and the
    /// popup stays open; without one the player closes the popup as completed.
    /// </summary>
    public virtual void PopupComplete()
    {
        if (scene?.GetActionsList(typeof(CustomCompleteAction).FullName!) is { } list)
        {
            foreach (BaseAction action in list)
            {
                if (action is CustomCompleteAction { isActive: true } custom)
                {
                    custom.Complete();
                    return;
                }
            }
        }

        PopupPlayer?.HidePopup(true);
    }

    /// <summary>
    /// A sound key as a record writes it: a string is the key; a map gives its entry for the player's language
    /// when that is a non-empty string, else its "default" entry; anything else is no key.
    /// </summary>
    public string? GetAudioKey(BorValue value)
    {
        if (value.Kind == BorKind.String)
        {
            return value.AsString;
        }

        if (value.Kind != BorKind.Map)
        {
            return null;
        }

        BorMap map = value.AsMap;
        string locale = PopupPlayer?.locale ?? Player.DefaultLocale;
        if (map.TryGetValue(locale, out BorValue own) && own.Kind == BorKind.String && own.AsString.Length > 0)
        {
            return own.AsString;
        }

        return map.TryGetValue("default", out BorValue fallback) && fallback.Kind == BorKind.String ? fallback.AsString : null;
    }

    /// <summary>Asks for the picture <paramref name="key"/>; it loads and unloads with the popup scene.</summary>
    protected void RegisterTexture(string? key, Action<Texture?> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        if (string.IsNullOrEmpty(key) || scene is null || PopupPlayer?.assetsManager is not { } assets)
        {
            return;
        }

        string name = key;
        assets.Register<object>(scene, name, asset => onUpdate(TextureConverter.ToTexture(asset, name)));
    }

    /// <summary>Asks for the sound a record entry names (see <see cref="GetAudioKey"/>).</summary>
    protected void RegisterSound(BorValue value, Action<AudioClip?> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        if (GetAudioKey(value) is not { Length: > 0 } key || scene is null || PopupPlayer?.assetsManager is not { } assets)
        {
            return;
        }

        assets.Register<AudioClip>(scene, key, clip => onUpdate(clip));
    }

    /// <summary>Asks for a value tree (a BOR resource); bytes are decoded, an unreadable one gives null.</summary>
    protected void RegisterData(string key, Action<BorMap?> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        if (string.IsNullOrEmpty(key) || scene is null || PopupPlayer?.assetsManager is not { } assets)
        {
            return;
        }

        assets.Register<object>(scene, key, asset =>
        {
            switch (asset)
            {
                case BorValue { Kind: BorKind.Map } tree:
                    onUpdate(tree.AsMap);
                    break;
                case BorMap map:
                    onUpdate(map);
                    break;
                case byte[] bytes when BOR.TryDecode(bytes, out BorValue decoded, out _) && decoded.Kind == BorKind.Map:
                    onUpdate(decoded.AsMap);
                    break;
                case null:
                    onUpdate(null);
                    break;
                default:
                    Log.Error("Popup data is not readable: " + key);
                    onUpdate(null);
                    break;
            }
        });
    }

    /// <summary>The sound player the games use: the player's audio manager, or nothing in a bare popup.</summary>
    internal GameSounds Sounds => new(PopupPlayer?.audioManager);
}
