/*
 * Collects what is wrong in a book source, and which components and actions it uses, by walking
 * the parsed tree once per language. Check reads the settings for the language list, then reads
 * the source again for each language and hands the tree to CheckLanguage. That numbers the
 * symbolic ids, indexes the actions by id and goes down the scenes: Behaviour follows components
 * and nodes, Actions follows actions and their relations, and both use Keys for record keys. The
 * fields positions, file and actionsById belong to the language in hand, while seen and report
 * last for the whole check.
 */
using BookTool.Schema;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Checks a book source folder against what the player reads (<see cref="PlayerCatalog"/>): unknown component
/// keys, action types and record keys, relations to exit or entry points the actions do not have, and values of
/// the wrong kind. Every problem names the source file, line and column, with a near name when there is one.
/// Each language of the book is read and checked; a problem shared by the languages is listed once.
/// </summary>
internal sealed class SourceValidator
{
    private static readonly string[] RelationKeys = ["action", "in", "out"];
    /// <summary>
    /// Checked on the entries of a "nodes" list, not on a scene itself.
    /// </summary>
    private static readonly string[] Placement = ["position", "rotation", "scale"];

    private readonly SourceReport report;
    /// <summary>
    /// Holds complete problem lines, place included, so the same message at two places is kept
    /// twice.
    /// </summary>
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    /// <summary>
    /// Has to come from the reader that produced the tree being walked, since places are looked up
    /// by that tree's maps.
    /// </summary>
    private SourcePositions positions = new();
    private string file = string.Empty;
    /// <summary>
    /// Holds just the actions whose type is in PlayerCatalog.Actions; Relations relies on this when
    /// it looks up a target's schema.
    /// </summary>
    private Dictionary<int, BorMap> actionsById = [];
    /// <summary>
    /// Keys accepts these names as per-language sub-maps in schemas that are split by language.
    /// </summary>
    private IReadOnlyList<string> languages = [];

    private SourceValidator(SourceReport report)
    {
        this.report = report;
    }

    /// <summary>Checks the book source in <paramref name="sourceDir"/>; a source that cannot be read is one problem.</summary>
    public static SourceReport Check(string sourceDir, string? sourceRoot = null)
    {
        var report = new SourceReport();
        // One validator serves the whole loop, so that seen can drop a problem that an earlier
        // language already gave.
        var validator = new SourceValidator(report);
        sourceDir = Path.GetFullPath(sourceDir);
        string root = sourceRoot ?? BookBuilder.DefaultRoot(sourceDir);
        try
        {
            string file = BookBuilder.SourceFile(sourceDir);
            // The settings come first because the loop below needs their language list.
            var settings = BookSettings.Read(new SourceReader(root, string.Empty).ReadFile(file), file);
            validator.languages = settings.Languages;
            foreach (string language in settings.Languages)
            {
                var reader = new SourceReader(root, language);
                BorValue source = reader.ReadFile(file);
                validator.positions = reader.Positions;
                validator.file = file;
                validator.CheckLanguage(source);
            }
        }
        catch (SourceException e)
        {
            // An exception ends the check, but problems already found stay in the report. Ids
            // declared twice or never declared also arrive here, thrown by SymbolResolver.
            report.Problems.Add(Relative(e.Message));
        }

        return report;
    }

    private void CheckLanguage(BorValue source)
    {
        if (source.Kind != BorKind.Map || !source.AsMap.TryGetValue("project", out BorValue project) || project.Kind != BorKind.Map)
        {
            Problem(null, "the source needs a \"project\" map");
            return;
        }

        // Must run before the index is built: it turns id and reference strings into integers in
        // place, and the tests below accept integer ids only.
        SymbolResolver.Resolve(project);
        actionsById = [];
        foreach (var map in BorTree.Maps(project))
        {
            if (map.TryGetValue("type", out BorValue t) && t.Kind == BorKind.String && map.TryGetValue("id", out BorValue id) && id.Kind == BorKind.Integer
                && PlayerCatalog.Actions.ContainsKey(t.AsString))
            {
                // When two actions carry the same number, the later one replaces the earlier, and
                // relations are checked against it.
                actionsById[id.AsInt] = map;
            }
        }

        foreach (var scene in project.AsMap.Get<List<BorValue>>("scenes", []))
        {
            if (scene.Kind == BorKind.Map)
            {
                Behaviour(scene.AsMap);
                Actions(scene.AsMap);
            }
        }
    }

