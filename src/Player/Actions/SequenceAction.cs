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

    private void Step(object? value, bool withValue)
    {
        int count = sequenceRelations.Length;
        if (index >= 0 && index < count)
        {
            Relation? r = sequenceRelations[index];
            if (r is not null && Lookup(r.actionId) is BaseAction target)
            {
                Trigger(target, r.inPoint, value, withValue);
            }
        }

        if (loop)
        {
            index++;
            if (index >= count)
            {
                index = 0;
            }
        }
        else if (index < count)
        {
            index++;
        }
    }
}
