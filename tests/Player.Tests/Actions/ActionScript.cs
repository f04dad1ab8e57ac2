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

            if (Pointer(bench, step))
            {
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

    // "tap x,y", "press x,y", "release", "glide x,y x,y seconds" (pressed), "put id x,y" (moves a node),
    // "maze in|out|solve id", "maze win".
    private static bool Pointer(ActionBench bench, string step)
    {
        string[] w = step.Split(' ');
        switch (w[0])
        {
            case "tap":
                (float tx, float ty) = Point(w[1]);
                bench.PointAt(tx, ty);
                bench.Press();
                bench.Release();
                return true;
            case "press":
                (float px, float py) = Point(w[1]);
                bench.PointAt(px, py);
                bench.Press();
                return true;
            case "release":
                bench.Release();
                return true;
            case "glide":
                (float ax, float ay) = Point(w[1]);
                (float bx, float by) = Point(w[2]);
                bench.Glide(new Vector2(ax, ay), new Vector2(bx, by), float.Parse(w[3], CultureInfo.InvariantCulture));
                return true;
            case "put":
                (float nx, float ny) = Point(w[2]);
                bench.Ref<Node>(int.Parse(w[1], CultureInfo.InvariantCulture)).transform.position = new Vector3(nx, ny, 0f);
                return true;
            case "maze":
                MazeEvents events = MazeEvents.Of(bench.Scene);
                Node? node = w.Length > 2 ? bench.Ref<Node>(int.Parse(w[2], CultureInfo.InvariantCulture)) : null;
                switch (w[1])
                {
                    case "in": events.CollisionIn(node!); break;
                    case "out": events.CollisionOut(node!); break;
                    case "solve": events.Solve(node!); break;
                    default: bench.Calls.Add("taken " + events.Complete()); break;
                }

                return true;
            default:
                return false;
        }
    }

    private static (float X, float Y) Point(string text)
    {
        string[] p = text.Split(',');
        return (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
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
