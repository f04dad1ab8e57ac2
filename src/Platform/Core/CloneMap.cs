namespace Platform.Core;

/// <summary>
/// Pairs of template objects and their clones during <see cref="EngineObject.Instantiate{T}(T)"/>, so that
/// references into the copied subtree can be pointed at the copies.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> clones = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => clones[original] = clone;

    /// <summary>The clone of <paramref name="original"/> when it lies in the copied subtree, else <paramref name="original"/>.</summary>
    public T? Remap<T>(T? original)
        where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return clones.TryGetValue(original, out EngineObject? clone) && clone is T typed ? typed : original;
    }

    /// <summary>Whether <paramref name="original"/> lies in the copied subtree.</summary>
    public bool Contains(EngineObject original) => clones.ContainsKey(original);
}
