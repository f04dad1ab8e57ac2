/*
 * Checks the typed readers for BorMap entries, which differ in how strict they are. Get demands
 * the exact kind and throws on another, unless it is given a default to return. GetFloat and
 * GetInt convert between number kinds, and GetColor32 reads a colour but takes its alpha from the
 * caller. All tests except the last read one shared static map, so none of them may change it.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Formats.Tests.Bor;

public class HashtableExtensionsTests
{
    /// <summary>
    /// Keys name the kind of their value. "null" holds an explicit null, while "absent", used
    /// below, is deliberately not a key here.
    /// </summary>
    private static readonly BorMap Data = new()
    {
        ["int"] = 7,
        ["negative"] = -7,
        ["float"] = 2.75f,
        ["negfloat"] = -2.75f,
        ["double"] = 9.99,
        ["string"] = "text",
        ["bool"] = true,
        ["null"] = BorValue.Null,
        ["vector"] = new Vector3(1, 2, 3),
        ["color"] = new BorColor32(10, 20, 30, 40),
        ["list"] = BorValue.List(1, 2),
        ["map"] = new BorMap { ["x"] = 1 },
        ["floats"] = new[] { 1f, 2f },
    };

    [Fact]
    public void Get_gives_exact_kinds_and_empty_values_for_absent_or_null_entries()
    {
        Assert.Equal(7, Data.Get<int>("int"));
        Assert.Equal(2.75f, Data.Get<float>("float"));
        Assert.Equal(9.99, Data.Get<double>("double"));
        Assert.Equal("text", Data.Get<string>("string"));
        Assert.True(Data.Get<bool>("bool"));
        Assert.Equal(new Vector3(1, 2, 3), Data.Get<Vector3>("vector"));
        Assert.Equal(new BorColor32(10, 20, 30, 40), Data.Get<BorColor32>("color"));
        Assert.Equal(2, Data.Get<List<BorValue>>("list")!.Count);
        Assert.Equal(1, Data.Get<BorMap>("map")!.Get<int>("x"));
        Assert.Equal([1f, 2f], Data.Get<float[]>("floats")!);
        Assert.Equal(BorKind.Integer, Data.Get<BorValue>("int").Kind);
        // Asking for object gives the boxed int itself, not the BorValue around it.
        Assert.Equal(7, Data.Get<object>("int"));

        // A missing key and a stored null read alike: null for reference types, zero or false for
        // value types. A caller of Get therefore cannot tell the two apart.
        foreach (string key in new[] { "absent", "null" })
        {
            Assert.Null(Data.Get<string>(key));
            Assert.Null(Data.Get<BorMap>(key));
            Assert.Equal(0, Data.Get<int>(key));
            Assert.Equal(0f, Data.Get<float>(key));
            Assert.False(Data.Get<bool>(key));
            Assert.Equal(Vector3.Zero, Data.Get<Vector3>(key));
            Assert.Equal(default, Data.Get<BorColor32>(key));
        }
    }

    [Theory]
    [InlineData("int", typeof(float))]
    [InlineData("float", typeof(int))]
    [InlineData("double", typeof(float))]
    [InlineData("string", typeof(int))]
    [InlineData("int", typeof(string))]
    [InlineData("bool", typeof(int))]
    [InlineData("list", typeof(BorMap))]
    [InlineData("floats", typeof(int[]))]
    public void Get_of_another_kind_is_an_error_and_gives_the_default_with_one(string key, Type type)
    {
        // The type is known only at run time, so the generic method is built by reflection. The
        // overloads are told apart by parameter count alone; another Get with two or three
        // parameters would make Single throw.
        var get = typeof(HashtableExtensions).GetMethods().Single(m => m.Name == "Get" && m.GetParameters().Length == 2).MakeGenericMethod(type);
        // Reflection does not apply user-defined conversions, so the key must be cast to BorValue
        // here. It also wraps what the method throws, which is why the InvalidCastException is
        // looked for inside.
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => get.Invoke(null, [Data, (BorValue)key]));
        Assert.IsType<InvalidCastException>(ex.InnerException);

        var getOr = typeof(HashtableExtensions).GetMethods().Single(m => m.Name == "Get" && m.GetParameters().Length == 3).MakeGenericMethod(type);
        // The marker is the type's default. For "int" read as float it is 0, so a silent
        // conversion of the stored 7 would still be noticed.
        object? marker = type.IsValueType ? Activator.CreateInstance(type) : null;
        Assert.Equal(marker, getOr.Invoke(null, [Data, (BorValue)key, marker]));
    }

    /// <summary>
    /// The fallback -1 equals no number in these rows, so it shows plainly when the default was
    /// used. Text, booleans and vectors end there too, without an exception.
    /// </summary>
    [Theory]
    [InlineData("int", 7f)]
    [InlineData("float", 2.75f)]
    [InlineData("double", 9.99f)]
    [InlineData("string", -1f)]
    [InlineData("bool", -1f)]
    [InlineData("null", -1f)]
    [InlineData("absent", -1f)]
    [InlineData("vector", -1f)]
    public void GetFloat_converts_numbers_and_defaults_the_rest(string key, float expected)
    {
        Assert.Equal(expected, Data.GetFloat(key, -1f));
    }

    /// <summary>
    /// The negative row tells truncation from flooring: -2.75 gives -2, where flooring gives -3.
    /// The double row excludes rounding: 9.99 gives 9.
    /// </summary>
    [Theory]
    [InlineData("int", 7)]
    [InlineData("negative", -7)]
    [InlineData("float", 2)]
    [InlineData("negfloat", -2)]
    [InlineData("double", 9)]
    [InlineData("null", -1)]
    [InlineData("absent", -1)]
    public void GetInt_truncates_toward_zero(string key, int expected)
    {
        Assert.Equal(expected, Data.GetInt(key, -1));
    }

    /// <summary>
    /// Unlike GetFloat, GetInt falls back only for null or absent entries; any of these kinds
    /// throws even though a default is passed.
    /// </summary>
    [Theory]
    [InlineData("string")]
    [InlineData("bool")]
    [InlineData("vector")]
    public void GetInt_of_a_non_number_is_an_error(string key)
    {
        Assert.Throws<InvalidCastException>(() => Data.GetInt(key, -1));
    }

    /// <summary>
    /// Opacity 0.5 gives 127.5, cut to 127, and the stored alpha of 40 is ignored. The other rows
    /// use the fallback colour, and its alpha of 99 is replaced as well; an entry of another kind,
    /// here an integer, counts as missing and does not throw.
    /// </summary>
    [Theory]
    [InlineData("color", 0.5f, 10, 127)]
    [InlineData("absent", 1f, 99, 255)]
    [InlineData("int", 0f, 99, 0)]
    public void GetColor32_replaces_alpha_with_opacity(string key, float opacity, byte red, byte alpha)
    {
        BorColor32 c = Data.GetColor32(key, new BorColor32(99, 99, 99, 99), opacity);
        Assert.Equal(red, c.r);
        Assert.Equal(alpha, c.a);
    }

    [Fact]
    public void A_null_map_is_an_error()
    {
        BorMap? none = null;
        // These are extension methods, so a call on null does reach them, and they must check the
        // map themselves to throw this exception and not a NullReferenceException.
        Assert.Throws<ArgumentNullException>(() => none!.Get<int>("x"));
        Assert.Throws<ArgumentNullException>(() => none!.GetFloat("x", 0));
        Assert.Throws<ArgumentNullException>(() => none!.GetInt("x", 0));
    }
}
