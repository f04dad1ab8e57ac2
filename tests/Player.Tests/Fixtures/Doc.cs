/*
 * Builds the nested maps and lists that make up a project document, so a test states only the
 * values it cares about. Lists and maps are the base; scenes, nodes and actions are composed from
 * them, and Project wraps the scenes with the book-level fields.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Tests.Fixtures;

/// <summary>Small builders for project documents.</summary>
internal static class Doc
{
    public static BorMap Map(params (string Key, BorValue Value)[] entries)
    {
        var map = new BorMap();
        foreach ((string key, BorValue value) in entries)
        {
            map[key] = value;
        }

        return map;
    }

    public static BorValue List(params BorValue[] items) => BorValue.List(items);

    /// <summary>
    /// Each string is converted to a BorValue on its own, since a string array cannot be passed as
    /// an array of values.
    /// </summary>
    public static BorValue Strings(params string[] items) => BorValue.List([.. items.Select(s => (BorValue)s)]);

    public static BorValue Maps(params BorMap[] items) => BorValue.List([.. items.Select(m => (BorValue)m)]);

    /// <summary>
    /// A null version or file list leaves its key out of the document altogether, which differs
    /// from writing an empty value.
    /// </summary>
    public static BorMap Project(BorValue scenes, string uuid = "book-1", int? version = 6, BorValue? files = null)
    {
        BorMap p = Map(("uuid", uuid), ("locales", Strings("en", "ru")), ("scenes", scenes));
        if (version is int v)
        {
            p["converter_version"] = v;
        }

        if (files is BorValue f)
        {
            p["files"] = f;
        }

        return p;
    }

    /// <summary>
    /// An empty name is left out, whereas Node writes its name even when empty. Extra entries are
    /// assigned after the fixed ones.
    /// </summary>
    public static BorMap Scene(int id, string type, string name = "", params (string Key, BorValue Value)[] extra)
    {
        BorMap s = Map(("id", id), ("type", type));
        if (name.Length > 0)
        {
            s["name"] = name;
        }

        foreach ((string key, BorValue value) in extra)
        {
            s[key] = value;
        }

        return s;
    }

    public static BorMap Node(int id, string name, params (string Key, BorValue Value)[] extra)
    {
        BorMap n = Map(("id", id), ("name", name));
        foreach ((string key, BorValue value) in extra)
        {
            n[key] = value;
        }

        return n;
    }

    /// <summary>The orthographic camera a 2D page is seen through, 50 units in front of it.</summary>
    public static BorMap OrthoCamera(int id, string name = "Camera") =>
        Node(id, name, ("position", new Vector3(0f, 0f, -50f)), ("components", Map(("camera", Map(("projection", "orthographic"))))));

    /// <summary>A "Text" node whose dialogue holds the text <paramref name="blocks"/>.</summary>
    public static BorMap DialogueNode(int id, params BorMap[] blocks) =>
        Node(id, "Text", ("components", Map(("dialogue", Map(("containerSize", Vector2.Zero), ("dialogs", Maps(blocks)))))));

    /// <summary>A node with a consumer component that registers <paramref name="keys"/>.</summary>
    public static BorMap Consumer(int id, params string[] keys) =>
        Node(id, "consumer-" + id, ("components", Map(("test_consumer", Map(("keys", Strings(keys)))))));

    /// <summary>
    /// Connections to other actions go in as an extra entry, "relations", built with Rels.
    /// </summary>
    public static BorMap Action(int id, string type, params (string Key, BorValue Value)[] extra)
    {
        BorMap a = Map(("id", id), ("type", type));
        foreach ((string key, BorValue value) in extra)
        {
            a[key] = value;
        }

        return a;
    }

    /// <summary>
    /// Belongs to the action that emits and names the one that receives: Rel(11, "Start",
    /// "Complete") inside action 10 calls Start on action 11 when action 10 reaches Complete.
    /// </summary>
    public static BorMap Rel(int action, string inPoint, string outPoint) =>
        Map(("action", action), ("in", inPoint), ("out", outPoint));

    public static BorValue Rels(params BorMap[] relations) => Maps(relations);
}
