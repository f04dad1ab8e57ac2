using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// What an influence action drives through its "Update" relations: a transform action whose tweens a spin places
/// by progress, and which a tap-to-move sends towards the tapped point.
/// </summary>
public interface IInfluencedTransform
{
    /// <summary>The first target node, the one a move turns and carries.</summary>
    Node? FirstTarget { get; }

    /// <summary>Builds the action's tweens, started and stopped at once, so they can be placed by progress.</summary>
    Tween.Base[] PrepareTweens();

    /// <summary>Stops the action where it is.</summary>
    void StopPlaying();

    /// <summary>
    /// Sends the action towards <paramref name="worldPoint"/>: its goal becomes that point in world space, its
    /// remembered start values are dropped, its duration becomes <paramref name="duration"/> when given, and it starts.
    /// </summary>
    void MoveTowards(Vector3 worldPoint, float? duration);
}
