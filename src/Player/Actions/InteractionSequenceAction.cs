using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// Waits for a set of other actions to complete, in the listed order or in any order: each completion in turn
/// fires "Step" (ordered), a completion out of turn or a second one fires "Error" and starts the count over, and
/// the last one fires "Complete".
/// </summary>
public class InteractionSequenceAction : BaseAction
{
    /// <summary>Ids of the watched actions ("sequence_actions"), in their order.</summary>
    public int[] actionsId = [];

    public bool unordered;

    /// <summary>Listening for completions (between a start and the completion, stop or reset).</summary>
    public bool eventAssigned;

    /// <summary>Whether each watched action has completed in this run.</summary>
    public Dictionary<int, bool> actionsStatus = [];

    // The actions whose completion listeners hold this action; a listener is only ever added once.
    private readonly List<BaseAction> listening = [];

    public override void Initialize()
    {
        base.Initialize();
        unordered = data.Get("unordered", false);
        actionsId = ReadIds(data);
    }

    public override void Begin()
    {
        base.Begin();
        if (eventAssigned)
        {
            return;
        }

        actionsStatus = actionsId.Distinct().ToDictionary(i => i, _ => false);
        foreach (BaseAction watched in Watched())
        {
            if (!listening.Contains(watched))
            {
                watched.onComplete += OnWatchedComplete;
                listening.Add(watched);
            }
        }

        eventAssigned = true;
    }

    public override void StopPlaying()
    {
        foreach (BaseAction watched in listening)
        {
            watched.onComplete -= OnWatchedComplete;
        }

        listening.Clear();
        foreach (int key in actionsStatus.Keys.ToArray())
        {
            actionsStatus[key] = false;
        }

        eventAssigned = false;
    }

    private static int[] ReadIds(BorMap record)
    {
        if (!record.TryGetValue("sequence_actions", out BorValue value) || value.IsNull)
        {
            return [];
        }

        return value.Kind switch
        {
            BorKind.IntArray => (int[])value.AsIntArray.Clone(),
            BorKind.List => [.. value.AsList.Select(v => v.Kind == BorKind.Integer
                ? v.AsInt
                : throw new InvalidCastException("\"sequence_actions\" holds " + v.Kind + ", not an integer"))],
            _ => throw new InvalidCastException("\"sequence_actions\" is " + value.Kind + ", not a list of integers"),
        };
    }

    // The children when the record nests the watched actions, else the actions the ids name.
    private IEnumerable<BaseAction> Watched() =>
        actions.Length > 0 ? actions : actionsId.Select(i => Lookup(i) as BaseAction).OfType<BaseAction>().Distinct();

    private void OnWatchedComplete(int completedId)
    {
        if (!eventAssigned || !actionsStatus.TryGetValue(completedId, out bool done))
        {
            return;
        }

        if (done)
        {
            Error();
            return;
        }

        foreach (int i in actionsId)
        {
            if (i == completedId)
            {
                if (!unordered)
                {
                    InvokeRelations("Step");
                }

                actionsStatus[i] = true;
                break;
            }

            if (!unordered && !actionsStatus[i])
            {
                Error();
                return;
            }
        }

        if (actionsStatus.Values.All(static v => v))
        {
            Complete();
        }
    }

    private void Error()
    {
        foreach (int key in actionsStatus.Keys.ToArray())
        {
            actionsStatus[key] = false;
        }

        InvokeRelations("Error");
    }
}
