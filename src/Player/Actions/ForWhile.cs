using System.Globalization;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// A counted loop: fires "Value" with each number from the smaller of A and B up to (not including) the larger,
/// by "step". "Break" from within the loop's own chain ends it. A loop that could not end (a step of zero or
/// less, or not a number) is skipped with a logged error, and a start arriving while the loop runs is refused.
/// </summary>
public class ForWhile : BaseAction
{
    public float valueA;

    public float valueB;

    public float step;

    public bool breaked;

    /// <summary>The loop is firing its values.</summary>
    public bool running;

    public override void Initialize()
    {
        base.Initialize();
        ReadValues();
    }

    public override void Begin()
    {
        if (running)
        {
            Log.Error("ForWhile " + id.ToString(CultureInfo.InvariantCulture) + " started again from its own loop; the start is ignored");
            return;
        }

        base.Begin();
        breaked = false;
        float v = MathF.Min(valueA, valueB);
        float end = MathF.Max(valueA, valueB);
        if (v < end && !(step > 0f))
        {
            Log.Error("ForWhile " + id.ToString(CultureInfo.InvariantCulture) + " has a step of "
                + step.ToString(CultureInfo.InvariantCulture) + " and would never end; the loop is skipped");
            return;
        }

        running = true;
        try
        {
            while (v < end && !breaked)
            {
                InvokeRelations("Value", v);
                float next = v + step;
                if (next <= v)
                {
                    // The step is too small to move a number this large: the loop would spin in place.
                    Log.Error("ForWhile " + id.ToString(CultureInfo.InvariantCulture) + " stopped at "
                        + v.ToString(CultureInfo.InvariantCulture) + ": its step no longer changes the value");
                    break;
                }

                v = next;
            }
        }
        finally
        {
            running = false;
            breaked = false;
        }
    }

    public override void InvokeMethod(string? name, object? value)
    {
        float? f = GetFloatValue(value);
        switch (name)
        {
            case "From":
                valueA = f ?? valueA;
                break;
            case "To":
                valueB = f ?? valueB;
                break;
            case "Step":
                step = f ?? step;
                break;
            default:
                base.InvokeMethod(name, value);
                break;
        }
    }

    public override void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "Conclusion":
                Begin();
                break;
            case "Break":
                breaked = true;
                break;
            case "From" or "To" or "Step":
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ReadValues();
    }

    private void ReadValues()
    {
        if (data.ContainsKey("floatValueA"))
        {
            valueA = data.GetFloat("floatValueA", valueA);
        }

        if (data.ContainsKey("floatValueB"))
        {
            valueB = data.GetFloat("floatValueB", valueB);
        }

        if (data.ContainsKey("floatValue"))
        {
            step = data.GetFloat("floatValue", step);
        }
    }
}
