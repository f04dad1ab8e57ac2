/*
 * Checks how a project document becomes scenes, nodes and actions, and how these behave once
 * built. Tests describe a document with the Doc helpers, pass it to the harness's Build and look
 * the results up by id. They cover the page list, localised values, inherited visibility and
 * opacity, mesh numbering, the change of rotation convention, and the handling of bad records.
 * Order matters in several of them: player settings that filter pages are set before Build, and
 * changes to nodes come after PreparePlaying, which puts authored values back.
 */
using System.Numerics;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests;

public sealed class ProjectModelTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// With no host binding there is no rating to ask for, so RATE_BEFORE and RATE_AFTER both drop
    /// the page. An unknown filter keeps it.
    /// </summary>
    public static TheoryData<string, bool, bool?, bool> PageFilters => new()
    {
        // filter, read myself, host rating (null: no host binding), is a page
        { "ALL", false, null, true },
        { "ALL", true, true, true },
        { "READ_TO_ME", false, false, true },
        { "READ_TO_ME", true, false, false },
        { "READ_MYSELF", false, false, false },
        { "READ_MYSELF", true, false, true },
        { "RATE_BEFORE", false, false, true },
        { "RATE_BEFORE", false, true, false },
        { "RATE_AFTER", false, true, true },
        { "RATE_AFTER", false, false, false },
        { "RATE_BEFORE", false, null, false },
        { "RATE_AFTER", false, null, false },
        { "something", true, null, true },
    };

    [Theory]
    [MemberData(nameof(PageFilters))]
    public void ThePageListFollowsReadingModeAndRating(string filter, bool readMyself, bool? rated, bool isPage)
    {
        h.Player.readMyself = readMyself;
        // A null rating does not match the bool pattern, so that row removes the binding
        // altogether instead of making it answer false.
        if (rated is bool r)
        {
            h.Binding.isRated = () => r;
        }
        else
        {
            h.Player.playerStoreBinding = null;
        }

        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(1, "scene2d"),
            Doc.Scene(2, "contents", "", ("filter", filter)))));

        Assert.Equal(isPage, p.pages.Any(s => s.id == 2));
        // Scene 1 has no filter and must stay a page in each row, which shows that the filter
        // touches its own scene only.
        Assert.Contains(p.pages, s => s.id == 1);
        // The player's state must hold the same page ids in the same order as the project's list.
        Assert.Equal(p.pages.Select(s => s.id).ToArray(), h.Player.state![Player.StatePages]);
    }

    [Fact]
    public void OnlyPageTypesInTheLanguageAndEnabledArePages()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(1, "mainmenu"),
            Doc.Scene(2, "hud"),
            Doc.Scene(3, "popup"),
            Doc.Scene(4, "video"),
            Doc.Scene(5, "read_page", "", ("locales", Doc.Strings("fr"))),
            Doc.Scene(6, "hud", "", ("locales", Doc.Strings("fr"))),
            Doc.Scene(7, "scene3d"),
            Doc.Scene(8, "hud"),
            Doc.Scene(9, "unheard-of"))));

        // Of the nine scenes only video and scene3d are pages: 5 would need French, and menus,
        // huds and popups are not pages.
        Assert.Equal([4, 7], p.pages.Select(s => s.id));
        // Scenes 2 and 8 are both huds in the language, and the later one is kept. Scene 9 has an
        // unknown type yet ends up as the main menu in place of scene 1, so an unrecognised type
        // is treated as a main menu here.
        Assert.Equal(8, p.hudScene!.id);
        Assert.Equal(9, p.mainMenuScene!.id);

        PlayerHarness.SceneOf(p, 7).isEnabled = false;
        // The list is computed again after the switch, and scene 7 drops out.
        p.UpdatePages();
        Assert.Equal([4], p.pages.Select(s => s.id));
    }

    [Fact]
    public void ScenesAreBuiltInactiveAndNamedByType()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "contents", "Forest"), Doc.Scene(2, "popup"))));

        Assert.Equal("Forest (Contents)", PlayerHarness.SceneOf(p, 1).sceneObject.name);
        // A scene without a name gets just its type in brackets, with no space in front.
        Assert.Equal("(Popup)", PlayerHarness.SceneOf(p, 2).sceneObject.name);
        Assert.All(p.scenes, s => Assert.False(s.sceneObject.activeSelf));
        Assert.Same(PlayerHarness.SceneOf(p, 1), p.references[1]);
    }

    /// <summary>
    /// Only text counts as a translation: a number under "en" is passed over for the default, and a
    /// bare number or null gives null. Without a default, a missing language gives null.
    /// </summary>
    public static TheoryData<string, BorValue, string?> LocalisedValues => new()
    {
        { "en", "plain", "plain" },
        { "en", Doc.Map(("en", "english"), ("default", "fallback")), "english" },
        { "ru", Doc.Map(("en", "english"), ("default", "fallback")), "fallback" },
        { "ru", Doc.Map(("en", "english")), null },
        { "en", Doc.Map(("en", 5), ("default", "fallback")), "fallback" },
        { "en", 5, null },
        { "en", BorValue.Null, null },
    };

    [Theory]
    [MemberData(nameof(LocalisedValues))]
    public void LocalisedValuesPickTheLanguageThenDefault(string locale, BorValue value, string? expected)
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d"))));
        // The language is changed after the build, so GetLocale has to read it at the time of the
        // call.
        h.Player.locale = locale;

        Assert.Equal(expected, p.scenes[0].GetLocale(value));
    }

    /// <summary>
    /// Makes a node with a test mesh, which records the visibility, opacity and numbering it is
    /// given, so tests can see what reached the mesh rather than what was set on the node.
    /// </summary>
    private static BorMap MeshNode(int id, string name, params BorMap[] children) =>
        Doc.Node(id, name, ("components", Doc.Map(("test_mesh", new BorMap()))), ("nodes", Doc.Maps(children)));

    [Fact]
    public void VisibilityAndOpacityAreInheritedDownTheTree()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            MeshNode(2, "parent", MeshNode(3, "child", MeshNode(4, "grandchild")), MeshNode(5, "hidden-child"))))))));
        Scene s = p.scenes[0];
        var parent = PlayerHarness.Ref<Node>(p, 2);
        var child = PlayerHarness.Ref<Node>(p, 3);
        var hiddenChild = PlayerHarness.Ref<Node>(p, 5);
        TestMesh Mesh(int id) => (TestMesh)PlayerHarness.Ref<Node>(p, id).meshComponent!;
        s.PreparePlaying();
        // Hidden after PreparePlaying, since that call would restore the authored, visible state.
        hiddenChild.Visible = false;

        parent.Opacity = 0.5f;
        child.Opacity = 0.5f;
        // Opacities multiply down the tree: 0.5 × 0.5 = 0.25 for the child, and the grandchild,
        // left at full opacity, shows the same 0.25.
        Assert.Equal(0.25f, Mesh(3).ShownOpacity, 5);
        Assert.Equal(0.25f, Mesh(4).ShownOpacity, 5);

        parent.Visible = false;
        Assert.False(Mesh(2).ShownVisible);
        Assert.False(Mesh(4).ShownVisible);

        parent.Visible = true;
        Assert.True(Mesh(4).ShownVisible);
        // Showing the parent again must not reveal a child that was hidden on its own account.
        Assert.False(Mesh(5).ShownVisible);

        // Values above 1 are cut to 1, which also puts the parent back to full opacity for the
        // numbers below.
        parent.Opacity = 7f;
        Assert.Equal(1f, parent.opacity);
        parent.MeshOpacity = 0.4f;
        child.MeshOpacity = 0.5f;
        // ParentsOpacity comes to 0.4 × 0.5 = 0.2, while the child's own mesh keeps the plain 0.5
        // it was given.
        Assert.Equal(0.2f, child.ParentsOpacity, 5);
        Assert.Equal(0.5f, Mesh(3).Opacity, 5);
    }

    [Fact]
    public void ResetRestoresTheAuthoredVisibility()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            Doc.Node(2, "shown"),
            Doc.Node(3, "hidden", ("visible", false), ("position", new Vector3(1, 2, 3)))))))));
        var hidden = PlayerHarness.Ref<Node>(p, 3);
        // Visibility and position are both moved away from the document's values first, so that
        // finding them again proves PreparePlaying restored them.
        hidden.Visible = true;
        hidden.transform.localPosition = Vector3.Zero;

        p.scenes[0].PreparePlaying();

        Assert.False(hidden.visible);
        // A node authored as hidden goes back to opacity 0, one authored as shown to 1.
        Assert.Equal(0f, hidden.opacity);
        Assert.Equal(new Vector3(1, 2, 3), hidden.transform.localPosition);
        Assert.Equal(1f, PlayerHarness.Ref<Node>(p, 2).opacity);
    }

    [Fact]
    public void HierarchyOrderNumbersMeshesDepthFirst()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            MeshNode(2, "a", MeshNode(3, "a1"), MeshNode(4, "a2")),
            MeshNode(5, "b")))))));
        (int, int) Index(int id) => ((TestMesh)PlayerHarness.Ref<Node>(p, id).meshComponent!) is var m ? (m.HierarchyIndex, m.ParentIndex) : default;

        // Numbers follow a depth-first walk: a is 0, its children are 1 and 2, and only then comes
        // b with 3. A mesh at the top level reports 0 as its parent index.
        Assert.Equal((0, 0), Index(2));
        Assert.Equal((1, 0), Index(3));
        Assert.Equal((2, 0), Index(4));
        Assert.Equal((3, 0), Index(5));
    }

    /// <summary>
    /// Mesh a takes number 0, so b and b1 have numbers other than 0 and their children's parent
    /// indices, 1 and 2, cannot be confused with the 0 of a top-level mesh.
    /// </summary>
    [Fact]
    public void HierarchyParentIndexIsTheParentsOwnNumber()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            MeshNode(2, "a"),
            MeshNode(3, "b", MeshNode(4, "b1", MeshNode(5, "b11")))))))));
        TestMesh Mesh(int id) => (TestMesh)PlayerHarness.Ref<Node>(p, id).meshComponent!;

        Assert.Equal((1, 0), (Mesh(3).HierarchyIndex, Mesh(3).ParentIndex));
        Assert.Equal((2, 1), (Mesh(4).HierarchyIndex, Mesh(4).ParentIndex));
        Assert.Equal((3, 2), (Mesh(5).HierarchyIndex, Mesh(5).ParentIndex));
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 35f, -70f)]
    [InlineData(170f, -60f, 200f)]
    public void AuthoredRotationsAreMirroredIntoTheEngineConvention(float x, float y, float z)
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            Doc.Node(2, "n", ("rotation", new Vector3(x, y, z)))))))));
        var node = PlayerHarness.Ref<Node>(p, 2);
        // Reset writes the authored rotation to the transform, where it can be compared.
        node.Reset();

        // Right-handed authoring rotation R = Rx·Ry·Rz; seen with z mirrored it must be S·R·S.
        const float D = MathF.PI / 180f;
        // In a System.Numerics quaternion product the right-hand factor acts first, so this turns
        // about z, then y, then x, as R = Rx·Ry·Rz does on column vectors.
        Quaternion authored = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * D)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * D);
        var mirror = new Vector3(1, 1, -1);
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1, 2, 3) })
        {
            // Mirror, rotate, mirror back. For y = 90 the x axis turns to (0, 0, -1) and is
            // mirrored to (0, 0, 1), so the engine must turn the opposite way about y.
            Vector3 expected = mirror * Vector3.Transform(mirror * v, authored);
            Vector3 actual = Vector3.Transform(v, node.transform.localRotation);
            // Rotated vectors are compared, not quaternions, because q and -q are the same
            // rotation and would look different.
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{v}: expected {expected}, got {actual}");
        }

        // The node itself keeps the authored angles in degrees; only the transform holds the
        // converted rotation.
        Assert.Equal(new Vector3(x, y, z), node.localRotation);
    }

    [Fact]
    public void UnknownComponentsAndActionsAreLoggedAndSkipped()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "", ("nodes", Doc.Maps(
            Doc.Node(2, "n", ("components", Doc.Map(("mesh", BorValue.Null), ("sparkles", new BorMap()), ("test_mesh", new BorMap())))))),
            ("actions", Doc.Maps(Doc.Action(3, "Group"), Doc.Action(4, "Teleport"), Doc.Action(5, "Sequence")))))));

        // The null "mesh" entry is skipped without a message, so sparkles is the only component
        // reported and test_mesh the only one built.
        Assert.Equal(["Unknown component: sparkles"], h.Errors.Where(e => e.StartsWith("Unknown", StringComparison.Ordinal)));
        Assert.Single(PlayerHarness.Ref<Node>(p, 2).components);
        string missing = Assert.Single(h.Errors, e => e.StartsWith("Action not found: ", StringComparison.Ordinal));
        Assert.Contains("Teleport", missing, StringComparison.Ordinal);
        // The actions around the unknown one survive in their order, and its id is never
        // registered as a reference.
        Assert.Equal([3, 5], p.scenes[0].actions.Select(a => a.id));
        Assert.False(p.references.ContainsKey(4));
    }

    [Fact]
    public void ABrokenSceneRecordDropsThatSceneOnly()
    {
        Project p = h.Build(Doc.Project(Doc.Maps(
            Doc.Scene(1, "scene2d", "Good"),
            Doc.Scene(2, "scene2d", "Bad", ("actions", Doc.Maps(Doc.Action(3, "Group", ("objects", Doc.Strings("x")))))),
            Doc.Scene(4, "scene2d", "AlsoGood"))));

        Assert.Equal([1, 4], p.scenes.Select(s => s.id));
        Assert.Equal([1, 4], p.pages.Select(s => s.id));
        Assert.False(p.references.ContainsKey(2));
        // Action 3 belongs to the failed scene and must be gone from the references as well, and
        // the project keeps two child objects, so nothing half-built stays behind.
        Assert.False(p.references.ContainsKey(3));
        Assert.Contains(h.Errors, e => e.StartsWith("Scene not loaded: Bad", StringComparison.Ordinal));
        Assert.Equal(2, p.transform.childCount);
    }
}
