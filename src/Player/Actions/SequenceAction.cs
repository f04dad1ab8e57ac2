using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Steps through its "Sequence" relations, one per activation.</summary>
public class SequenceAction : BaseAction
{
    public bool loop;

    public int index;

    /// <summary>The "Sequence" relations in record order.</summary>
    public Relation[] sequenceRelations = [];

    public override void Initialize()
    {
        base.Initialize();
        loop = data.Get("loop", false);
        sequenceRelations = relations is null ? [] : [.. relations.Where(r => r.exitPoint == "Sequence")];
    }

    public override void Begin()
    {
        base.Begin();
        Step(null, withValue: false);
    }

    /// <summary>With a value only "On" is understood: it fires "Start" with the value and steps with it.</summary>
    public override void InvokeMethod(string? name, object? value)
    {
        if (name != "On")
        {
            return;
        }

        InvokeRelations("Start", value);
        Step(value, withValue: true);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        index = 0;
    }

    // The index moves on before the step's target runs, so a target that activates the sequence again gets
    // the next step, not the same one over.
    private void Step(object? value, bool withValue)
    {
        int count = sequenceRelations.Length;
        int current = index;
        if (loop)
        {
            index = index + 1 >= count ? 0 : index + 1;
        }
        else if (index < count)
        {
            index++;
        }

        if (current >= 0 && current < count)
        {
            Relation? r = sequenceRelations[current];
            if (r is not null && Lookup(r.actionId) is BaseAction target)
            {
                Trigger(target, r.inPoint, value, withValue);
            }
        }
    }
}
