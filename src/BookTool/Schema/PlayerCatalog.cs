using Fablet;
using Fablet.Actions;

namespace BookTool.Schema;

/// <summary>
/// Every component key and action type the player knows, read from its factories, with what each reads and
/// fires, read from the player's source (<see cref="PlayerSource"/>). The validator, the coverage report and the
/// authoring guide all take their lists from here.
/// </summary>
internal static class PlayerCatalog
{
    /// <summary>Keys the scene builder reads from every action record before the action's class sees it.</summary>
    private static readonly (string Key, ValueKind Kind)[] BuilderKeys =
    [
        ("type", ValueKind.Text), ("id", ValueKind.Integer), ("autostart", ValueKind.Bool), ("actions", ValueKind.List),
    ];

    private static readonly Lazy<SortedDictionary<string, TypeSchema>> ActionTable = new(() => Build(
        ActionFactory.Types, t => ActionFactory.Create(t)!.GetType(), typeof(BaseAction), isAction: true));

    private static readonly Lazy<SortedDictionary<string, TypeSchema>> ComponentTable = new(() => Build(
        ComponentFactory.Keys, k => ComponentFactory.Find(k)!, typeof(BaseComponent), isAction: false));

    /// <summary>Action type → schema, in ordinal order of the type names.</summary>
    public static IReadOnlyDictionary<string, TypeSchema> Actions => ActionTable.Value;

    /// <summary>Component key → schema, in ordinal order of the keys.</summary>
    public static IReadOnlyDictionary<string, TypeSchema> Components => ComponentTable.Value;

    private static SortedDictionary<string, TypeSchema> Build(IEnumerable<string> names, Func<string, Type> classOf, Type root, bool isAction)
    {
        var table = new SortedDictionary<string, TypeSchema>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            Type type = classOf(name);
            var schema = new TypeSchema { Name = name, ClassName = type.Name, IsAction = isAction };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var pending = new Queue<string>();
            for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                string className = t.IsGenericType ? t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] : t.Name;
                if (seen.Add(className))
                {
                    foreach (string text in PlayerSource.Of(className))
                    {
                        SourceScanner.Scan(text, schema, ownClass: t == type);
                        foreach (string helper in SourceScanner.Helpers(text))
                        {
                            pending.Enqueue(helper);
                        }
                    }
                }

                if (t == root)
                {
                    break;
                }
            }

            // Classes the record is handed to read keys of it as well; their keys count as known, their kinds are not checked.
            while (pending.TryDequeue(out string? helper))
            {
                if (!seen.Add(helper))
                {
                    continue;
                }

                var helped = new TypeSchema { Name = helper, ClassName = helper, IsAction = false };
                foreach (string text in PlayerSource.Of(helper))
                {
                    SourceScanner.Scan(text, helped, ownClass: false);
                }

                foreach (var key in helped.Keys.Keys)
                {
                    if (!schema.Keys.ContainsKey(key))
                    {
                        schema.NestedKeys.Add(key);
                    }
                }

                schema.NestedKeys.UnionWith(helped.NestedKeys);
            }

            if (isAction)
            {
                foreach (var (key, kind) in BuilderKeys)
                {
                    schema.Keys.TryAdd(key, new RecordKey(key, kind, null) { Typed = true });
                }
            }

            table[name] = schema;
        }

        return table;
    }
}
