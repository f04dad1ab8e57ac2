using System.Runtime.CompilerServices;
using Platform.Core;

namespace BookStore;

/// <summary>
/// State that the store keeps "static" (singletons, events, switches) but that belongs to one engine: an
/// application has exactly one engine, and tests run several engines side by side on their own threads.
/// </summary>
internal sealed class EngineLocal<T>
    where T : class
{
    private readonly ConditionalWeakTable<Engine, T> table = new();
    private readonly Func<T> factory;

    public EngineLocal(Func<T> factory)
    {
        this.factory = factory;
    }

    /// <summary>The value of the current engine, created on first use.</summary>
    public T Value => table.GetValue(Engine.Current, _ => factory());

    /// <summary>The value of the current engine when one exists and has it, else null.</summary>
    public T? ValueOrNull => Engine.CurrentOrNull is { } e && table.TryGetValue(e, out T? v) ? v : null;
}
