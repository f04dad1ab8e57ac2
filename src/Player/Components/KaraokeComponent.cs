using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// Word highlighting on a page picture whose words are printed in it: the node's narration (its audio
/// component) says which word is heard, and the page shader lights the word rectangles numbered from "_From"
/// up to "_To" (exclusive) of the text region "_Index" in "_HighlightColor". "timings" is a list, or a map of
/// lists by locale with a "default" list.
/// </summary>
public class KaraokeComponent : BaseComponent
{
    private static readonly BorColor32 White = new(255, 255, 255, 255);

    /// <summary>What is lit while a word is heard.</summary>
    public enum HighlightType
    {
        /// <summary>Only the word being heard.</summary>
        Word = 0,

        /// <summary>Everything from the first word to the one being heard.</summary>
        Fill = 1,
    }

    public HighlightType highlightType = HighlightType.Word;

    public Action? onComplete;

    public Item[] items = [];

    public Color32 highlightColor = new(255, 255, 255, 255);

    public bool isPlaying;

    public Item? currentItem;

    /// <summary>The component's text region on a read page; −1 until computed.</summary>
    public int karaokeIndex = -1;

    public override void Initialize()
    {
        highlightColor = MeshDocument.ToColor32(data.GetColor32("highlight_color", White, 1f));
        items = ReadItems(data, PlayerServices.PlayerOf(this)?.locale);
    }

    public override void Reset()
    {
        isPlaying = false;
        currentItem = null;
        onComplete = null;
        UpdateMaterial(0, -1);
    }

    /// <summary>Lights the word rectangles [<paramref name="from"/>, <paramref name="to"/>) of the component's region.</summary>
    public void UpdateMaterial(int from, int to)
    {
        Scene? scene = node?.scene ?? owner?.scene;
        if (node?.meshComponent is not MeshComponent mesh || mesh.MaterialsClone is not { Length: > 0 } copies || copies[0] is not { } material)
        {
            return;
        }

        material.SetColor("_HighlightColor", highlightColor);
        if (scene?.type == Scene.Type.ReadPage)
        {
            material.SetFloat("_Index", KaraokeIndex(scene));
        }

        material.SetFloat("_From", from);
        material.SetFloat("_To", to);
    }

    /// <summary>The first item heard at <paramref name="t"/> seconds; null when none is.</summary>
    public Item? ItemAt(float t)
    {
        foreach (Item item in items)
        {
            if (item.from <= t && t < item.to)
            {
                return item;
            }
        }

        return null;
    }

    protected override void Update()
    {
        AudioComponent? audio = node?.components.OfType<AudioComponent>().FirstOrDefault();
        Scene? scene = node?.scene ?? owner?.scene;
        if (audio is null || scene?.IsPaused == true)
        {
            return;
        }

        if (audio.IsPlaying != isPlaying)
        {
            isPlaying = audio.IsPlaying;
            if (!isPlaying)
            {
                Action? done = onComplete;
                onComplete = null;
                done?.Invoke();
            }
        }

        if (!isPlaying || audio.IsPaused)
        {
            return;
        }

        Engine.Current.RequestFrame();
        float t = audio.GetFrameTime();
        if (currentItem is not null && currentItem.from <= t && t < currentItem.to)
        {
            return;
        }

        currentItem = ItemAt(t);
        if (currentItem is null)
        {
            if (highlightType == HighlightType.Word)
            {
                UpdateMaterial(0, -1);
            }
        }
        else if (highlightType == HighlightType.Fill)
        {
            UpdateMaterial(0, currentItem.index + 1);
        }
        else
        {
            UpdateMaterial(currentItem.index, currentItem.index + 1);
        }
    }

    protected override void OnDisable() => isPlaying = false;

    private static Item[] ReadItems(BorMap settings, string? locale)
    {
        if (!settings.TryGetValue("timings", out BorValue value))
        {
            return [];
        }

        if (value.Kind == BorKind.Map)
        {
            BorMap byLocale = value.AsMap;
            value = locale is not null && byLocale.TryGetValue(locale, out BorValue local) ? local
                : byLocale.TryGetValue(Player.DefaultLocale, out BorValue fallback) ? fallback
                : BorValue.Null;
        }

        if (value.Kind != BorKind.List)
        {
            return [];
        }

        var list = new List<Item>();
        foreach (BorValue entry in value.AsList)
        {
            if (entry.Kind == BorKind.Map)
            {
                list.Add(new Item { index = list.Count, from = entry.AsMap.GetFloat("from", 0f), to = entry.AsMap.GetFloat("to", 0f) });
            }
        }

        return [.. list];
    }

    // Regions are numbered from 1 in the order of the scene's top-level nodes: every other karaoke and every
    // button before this component's node takes a number.
    private int KaraokeIndex(Scene scene)
    {
        if (karaokeIndex >= 0)
        {
            return karaokeIndex;
        }

        int n = 1;
        foreach (BaseBehaviour top in scene.children)
        {
            if (top.components.Contains(this))
            {
                break;
            }

            if (top.components.OfType<KaraokeComponent>().Any())
            {
                n++;
            }

            if (top.components.OfType<ButtonComponent>().Any())
            {
                n++;
            }
        }

        karaokeIndex = n;
        return n;
    }

    /// <summary>One word of the page: its number and when it is heard.</summary>
    public class Item
    {
        public int index;

        public float from;

        public float to;
    }
}
