/*
 * Turns YAML or JSON text into a BorValue tree for one language and records where its maps stood
 * in the source. ReadFile and ReadText parse the text and give the root node to Convert, which
 * sends tagged nodes to Kind and the rest to Plain; both call back into Convert for nested nodes.
 * A Context travels down with the scope, parameters, folder and file name, and an include starts a
 * new one. The include stack and the scope counter are unsynchronized state of the reader, so it
 * must not serve two threads at once. Ids, references and literal strings leave here still marked,
 * for a later step to resolve.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using FabletStandartAssets;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace BookTool.Content;

/// <summary>
/// Reads a readable book or catalogue description (YAML, or JSON, which YAML reads too) into a BOR value tree
/// for one language. Plain scalars become integers, floats, booleans, null or strings; kinds that YAML cannot
/// tell apart are stated with a tag (<c>!v3 [1, 2, 3]</c>) or, where tags are not available (JSON), with a
/// one-key map (<c>{"$v3": [1, 2, 3]}</c>). Builder conveniences are written the same way: <c>!loc</c> picks the
/// value of the language being built, <c>$include</c>/<c>$with</c>/<c>!param</c> reuse shared fragments,
/// <c>!id</c>/<c>!ref</c> give symbolic ids, <c>$quad</c> expands into quad geometry (optionally showing only a
/// "uv" rectangle of its texture, a frame of an atlas), and a list item <c>{$splice: list}</c> is replaced by the
/// items of that list, so a fragment can take extra nodes or actions from where it is used.
/// </summary>
internal sealed partial class SourceReader
{
    // Marks strings that stand for something the builder resolves after reading: symbolic ids, references,
    // and strings that must stay literal even when they look like a resource file name.
    internal const char MARK = '\u0001';
    internal const string ID_MARK = "\u0001id\u0002";
    internal const string REF_MARK = "\u0001ref\u0002";
    internal const string LITERAL_MARK = "\u0001lit\u0002";

    /// <summary>
    /// Kind names without "!" or "$", consulted only for the one-key map form. A kind added to the
    /// switch in Kind but not here would work as a tag, while its "$" form would be read as an
    /// ordinary map.
    /// </summary>
    private static readonly HashSet<string> Kinds =
    [
        "i", "f", "d", "s", "b", "t", "v2", "v3", "v4", "c", "ai", "af", "ab", "ay", "av2", "av3", "av4", "ac",
        "bor", "loc", "id", "ref", "param", "l", "m",
    ];

    private readonly string root;
    private readonly string language;
    /// <summary>
    /// Full paths of the files being read now, innermost on top. A file leaves the stack when its
    /// read ends, so including it twice side by side is allowed and only a cycle is refused.
    /// </summary>
    private readonly Stack<string> including = new();
    /// <summary>
    /// Never reset, so scopes stay distinct even across several reads by the same reader.
    /// </summary>
    private int nextScope;

    /// <param name="root">Folder that every included file must lie in.</param>
    /// <param name="language">Language code whose values <c>!loc</c> picks.</param>
    public SourceReader(string root, string language)
    {
        // The ending separator is removed because CheckInside appends one itself before comparing.
        this.root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        this.language = language;
    }

    public string Language => language;

    /// <summary>Where each map read so far came from.</summary>
    public SourcePositions Positions { get; } = new();

    private static SourcePositions.Place At(Context ctx, Mark mark) => new(ctx.File, (int)mark.Line, (int)mark.Column);

    /// <summary>Reads one source file; errors carry the file name and position.</summary>
    public BorValue ReadFile(string path) => ReadFile(path, new Context(NewScope(null), new Dictionary<string, BorValue>()));

    /// <summary>Reads source text (for tests and inline fragments); includes resolve against <paramref name="baseDir"/>.</summary>
    public BorValue ReadText(string text, string baseDir, string name = "<text>")
    {
        // Text without any document gives null. The name serves only messages and positions, and
        // files the text includes must still lie under the root.
        var doc = Parse(new StringReader(text), name);
        var ctx = new Context(NewScope(null), new Dictionary<string, BorValue>());
        return doc is null ? BorValue.Null : Convert(doc, ctx with { Dir = baseDir, File = name });
    }

    /// <summary>
    /// Appends the next number to the parent's scope. The first read gets "0", an include in it
    /// "0/1", an include inside that "0/1/2", and a second include in the outer file "0/3".
    /// </summary>
    private string NewScope(string? parent) => (parent is null ? string.Empty : parent + "/") + (nextScope++).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the scope and parameters the caller chose, but replaces folder and file name, so
    /// nested includes resolve against the folder of the file that names them.
    /// </summary>
    private BorValue ReadFile(string path, Context ctx)
    {
        string full = CheckInside(path);
        if (!File.Exists(full))
        {
            throw new SourceException(full, "File not found");
        }

        if (including.Contains(full))
        {
            throw new SourceException(full, "Included from itself");
        }

        including.Push(full);
        try
        {
            using var reader = new StreamReader(full);
            var doc = Parse(reader, full);
            return doc is null ? BorValue.Null : Convert(doc, ctx with { Dir = Path.GetDirectoryName(full)!, File = full });
        }
        finally
        {
            // Popping in finally keeps a failed read from leaving its path behind, which would
            // make a later read of that file look like a cycle.
            including.Pop();
        }
    }

    /// <summary>
    /// Resolves ".." first, then compares. The separator added to the root matters: with root
    /// "/content", the path "/content-old/a.yaml" shares the prefix but is refused. The comparison
    /// is case-sensitive.
    /// </summary>
    private string CheckInside(string path)
    {
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
        {
            throw new SourceException(path, "Outside the source folder " + root);
        }

        return full;
    }

    /// <summary>
    /// Returns the root of the first document and ignores further ones; null means the text holds
    /// no document, as when it is empty. Syntax errors become SourceException with the line.
    /// </summary>
    private static YamlNode? Parse(TextReader reader, string name)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new SourceException(name, "line " + e.Start.Line + ": " + e.Message);
        }

        return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Holds what a node needs to know about its surroundings. Params are values already converted
    /// by the including file, not nodes still to be read.
    /// </summary>
    private sealed record Context(string Scope, IReadOnlyDictionary<string, BorValue> Params)
    {
        public string Dir { get; init; } = ".";

        public string File { get; init; } = "<text>";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions.
    /// </summary>
    private SourceException Error(YamlNode node, Context ctx, string message) =>
        new(ctx.File, "line " + node.Start.Line + ": " + message);

    /// <summary>
    /// Only local tags such as "!v3" select a kind, passed on without the "!". Standard tags such
    /// as "!!str" and a lone "!" go to Plain, which looks at the tag only for scalars.
    /// </summary>
    private BorValue Convert(YamlNode node, Context ctx)
    {
        string tag = node.Tag.IsEmpty ? string.Empty : node.Tag.Value;
        if (tag.StartsWith('!') && !tag.StartsWith("!!", StringComparison.Ordinal) && tag.Length > 1)
        {
            return Kind(tag[1..], node, ctx);
        }

        return Plain(node, tag, ctx);
    }

    // The node's own value, ignoring a kind tag on it (the tag's reader calls this for the content).
    private BorValue Plain(YamlNode node, string tag, Context ctx)
    {
        switch (node)
        {
            case YamlScalarNode scalar:
                return Scalar(scalar, tag);
            case YamlSequenceNode seq:
                {
                    var list = new List<BorValue>(seq.Children.Count);
                    foreach (var child in seq.Children)
                    {
                        // A one-key "$splice" item adds its list's items in place: [a, {$splice:
                        // [b, c]}, d] becomes [a, b, c, d]. An empty list adds nothing.
                        if (child is YamlMappingNode { Children.Count: 1 } one && one.Children.First().Key is YamlScalarNode { Value: "$splice" })
                        {
                            BorValue items = Convert(one.Children.First().Value, ctx);
                            list.AddRange(items.Kind == BorKind.List ? items.AsList : throw Error(child, ctx, "$splice needs a list"));
                            continue;
                        }

                        list.Add(Convert(child, ctx));
                    }

                    return list;
                }

            case YamlMappingNode map:
                return Mapping(map, ctx);
            default:
                throw Error(node, ctx, "Unsupported YAML node");
        }
    }

    private BorValue Mapping(YamlMappingNode map, Context ctx)
    {
        // This is the tag form for JSON: {"$v3": [1, 2, 3]} is read as !v3 [1, 2, 3]. It applies
        // only when the key stands alone; "$include" and "$quad" are not in Kinds and so pass on
        // to the loop below.
        if (map.Children.Count == 1 && map.Children.First().Key is YamlScalarNode k0
            && k0.Value is { Length: > 1 } name && name[0] == '$' && Kinds.Contains(name[1..]))
        {
            return Kind(name[1..], map.Children.First().Value, ctx);
        }

        var result = new BorMap(map.Children.Count);
        var places = new List<(string, SourcePositions.Place, SourcePositions.Place)>(map.Children.Count);
        YamlNode? include = null;
        YamlNode? with = null;
        YamlNode? quad = null;
        foreach (var (keyNode, valueNode) in map.Children)
        {
            string? keyText = (keyNode as YamlScalarNode)?.Value;
            // The directives are set aside and applied after the loop, so their position among the
            // other keys does not matter.
            switch (keyText)
            {
                case "$include":
                    include = valueNode;
                    continue;
                case "$with":
                    with = valueNode;
                    continue;
                case "$quad":
                    quad = valueNode;
                    continue;
            }

            // Keys are converted like values, so a plain 5 becomes an integer key.
            BorValue key = Convert(keyNode, ctx);
            if (key.IsNull)
            {
                throw Error(keyNode, ctx, "A map key is null");
            }

            if (key.Kind == BorKind.String)
            {
                // The literal mark has done its work once the key is a string: !s 5 gives the key
                // "5" rather than the integer 5. Unmarking before the test below also lets "a" and
                // !s a be found as duplicates.
                key = Unmark(key.AsString);
            }

            if (result.ContainsKey(key))
            {
                throw Error(keyNode, ctx, "Repeated key " + key);
            }

            result[key] = Convert(valueNode, ctx);
            if (key.Kind == BorKind.String)
            {
                places.Add((key.AsString, At(ctx, keyNode.Start), At(ctx, valueNode.Start)));
            }
        }

        // Must come before the include is merged, because Merge copies the places recorded here.
        // Keys that Quad adds get no place of their own, so asking for one gives the start of the
        // map.
        Positions.Add(result, At(ctx, map.Start), places);

        // Quad writes into the finished map, so its geometry replaces "vertices", "indices" and
        // "uv0" written by hand. It also makes the map non-empty, so an include beside it must
        // yield a map.
        if (quad is not null)
        {
            Quad(quad, ctx, result);
        }

        if (include is null)
        {
            if (with is not null)
            {
                throw Error(with, ctx, "$with without $include");
            }

            return result;
        }

        var parameters = new Dictionary<string, BorValue>(StringComparer.Ordinal);
        if (with is not null)
        {
            if (with is not YamlMappingNode withMap)
            {
                throw Error(with, ctx, "$with must be a map");
            }

            foreach (var (kn, vn) in withMap.Children)
            {
                // Converted in the including file's context: a !param here means that file's
                // parameter, and an !id or !ref belongs to that file's scope.
                parameters[((YamlScalarNode)kn).Value ?? string.Empty] = Convert(vn, ctx);
            }
        }

        string file = Text(include, ctx);
        // Each include gets a new scope, so a fragment used twice yields distinct ids. The
        // fragment sees only the parameters from this $with; those of the including file are not
        // inherited.
        BorValue included = ReadFile(Path.Combine(ctx.Dir, file), new Context(NewScope(ctx.Scope), parameters));
        // With no keys of its own the map stands for the included value, which may then be of any
        // kind, such as a list.
        if (result.Count == 0)
        {
            return included;
        }

        if (included.Kind != BorKind.Map)
        {
            throw Error(include, ctx, "Keys beside $include need an included map");
        }

        // The including map's own keys win, so a shared fragment can be adjusted where it is used.
        var merged = new BorMap();
        foreach (var e in included.AsMap)
        {
            merged[e.Key] = e.Value;
        }

        // The merge is one level deep: {a: 1, b: 2} with own key b: 3 gives {a: 1, b: 3}, and a
        // nested map under a repeated key is replaced whole.
        foreach (var e in result)
        {
            merged[e.Key] = e.Value;
        }

        // Same order as the values, so an overridden key points at the including file. The merged
        // map takes its own start from the fragment when that has a recorded place, since the
        // first merge sets it.
        Positions.Merge(merged, included.AsMap);
        Positions.Merge(merged, result);
        return merged;
    }

    private static BorValue Unmark(string s) => s.StartsWith(LITERAL_MARK, StringComparison.Ordinal) ? s[LITERAL_MARK.Length..] : s;

    [GeneratedRegex(@"^[-+]?[0-9]+$")]
    private static partial Regex IntPattern();

    /// <summary>
    /// Accepts ".5", "1." and "1e3". Bare digits match too, so the integer pattern has to be tried
    /// first.
    /// </summary>
    [GeneratedRegex(@"^[-+]?(\.[0-9]+|[0-9]+(\.[0-9]*)?)([eE][-+]?[0-9]+)?$")]
    private static partial Regex FloatPattern();

    /// <summary>
    /// Quoted and block scalars, and those tagged !!str, stay text, so "5" in quotes is a string. A
    /// plain scalar is tried as null, boolean, special float, integer and float in turn; whatever
    /// is left, such as yes or 1_000, is a string.
    /// </summary>
    private static BorValue Scalar(YamlScalarNode scalar, string tag)
    {
        string text = scalar.Value ?? string.Empty;
        if (scalar.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded
            || tag == "tag:yaml.org,2002:str")
        {
            return text;
        }

        switch (text)
        {
            case "" or "~" or "null" or "Null" or "NULL":
                return BorValue.Null;
            case "true" or "True" or "TRUE":
                return true;
            case "false" or "False" or "FALSE":
                return false;
            case ".inf" or "+.inf" or ".Inf":
                return float.PositiveInfinity;
            case "-.inf" or "-.Inf":
                return float.NegativeInfinity;
            case ".nan" or ".NaN":
                return float.NaN;
        }

        if (IntPattern().IsMatch(text))
        {
            // An integer outside 32 bits is an error rather than a silent change to float:
            // 2147483647 passes, 2147483648 does not.
            return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n is >= int.MinValue and <= int.MaxValue
                ? (int)n
                : throw new SourceException(string.Empty, "line " + scalar.Start.Line + ": integer out of range: " + text);
        }

        if (FloatPattern().IsMatch(text))
        {
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        return text;
    }

    /// <summary>
    /// Gives the raw characters whatever the quoting or tag, so 5 is returned as "5" and never
    /// becomes a number.
    /// </summary>
    private string Text(YamlNode node, Context ctx) =>
        node is YamlScalarNode s ? s.Value ?? string.Empty : throw Error(node, ctx, "Expected a text");

    /// <summary>
    /// Whole numbers are accepted, quoted ones are not. A tag on the node is ignored, but the
    /// one-key form is still read: {"$d": 0.5} arrives as a double and is narrowed here.
    /// </summary>
    private float Number(YamlNode node, Context ctx)
    {
        BorValue v = Plain(node, string.Empty, ctx);
        return v.Kind switch
        {
            BorKind.Integer => v.AsInt,
            BorKind.Float => v.AsFloat,
            BorKind.Double => (float)v.AsDouble,
            _ => throw Error(node, ctx, "Expected a number"),
        };
    }

    /// <summary>
    /// Both bounds are inclusive, and a float such as 3.0 is refused even though it is whole.
    /// </summary>
    private int Integer(YamlNode node, Context ctx, int min, int max)
    {
        BorValue v = Plain(node, string.Empty, ctx);
        return v.Kind == BorKind.Integer && v.AsInt >= min && v.AsInt <= max
            ? v.AsInt
            : throw Error(node, ctx, "Expected an integer from " + min + " to " + max);
    }

    /// <summary>
    /// A negative count accepts any length. The elements come back as unread nodes, so each caller
    /// decides how to convert them.
    /// </summary>
    private List<YamlNode> Items(YamlNode node, Context ctx, int count = -1)
    {
        if (node is not YamlSequenceNode seq)
        {
            throw Error(node, ctx, "Expected a list");
        }

        if (count >= 0 && seq.Children.Count != count)
        {
            throw Error(node, ctx, "Expected " + count + " elements");
        }

        return [.. seq.Children];
    }

    private Vector2 V2(YamlNode n, Context c)
    {
        var i = Items(n, c, 2);
        return new Vector2(Number(i[0], c), Number(i[1], c));
    }

    private Vector3 V3(YamlNode n, Context c)
    {
        var i = Items(n, c, 3);
        return new Vector3(Number(i[0], c), Number(i[1], c), Number(i[2], c));
    }

    private Vector4 V4(YamlNode n, Context c)
    {
        var i = Items(n, c, 4);
        return new Vector4(Number(i[0], c), Number(i[1], c), Number(i[2], c), Number(i[3], c));
    }

    private BorColor32 Color(YamlNode n, Context c)
    {
        if (n is YamlScalarNode s)
        {
            return ParseColor(s.Value ?? string.Empty) ?? throw Error(n, c, "A colour is \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
        }

        var items = Items(n, c);
        if (items.Count is not (3 or 4))
        {
            throw Error(n, c, "A colour has 3 or 4 components");
        }

        byte B(int i) => (byte)Integer(items[i], c, 0, 255);
        // Three components mean an opaque colour, so alpha becomes 255.
        return new BorColor32(B(0), B(1), B(2), items.Count == 4 ? B(3) : (byte)255);
    }

    /// <summary>
    /// Returns null for anything malformed, leaving the error with its position to the caller. At
    /// most eight hex digits get through the length check, so the value fits a uint.
    /// </summary>
    internal static BorColor32? ParseColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return null;
        }

        if (text.Length == 7)
        {
            // Shifts in a full alpha so that both lengths unpack alike: "#ff8000" becomes
            // 0xff8000ff, that is 255, 128, 0, 255.
            v = (v << 8) | 0xff;
        }

        return new BorColor32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Reads a node as the named kind, for the tag and the "$" form alike. In the tag form the node
    /// still carries its tag, so the cases must read it with Plain, Text, Items or Mapping; Convert
    /// on the same node would come straight back here without end.
    /// </summary>
    private BorValue Kind(string kind, YamlNode n, Context c)
    {
        switch (kind)
        {
            case "i":
                return Integer(n, c, int.MinValue, int.MaxValue);
            case "f":
                return Number(n, c);
            case "d":
                // Parsed from the text because Plain would first round the number to a float and
                // lose digits.
                return double.Parse(Text(n, c), NumberStyles.Float, CultureInfo.InvariantCulture);
            case "s":
                // The mark stays on the value, so later code must strip it to get the text.
                return LITERAL_MARK + Text(n, c);
            case "b":
                {
                    BorValue v = Plain(n, string.Empty, c);
                    return v.Kind == BorKind.Boolean ? v : throw Error(n, c, "Expected true or false");
                }

            case "t":
                // A time without an offset is taken as UTC and one with an offset is converted:
                // 12:00+02:00 becomes 10:00 UTC.
                return DateTime.Parse(Text(n, c), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            case "v2":
                return V2(n, c);
            case "v3":
                return V3(n, c);
            case "v4":
                return V4(n, c);
            case "c":
                return Color(n, c);
            case "ai":
                return Items(n, c).Select(x => Integer(x, c, int.MinValue, int.MaxValue)).ToArray();
            case "af":
                return Items(n, c).Select(x => Number(x, c)).ToArray();
            case "ab":
                return Items(n, c).Select(x => Kind("b", x, c).AsBool).ToArray();
            case "ay":
                return Items(n, c).Select(x => (byte)Integer(x, c, 0, 255)).ToArray();
            case "av2":
                return Items(n, c).Select(x => V2(x, c)).ToArray();
            case "av3":
                return Items(n, c).Select(x => V3(x, c)).ToArray();
            case "av4":
                return Items(n, c).Select(x => V4(x, c)).ToArray();
            case "ac":
                return Items(n, c).Select(x => Color(x, c)).ToArray();
            case "l":
                return Items(n, c).Select(x => Convert(x, c)).ToList();
            case "m":
                return n is YamlMappingNode mm ? Mapping(mm, c) : throw Error(n, c, "Expected a map");
            case "bor":
                try
                {
                    return BorJson.FromJson(Text(n, c));
                }
                catch (BorFormatException e)
                {
                    throw Error(n, c, "typed JSON: " + e.Message);
                }

            case "loc":
                {
                    if (n is not YamlMappingNode map)
                    {
                        throw Error(n, c, "!loc needs a map from language code to value");
                    }

                    YamlNode? chosen = null;
                    // When no language is set the first entry serves as fallback, though a
                    // "default" entry found below replaces it.
                    YamlNode? fallback = language.Length == 0 && map.Children.Count > 0 ? map.Children.First().Value : null;
                    foreach (var (k, v) in map.Children)
                    {
                        string code = Text(k, c);
                        if (code == language)
                        {
                            chosen = v;
                        }
                        else if (code == "default")
                        {
                            fallback = v;
                        }
                    }

                    // An exact language match wins over the fallback: for "de", {en: A, default:
                    // B} gives B. Only the chosen value is converted, so includes and mistakes
                    // under other languages are not touched.
                    return Convert(chosen ?? fallback ?? throw Error(n, c, "No value for language \"" + language + "\""), c);
                }

            case "id":
                // Carries the scope of the file it stands in: the id "door" in scope "0/1" differs
                // from "door" in "0/2". A reference is built the same way, so the two match by
                // scope and name.
                return ID_MARK + c.Scope + "\u0002" + Text(n, c);
            case "ref":
                return REF_MARK + c.Scope + "\u0002" + Text(n, c);
            case "param":
                {
                    // "!param name", or "!param {name: x, default: v}" for a parameter an include may leave out.
                    if (n is YamlMappingNode mapping)
                    {
                        var entries = mapping.Children.ToDictionary(e => Text(e.Key, c), e => e.Value, StringComparer.Ordinal);
                        string key = entries.TryGetValue("name", out var nn) ? Text(nn, c) : throw Error(n, c, "!param needs a name");
                        // A parameter given as null still counts as given. The default is
                        // converted only when needed, and in the fragment's own context, unlike
                        // values passed by $with.
                        return c.Params.TryGetValue(key, out BorValue given) ? given
                            : entries.TryGetValue("default", out var dn) ? Convert(dn, c)
                            : throw Error(n, c, "Parameter \"" + key + "\" is not given");
                    }

                    string name = Text(n, c);
                    return c.Params.TryGetValue(name, out BorValue value) ? value : throw Error(n, c, "Parameter \"" + name + "\" is not given");
                }

            default:
                throw Error(n, c, "Unknown kind tag !" + kind);
        }
    }

    /// <summary>
    /// Accepts the short list form or a map. [2, 4] means corners from (-1, -2) to (1, 2) with the
    /// whole texture shown.
    /// </summary>
    private void Quad(YamlNode node, Context ctx, BorMap target)
    {
        float w, h;
        Vector2 pivot = Vector2.Zero;
        Vector4 uv = new(0, 0, 1, 1);
        if (node is YamlSequenceNode)
        {
            var v = V2(node, ctx);
            (w, h) = (v.X, v.Y);
        }
        else if (node is YamlMappingNode m)
        {
            var values = m.Children.ToDictionary(e => Text(e.Key, ctx), e => e.Value, StringComparer.Ordinal);
            w = values.TryGetValue("width", out var wn) ? Number(wn, ctx) : throw Error(node, ctx, "$quad needs width");
            h = values.TryGetValue("height", out var hn) ? Number(hn, ctx) : throw Error(node, ctx, "$quad needs height");
            if (values.TryGetValue("pivot", out var pn))
            {
                // The pivot is added to each corner, so (1, 2) on a 2 by 4 quad moves its lower
                // left corner to the origin.
                pivot = V2(pn, ctx);
            }

            if (values.TryGetValue("uv", out var un))
            {
                uv = V4(un, ctx);
            }
        }
        else
        {
            throw Error(node, ctx, "$quad is [width, height] or {width, height, pivot, uv: [u0, v0, u1, v1]}");
        }

        QuadGeometry.Write(target, w, h, pivot, uv);
    }
}