    // A scene or node: its components, then its child nodes.
    private void Behaviour(BorMap owner)
    {
        if (owner.TryGetValue("components", out BorValue components) && components.Kind == BorKind.Map)
        {
            foreach (var (k, settings) in components.AsMap)
            {
                // A component set to null is passed over before its key is looked up, so it is
                // neither checked nor counted as used.
                if (k.Kind != BorKind.String || settings.IsNull)
                {
                    continue;
                }

                string key = k.AsString;
                if (!PlayerCatalog.Components.TryGetValue(key, out TypeSchema? schema))
                {
                    Problem(positions.OfKey(components.AsMap, key), "unknown component key \"" + key + "\"" + NearNames.Hint(key, PlayerCatalog.Components.Keys));
                    continue;
                }

                report.Components.Add(key);
                if (positions.OfKey(components.AsMap, key) is { } at)
                {
                    // TryAdd keeps the earliest place, also when a later language uses the same
                    // component.
                    report.ComponentPlaces.TryAdd(key, at);
                }

                if (settings.Kind == BorKind.Map)
                {
                    Keys(settings.AsMap, schema, "component \"" + key + "\"");
                }
                else
                {
                    Problem(positions.OfValue(components.AsMap, key), "component \"" + key + "\" takes a map of settings, not " + ValueKind.Describe(settings.Kind));
                }
            }
        }

        foreach (var node in owner.Get<List<BorValue>>("nodes", []))
        {
            if (node.Kind != BorKind.Map)
            {
                continue;
            }

            foreach (string key in Placement)
            {
                if (node.AsMap.TryGetValue(key, out BorValue v) && v.Kind != BorKind.Vector3)
                {
                    Problem(positions.OfValue(node.AsMap, key), "\"" + key + "\" is " + ValueKind.Describe(v.Kind) + "; a node's " + key + " is " + ValueKind.Vector3.Name);
                }
            }

            // Child nodes have the same shape as a scene here, so the recursion covers any depth
            // of nesting.
            Behaviour(node.AsMap);
        }
    }

    private void Actions(BorMap owner)
    {
        foreach (var item in owner.Get<List<BorValue>>("actions", []))
        {
            if (item.Kind != BorKind.Map)
            {
                continue;
            }

            BorMap action = item.AsMap;
            string type = action.Get("type", string.Empty);
            if (!PlayerCatalog.Actions.TryGetValue(type, out TypeSchema? schema))
            {
                Problem(positions.OfValue(action, "type"), type.Length == 0 ? "an action without \"type\""
                    : "unknown action type \"" + type + "\"" + NearNames.Hint(type, PlayerCatalog.Actions.Keys));
            }
            else
            {
                report.Actions.Add(type);
                if (positions.Of(action) is { } at)
                {
                    report.ActionPlaces.TryAdd(type, at);
                }

                Keys(action, schema, "a " + type + " action");
                Relations(action, schema);
            }

            // Nested actions are visited even when this action's own type is unknown, so one bad
            // type does not hide problems below it.
            Actions(action);
        }
    }

    private void Keys(BorMap map, TypeSchema schema, string what)
    {
        foreach (var (k, value) in map)
        {
            // Keys that are not strings or that begin with "$" are left out of the check.
            if (k.Kind != BorKind.String || k.AsString.StartsWith('$'))
            {
                continue;
            }

            string key = k.AsString;
            // With languages "en" and "de", a key "de" holding a map is checked as a record of the
            // same schema, and its problems read "... for "de"". A schema that knows the key
            // itself takes the ordinary path instead.
            if (!schema.Knows(key) && schema.ByLanguage && value.Kind == BorKind.Map && (key == "default" || languages.Contains(key)))
            {
                Keys(value.AsMap, schema, what + " for \"" + key + "\"");
            }
            else if (!schema.Knows(key))
            {
                Problem(positions.OfKey(map, key), "unknown key \"" + key + "\" for " + what + NearNames.Hint(key, schema.Keys.Keys.Concat(schema.NestedKeys)));
            }
            else if (schema.Keys.TryGetValue(key, out RecordKey? known) && known.Typed && !known.Kind.Takes(value.Kind))
            {
                Problem(positions.OfValue(map, key), "\"" + key + "\" of " + what + " is " + ValueKind.Describe(value.Kind) + "; it takes a " + known.Kind.Name);
            }
        }
    }

