/*
 * Decodes a project's data and gathers every finding as text in one list, so a single run can
 * report many problems. Validate reads the data, then checks the file list, because the node
 * checks look resources up in the set of names it returns. It then walks each scene's nodes and
 * actions, which nest to any depth. One id dictionary spans all scenes, so an id must be unique
 * over the whole project. References from actions are only collected during the walk and resolved
 * after it.
 */
using System.Globalization;
using Codecs;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Checks an unpacked book project folder the way the player will read it and lists every problem found:
/// the project data, the "files" list against the folder, scene and node ids, references between actions and
/// nodes, resource keys, and narration timings.
/// </summary>
internal static class ProjectValidator
{
    /// <summary>
    /// The message in Validate spells out the range 1 to 6 by hand, so change both together.
    /// </summary>
    public static readonly int[] SUPPORTED_CONVERTER_VERSIONS = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// Resource keys carry no extension; HasResource tries these in turn, and one match is enough.
    /// </summary>
    private static readonly string[] Extensions = [".mp3", ".wav", ".ogg", ".opus", ".png", ".jpg", ".bor", ".borlzf", ".webp"];

    private static readonly HashSet<string> SceneTypes = new(StringComparer.Ordinal)
    {
        "mainmenu", "contents", "hud", "hud_popup", "hud_fullscreen_popup", "scene3d", "scene2d", "read_page", "popup", "video",
    };

    /// <summary>
    /// Each entry must also be in SceneTypes: Validate tests this set only for types already found
    /// there.
    /// </summary>
    private static readonly HashSet<string> PageTypes = new(StringComparer.Ordinal) { "contents", "scene3d", "scene2d", "read_page", "video" };

    /// <summary>
    /// An empty list means nothing was found. Missing folder, unreadable data or missing "scenes"
    /// ends the run early, since later checks would have nothing to work on. I/O exceptions from
    /// reading files are not caught here.
    /// </summary>
    public static List<string> Validate(string folder)
    {
        var problems = new List<string>();
        if (!Directory.Exists(folder))
        {
            problems.Add("Folder not found: " + folder);
            return problems;
        }

        BorMap? data = ReadData(folder, problems);
        if (data is null)
        {
            return problems;
        }

        // A missing or non-integer version becomes 0, which is not in the accepted list, so the
        // one test below covers that case too.
        int version = data.TryGetValue("converter_version", out BorValue cv) && cv.Kind == BorKind.Integer ? cv.AsInt : 0;
        if (!SUPPORTED_CONVERTER_VERSIONS.Contains(version))
        {
            problems.Add("\"converter_version\" is " + version + "; the player accepts 1 to 6");
        }

        // The set also holds listed names whose file is missing, so such a file is reported once
        // here and not again by each node that uses it.
        var files = CheckFiles(folder, data, problems);
        // Maps each id to a description of its first owner, which the duplicate message quotes.
        var ids = new Dictionary<int, string>();
        var scenes = data.TryGetValue("scenes", out BorValue sv) && sv.Kind == BorKind.List ? sv.AsList : null;
        if (scenes is null)
        {
            problems.Add("\"scenes\" is missing or not a list");
            return problems;
        }

        int pages = 0;
        var actionRefs = new List<(string Where, int Id)>();
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Kind != BorKind.Map)
            {
                problems.Add("scenes[" + i + "] is not a map");
                continue;
            }

            var scene = scenes[i].AsMap;
            string where = "scene " + Id(scene);
            string type = scene.Get("type", string.Empty);
            if (!SceneTypes.Contains(type))
            {
                problems.Add(where + ": unknown type \"" + type + "\"");
            }
            else if (PageTypes.Contains(type))
            {
                pages++;
            }

