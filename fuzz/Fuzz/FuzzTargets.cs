/*
 * Turns a fuzz target's name into a new target object and lists the accepted names.
 */
using Fuzz.Targets;

namespace Fuzz;

/// <summary>Every target by name.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Keep in step with the cases in Create, whose error message prints this list.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["bor", "binmsg", "prefs", "lzf", "webp", "opus", "catalogue", "unzip", "project"];

    /// <summary>
    /// Matching is case-sensitive, so "BOR" throws.
    /// </summary>
    public static FuzzTarget Create(string name) => name switch
    {
        "bor" => new BorTarget(),
        "binmsg" => new BinMsgTarget(),
        "prefs" => new PrefsTarget(),
        "lzf" => new LzfTarget(),
        "webp" => new WebPTarget(),
        "opus" => new OpusTarget(),
        "catalogue" => new CatalogueTarget(),
        "unzip" => new UnzipTarget(),
        "project" => new ProjectTarget(),
        _ => throw new ArgumentException("No fuzz target \"" + name + "\"; targets: " + string.Join(", ", Names), nameof(name)),
    };
}
