/*
 * Recursive helpers for decoded value trees, which descend into lists and map values and treat
 * other kinds as leaves. RewriteStrings changes the containers it is given, while Maps only reads
 * and yields lazily, so a change made to the tree during its enumeration can affect what comes
 * next.
 */
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>Walks and rewrites decoded value trees in place.</summary>
internal static class BorTree
{
    /// <summary>Replaces every string value (not map keys) by what <paramref name="rewrite"/> returns for it.</summary>
    public static BorValue RewriteStrings(BorValue value, Func<string, BorValue> rewrite)
    {
        switch (value.Kind)
        {
            case BorKind.String:
                // The result takes the string's place and is not walked again. If the root itself
                // is a string, no container changes and the caller must use the return value.
                return rewrite(value.AsString);
            case BorKind.List:
                {
                    var list = value.AsList;
                    for (int i = 0; i < list.Count; i++)
                    {
                        list[i] = RewriteStrings(list[i], rewrite);
                    }

                    return value;
                }

            case BorKind.Map:
                {
                    var map = value.AsMap;
                    for (int i = 0; i < map.Count; i++)
                    {
                        var entry = map.GetAt(i);
                        // Assigns under the key just read, so only the value changes and the count
                        // that bounds the loop stays the same.
                        map[entry.Key] = RewriteStrings(entry.Value, rewrite);
                    }

                    return value;
                }

            default:
                return value;
        }
    }

    /// <summary>Every map in the tree, parents before children, in document order.</summary>
    public static IEnumerable<BorMap> Maps(BorValue value)
    {
        if (value.Kind == BorKind.Map)
        {
            var map = value.AsMap;
            yield return map;
            for (int i = 0; i < map.Count; i++)
            {
                foreach (var inner in Maps(map.GetAt(i).Value))
                {
                    yield return inner;
                }
            }
        }
        else if (value.Kind == BorKind.List)
        {
            foreach (var item in value.AsList)
            {
                foreach (var inner in Maps(item))
                {
                    yield return inner;
                }
            }
        }
    }
}
