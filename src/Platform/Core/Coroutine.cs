using System.Collections;

namespace Platform.Core;

/// <summary>
/// A running routine started by <see cref="Behaviour.StartCoroutine"/>. Another routine may yield it to wait
/// until it ends. A routine yields: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/> or any <see cref="CustomYieldInstruction"/>,
/// <see cref="WaitForEndOfFrame"/>, an <see cref="AsyncOperation"/>, another <see cref="Coroutine"/>, or an
/// <see cref="IEnumerator"/>, which runs nested at once and resumes this one as soon as it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Stack.Push(routine);
    }

    /// <summary>False once the routine has ended or been stopped.</summary>
    public bool isRunning => !Done;

    internal Behaviour Owner { get; }

    internal IEnumerator Root { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal bool Done { get; set; }

    internal WaitKind Wait { get; set; }

    internal object? WaitTarget { get; set; }

    internal int WaitFrame { get; set; }

    internal double Deadline { get; set; }

    internal static Coroutine Finished(Behaviour owner) => new(owner, Array.Empty<object>().GetEnumerator()) { Done = true };

    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Custom,
        EndOfFrame,
        Routine,
        Operation,
    }
}
