using System.Runtime.CompilerServices;

namespace Fablet;

/// <summary>
/// What a scene's maze board reports to the scene's actions: the hero starting and stopping to touch an entity
/// (by the entity's node, the node it was copied from for copies), reaching a solve entity, and winning. The
/// maze hook actions listen here; the board raises the events and, on a win, closes the popup itself only when
/// no action took the completion.
/// </summary>
public sealed class MazeEvents
{
    private static readonly ConditionalWeakTable<Scene, MazeEvents> PerScene = [];

    /// <summary>The hero started to touch the entity of this node.</summary>
    public event Action<Node>? onCollisionIn;

    /// <summary>The hero no longer touches the entity of this node.</summary>
    public event Action<Node>? onCollisionOut;

    /// <summary>The hero started to touch the solve entity of this node.</summary>
    public event Action<Node>? onSolve;

    /// <summary>The maze was won.</summary>
    public event Action? onComplete;

    /// <summary>Whether anything listens for the win (then the board leaves the popup open).</summary>
    public bool HasCompleteListeners => onComplete is not null;

    /// <summary>The events of <paramref name="scene"/>'s maze.</summary>
    public static MazeEvents Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return PerScene.GetValue(scene, static _ => new MazeEvents());
    }

    public void CollisionIn(Node node) => onCollisionIn?.Invoke(node);

    public void CollisionOut(Node node) => onCollisionOut?.Invoke(node);

    public void Solve(Node node) => onSolve?.Invoke(node);

    /// <summary>Reports the win; false when no action listened, so the board completes the popup as usual.</summary>
    public bool Complete()
    {
        Action? listeners = onComplete;
        listeners?.Invoke();
        return listeners is not null;
    }
}
