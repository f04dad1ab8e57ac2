using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Turns the symbolic ids of a source (<c>!id name</c>, <c>!ref name</c>) into numbers. Each included fragment
/// has its own scope, so a page template can name its nodes "text" and "picture" however often it is used; a
/// reference looks in its own scope first and then outwards.
/// </summary>
internal static class SymbolResolver
{
    public static void Resolve(BorValue document)
    {
        var used = new HashSet<int>();
        foreach (var map in BorTree.Maps(document))
        {
            if (map.TryGetValue("id", out BorValue id) && id.Kind == BorKind.Integer)
            {
                used.Add(id.AsInt);
            }
        }

        var declared = new Dictionary<string, int>(StringComparer.Ordinal);
        int next = 1;
        BorTree.RewriteStrings(document, s =>
        {
            if (!s.StartsWith(SourceReader.ID_MARK, StringComparison.Ordinal))
            {
                return s;
            }

            string symbol = s[SourceReader.ID_MARK.Length..];
            if (declared.ContainsKey(symbol))
            {
                throw new SourceException("The id \"" + Name(symbol) + "\" is declared twice");
            }

            while (used.Contains(next))
            {
                next++;
            }

            used.Add(next);
            declared[symbol] = next;
            return next;
        });

        BorTree.RewriteStrings(document, s =>
        {
            if (!s.StartsWith(SourceReader.REF_MARK, StringComparison.Ordinal))
            {
                return s;
            }

            string symbol = s[SourceReader.REF_MARK.Length..];
            int cut = symbol.IndexOf('\u0002', StringComparison.Ordinal);
            string scope = symbol[..cut], name = symbol[(cut + 1)..];
            while (true)
            {
                if (declared.TryGetValue(scope + "\u0002" + name, out int number))
                {
                    return number;
                }

                int slash = scope.LastIndexOf('/');
                if (slash < 0)
                {
                    throw new SourceException("The id \"" + name + "\" is referenced but never declared");
                }

                scope = scope[..slash];
            }
        });
    }

    /// <summary>
    /// Gives every scene, node and action of the project that has no "id" a fresh one. The player keys
    /// texture requests and references by id, so two nodes sharing the default 0 would share (and release)
    /// each other's textures.
    /// </summary>
    public static void NumberUnnamed(BorMap project)
    {
        var used = new HashSet<int>();
        foreach (var map in BorTree.Maps(project))
        {
            if (map.TryGetValue("id", out BorValue id) && id.Kind == BorKind.Integer)
            {
                used.Add(id.AsInt);
            }
        }

        int next = 1;
        void Number(BorMap owner, string listKey)
        {
            if (!owner.TryGetValue(listKey, out BorValue list) || list.Kind != BorKind.List)
            {
                return;
            }

            foreach (var item in list.AsList)
            {
                if (item.Kind != BorKind.Map)
                {
                    continue;
                }

                var map = item.AsMap;
                if (!map.ContainsKey("id"))
                {
                    while (used.Contains(next))
                    {
                        next++;
                    }

                    used.Add(next);
                    map["id"] = next;
                }

                Number(map, "nodes");
                Number(map, "actions");
            }
        }

        Number(project, "scenes");
    }

    private static string Name(string symbol) => symbol[(symbol.IndexOf('\u0002', StringComparison.Ordinal) + 1)..];
}
