using System.Text;
using BookTool.Content;
using BookTool.Schema;

namespace BookTool.Guide;

/// <summary>
/// Writes the reference half of the authoring guide from what the player reads (<see cref="PlayerCatalog"/>):
/// a section per component key and per action type with what it does, its keys with kinds and defaults, its entry
/// and exit points, and the first place the sample library uses it, quoted. The guide's own text stands above
/// the <see cref="MARKER"/> line; everything below it is replaced.
/// </summary>
internal static class GuideWriter
{
    public const string MARKER = "<!-- Everything below is written by \"BookTool book guide\"; edit the text above it. -->";

    /// <summary>Lines an example may have at most; longer uses are cut with "…".</summary>
    private const int EXAMPLE_LINES = 14;

    /// <summary>One quoted example: the book source file, the line it starts at and its text.</summary>
    public sealed record Example(string File, int Line, string Text);

    /// <summary>The guide <paramref name="current"/> with its generated part rewritten for the library in <paramref name="contentDir"/>.</summary>
    public static string Rewrite(string current, string contentDir)
    {
        int at = current.IndexOf(MARKER, StringComparison.Ordinal);
        string head = at < 0 ? current.TrimEnd() + "\n\n" : current[..at];
        return head + MARKER + "\n\n" + Reference(contentDir, out _);
    }

    /// <summary>The reference text; <paramref name="examples"/> gets every quoted example by section name.</summary>
    public static string Reference(string contentDir, out Dictionary<string, Example> examples)
    {
        var coverage = Coverage.Of([contentDir]);
        examples = new Dictionary<string, Example>(StringComparer.Ordinal);
        var text = new StringBuilder();
        text.Append("## Component keys\n\n");
        text.Append("A node's \"components\" map names each component by its key. Kinds: \"number\" takes 1 or 1.5; \"float\" must be written with a point (1.0); a value of another kind is left out and the default used.\n\n");
        foreach (var schema in PlayerCatalog.Components.Values)
        {
            Section(text, schema, "component", Place(coverage, schema.Name, component: true), contentDir, examples);
        }

        text.Append("## Action types\n\n");
        text.Append("Every action takes the common keys \"type\", \"id\", \"autostart\", \"actions\", \"relations\", \"time\", \"object\", \"objects\" and \"name\"; the sections list them with the rest. Every action understands the entry points \"Start\"/\"On\", \"Stop\"/\"Off\" and \"In\" and fires \"Start\", \"Stop\" and \"Complete\".\n\n");
        foreach (var schema in PlayerCatalog.Actions.Values)
        {
            Section(text, schema, "action", Place(coverage, schema.Name, component: false), contentDir, examples);
        }

        return text.ToString();
    }

    /// <summary>The heading a section of <paramref name="name"/> has (a component key or an action type).</summary>
    public static string Heading(TypeSchema schema) => "### " + (schema.IsAction ? "Action " : "Component ") + "\"" + schema.Name + "\"";

    private static SourcePositions.Place? Place(Coverage coverage, string name, bool component)
    {
        foreach (var report in coverage.Books.Values)
        {
            var places = component ? report.ComponentPlaces : report.ActionPlaces;
            if (places.TryGetValue(name, out var place))
            {
                return place;
            }
        }

        return null;
    }

    private static void Section(StringBuilder text, TypeSchema schema, string what, SourcePositions.Place? place, string contentDir, Dictionary<string, Example> examples)
    {
        text.Append(Heading(schema)).Append("\n\n");
        text.Append(schema.Summary.Length > 0 ? schema.Summary : "(" + schema.ClassName + ")").Append(" Class `").Append(schema.ClassName).Append("`.\n\n");
        if (schema.Keys.Count > 0)
        {
            text.Append("| Key | Kind | Default |\n|---|---|---|\n");
            foreach (var key in schema.Keys.Values)
            {
                text.Append("| \"").Append(key.Name).Append("\" | ").Append(key.Typed ? key.Kind.Name : "any").Append(" | ")
                    .Append(IsLiteral(key.Default) ? "`" + key.Default + "`" : "—").Append(" |\n");
            }

            text.Append('\n');
        }

        if (schema.NestedKeys.Count > 0)
        {
            text.Append("Keys read inside its nested maps: ").Append(string.Join(", ", schema.NestedKeys.Select(k => "\"" + k + "\""))).Append(".\n\n");
        }

        if (schema.ByLanguage)
        {
            text.Append("A map under a language code (\"en\", \"ru\") or \"default\" holds the same keys for readers of that language.\n\n");
        }

        if (schema.IsAction)
        {
            text.Append("Entry points: ").Append(string.Join(", ", schema.EntryPoints.Select(e => "\"" + e + "\"")))
                .Append(schema.OpenEntries ? ", and names the record gives" : string.Empty).Append(".  \n");
            text.Append("Exit points: ").Append(string.Join(", ", schema.ExitPoints.Select(e => "\"" + e + (e.EndsWith('_') ? "N" : string.Empty) + "\"")))
                .Append(schema.OpenExits ? ", and names the record gives" : string.Empty).Append(".\n\n");
        }

        if (place is { } p && Quote(p) is { } quoted)
        {
            string file = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(contentDir))!, p.File);
            examples[schema.Name] = new Example(file, p.Line, quoted);
            text.Append("From `").Append(file).Append("`, line ").Append(p.Line).Append(":\n\n```yaml\n").Append(quoted).Append("```\n\n");
        }
        else
        {
            text.Append("No sample book uses this ").Append(what).Append(" yet.\n\n");
        }
    }

    private static bool IsLiteral(string? d) =>
        d is not null && (d is "true" or "false" or "null" || d.StartsWith('"') || d.StartsWith('[') || char.IsDigit(d[0]) || d[0] == '-');

    // The source lines of the use at the place: its line and the lines indented deeper below it.
    private static string? Quote(SourcePositions.Place p)
    {
        if (!File.Exists(p.File))
        {
            return null;
        }

        string[] lines = File.ReadAllLines(p.File);
        if (p.Line < 1 || p.Line > lines.Length)
        {
            return null;
        }

        string first = lines[p.Line - 1];
        int indent = p.Column - 1;
        var quoted = new StringBuilder();
        quoted.Append(new string(' ', indent)).Append(first.Length > indent ? first[indent..] : first.TrimStart()).Append('\n');
        int count = 1;
        for (int i = p.Line; i < lines.Length; i++)
        {
            string line = lines[i];
            int lead = line.Length - line.TrimStart().Length;
            if (line.Trim().Length > 0 && lead <= indent)
            {
                break;
            }

            if (count == EXAMPLE_LINES)
            {
                quoted.Append(new string(' ', indent + 2)).Append("# …\n");
                break;
            }

            quoted.Append(line).Append('\n');
            count++;
        }

        // Shift the quote left so it starts at the margin.
        string[] q = quoted.ToString().TrimEnd('\n').Split('\n');
        int cut = q.Where(l => l.Trim().Length > 0).Min(l => l.Length - l.TrimStart().Length);
        return string.Join('\n', q.Select(l => l.Length >= cut ? l[cut..] : l.TrimStart())) + "\n";
    }
}
