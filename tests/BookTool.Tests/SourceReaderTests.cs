/*
 * Checks how source text becomes typed values: the kind each spelling gives, language choice,
 * includes with parameters and ids, and the errors for bad input. All tests go through Read, which
 * parses the text, resolves symbolic ids and returns the value under "v". Sources therefore put
 * what they test under that key and may declare helpers beside it.
 */
using System.Numerics;
using BookTool.Content;
using FabletStandartAssets;

namespace BookTool.Tests;

public sealed class SourceReaderTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private BorValue Read(string yaml, string language = "en")
    {
        var value = new SourceReader(dir.Path, language).ReadText(yaml, dir.Path);
        // Resolving changes the value in place and must run on the whole document before "v" is
        // taken out, because a reference inside "v" may name an id declared outside it.
        SymbolResolver.Resolve(value);
        return value.AsMap["v"];
    }

    /// <summary>
    /// Each row gives a source line and the typed JSON it must become. The spelling decides the
    /// kind: 3 is an integer, 3.0 a float even though it prints as 3, and "3" a string. In colours,
    /// #ff8000 becomes 255, 128, 0 with alpha filled in as 255, while #01020304 supplies its own
    /// alpha of 4.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "v: 3", """{"i":3}""" },
        { "v: 3.0", """{"f":3}""" },
        { "v: -0.25", """{"f":-0.25}""" },
        { "v: \"3\"", """{"s":"3"}""" },
        { "v: true", """{"b":true}""" },
        { "v: ~", "null" },
        { "v: !d 0.1", """{"d":0.1}""" },
        { "v: !f 2", """{"f":2}""" },
        { "v: !v3 [1, 2.5, 3]", """{"v3":[1,2.5,3]}""" },
        { "v: !v2 [1, 2]", """{"v2":[1,2]}""" },
        { "v: !c \"#ff8000\"", """{"c":[255,128,0,255]}""" },
        { "v: !c [1, 2, 3, 4]", """{"c":[1,2,3,4]}""" },
        { "v: !ai [1, 2]", """{"ai":[1,2]}""" },
        { "v: !av2 [[0, 1], [2, 3]]", """{"av2":[[0,1],[2,3]]}""" },
        { "v: {\"$v3\": [1, 2, 3]}", """{"v3":[1,2,3]}""" },
        { "v: {\"$c\": \"#01020304\"}", """{"c":[1,2,3,4]}""" },
        { "v: !bor '{\"ay\":[1,2]}'", """{"ay":[1,2]}""" },
        { "v: !loc {en: hi, ru: привет}", """{"s":"hi"}""" },
        { "v: [1, a]", """{"l":[{"i":1},{"s":"a"}]}""" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ValuesTakeTheKindTheSourceStates(string yaml, string typedJson) =>
        Assert.Equal(typedJson, BorJson.ToJson(Read(yaml)));

    [Fact]
    public void JsonSourcesReadLikeYaml()
    {
        var v = Read("""{"v": {"position": {"$v3": [0, 1, 2]}, "n": 1, "x": 1.5, "s": "t"}}""").AsMap;
        Assert.Equal(new Vector3(0, 1, 2), v.Get("position", Vector3.Zero));
        Assert.Equal(BorKind.Integer, v["n"].Kind);
        Assert.Equal(BorKind.Float, v["x"].Kind);
    }

    [Fact]
    public void LocalisedValuesPickTheLanguageOrTheDefault()
    {
        // The requested language wins, "default" covers languages that are not listed, and with
        // neither the read fails instead of giving an empty value.
        Assert.Equal("привет", Read("v: !loc {en: hi, ru: привет}", "ru").AsString);
        Assert.Equal("x", Read("v: !loc {default: x, ru: y}", "fr").AsString);
        Assert.Throws<SourceException>(() => Read("v: !loc {ru: y}", "fr"));
    }

    [Fact]
    public void EachIncludeHasItsOwnIdsAndReferencesFindThem()
    {
        dir.Write("part.yaml", "id: !id node\nname: !param name\ntarget: !ref node\nouter: !ref top\n");
        // The same part is included twice. "$with" fills its !param names, and a key written
        // beside "$include", such as "extra", is added to the included map.
        var list = Read("top_id: !id top\nv:\n  - {$include: part.yaml, $with: {name: a}}\n  - {$include: part.yaml, $with: {name: b}, extra: 1}\n").AsList;
        var a = list[0].AsMap;
        var b = list[1].AsMap;
        Assert.NotEqual(a.Get("id", 0), b.Get("id", 0));
        // Each copy's "target" finds the "node" id of that same copy, while "outer" reaches the
        // one "top" id of the enclosing document. The unequal fallbacks keep missing keys from
        // matching.
        Assert.Equal(a.Get("id", 0), a.Get("target", -1));
        Assert.Equal(b.Get("id", 0), b.Get("target", -1));
        Assert.Equal(a.Get("outer", -1), b.Get("outer", -2));
        Assert.Equal("b", b.Get("name", string.Empty));
        Assert.Equal(1, b.Get("extra", 0));
    }

    /// <summary>
    /// The cases cover a wrong element count, a short colour, an unknown tag, a number above the
    /// 32-bit limit of 2,147,483,647, a missing include, a parameter that was not supplied and
    /// broken YAML. Assert.Throws accepts only the exact type, so a raw parser, overflow or file
    /// exception that got through would fail.
    /// </summary>
    [Theory]
    [InlineData("v: !v3 [1, 2]")]
    [InlineData("v: !c \"#12\"")]
    [InlineData("v: !nope 1")]
    [InlineData("v: 99999999999")]
    [InlineData("v: {$include: missing.yaml}")]
    [InlineData("v: !param absent")]
    [InlineData("v: [unclosed")]
    public void BadSourcesThrowSourceErrors(string yaml) =>
        Assert.Throws<SourceException>(() => Read(yaml));
}
