using Platform.Core;

namespace Tooling.Scripting;

/// <summary>One step of a <see cref="Script"/>, with the line it came from.</summary>
public sealed record ScriptStep
{
    /// <summary>What the step does.</summary>
    public required ScriptStepKind Kind { get; init; }

    /// <summary>The line number in the script file, from 1.</summary>
    public int Line { get; init; }

    /// <summary>The line as written, for messages.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>The object name or path ("Parent/Child") the step is about, if any.</summary>
    public string Target { get; init; } = string.Empty;

    /// <summary>The text of "wait-text" and "print", or the file of "screenshot".</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>A window point (pixels, origin top left), or a drag's offset.</summary>
    public float X { get; init; }

    /// <summary>A window point (pixels, origin top left), or a drag's offset.</summary>
    public float Y { get; init; }

    /// <summary>The end point of "drag-at".</summary>
    public float X2 { get; init; }

    /// <summary>The end point of "drag-at".</summary>
    public float Y2 { get; init; }

    /// <summary>Seconds of "wait", "hold", "drag" and "timeout".</summary>
    public float Seconds { get; init; }

    /// <summary>A timeout of its own for a wait, in seconds of engine time.</summary>
    public float? Timeout { get; init; }

    /// <summary>The key of "key".</summary>
    public KeyCode Key { get; init; }
}