            // The scene registers before its contents, so when a node reuses the scene's id, the
            // problem is reported against the node. A scene of unknown type is still walked, which
            // keeps its ids available to references.
            Register(scene, where, ids, problems);
            CheckNodes(scene, where, ids, files, problems);
            CheckActions(scene, where, ids, actionRefs, problems);
        }

        if (pages == 0)
        {
            problems.Add("The project has no page scene");
        }

        // This has to wait until all scenes are walked: an action in the first scene may refer to
        // a node in the last.
        foreach (var (where, id) in actionRefs)
        {
            if (!ids.ContainsKey(id))
            {
                problems.Add(where + ": refers to id " + id + ", which nothing has");
            }
        }

        return problems;
    }

    /// <summary>
    /// Used for messages only, so an id of any kind is printed as it stands.
    /// </summary>
    private static string Id(BorMap map) => map.TryGetValue("id", out BorValue id) ? id.ToString() : "(no id)";

    /// <summary>
    /// Null means the reason has already been added to the problems. The compressed file wins when
    /// both exist, and if it is damaged there is no fallback to out.data.
    /// </summary>
    private static BorMap? ReadData(string folder, List<string> problems)
    {
        string compressed = Path.Combine(folder, BookBuilder.PROJECT_FILE);
        string plain = Path.Combine(folder, "out.data");
        byte[] bytes;
        if (File.Exists(compressed))
        {
            if (!Lzf.TryDecompress(File.ReadAllBytes(compressed), out bytes) || bytes.Length == 0)
            {
                problems.Add(BookBuilder.PROJECT_FILE + " is not a valid LZF stream");
                return null;
            }
        }
        else if (File.Exists(plain))
        {
            bytes = File.ReadAllBytes(plain);
        }
        else
        {
            problems.Add("Neither " + BookBuilder.PROJECT_FILE + " nor out.data is present");
            return null;
        }

        if (!BOR.TryDecode(bytes, out BorValue root, out BorFormatException? error))
        {
            problems.Add("The project data is not a BOR document: " + error?.Message);
            return null;
        }

        if (root.Kind != BorKind.Map)
        {
            problems.Add("The project data is a " + root.Kind + ", not a map");
            return null;
        }

        return root.AsMap;
    }

    /// <summary>
    /// Compares in both directions: listed names against the disk, then files on disk against the
    /// list. Without a usable list it returns an empty set, and every resource key checked later is
    /// then reported as having no file.
    /// </summary>
    private static HashSet<string> CheckFiles(string folder, BorMap data, List<string> problems)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        if (!data.TryGetValue("files", out BorValue fv) || fv.Kind != BorKind.List)
        {
            problems.Add("\"files\" is missing or not a list");
            return listed;
        }

        foreach (var item in fv.AsList)
        {
            if (item.Kind != BorKind.String)
            {
                problems.Add("\"files\" holds a " + item.Kind + ", not a file name");
                continue;
            }

            // For example, "a//b" and "/a" give an empty part, and "../x" has a part starting with
            // a dot. A refused name stays out of the set, so resources relying on it are reported
            // as well.
            string name = item.AsString;
            // Resources may sit in folders ("jigsaw/meadow/data.bor"); no part may climb out or hide.
            if (name.Length == 0 || name.Contains('\\') || name.Split('/').Any(part => part.Length == 0 || part.StartsWith('.')))
            {
                problems.Add("\"files\" names an unsafe path: \"" + name + "\"");
                continue;
            }

            if (!listed.Add(name))
            {
                problems.Add("\"files\" lists \"" + name + "\" twice");
            }
            else if (!File.Exists(Path.Combine(folder, name)))
            {
                problems.Add("Listed file missing: " + name);
            }
        }

        // Only the keys matter: group "x" needs "x.bundle" directly in the folder. A project
        // without groups passes.
        var groups = data.Get("groups", new BorMap());
        foreach (var (group, _) in groups)
        {
            if (group.Kind != BorKind.String || !File.Exists(Path.Combine(folder, group.AsString + ".bundle")))
            {
                problems.Add("Bundle missing for group " + group);
            }
        }

        // Only the top folder is enumerated, so bare file names can be compared with listed names.
        // Project data and bundles are exempt because they are not expected in the list.
        foreach (string path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (name != BookBuilder.PROJECT_FILE && name != "out.data" && !listed.Contains(name) && !name.EndsWith(".bundle", StringComparison.Ordinal))
            {
                problems.Add("File not listed in \"files\": " + name);
            }
        }

        return listed;
    }

    /// <summary>
    /// A missing id is allowed. On a clash the first owner keeps the id, giving for example "node 3
    /// in scene 3: id 3 is also used by scene 3".
    /// </summary>
    private static void Register(BorMap map, string where, Dictionary<int, string> ids, List<string> problems)
    {
        if (!map.TryGetValue("id", out BorValue id))
        {
            return;
        }

        if (id.Kind != BorKind.Integer)
        {
            problems.Add(where + ": \"id\" is a " + id.Kind + ", not an integer");
        }
        else if (!ids.TryAdd(id.AsInt, where))
        {
            problems.Add(where + ": id " + id.AsInt + " is also used by " + ids[id.AsInt]);
        }
    }

    /// <summary>
    /// The owner is a scene or a node, as both may hold "components" and "nodes". The description
    /// grows with each level, as in "node 7 in node 4 in scene 2".
    /// </summary>
    private static void CheckNodes(BorMap owner, string where, Dictionary<int, string> ids, HashSet<string> files, List<string> problems)
    {
        if (owner.TryGetValue("components", out BorValue components))
        {
            if (components.Kind != BorKind.Map)
            {
                problems.Add(where + ": \"components\" is not a map");
            }
            else
            {
                foreach (var map in BorTree.Maps(components))
                {
                    CheckResourceKeys(map, where, files, problems);
                }
            }
        }

        if (!owner.TryGetValue("nodes", out BorValue nodes))
        {
            return;
        }

        if (nodes.Kind != BorKind.List)
        {
            problems.Add(where + ": \"nodes\" is not a list");
            return;
        }

        foreach (var node in nodes.AsList)
        {
            if (node.Kind != BorKind.Map)
            {
                problems.Add(where + ": a node is not a map");
                continue;
            }

            string name = "node " + Id(node.AsMap) + " in " + where;
            Register(node.AsMap, name, ids, problems);
            // Each of these may be absent; only a value of the wrong kind is a problem.
            foreach (string key in new[] { "position", "rotation", "scale" })
            {
                if (node.AsMap.TryGetValue(key, out BorValue v) && v.Kind != BorKind.Vector3)
                {
                    problems.Add(name + ": \"" + key + "\" is a " + v.Kind + ", not a 3-vector");
                }
            }

            CheckNodes(node.AsMap, name, ids, files, problems);
        }
    }

    /// <summary>
    /// Each key is looked for on its own, so no component type need be known. Absent keys and
    /// values of another kind are passed over silently.
    /// </summary>
    private static void CheckResourceKeys(BorMap map, string where, HashSet<string> files, List<string> problems)
    {
        if (map.TryGetValue("materials", out BorValue materials) && materials.Kind == BorKind.List)
        {
            foreach (var material in materials.AsList)
            {
                if (material.Kind == BorKind.Map)
                {
                    foreach (string k in new[] { "key", "key2" })
                    {
                        if (material.AsMap.TryGetValue(k, out BorValue key) && key.Kind == BorKind.String && !HasResource(files, key.AsString))
                        {
                            problems.Add(where + ": texture \"" + key.AsString + "\" has no file");
                        }
                    }
                }
            }
        }

        if (map.TryGetValue("audio", out BorValue audio) && audio.Kind == BorKind.Map
            && audio.AsMap.TryGetValue("key", out BorValue sound) && sound.Kind == BorKind.String && !HasResource(files, sound.AsString))
        {
            problems.Add(where + ": sound \"" + sound.AsString + "\" has no file");
        }

        if (map.TryGetValue("karaoke", out BorValue karaoke) && karaoke.Kind == BorKind.Map)
        {
            // Without a duration the limit is infinite, so no timing can run past the end.
            float duration = karaoke.AsMap.GetFloat("duration", float.PositiveInfinity);
            float last = 0;
            foreach (var timing in karaoke.AsMap.Get("timings", new List<BorValue>()))
            {
                if (timing.Kind != BorKind.Map)
                {
                    problems.Add(where + ": a karaoke timing is not a map");
                    continue;
                }

                // NaN marks a missing bound and makes the comparison below fail.
                float from = timing.AsMap.GetFloat("from", float.NaN), to = timing.AsMap.GetFloat("to", float.NaN);
                string text = timing.AsMap.Get("text", string.Empty);
                // Negating "from <= to" also catches NaN, which "from > to" would let through.
                // With a previous end of 1.2, a timing of 1.0–1.5 is reported. With a duration of
                // 2, an end of 2.0005 passes within the tolerance and 2.01 does not.
                if (!(from <= to) || from < last || to > duration + 0.001f)
                {
                    problems.Add(where + ": karaoke timing \"" + text + "\" " + from.ToString(CultureInfo.InvariantCulture) + "–" + to.ToString(CultureInfo.InvariantCulture) + " is out of order or past the end");
                }

                // Case matters, but the word's position does not. The check is skipped when either
                // text is empty.
                if (text.Length > 0 && map.Get("text", string.Empty) is { Length: > 0 } whole && !whole.Contains(text, StringComparison.Ordinal))
                {
                    problems.Add(where + ": karaoke word \"" + text + "\" is not in the text");
                }

                // Storing NaN would make the next "from < last" test false whatever its start. A
                // misplaced timing still moves the mark: after 1–2 is reported, a following 2–3
                // passes.
                last = float.IsNaN(to) ? last : to;
            }
        }
    }

    /// <summary>
    /// Looks in the listed names, not on disk: "page1" is found if "page1.png" is listed. Case must
    /// match.
    /// </summary>
    private static bool HasResource(HashSet<string> files, string key) => Extensions.Any(e => files.Contains(key + e));

    /// <summary>
    /// Collects references into refs without judging them, because their targets may not be
    /// registered yet.
    /// </summary>
    private static void CheckActions(BorMap owner, string where, Dictionary<int, string> ids, List<(string, int)> refs, List<string> problems)
    {
        if (!owner.TryGetValue("actions", out BorValue actions))
        {
            return;
        }

        if (actions.Kind != BorKind.List)
        {
            problems.Add(where + ": \"actions\" is not a list");
            return;
        }

        foreach (var action in actions.AsList)
        {
            if (action.Kind != BorKind.Map)
            {
                problems.Add(where + ": an action is not a map");
                continue;
            }

            var map = action.AsMap;
            string name = "action " + Id(map) + " in " + where;
            if (map.Get("type", string.Empty).Length == 0)
            {
                problems.Add(name + ": no \"type\"");
            }

            Register(map, name, ids, problems);
            // A negative "object" is not recorded as a reference.
            if (map.TryGetValue("object", out BorValue obj) && obj.Kind == BorKind.Integer && obj.AsInt >= 0)
            {
                refs.Add((name, obj.AsInt));
            }

            if (map.TryGetValue("objects", out BorValue objs))
            {
                // Ids may come as a packed integer array or as a list, whose non-integer items are
                // dropped. Any other kind yields no references and no problem.
                IEnumerable<int> list = objs.Kind == BorKind.IntArray ? objs.AsIntArray
                    : objs.Kind == BorKind.List ? objs.AsList.Where(v => v.Kind == BorKind.Integer).Select(v => v.AsInt) : [];
                refs.AddRange(list.Select(x => (name, x)));
            }

            foreach (var relation in map.Get("relations", new List<BorValue>()))
            {
                if (relation.Kind == BorKind.Map && relation.AsMap.TryGetValue("action", out BorValue target) && target.Kind == BorKind.Integer)
                {
                    refs.Add((name + " relation", target.AsInt));
                }
            }

            // An action may hold its own "actions", which share the same ids and reference list.
            CheckActions(map, name, ids, refs, problems);
        }
    }
}
