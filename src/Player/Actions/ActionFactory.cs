using System.Collections.Concurrent;

namespace Fablet.Actions;

/// <summary>
/// The action classes behind the values of a record's "type". A type whose class is not in the table yields
/// null, which the scene builder reports as "Action not found: " with the record.
/// </summary>
public static class ActionFactory
{
    // The other action families add their rows here as they are written.
    private static readonly ConcurrentDictionary<string, Func<BaseAction>> Table = new(
        [
            new("Component", static () => new ComponentAction()),
            new("ComponentIn", static () => new ComponentInAction()),
            new("ComponentOut", static () => new ComponentOutAction()),
            new("CustomComplete", static () => new CustomCompleteAction()),
            new("Group", static () => new GroupAction()),
            new("Note", static () => new GroupAction()),
            new("SceneAction", static () => new SceneAction()),
            new("Sequence", static () => new SequenceAction()),
            new("Transform", static () => new TransformAction()),
            new("Path", static () => new PathAction()),
            new("HideShow", static () => new HideShowAction()),
            new("SetOpacity", static () => new SetOpacityAction()),
            new("ChooseColor", static () => new ChooseColorAction()),
            new("SetColor", static () => new SetColorAction()),
            new("Glow", static () => new GlowAction()),
            new("Animate", static () => new AnimateAction()),
            new("Camera", static () => new CameraAction()),
            new("Particle", static () => new ParticlesAction()),
            new("RenderOrder", static () => new RenderOrderAction()),
            new("Animator", static () => new AnimatorAction()),
        ],
        StringComparer.Ordinal);

    /// <summary>A new action of the class for <paramref name="type"/>, or null.</summary>
    public static BaseAction? Create(string? type) =>
        type is not null && Table.TryGetValue(type, out Func<BaseAction>? make) ? make() : null;

    /// <summary>Adds (or replaces) a row of the table.</summary>
    internal static void Register(string type, Func<BaseAction> create) => Table[type] = create;
}
