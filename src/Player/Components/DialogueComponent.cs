/*
 * Builds and plays a speech-bubble dialogue from settings. Initialize creates child objects for
 * the background, avatars and text blocks through Child, then hides them. Play starts ShowDialog
 * at index 1, and each block's completion callback calls ShowDialog with the next index, so the
 * dialogue drives itself forward. When no block matches, onComplete fires and Reset returns
 * everything to idle. The callbacks and Current rely on dialogueIndex, which changes only in
 * ShowDialog and Reset.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Components;

/// <summary>
/// A speech-bubble dialogue: a background, avatar pictures and narrated text blocks played one after another by
/// their "index" (1, 2, 3 …). While a block plays, the avatar it names is the one shown; the dialogue completes
/// (and resets) when no block has the next index.
/// </summary>
public class DialogueComponent : BaseComponent
{
    /// <summary>
    /// ShowDialog lowers the background's order from here block by block and Reset restores it, so
    /// it stays below AVATAR_ORDER.
    /// </summary>
    public const int BACKGROUND_ORDER = 1001;

    public const int AVATAR_ORDER = 1002;

    public const int DIALOG_ORDER = 1003;

    public float opacity = 1f;

    public float defaultOpacity = 1f;

    public TextureComponent? background;

    /// <summary>
    /// Keyed by the block's dialogId, not by its playing order; ShowDialog searches the values for
    /// a matching index.
    /// </summary>
    public Dictionary<int, TextMeshComponent> dialogs = [];

    public Dictionary<int, TextureComponent> avatars = [];

    public Vector2 containerSize;

    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;

    public Action? onComplete;

    public Action? onNext;

    public Action<int>? onStartDialog;

    public Action<int>? onCompleteDialog;

    public Action<int, int>? onFrameChange;

    /// <summary>
    /// Index of the block playing, from 1 up in normal play; -1 means idle.
    /// </summary>
    public int dialogueIndex = -1;

    /// <summary>The audio tag the narration follows, handed on to every block.</summary>
    public string? audioTag;

    /// <summary>The block playing now; null when idle.</summary>
    public TextMeshComponent? Current => dialogueIndex < 0 ? null : dialogs.Values.FirstOrDefault(d => d.index == dialogueIndex);

    public override void Initialize()
    {
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        containerSize = data.Get("containerSize", Vector2.Zero);
        if (data.Get<BorMap>("background") is { } back)
        {
            background = Child<TextureComponent>("background", back, BACKGROUND_ORDER, Vector3.Zero, 1f);
        }

        if (data.TryGetValue("avatars", out BorValue avatarList) && avatarList.Kind == BorKind.List)
        {
            foreach (BorValue entry in avatarList.AsList)
            {
                // Entries that are not maps or lack an id are skipped, and the rest still load.
                if (entry.Kind != BorKind.Map || !entry.AsMap.ContainsKey("id"))
                {
                    continue;
                }

                BorMap a = entry.AsMap;
                int id = a.GetInt("id", 0);
                Vector2 p = a.Get("position", Vector2.Zero) / TextMeshComponent.PIXELS_PER_UNIT;
                float w = a.Get("size", Vector2.Zero).X / TextMeshComponent.PIXELS_PER_UNIT;
                float media = a.Get("media_size", Vector2.Zero).X / TextMeshComponent.PIXELS_PER_UNIT;
                // Scales the picture from its media width to the wanted width: size 200 over media
                // 400 gives 0.5. A missing media size gives 1 and avoids dividing by zero.
                float scale = media > 0f ? w / media : 1f;
                // Turns a top-left position with y downwards into an offset from the container's
                // centre to the avatar's centre. In a 10 × 6 container, p (1, 1) and w 2 give (-3,
                // 1). The width also serves as the height.
                var at = new Vector3((w / 2f) + (p.X - (containerSize.X / 2f)), (containerSize.Y / 2f) - p.Y - (w / 2f), 0f);
                avatars[id] = Child<TextureComponent>("avatar" + id, a.Get<BorMap>("texture") ?? [], AVATAR_ORDER, at, scale);
            }
        }

        // The list for the player's locale wins; a missing locale, or an entry that is not a list,
        // falls back to "dialogs".
        BorValue list = data.Get<BorMap>("locales") is { } locales && PlayerServices.PlayerOf(this)?.locale is { } locale
            && locales.TryGetValue(locale, out BorValue local) && local.Kind == BorKind.List
            ? local
            : data.TryGetValue("dialogs", out BorValue dialogList) ? dialogList : BorValue.Null;
        if (list.Kind == BorKind.List)
        {
            foreach (BorValue entry in list.AsList)
            {
                if (entry.Kind != BorKind.Map || !entry.AsMap.ContainsKey("id"))
                {
                    continue;
                }

                BorMap d = entry.AsMap;
                Vector2 p = d.Get("position", Vector2.Zero) / TextMeshComponent.PIXELS_PER_UNIT;
                // Same conversion as for avatars but without the half-size shift, so the block's
                // origin lands on the authored point itself.
                var at = new Vector3(p.X - (containerSize.X / 2f), (containerSize.Y / 2f) - p.Y, 0f);
                TextMeshComponent block = Child<TextMeshComponent>("text_" + d.GetInt("id", 0), d, DIALOG_ORDER, at, 1f);
                dialogs[block.dialogId] = block;
            }
        }

        HideAll();
    }

    public void Play() => ShowDialog(1);

    /// <summary><see cref="Play"/> after one second.</summary>
    public void PlayDelay() => Tween.Delay(1f, Play).Target(this).Begin();

    /// <summary>Shows and plays the block with <paramref name="i"/> as its index; completes when there is none.</summary>
    public void ShowDialog(int i)
    {
        TextMeshComponent? shown = null;
        // Runs before any block starts, and also when none matches, so no earlier block stays
        // visible.
        foreach (TextMeshComponent d in dialogs.Values)
        {
            if (d.index != i)
            {
                d.sceneObject.SetActive(false);
            }
        }

        foreach (TextMeshComponent d in dialogs.Values)
        {
            if (d.index != i)
            {
                continue;
            }

            // Skipped for the first block, since dialogueIndex is still -1 then; moving from block
            // 1 to 2 raises it.
            if (dialogueIndex > 0)
            {
                onNext?.Invoke();
            }

            onStartDialog?.Invoke(i);
            // Set before Play because the callbacks passed there read this field when they run,
            // not the value of i.
            dialogueIndex = i;
            d.sceneObject.SetActive(true);
            d.highlightType = highlightType;
            d.audioTag = audioTag;
            d.Play(
                () =>
                {
                    onCompleteDialog?.Invoke(dialogueIndex);
                    // With blocks 1 to 3, the end of block 3 leads to ShowDialog(4), which finds
                    // nothing and finishes the dialogue.
                    ShowDialog(dialogueIndex + 1);
                },
                frame => onFrameChange?.Invoke(dialogueIndex, frame));
            ShowAvatar(d.avatarId);
            shown = d;
            break;
        }

        if (shown is null)
        {
            // Listeners run before Reset, so they still see the last block's index.
            onComplete?.Invoke();
            Reset();
            return;
        }

        if (background is not null)
        {
            TextureComponent back = background;
            back.sceneObject.SetActive(false);
            // The background returns after 0.01 seconds with its order one lower: 1000 on the
            // first block, 999 on the second. Targeting this component lets Reset cancel the
            // pending step.
            Tween.Delay(0.01f, () =>
            {
                back.renderOrder--;
                back.SortingOrder = back.renderOrder;
                back.sceneObject.SetActive(true);
                Resort();
            }).Target(this).Begin();
        }

        Resort();
    }

    /// <summary>Shows exactly the avatar <paramref name="id"/> (nothing for a negative id).</summary>
    public void ShowAvatar(int id)
    {
        // Returns before the loop, so the avatar already showing stays; an id that matches none
        // hides them all.
        if (id < 0)
        {
            return;
        }

        foreach ((int key, TextureComponent avatar) in avatars)
        {
            avatar.sceneObject.SetActive(key == id);
        }
    }

    public override void Reset()
    {
        // Comes first so that a pending PlayDelay or background step cannot fire into the reset
        // dialogue.
        Tween.Stop(this);
        foreach (TextMeshComponent d in dialogs.Values)
        {
            d.Reset();
        }

        if (background is not null)
        {
            background.renderOrder = BACKGROUND_ORDER;
            background.Reset();
        }

        foreach (TextureComponent a in avatars.Values)
        {
            a.Reset();
        }

        // Placed after the children's own resets so that they end up inactive whatever those did.
        HideAll();
        Resort();
        dialogueIndex = -1;
    }

    /// <summary>
    /// Makes a child component on this object's layer. Its node, owner, data and orders must be
    /// assigned before Initialize, which this method calls itself.
    /// </summary>
    private T Child<T>(string childName, BorMap settings, int order, Vector3 at, float scale)
        where T : TextureComponent
    {
        var go = new SceneObject(childName);
        go.layer = sceneObject.layer;
        go.transform.SetParent(transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        T c = go.AddComponent<T>();
        c.node = node;
        c.owner = owner;
        c.data = settings;
        // The two opacities multiply, so 0.5 and 0.8 give 0.4; they are read once here, and later
        // changes to the fields do not reach existing children.
        c.opacity = opacity * defaultOpacity;
        c.renderOrder = c.sortingOrder = order;
        c.Initialize();
        return c;
    }

    private void HideAll()
    {
        background?.sceneObject.SetActive(false);
        foreach (TextureComponent a in avatars.Values)
        {
            a.sceneObject.SetActive(false);
        }

        foreach (TextMeshComponent d in dialogs.Values)
        {
            d.sceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Has the player's render order manager update after orders or visibility change; does nothing
    /// when there is no manager.
    /// </summary>
    private void Resort() => PlayerServices.RenderOrderManagerOf(PlayerServices.PlayerOf(this))?.UpdateAll();
}
