/*
 * Pairs a kind tag with either one object reference or sixteen bytes of overlaid scalar storage.
 * Constructors, the implicit conversions and FromObject set the tag and payload together, and the
 * other members test the tag before they interpret the payload, except the internal Raw and
 * Reference accessors, which leave that test to the caller. Equals and GetHashCode work on the
 * same raw bits so that BorMap can use values as dictionary keys. DeepEquals goes further and
 * compares the contents of maps, lists and arrays.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace FabletStandartAssets;

/// <summary>
/// One value of a BOR document: a tagged variant of null, map, list, string, 32-bit integer, float, double,
/// boolean, timestamp, vectors, colour or a typed array. Scalars live inside the struct, so a decoded tree
/// allocates only for strings, collections and arrays. Build trees with the implicit conversions, e.g.
/// <c>new BorMap { ["name"] = "page", ["size"] = new Vector2(1, 2) }</c>.
/// </summary>
public readonly struct BorValue : IEquatable<BorValue>
{
    /// <summary>
    /// Zero point for the stored seconds. The scalar keeps full UTC ticks, so a fraction of a
    /// second survives in memory but is dropped by TimestampSeconds. One whole second before this
    /// point gives -1 there, which the unchecked cast turns into 4294967295.
    /// </summary>
    private static readonly DateTime Epoch = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Set for strings, maps, lists and arrays, and null for scalars and the null value. It is a
    /// separate field because the runtime does not allow an object reference to overlap plain data
    /// in an explicit layout.
    /// </summary>
    private readonly object? obj;
    private readonly Scalar scalar;
    /// <summary>
    /// Decides which of the other two fields has meaning. Null is 0 in the enum, so
    /// default(BorValue) and the elements of a fresh BorValue array are valid null values without a
    /// constructor call.
    /// </summary>
    private readonly BorKind kind;

    /// <summary>
    /// Trusts its caller to pass a payload that fits the kind. It is private so that outside code
    /// cannot build a mismatched pair, which would break the unchecked casts of obj in Equals,
    /// DeepEquals and ToString.
    /// </summary>
    private BorValue(BorKind kind, object? obj, Scalar scalar)
    {
        this.kind = kind;
        this.obj = obj;
        this.scalar = scalar;
    }

    /// <summary>The null value.</summary>
    public static BorValue Null => default;

    public BorKind Kind => kind;

    public bool IsNull => kind == BorKind.Null;

    public BorValue(int value) : this(BorKind.Integer, null, new Scalar { I = value }) { }

    public BorValue(float value) : this(BorKind.Float, null, new Scalar { F = value }) { }

    public BorValue(double value) : this(BorKind.Double, null, new Scalar { D = value }) { }

    /// <summary>
    /// Stored as exactly 1 or 0 through I, so two true values have the same four bytes and the
    /// integer comparison in Equals also works for booleans.
    /// </summary>
    public BorValue(bool value) : this(BorKind.Boolean, null, new Scalar { I = value ? 1 : 0 }) { }

    public BorValue(Vector2 value) : this(BorKind.Vector2, null, new Scalar { V2 = value }) { }

    public BorValue(Vector3 value) : this(BorKind.Vector3, null, new Scalar { V3 = value }) { }

    public BorValue(Vector4 value) : this(BorKind.Vector4, null, new Scalar { V4 = value }) { }

    public BorValue(BorColor32 value) : this(BorKind.Color, null, new Scalar { C = value }) { }

    /// <summary>A timestamp; unspecified times count as local, as <see cref="DateTime.ToUniversalTime"/> does.</summary>
    public BorValue(DateTime value) : this(BorKind.Timestamp, null, new Scalar { L = value.ToUniversalTime().Ticks }) { }

    /// <summary>
    /// A null string becomes the Null kind, while an empty string stays a String. The String kind
    /// therefore guarantees a non-null obj, which AsString, Equals, GetHashCode and BorMap's key
    /// handling rely on.
    /// </summary>
    public BorValue(string? value) : this(value is null ? BorKind.Null : BorKind.String, value, default) { }

    /// <summary>
    /// Keeps the given instance, not a copy, as do the list and array constructors below. A later
    /// change to the map shows through each BorValue that holds it. A null argument gives the Null
    /// kind here too.
    /// </summary>
    public BorValue(BorMap? value) : this(value is null ? BorKind.Null : BorKind.Map, value, default) { }

    public BorValue(List<BorValue>? value) : this(value is null ? BorKind.Null : BorKind.List, value, default) { }

    public BorValue(bool[]? value) : this(value is null ? BorKind.Null : BorKind.BoolArray, value, default) { }

    public BorValue(byte[]? value) : this(value is null ? BorKind.Null : BorKind.ByteArray, value, default) { }

    public BorValue(int[]? value) : this(value is null ? BorKind.Null : BorKind.IntArray, value, default) { }

    public BorValue(float[]? value) : this(value is null ? BorKind.Null : BorKind.FloatArray, value, default) { }

    public BorValue(Vector2[]? value) : this(value is null ? BorKind.Null : BorKind.Vector2Array, value, default) { }

    public BorValue(Vector3[]? value) : this(value is null ? BorKind.Null : BorKind.Vector3Array, value, default) { }

    public BorValue(Vector4[]? value) : this(value is null ? BorKind.Null : BorKind.Vector4Array, value, default) { }

    public BorValue(BorColor32[]? value) : this(value is null ? BorKind.Null : BorKind.ColorArray, value, default) { }

    /// <summary>A timestamp given as whole seconds since 1980-01-01 00:00:00 UTC, as documents store it.</summary>
    public static BorValue FromTimestampSeconds(uint seconds) =>
        new(BorKind.Timestamp, null, new Scalar { L = Epoch.Ticks + (seconds * TimeSpan.TicksPerSecond) });

    /// <summary>A list of the given items, in order.</summary>
    public static BorValue List(params BorValue[] items) => new(new List<BorValue>(items));

    /// <summary>
    /// Converts a plain object tree: strings, int, bool, float, double, DateTime, System.Numerics vectors,
    /// <see cref="BorColor32"/>, dictionaries, lists and the typed arrays. Any other kind (long, short, byte,
    /// unsigned, other objects) becomes null, which is how documents represent what they cannot hold.
    /// </summary>
    public static BorValue FromObject(object? value) => FromObject(value, 0);

    /// <summary>
    /// Depth counts the containers above this value: the root is 0, an item of a root list is 1,
    /// and a key or value in a dictionary inside that list is 2.
    /// </summary>
    private static BorValue FromObject(object? value, int depth)
    {
        // Stops a list or dictionary that contains itself with an exception, where unlimited
        // recursion would overflow the stack and end the process. A value at exactly MAX_DEPTH is
        // still accepted.
        if (depth > BOR.MAX_DEPTH)
        {
            throw new InvalidOperationException("Value nested deeper than " + BOR.MAX_DEPTH + " levels");
        }

        switch (value)
        {
            case null: return Null;
            // Already converted values pass through unchanged, as do BorMap and List of BorValue
            // below: the same instance is kept, and its contents are neither walked nor counted
            // against the depth limit.
            case BorValue v: return v;
            case string s: return s;
            case int i: return i;
            case bool b: return b;
            case float f: return f;
            case BorMap m: return m;
            case List<BorValue> l: return l;
            case System.Collections.IDictionary d:
                {
                    var map = new BorMap(d.Count);
                    // Going through the non-generic interface makes each item a DictionaryEntry,
                    // even for a generic Dictionary, whose own enumerator would yield KeyValuePair
                    // items.
                    foreach (System.Collections.DictionaryEntry e in d)
                    {
                        // Keys are converted as values are. The indexer is used, not Add, so when
                        // two source keys convert to equal values the later one replaces the
                        // earlier one's value instead of throwing.
                        map[FromObject(e.Key, depth + 1)] = FromObject(e.Value, depth + 1);
                    }

                    return map;
                }

            case Vector2 v2: return v2;
            case Vector3 v3: return v3;
            case Vector4 v4: return v4;
            case BorColor32 c: return c;
            case double d: return d;
            case DateTime t: return t;
            case bool[] a: return a;
            case byte[] a: return a;
            case int[] a: return a;
            case float[] a: return a;
            case Vector2[] a: return a;
            case Vector3[] a: return a;
            case Vector4[] a: return a;
            case BorColor32[] a: return a;
            // Must stay after the typed arrays and before IList. Arrays implement IList, so
            // without this case a string[] would be turned into a list instead of becoming null.
            case Array: return Null;
            // Takes lists of other element types, such as List of int, and converts them item by
            // item in order. An item that cannot be represented becomes a null entry, so the count
            // and positions are kept. A collection without IList or IDictionary, such as a
            // HashSet, falls to the default case.
            case System.Collections.IList l:
                {
                    var list = new List<BorValue>(l.Count);
                    foreach (object? e in l)
                    {
                        list.Add(FromObject(e, depth + 1));
                    }

                    return list;
                }

            default: return Null;
        }
    }

    /// <summary>
    /// The conversions delegate to the constructors, so null references become the Null kind here
    /// as well. A short widens to int at compile time and gives an Integer, whereas FromObject sees
    /// the boxed short and gives null.
    /// </summary>
    public static implicit operator BorValue(int value) => new(value);

    public static implicit operator BorValue(float value) => new(value);

    public static implicit operator BorValue(double value) => new(value);

    public static implicit operator BorValue(bool value) => new(value);

    public static implicit operator BorValue(string? value) => new(value);

    public static implicit operator BorValue(DateTime value) => new(value);

    public static implicit operator BorValue(Vector2 value) => new(value);

    public static implicit operator BorValue(Vector3 value) => new(value);

    public static implicit operator BorValue(Vector4 value) => new(value);

    public static implicit operator BorValue(BorColor32 value) => new(value);

    public static implicit operator BorValue(BorMap? value) => new(value);

    public static implicit operator BorValue(List<BorValue>? value) => new(value);

    public static implicit operator BorValue(bool[]? value) => new(value);

    public static implicit operator BorValue(byte[]? value) => new(value);

    public static implicit operator BorValue(int[]? value) => new(value);

    public static implicit operator BorValue(float[]? value) => new(value);

    public static implicit operator BorValue(Vector2[]? value) => new(value);

    public static implicit operator BorValue(Vector3[]? value) => new(value);

    public static implicit operator BorValue(Vector4[]? value) => new(value);

    public static implicit operator BorValue(BorColor32[]? value) => new(value);

    /// <summary>
    /// The typed getters demand the exact kind and convert nothing: AsInt on a value built from 1f
    /// throws an InvalidCastException that names both kinds. Use TryAs where a mismatch is
    /// expected.
    /// </summary>
    public int AsInt => kind == BorKind.Integer ? scalar.I : throw WrongKind(BorKind.Integer);

    public float AsFloat => kind == BorKind.Float ? scalar.F : throw WrongKind(BorKind.Float);

    public double AsDouble => kind == BorKind.Double ? scalar.D : throw WrongKind(BorKind.Double);

    public bool AsBool => kind == BorKind.Boolean ? scalar.I != 0 : throw WrongKind(BorKind.Boolean);

    /// <summary>
    /// Throws for the null value instead of returning null, so check IsNull first where a string is
    /// optional.
    /// </summary>
    public string AsString => kind == BorKind.String ? (string)obj! : throw WrongKind(BorKind.String);

    /// <summary>The timestamp in local time.</summary>
    public DateTime AsTimestamp => kind == BorKind.Timestamp
        ? new DateTime(scalar.L, DateTimeKind.Utc).ToLocalTime()
        : throw WrongKind(BorKind.Timestamp);

    /// <summary>The timestamp as documents store it: whole seconds since 1980-01-01 UTC, cut to 32 bits.</summary>
    public uint TimestampSeconds => kind == BorKind.Timestamp
        ? unchecked((uint)(long)((scalar.L - Epoch.Ticks) / TimeSpan.TicksPerSecond))
        : throw WrongKind(BorKind.Timestamp);

    public Vector2 AsVector2 => kind == BorKind.Vector2 ? scalar.V2 : throw WrongKind(BorKind.Vector2);

    public Vector3 AsVector3 => kind == BorKind.Vector3 ? scalar.V3 : throw WrongKind(BorKind.Vector3);

    public Vector4 AsVector4 => kind == BorKind.Vector4 ? scalar.V4 : throw WrongKind(BorKind.Vector4);

    public BorColor32 AsColor => kind == BorKind.Color ? scalar.C : throw WrongKind(BorKind.Color);

    /// <summary>
    /// Hands out the stored instance, so edits made through it change the tree. The list and array
    /// getters below do the same.
    /// </summary>
    public BorMap AsMap => kind == BorKind.Map ? (BorMap)obj! : throw WrongKind(BorKind.Map);

    public List<BorValue> AsList => kind == BorKind.List ? (List<BorValue>)obj! : throw WrongKind(BorKind.List);

    public bool[] AsBoolArray => kind == BorKind.BoolArray ? (bool[])obj! : throw WrongKind(BorKind.BoolArray);

    public byte[] AsByteArray => kind == BorKind.ByteArray ? (byte[])obj! : throw WrongKind(BorKind.ByteArray);

    public int[] AsIntArray => kind == BorKind.IntArray ? (int[])obj! : throw WrongKind(BorKind.IntArray);

    public float[] AsFloatArray => kind == BorKind.FloatArray ? (float[])obj! : throw WrongKind(BorKind.FloatArray);

    public Vector2[] AsVector2Array => kind == BorKind.Vector2Array ? (Vector2[])obj! : throw WrongKind(BorKind.Vector2Array);

    public Vector3[] AsVector3Array => kind == BorKind.Vector3Array ? (Vector3[])obj! : throw WrongKind(BorKind.Vector3Array);

    public Vector4[] AsVector4Array => kind == BorKind.Vector4Array ? (Vector4[])obj! : throw WrongKind(BorKind.Vector4Array);

    public BorColor32[] AsColorArray => kind == BorKind.ColorArray ? (BorColor32[])obj! : throw WrongKind(BorKind.ColorArray);

    /// <summary>The value as T when it is exactly of that kind; an error otherwise.</summary>
    public T As<T>() => TryAs(out T? result) ? result! : throw new InvalidCastException("Cannot convert " + kind + " to " + typeof(T).Name);

    /// <summary>
    /// The value as T when it is exactly of that kind (no numeric conversion: an integer is not a float).
    /// T may also be <see cref="BorValue"/> itself, or object for the boxed natural value.
    /// </summary>
    public bool TryAs<T>([MaybeNullWhen(false)] out T result)
    {
        // For value types the JIT folds these tests and the casts through object away.
        if (typeof(T) == typeof(int))
        {
            // The cast goes through object because C# has no direct conversion from int to an open
            // T. On a mismatch the result is default, and the return value tells that apart from a
            // genuine 0. The blocks below follow the same pattern.
            result = kind == BorKind.Integer ? (T)(object)scalar.I : default!;
            return kind == BorKind.Integer;
        }

        if (typeof(T) == typeof(float))
        {
            result = kind == BorKind.Float ? (T)(object)scalar.F : default!;
            return kind == BorKind.Float;
        }

        if (typeof(T) == typeof(bool))
        {
            result = kind == BorKind.Boolean ? (T)(object)(scalar.I != 0) : default!;
            return kind == BorKind.Boolean;
        }

        if (typeof(T) == typeof(double))
        {
            result = kind == BorKind.Double ? (T)(object)scalar.D : default!;
            return kind == BorKind.Double;
        }

        if (typeof(T) == typeof(Vector2))
        {
            result = kind == BorKind.Vector2 ? (T)(object)scalar.V2 : default!;
            return kind == BorKind.Vector2;
        }

        if (typeof(T) == typeof(Vector3))
        {
            result = kind == BorKind.Vector3 ? (T)(object)scalar.V3 : default!;
            return kind == BorKind.Vector3;
        }

        if (typeof(T) == typeof(Vector4))
        {
            result = kind == BorKind.Vector4 ? (T)(object)scalar.V4 : default!;
            return kind == BorKind.Vector4;
        }

        if (typeof(T) == typeof(BorColor32))
        {
            result = kind == BorKind.Color ? (T)(object)scalar.C : default!;
            return kind == BorKind.Color;
        }

        if (typeof(T) == typeof(DateTime))
        {
            // Goes through AsTimestamp, so the caller gets local time and not the UTC ticks held
            // in the scalar.
            result = kind == BorKind.Timestamp ? (T)(object)AsTimestamp : default!;
            return kind == BorKind.Timestamp;
        }

        if (typeof(T) == typeof(BorValue))
        {
            // Succeeds for each kind, including Null, because the value itself is what was asked
            // for.
            result = (T)(object)this;
            return true;
        }

        if (typeof(T) == typeof(object))
        {
            object? boxed = ToObject();
            result = (T)boxed!;
            // A null value reports false here, so As of object throws for it, while ToObject
            // simply returns null.
            return boxed is not null;
        }

        // Reference kinds carry their object, whose run-time type matches the kind one to one.
        if (obj is T t)
        {
            result = t;
            return true;
        }

        result = default;
        return false;
    }

    /// <summary>The natural boxed value (string, int, float, …, BorMap, List of BorValue, arrays); null for null.</summary>
    public object? ToObject() => kind switch
    {
        BorKind.Null => null,
        BorKind.Integer => scalar.I,
        BorKind.Float => scalar.F,
        BorKind.Double => scalar.D,
        BorKind.Boolean => scalar.I != 0,
        BorKind.Timestamp => AsTimestamp,
        BorKind.Vector2 => scalar.V2,
        BorKind.Vector3 => scalar.V3,
        BorKind.Vector4 => scalar.V4,
        BorKind.Color => scalar.C,
        _ => obj,
    };

    /// <summary>
    /// Value equality for scalars and strings (floats compare bit for bit, so NaN keys work); collections
    /// and arrays compare by reference. Use <see cref="DeepEquals"/> to compare whole trees.
    /// </summary>
    public bool Equals(BorValue other)
    {
        // Needed before the payload is compared: integer 0, float 0 and false all have zero bits
        // and would otherwise be equal. It also makes the cast of other.obj below valid.
        if (kind != other.kind)
        {
            return false;
        }

        // Each arm reads just the bytes its kind fills: four through I, eight through L, twelve
        // for Vector3 (X and Y in L, Z in I2) and sixteen for Vector4. Comparing bits means 0f and
        // -0f are different, although the float operator calls them equal.
        return kind switch
        {
            BorKind.Null => true,
            BorKind.String => string.Equals((string)obj!, (string)other.obj!, StringComparison.Ordinal),
            BorKind.Integer or BorKind.Float or BorKind.Boolean or BorKind.Color => scalar.I == other.scalar.I,
            BorKind.Double or BorKind.Timestamp or BorKind.Vector2 => scalar.L == other.scalar.L,
            BorKind.Vector3 => scalar.L == other.scalar.L && scalar.I2 == other.scalar.I2,
            BorKind.Vector4 => scalar.L == other.scalar.L && scalar.L1 == other.scalar.L1,
            _ => ReferenceEquals(obj, other.obj),
        };
    }

    /// <summary>
    /// A boxed BorValue is required: an int passed as object is not equal to a BorValue holding the
    /// same number.
    /// </summary>
    public override bool Equals(object? obj) => obj is BorValue other && Equals(other);

    /// <summary>
    /// Must read the same bits as Equals, or equal keys would miss each other in BorMap's index.
    /// Mixing the kind into the top byte separates small values of different kinds: integer 1 gives
    /// 0x04000001 and true gives 0x07000001. Maps, lists and arrays use their identity hash, so
    /// editing their contents does not move them in a dictionary.
    /// </summary>
    public override int GetHashCode() => kind switch
    {
        BorKind.Null => 0,
        BorKind.String => obj!.GetHashCode(),
        BorKind.Integer or BorKind.Float or BorKind.Boolean or BorKind.Color => scalar.I ^ ((int)kind << 24),
        BorKind.Double or BorKind.Timestamp or BorKind.Vector2 => scalar.L.GetHashCode(),
        BorKind.Vector3 => HashCode.Combine(scalar.L, scalar.I2),
        BorKind.Vector4 => HashCode.Combine(scalar.L, scalar.L1),
        _ => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj!),
    };

    /// <summary>
    /// Follows Equals and not the numeric operators: NaN equals a NaN with the same bits, and two
    /// separate lists with the same items are unequal.
    /// </summary>
    public static bool operator ==(BorValue left, BorValue right) => left.Equals(right);

    public static bool operator !=(BorValue left, BorValue right) => !left.Equals(right);

    /// <summary>Structural equality of two trees: maps compare as sets of entries, lists and arrays element by element.</summary>
    public static bool DeepEquals(BorValue a, BorValue b)
    {
        if (a.kind != b.kind)
        {
            return false;
        }

        switch (a.kind)
        {
            case BorKind.Map:
                return MapsEqual((BorMap)a.obj!, (BorMap)b.obj!);

            case BorKind.List:
                {
                    List<BorValue> x = (List<BorValue>)a.obj!, y = (List<BorValue>)b.obj!;
                    // Checked first because the loop indexes both lists by x's count.
                    if (x.Count != y.Count)
                    {
                        return false;
                    }

                    for (int i = 0; i < x.Count; i++)
                    {
                        if (!DeepEquals(x[i], y[i]))
                        {
                            return false;
                        }
                    }

                    return true;
                }

            case BorKind.BoolArray: return ((bool[])a.obj!).AsSpan().SequenceEqual((bool[])b.obj!);
            case BorKind.ByteArray: return ((byte[])a.obj!).AsSpan().SequenceEqual((byte[])b.obj!);
            case BorKind.IntArray: return ((int[])a.obj!).AsSpan().SequenceEqual((int[])b.obj!);
            // Compared as bytes to keep the bit-for-bit rule of scalar floats, so arrays holding
            // 0f and -0f differ. Arrays of different length give spans of different length, which
            // SequenceEqual reports as unequal. The vector arrays work the same way.
            case BorKind.FloatArray: return MemoryMarshal.AsBytes(((float[])a.obj!).AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(((float[])b.obj!).AsSpan()));
            case BorKind.Vector2Array: return MemoryMarshal.AsBytes(((Vector2[])a.obj!).AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(((Vector2[])b.obj!).AsSpan()));
            case BorKind.Vector3Array: return MemoryMarshal.AsBytes(((Vector3[])a.obj!).AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(((Vector3[])b.obj!).AsSpan()));
            case BorKind.Vector4Array: return MemoryMarshal.AsBytes(((Vector4[])a.obj!).AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(((Vector4[])b.obj!).AsSpan()));
            case BorKind.ColorArray: return ((BorColor32[])a.obj!).AsSpan().SequenceEqual((BorColor32[])b.obj!);
            // Only null, strings and scalars get here, and for these Equals already compares
            // content.
            default: return a.Equals(b);
        }
    }

    // Keys that are lists, maps or arrays are found by reference in their own map, so across two trees they are
    // matched by content instead: each entry of one map pairs with one equal entry of the other.
    private static bool MapsEqual(BorMap x, BorMap y)
    {
        // With equal counts and unique keys in each map, finding a distinct partner in y for each
        // entry of x is enough, and no second pass from y to x is needed.
        if (x.Count != y.Count)
        {
            return false;
        }

        // Holds y's entries whose keys are lists, maps or arrays. It is created on the first such
        // key, so maps with plain keys allocate nothing here.
        List<KeyValuePair<BorValue, BorValue>>? unmatched = null;
        foreach (var e in y)
        {
            if (e.Key.IsReference)
            {
                (unmatched ??= []).Add(e);
            }
        }

        foreach (var e in x)
        {
            if (!e.Key.IsReference)
            {
                // Keys with value equality can use y's own look-up. Only the entry's value needs
                // the deep comparison, and insertion order plays no part.
                if (!y.TryGetValue(e.Key, out var other) || !DeepEquals(e.Value, other))
                {
                    return false;
                }

                continue;
            }

            // Key and value must match together, because one map may hold several keys with equal
            // content that are separate instances. The result is -1 when y has no such keys at
            // all.
            int match = unmatched?.FindIndex(u => DeepEquals(e.Key, u.Key) && DeepEquals(e.Value, u.Value)) ?? -1;
            if (match < 0)
            {
                return false;
            }

            // Each entry of y may be used once. If x holds two separate [1] keys, both with value
            // "a", and y holds [1] with "a" and [1] with "b", the first pairs up and is removed,
            // the second finds nothing, and the maps are unequal.
            unmatched!.RemoveAt(match);
        }

        return true;
    }

    /// <summary>A list, map or array: compared by reference in <see cref="Equals(BorValue)"/>.</summary>
    private bool IsReference => kind is not (BorKind.Null or BorKind.String or BorKind.Integer or BorKind.Float or BorKind.Boolean
        or BorKind.Color or BorKind.Double or BorKind.Timestamp or BorKind.Vector2 or BorKind.Vector3 or BorKind.Vector4);

    /// <summary>
    /// Meant for display, and used in BorMap's error messages. Maps and lists show only their entry
    /// count, such as map(3), arrays show their type name, and numbers use the invariant culture,
    /// so 1.5 has a point on each system.
    /// </summary>
    public override string ToString() => kind switch
    {
        BorKind.Null => "null",
        BorKind.String => (string)obj!,
        BorKind.Map => "map(" + ((BorMap)obj!).Count.ToString(CultureInfo.InvariantCulture) + ")",
        BorKind.List => "list(" + ((List<BorValue>)obj!).Count.ToString(CultureInfo.InvariantCulture) + ")",
        _ => Convert.ToString(ToObject(), CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>
    /// Returned without a kind check. BorMap tests for String first and then casts this to get the
    /// key text.
    /// </summary>
    internal object? Reference => obj;

    /// <summary>
    /// The Raw accessors skip the kind check, so the caller must have tested Kind. On another kind
    /// they reinterpret the overlapping bytes: RawInt of a value built from 1f is 1065353216.
    /// </summary>
    internal int RawInt => scalar.I;

    internal float RawFloat => scalar.F;

    internal double RawDouble => scalar.D;

    internal Vector2 RawVector2 => scalar.V2;

    internal Vector3 RawVector3 => scalar.V3;

    internal Vector4 RawVector4 => scalar.V4;

    internal BorColor32 RawColor => scalar.C;

    private InvalidCastException WrongKind(BorKind wanted) => new("BOR value is " + kind + ", not " + wanted);

    /// <summary>
    /// Fields share storage, so writing one sets the bits that others read. Equals and GetHashCode
    /// depend on these offsets: a new kind needs integer fields that cover all its bytes.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct Scalar
    {
        [FieldOffset(0)] public int I;
        [FieldOffset(0)] public float F;
        [FieldOffset(0)] public double D;
        [FieldOffset(0)] public long L;
        /// <summary>
        /// Bytes 8 to 11, which is Z of a Vector3. Together with L it covers all twelve bytes of
        /// that vector.
        /// </summary>
        [FieldOffset(8)] public int I2;
        /// <summary>
        /// Bytes 8 to 15, which are Z and W of a Vector4. Together with L it covers the whole
        /// vector.
        /// </summary>
        [FieldOffset(8)] public long L1;
        [FieldOffset(0)] public Vector2 V2;
        [FieldOffset(0)] public Vector3 V3;
        [FieldOffset(0)] public Vector4 V4;
        [FieldOffset(0)] public BorColor32 C;
    }
}
