using System.Collections.Concurrent;
using Fablet.Components;

namespace Fablet;

/// <summary>
/// The component classes behind the keys of a "components" map. A key whose class is not in the table is
/// reported as "Unknown component: " + key and skipped, which is also how keys of components that have not
/// been written yet behave.
/// </summary>
public static class ComponentFactory
{
    // Key → component class, one row per component kind; "camera" is built on a child object
    // of its own (see BaseBehaviour.CreateComponents).
    private static readonly ConcurrentDictionary<string, Type> Table = new(StringComparer.Ordinal)
    {
        ["mesh"] = typeof(MeshComponent),
        ["glow_mesh"] = typeof(GlowMeshComponent),
        ["tapzone"] = typeof(TapZoneComponent),
        ["frame_animation"] = typeof(FrameAnimationComponent),
        ["button"] = typeof(ButtonComponent),
        ["camera"] = typeof(CameraComponent),
        ["anchor"] = typeof(AnchorComponent),
        ["audio"] = typeof(AudioComponent),
        ["video"] = typeof(VideoComponent),
        ["pages_panel"] = typeof(PagesPanelComponent),
        ["ui_text"] = typeof(UITextComponent),
        ["scroll"] = typeof(ScrollComponent),
        ["scroll_button"] = typeof(ScrollButtonComponent),
        ["dynamic_text"] = typeof(DynamicTextComponent),
        ["karaoke"] = typeof(KaraokeComponent),
        ["dialogue"] = typeof(DialogueComponent),
        ["particles"] = typeof(ParticlesComponent),
        ["curvepath"] = typeof(CurvePathComponent),
        ["mask"] = typeof(MaskComponent),
        ["maze_component"] = typeof(Popups.Mazes.MazeComponent),
    };

    /// <summary>Every key of the table, in no particular order.</summary>
    public static IReadOnlyCollection<string> Keys => [.. Table.Keys];

    /// <summary>The component class for <paramref name="key"/>, or null.</summary>
    public static Type? Find(string key) => Table.TryGetValue(key, out Type? type) ? type : null;

    /// <summary>Adds (or replaces) a row of the table.</summary>
    internal static void Register(string key, Type componentType)
    {
        if (!typeof(BaseComponent).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException("Not a concrete component class: " + componentType.FullName, nameof(componentType));
        }

        Table[key] = componentType;
    }
}
