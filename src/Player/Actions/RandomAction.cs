using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// Triggers one of its "Random" relations at each start. With "unique" every relation plays once per cycle, in a
/// shuffled order, and a new cycle never begins with the relation that ended the last one.
/// </summary>
public class RandomAction : BaseAction
{
    public bool unique;

    public int uniqueIndex;

    /// <summary>The "Random" relations (shuffled when unique).</summary>
    public Relation[] randomRelations = [];

    public override void Initialize()
    {
        base.Initialize();
        unique = data.Get("unique", false);
        randomRelations = relations is null ? [] : [.. relations.Where(static r => r.exitPoint == "Random")];
        if (unique)
        {
            Shuffle(-1);
            uniqueIndex = 0;
        }
    }

    public override void Begin()
    {
        base.Begin();
        Pick(null, withValue: false);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name != "On")
        {
            base.InvokeMethod(name, value);
            return;
        }

        InvokeRelations("Start", value);
        Pick(value, withValue: true);
    }

    /// <summary>Shuffles the relations in place, leaving position <paramref name="ignoreIndex"/> where it is.</summary>
    public void Shuffle(int ignoreIndex)
    {
        for (int i = randomRelations.Length - 1; i >= 1; i--)
        {
            int j = ActionRandom.Inclusive(0, i);
            if (i != ignoreIndex && j != ignoreIndex)
            {
                (randomRelations[i], randomRelations[j]) = (randomRelations[j], randomRelations[i]);
            }
        }
    }

    private void Pick(object? value, bool withValue)
    {
        int count = randomRelations.Length;
        if (count == 0)
        {
            return;
        }

        int chosen;
        if (!unique)
        {
            chosen = ActionRandom.Next(count);
        }
        else
        {
            if (uniqueIndex < 0 || uniqueIndex >= count)
            {
                uniqueIndex = 0;
            }

            chosen = uniqueIndex;
            if (chosen == count - 1)
            {
                Shuffle(chosen);
            }

            uniqueIndex = (uniqueIndex + 1) % count;
        }

        Relation r = randomRelations[chosen];
        if (Lookup(r.actionId) is BaseAction target)
        {
            Trigger(target, r.inPoint, value, withValue);
        }
    }
}