    private void Relations(BorMap action, TypeSchema schema)
    {
        if (!action.TryGetValue("relations", out BorValue relations))
        {
            return;
        }

        if (relations.Kind != BorKind.List)
        {
            Problem(positions.OfValue(action, "relations"), "\"relations\" is " + ValueKind.Describe(relations.Kind) + "; it takes a list of {action, in, out} maps");
            return;
        }

        foreach (var item in relations.AsList)
        {
            if (item.Kind != BorKind.Map)
            {
                Problem(positions.OfValue(action, "relations"), "a relation is " + ValueKind.Describe(item.Kind) + ", not an {action, in, out} map");
                continue;
            }

            BorMap relation = item.AsMap;
            foreach (var (k, _) in relation)
            {
                if (k.Kind == BorKind.String && !RelationKeys.Contains(k.AsString))
                {
                    Problem(positions.OfKey(relation, k.AsString), "unknown relation key \"" + k.AsString + "\"" + NearNames.Hint(k.AsString, RelationKeys));
                }
            }

            // "out" may be missing; it is compared with the source action's exit points, while
            // "in" below is compared with the target's entry points.
            if (relation.TryGetValue("out", out BorValue o) && o.Kind == BorKind.String && !Fires(schema, o.AsString))
            {
                Problem(positions.OfValue(relation, "out"), "a " + schema.Name + " action has no exit point \"" + o.AsString + "\"" + NearNames.Hint(o.AsString, schema.ExitPoints));
            }

            // A resolved reference is an integer by now, so a name written as plain text ends
            // here.
            if (!relation.TryGetValue("action", out BorValue target) || target.Kind != BorKind.Integer)
            {
                Problem(positions.Of(relation), "a relation needs \"action\": the id of the action to trigger (!ref name)");
                continue;
            }

            if (!actionsById.TryGetValue(target.AsInt, out BorMap? targetAction))
            {
                Problem(positions.OfValue(relation, "action"), "a relation to id " + target.AsInt + ", which no action has");
                continue;
            }

            // The direct lookup finds its entry because actionsById admits catalogued types only.
            var targetSchema = PlayerCatalog.Actions[targetAction.Get("type", string.Empty)];
            if (relation.TryGetValue("in", out BorValue i) && i.Kind == BorKind.String && !targetSchema.OpenEntries && !targetSchema.EntryPoints.Contains(i.AsString))
            {
                Problem(positions.OfValue(relation, "in"), "a " + targetSchema.Name + " action has no entry point \"" + i.AsString + "\"" + NearNames.Hint(i.AsString, targetSchema.EntryPoints));
            }
        }
    }

    // Exit points named "Start_" are prefixes: the action fires "Start_1", "Start_2" and so on.
    private static bool Fires(TypeSchema schema, string exit) =>
        schema.OpenExits || schema.ExitPoints.Contains(exit)
        || schema.ExitPoints.Any(p => p.EndsWith('_') && exit.StartsWith(p, StringComparison.Ordinal) && exit.Length > p.Length);

    /// <summary>
    /// Builds "book.yaml:12:5: message" from a known place, or "book.yaml: message" when there is
    /// none.
    /// </summary>
    private void Problem(SourcePositions.Place? at, string message)
    {
        string text = (at is { } p ? Relative(p.File) + ":" + p.Line + ":" + p.Column : Relative(file)) + ": " + message;
        if (seen.Add(text))
        {
            report.Problems.Add(text);
        }
    }

    /// <summary>
    /// The separator added to the current folder stops a match on half a name: from /work/lib,
    /// /work/lib/a.yaml becomes a.yaml, while /work/library/a.yaml stays whole.
    /// </summary>
    private static string Relative(string path)
    {
        string cwd = Path.TrimEndingDirectorySeparator(Directory.GetCurrentDirectory()) + Path.DirectorySeparatorChar;
        return path.StartsWith(cwd, StringComparison.Ordinal) ? path[cwd.Length..] : path;
    }
}
