/*
 * Generates a large, repeatable book document and converts it for a comparison with MessagePack.
 * Create makes the pages and calls Node for each node, passing one seeded random generator through
 * all of them. ToMessagePackTree then walks the finished value recursively and hands typed arrays
 * to Packed, which turns them into raw bytes.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Bench.Formats;

/// <summary>
/// A book project document as the content builder would write it: 40 pages of scenes whose nodes carry
/// transforms, colours, mesh arrays, text with word timings, components and scripted actions.
/// </summary>
internal static class BookDocument
{
    /// <summary>
    /// Words are drawn with replacement. The Cyrillic ones take two bytes per letter in UTF-8, so
    /// the encoded text is longer than its character count.
    /// </summary>
    private static readonly string[] Words =
    [
        "Жил", "был", "старик", "со", "своею", "старухой", "у", "самого", "синего", "моря", "Once", "upon", "a",
        "time", "there", "lived", "a", "little", "fox", "in", "the", "forest",
    ];

    private static readonly string[] Eases = ["linear", "easeInOutQuad", "easeOutBack", "easeInSine", "spring"];

    public static BorMap Create(int pages = 40, int nodesPerPage = 48)
    {
        // All nodes draw from this one generator, so adding, removing or moving a single draw
        // changes every value after it, and with them the document that gets measured.
        var random = new Random(1234);
        var scenes = new List<BorValue>(pages);
        // Runs on across pages, so node ids are unique in the whole document: 1 to 1920 with the
        // default 40 pages of 48 nodes.
        int nextId = 1;
        for (int p = 0; p < pages; p++)
        {
            var nodes = new List<BorValue>(nodesPerPage);
            for (int n = 0; n < nodesPerPage; n++)
            {
                nodes.Add(Node(random, p, nextId++));
            }

            // Only page 0 is a cover. Durations grow by one per page, from 12.5 to 51.5 with the
            // default count.
            scenes.Add(new BorMap
            {
                ["id"] = "scene_" + p,
                ["name"] = "Page " + (p + 1),
                ["type"] = p == 0 ? "cover" : "page",
                ["background_color"] = new BorColor32(250, 240, 220, 255),
                ["narration"] = "page_" + p + "/narration.opus",
                ["duration"] = 12.5 + p,
                ["nodes"] = nodes,
            });
        }

        return new BorMap
        {
            ["converter_version"] = 7,
            ["id"] = "kolobok",
            ["title"] = "Колобок",
            ["created"] = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc),
            ["languages"] = BorValue.List("en", "ru"),
            ["size"] = new Vector2(2048, 1536),
            ["scenes"] = scenes,
        };
    }

    /// <summary>
    /// Builds one node with a mesh component, a text component and two actions. The id goes into
    /// the node's name, its texture path and its action ids, which keeps those strings distinct
    /// between nodes.
    /// </summary>
    private static BorMap Node(Random random, int page, int id)
    {
        const int vertexCount = 24;
        var vertices = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = new BorColor32[vertexCount];
        for (int i = 0; i < vertexCount; i++)
        {
            vertices[i] = new Vector3(random.NextSingle() * 1000, random.NextSingle() * 800, 0);
            uv[i] = new Vector2(random.NextSingle(), random.NextSingle());
            colors[i] = new BorColor32(255, (byte)random.Next(256), (byte)random.Next(256), 255);
        }

        // 36 indices make 12 triangles. Each index is drawn below vertexCount, so it always points
        // at an existing vertex, though one triangle may name the same vertex twice.
        var triangles = new int[36];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = random.Next(vertexCount);
        }

        // Timings and words are filled in the same loop, which keeps one timing per word.
        var timings = new float[12];
        var text = new List<string>(12);
        for (int i = 0; i < timings.Length; i++)
        {
            timings[i] = (i * 0.37f) + random.NextSingle();
            text.Add(Words[random.Next(Words.Length)]);
        }

        var actions = new List<BorValue>(2);
        for (int a = 0; a < 2; a++)
        {
            // The two actions point at each other through 1 - a: for node 5, action_5_0 targets
            // action_5_1 and the reverse. The link is only an id string, so the value tree itself
            // has no cycle and can be walked recursively.
            actions.Add(new BorMap
            {
                ["id"] = "action_" + id + "_" + a,
                ["type"] = a == 0 ? "tap" : "move",
                ["delay"] = random.NextSingle(),
                ["time"] = 0.5 + random.NextDouble(),
                ["ease_type"] = Eases[random.Next(Eases.Length)],
                ["loop"] = random.Next(2) == 0,
                ["to"] = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, 0),
                ["relations"] = BorValue.List(new BorMap { ["target"] = "action_" + id + "_" + (1 - a), ["event"] = "complete" }),
            });
        }

        // Initializers run from top to bottom, so the order of the entries that call random is
        // part of the generated data too.
        return new BorMap
        {
            ["id"] = id,
            ["name"] = "node_" + page + "_" + id,
            ["active"] = true,
            ["layer"] = random.Next(4),
            ["position"] = new Vector3(random.NextSingle() * 2048, random.NextSingle() * 1536, -random.Next(10)),
            ["rotation"] = new Vector3(0, 0, random.NextSingle() * 360),
            ["scale"] = Vector3.One,
            ["color"] = new BorColor32(255, 255, 255, (byte)random.Next(256)),
            ["components"] = BorValue.List(
                new BorMap
                {
                    ["type"] = "mesh",
                    ["vertices"] = vertices,
                    ["uv"] = uv,
                    ["colors"] = colors,
                    ["triangles"] = triangles,
                    ["material"] = new BorMap
                    {
                        ["shader"] = "Fablet/Default",
                        ["texture"] = "page_" + page + "/image_" + id + ".webp",
                        ["tiling"] = new Vector2(1, 1),
                        ["opacity"] = 1f,
                    },
                },
                new BorMap
                {
                    ["type"] = "text",
                    ["text"] = string.Join(' ', text),
                    ["font_size"] = 32,
                    ["alignment"] = "center",
                    ["word_timings"] = timings,
                    ["highlight"] = new BorColor32(255, 200, 0, 255),
                }),
            ["actions"] = actions,
        };
    }

    /// <summary>
    /// The same values as a well-written MessagePack schema holds them: dictionaries and object arrays for the
    /// tree, and every typed array (vertices, uvs, colours, triangles, word timings) as one packed binary of its
    /// little-endian elements, as BOR stores them, rather than one MessagePack value per element.
    /// </summary>
    public static object? ToMessagePackTree(BorValue value)
    {
        // Containers recurse, small vectors and colours become short arrays of their components,
        // and typed arrays are packed. The result shares no containers with the source.
        switch (value.Kind)
        {
            case BorKind.Map:
                {
                    var map = value.AsMap;
                    var result = new Dictionary<object, object?>(map.Count);
                    foreach (var entry in map)
                    {
                        // Keys are converted like values. A Dictionary rejects a null key, so a
                        // map passed in must not have one; the maps built here use strings.
                        // Converted keys that compare equal would overwrite each other rather than
                        // throw.
                        result[ToMessagePackTree(entry.Key)!] = ToMessagePackTree(entry.Value);
                    }

                    return result;
                }

            case BorKind.List:
                {
                    var list = value.AsList;
                    var result = new object?[list.Count];
                    for (int i = 0; i < list.Count; i++)
                    {
                        result[i] = ToMessagePackTree(list[i]);
                    }

                    return result;
                }

            case BorKind.Vector2:
                {
                    Vector2 v = value.AsVector2;
                    return new[] { v.X, v.Y };
                }

            case BorKind.Vector3:
                {
                    Vector3 v = value.AsVector3;
                    // Component order is the contract here: x, y, z become elements 0, 1, 2 with
                    // no marker that they were a vector.
                    return new[] { v.X, v.Y, v.Z };
                }

            case BorKind.Vector4:
                {
                    Vector4 v = value.AsVector4;
                    return new[] { v.X, v.Y, v.Z, v.W };
                }

            case BorKind.Color:
                {
                    BorColor32 c = value.AsColor;
                    return new[] { c.r, c.g, c.b, c.a };
                }

            // A node's 24 vertices become one block of 288 bytes (24 × 12), and its 36 triangle
            // indices one of 144.
            case BorKind.Vector2Array: return Packed(value.AsVector2Array);
            case BorKind.Vector3Array: return Packed(value.AsVector3Array);
            case BorKind.Vector4Array: return Packed(value.AsVector4Array);
            case BorKind.ColorArray: return Packed(value.AsColorArray);
            case BorKind.FloatArray: return Packed(value.AsFloatArray);
            case BorKind.IntArray: return Packed(value.AsIntArray);
            // Takes the kinds not listed above, such as the strings, numbers, booleans and date in
            // this document, as the plain objects ToObject returns.
            default: return value.ToObject();
        }
    }

    /// <summary>
    /// Reinterprets the elements in the machine's own byte order, so the bytes are little-endian
    /// only on a little-endian host. The unmanaged constraint keeps out types holding references,
    /// which AsBytes would reject at run time. ToArray copies, so later changes to the array don't
    /// show in the result; an empty array gives an empty one.
    /// </summary>
    private static byte[] Packed<T>(T[] array)
        where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(array.AsSpan()).ToArray();
}
