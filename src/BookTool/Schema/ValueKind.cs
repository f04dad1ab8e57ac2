using FabletStandartAssets;

namespace BookTool.Schema;

/// <summary>
/// What kinds of value a record key takes, as the player's typed look-ups accept them: exact kinds for
/// <c>Get(key, default)</c>, any number for <c>GetFloat</c> and <c>GetInt</c>, anything for a bare presence test.
/// </summary>
internal sealed record ValueKind(string Name, IReadOnlySet<BorKind>? Accepts)
{
    public static readonly ValueKind Any = new("any", null);
    public static readonly ValueKind Bool = Of("bool", BorKind.Boolean);
    public static readonly ValueKind Integer = Of("integer", BorKind.Integer);
    public static readonly ValueKind WholeNumber = Of("number (whole part used)", BorKind.Integer, BorKind.Float, BorKind.Double);
    public static readonly ValueKind Number = Of("number", BorKind.Integer, BorKind.Float, BorKind.Double);
    public static readonly ValueKind Float = Of("float (write 1.0, not 1)", BorKind.Float);
    public static readonly ValueKind Text = Of("string", BorKind.String);
    public static readonly ValueKind Map = Of("map", BorKind.Map);
    public static readonly ValueKind List = Of("list", BorKind.List);
    public static readonly ValueKind Vector2 = Of("2-vector (!v2 [x, y])", BorKind.Vector2);
    public static readonly ValueKind Vector3 = Of("3-vector (!v3 [x, y, z])", BorKind.Vector3);
    public static readonly ValueKind Vector4 = Of("4-vector (!v4 [x, y, z, w])", BorKind.Vector4);
    public static readonly ValueKind Color = Of("colour (!c \"#rrggbb\")", BorKind.Color);
    public static readonly ValueKind Vector2List = Of("list of 2-vectors (!av2 [...])", BorKind.Vector2Array);
    public static readonly ValueKind Vector3List = Of("list of 3-vectors (!av3 [...])", BorKind.Vector3Array);
    public static readonly ValueKind Timestamp = Of("time stamp (!t ...)", BorKind.Timestamp);

    /// <summary>A null value always stands for "not given".</summary>
    public bool Takes(BorKind kind) => Accepts is null || kind == BorKind.Null || Accepts.Contains(kind);

    /// <summary>The kind that takes what either of two look-ups of the same key takes.</summary>
    public ValueKind Union(ValueKind other)
    {
        if (Accepts is null || other.Accepts is null)
        {
            return Any;
        }

        if (Accepts.SetEquals(other.Accepts))
        {
            return this;
        }

        if (Accepts.IsSubsetOf(other.Accepts))
        {
            return other;
        }

        if (other.Accepts.IsSubsetOf(Accepts))
        {
            return this;
        }

        var both = new HashSet<BorKind>(Accepts);
        both.UnionWith(other.Accepts);
        return new ValueKind(Name + " or " + other.Name, both);
    }

    /// <summary>How a value of <paramref name="kind"/> reads in a message.</summary>
    public static string Describe(BorKind kind) => kind switch
    {
        BorKind.Boolean => "a bool",
        BorKind.Integer => "an integer",
        BorKind.Float => "a float",
        BorKind.Double => "a double",
        BorKind.String => "a string",
        BorKind.Map => "a map",
        BorKind.List => "a list",
        BorKind.Vector2 => "a 2-vector",
        BorKind.Vector3 => "a 3-vector",
        BorKind.Vector4 => "a 4-vector",
        BorKind.Color => "a colour",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };

    private static ValueKind Of(string name, params BorKind[] kinds) => new(name, new HashSet<BorKind>(kinds));
}
