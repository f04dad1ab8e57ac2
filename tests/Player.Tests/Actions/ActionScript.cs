using System.Globalization;
using System.Numerics;
using Fablet.Actions;

namespace Fablet.Tests.Actions;

/// <summary>
/// Plays a short script on an <see cref="ActionBench"/>: "Name" calls an entry point without a value, "Name=v"
/// with one (v: 5 an int, 5f a float, v1,2,3 a vector, @301 a node, 's:text' a string), "#2 Name" addresses action 2
/// instead of the one under test, "wait 0.5" steps the engine that many seconds, and "mark" writes "·" among the
/// calls, to show what came before and after a wait.
/// </summary>
internal static class ActionScript
{
    public static string Run(ActionBench bench, params string[] steps)
    {
        ArgumentNullException.ThrowIfNull(bench);
        foreach (string raw in steps)
        {
            string step = raw;
            if (step == "mark")
            {
                bench.Calls.Add("·");
                continue;
            }

            if (step.StartsWith("wait ", StringComparison.Ordinal))
            {
                bench.Run(float.Parse(step[5..], CultureInfo.InvariantCulture));
                continue;
            }

            BaseAction target = bench.Action;
            if (step.StartsWith('#'))
            {
                int space = step.IndexOf(' ', StringComparison.Ordinal);
                target = bench.Ref<BaseAction>(int.Parse(step[1..space], CultureInfo.InvariantCulture));
                step = step[(space + 1)..];
            }

            int eq = step.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                target.InvokeMethod(step);
            }
            else
            {
                target.InvokeMethod(step[..eq], Value(bench, step[(eq + 1)..]));
            }
        }

        return string.Join(" | ", bench.Calls);
    }

    private static object? Value(ActionBench bench, string text)
    {
        if (text.StartsWith("s:", StringComparison.Ordinal))
        {
            return text[2..];
        }

        if (text.StartsWith('@'))
        {
            return bench.Ref<Node>(int.Parse(text[1..], CultureInfo.InvariantCulture));
        }

        if (text.StartsWith('v'))
        {
            float[] p = [.. text[1..].Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture))];
            return new Vector3(p[0], p[1], p[2]);
        }

        if (text.EndsWith('f'))
        {
            return float.Parse(text[..^1], CultureInfo.InvariantCulture);
        }

        return int.Parse(text, CultureInfo.InvariantCulture);
    }
}
