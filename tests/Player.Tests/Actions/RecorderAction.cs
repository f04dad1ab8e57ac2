using System.Globalization;
using System.Numerics;
using Fablet.Actions;

namespace Fablet.Tests.Actions;

/// <summary>A relation target that writes down every entry point it is called with, and the value when there is one.</summary>
internal sealed class RecorderAction : BaseAction
{
    public List<string> Calls { get; } = [];

    public static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => "d" + d.ToString("0.###", CultureInfo.InvariantCulture),
        int i => "i" + i.ToString(CultureInfo.InvariantCulture),
        Vector3 v => FormattableString.Invariant($"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})"),
        Node n => "node " + n.name,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    public override void InvokeMethod(string? name, object? value) => Calls.Add(name + "=" + Show(value));

    public override void InvokeMethod(string? name) => Calls.Add(name ?? "null");
}
