using Fablet.Components;
using Platform.Rendering.Text;

namespace Fablet;

/// <summary>
/// Tells the texts of a font when the font's glyph texture was rebuilt, so they can lay themselves out again. The
/// drawing side raises <see cref="FontTextureRebuilt"/>; texts register while they show.
/// </summary>
public static class FontUpdateTracker
{
    // Texts live on the main thread of their engine; engines are per thread.
    [ThreadStatic]
    private static Dictionary<Font, List<ITextTrack>>? trackers;

    [ThreadStatic]
    private static bool subscribed;

    /// <summary>Raised with a font whose glyph texture was rebuilt.</summary>
    [ThreadStatic]
    private static Action<Font>? rebuilt;

    /// <summary>The notification that a font's glyph texture was rebuilt.</summary>
    public static event Action<Font>? FontTextureRebuilt
    {
        add => rebuilt += value;
        remove => rebuilt -= value;
    }

    /// <summary>Whether anything listens for rebuilt fonts now (while at least one text is tracked).</summary>
    public static bool IsSubscribed => subscribed;

    /// <summary>The drawing side: the glyph texture of <paramref name="font"/> was rebuilt.</summary>
    public static void NotifyRebuilt(Font font) => rebuilt?.Invoke(font);

    public static void TrackText(ITextTrack t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Font? font = t.GetFont();
        if (font is null)
        {
            return;
        }

        trackers ??= new Dictionary<Font, List<ITextTrack>>(ReferenceEqualityComparer.Instance);
        if (!trackers.TryGetValue(font, out List<ITextTrack>? list))
        {
            if (trackers.Count == 0 && !subscribed)
            {
                FontTextureRebuilt += RebuildForFont;
                subscribed = true;
            }

            list = [];
            trackers[font] = list;
        }

        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }

    public static void UntrackText(ITextTrack t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (trackers is null)
        {
            return;
        }

        // The text may have changed its font since it was tracked: look in every list.
        foreach (Font font in trackers.Keys.ToArray())
        {
            List<ITextTrack> list = trackers[font];
            if (list.Remove(t) && list.Count == 0)
            {
                trackers.Remove(font);
            }
        }

        if (trackers.Count == 0 && subscribed)
        {
            FontTextureRebuilt -= RebuildForFont;
            subscribed = false;
        }
    }

    public static void RebuildForFont(Font font)
    {
        if (trackers is not null && trackers.TryGetValue(font, out List<ITextTrack>? list))
        {
            foreach (ITextTrack t in list.ToArray())
            {
                t.FontTextureChanged();
            }
        }
    }
}
