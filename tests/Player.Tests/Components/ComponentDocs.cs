/*
 * Builds the small book documents that the component tests load, and brings their scenes to a
 * state that can be checked. A test composes geometry into nodes and nodes into a scene, has the
 * harness build the project, shows the scene, then fetches a component by node id.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Components;

/// <summary>Settings maps and small projects for the component tests.</summary>
internal static class ComponentDocs
{
    /// <summary>
    /// Runs in the same corner order as the vertices in Square: bottom left, bottom right, top
    /// right, top left. Tests compare against it directly.
    /// </summary>
    public static readonly Vector2[] QuadUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>A general-form square of side 2 × half around (cx, cy) with one material.</summary>
    public static BorMap Square(string key, float half = 1f, float cx = 0f, float cy = 0f, params (string Key, BorValue Value)[] extra)
    {
        BorMap m = Doc.Map(
            ("materials", Doc.Maps(Doc.Map(("key", key)))),
            ("vertices", new[] { new Vector3(cx - half, cy - half, 0), new Vector3(cx + half, cy - half, 0), new Vector3(cx + half, cy + half, 0), new Vector3(cx - half, cy + half, 0) }),
            ("indices", Doc.List(new[] { 0, 1, 2, 0, 2, 3 })),
            ("uv0", QuadUv));
        // Extras are written last, so they can replace the default geometry as well as add keys.
        foreach ((string k, BorValue v) in extra)
        {
            m[k] = v;
        }

        return m;
    }

    /// <summary>
    /// Extra pairs belong to the node, such as position or render_order. Mesh settings have to be
    /// in the mesh map already.
    /// </summary>
    public static BorMap MeshNode(int id, BorMap mesh, params (string Key, BorValue Value)[] extra) =>
        Doc.Node(id, "node-" + id, [("components", Doc.Map(("mesh", mesh))), .. extra]);

    public static BorMap Component(int id, string key, BorMap settings, params (string Key, BorValue Value)[] extra) =>
        Doc.Node(id, "node-" + id, [("components", Doc.Map((key, settings))), .. extra]);

    /// <summary>
    /// Unlike the other node builders, the extra pairs here are camera settings, not node keys.
    /// </summary>
    public static BorMap CameraNode(int id, params (string Key, BorValue Value)[] settings) =>
        Doc.Node(id, "camera-" + id, ("position", new Vector3(0, 0, -50)), ("components", Doc.Map(("camera", Doc.Map(settings)))));

    /// <summary>One scene of <paramref name="type"/> (id 1) holding <paramref name="nodes"/>.</summary>
    public static BorMap OneScene(string type, params BorMap[] nodes) =>
        Doc.Project(Doc.Maps(Doc.Scene(1, type, "S", ("nodes", Doc.Maps(nodes)))));

    /// <summary>Builds, prepares and shows scene <paramref name="sceneId"/>.</summary>
    public static Scene Show(PlayerHarness h, Project p, int sceneId = 1)
    {
        Scene s = PlayerHarness.SceneOf(p, sceneId);
        // Preparation comes before activation, and the step afterwards lets the player process the
        // shown scene before a test reads it.
        s.PreparePlaying();
        s.sceneObject.SetActive(true);
        h.Step();
        return s;
    }

    /// <summary>
    /// Throws unless the node has exactly one component that is a T or derives from it.
    /// </summary>
    public static T Get<T>(Project p, int nodeId)
        where T : BaseComponent => PlayerHarness.Ref<Node>(p, nodeId).components.OfType<T>().Single();
}
