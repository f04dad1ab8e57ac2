/*
 * Checks how mesh settings become geometry, materials, colliders and draw order, and covers the
 * tap zone and frame animation components as well. The tests build a small scene from a document
 * and read the resulting component, showing the scene first where rendering, physics or triggers
 * matter. Materials are shared through a pool on the player and colliders appear on demand through
 * a reference count, so several tests follow those through creation, change and release.
 * Destruction, triggers and sorting are checked after harness steps, since they are settled while
 * the player runs.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Physics;
using Platform.Rendering;
using static Fablet.Tests.Components.ComponentDocs;

namespace Fablet.Tests.Components;

public class MeshComponentTests
{
    /// <summary>
    /// The pivot is the centre of the quad: width 4 and height 2 at pivot (1, 0) give x from 1 - 2
    /// = -1 to 3 and y from -1 to 1. A height of 0 still yields four corners on one line. Opacity
    /// 0.5 turns alpha 255 into 127, rounded down.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 1f, 0f, -1f, -1f, 3f, 1f)]
    [InlineData(2f, 0f, 0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(10f, 4f, -5f, 2f, -10f, 0f, 0f, 4f)]
    public void QuadFormPlacesCornersAroundThePivot(float w, float h, float px, float py, float x0, float y0, float x1, float y1)
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Doc.Map(("width", w), ("height", h), ("pivot", new Vector2(px, py)), ("opacity", 0.5f)))));
        MeshComponent m = Get<MeshComponent>(p, 2);

        Assert.Equal([new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0)], m.mesh!.vertices);
        Assert.Equal(QuadUv, m.mesh.uv);
        Assert.Empty(m.mesh.uv2);
        Assert.Equal([0, 1, 2, 0, 2, 3], m.mesh.GetTriangles(0));
        Assert.All(m.mesh.colors32, c => Assert.Equal(new Color32(255, 255, 255, 127), c));
        Assert.Equal("Fablet/Default", m.materials.Single()!.shader.name);
    }

    [Fact]
    public void GeneralFormReadsSubMeshesUvSetsAndColour()
    {
        using var harness = new PlayerHarness();
        // Alpha combines the colour with defaultOpacity: 255 × 0.5 gives 127, while red, green and
        // blue stay as written.
        BorMap mesh = Square("a", extra: [("uv1", QuadUv), ("color", new BorColor32(10, 20, 30, 255)), ("defaultOpacity", 0.5f)]);
        // One index list makes one submesh, and the two materials set next pair up with the two
        // lists.
        mesh["indices"] = Doc.List(new[] { 0, 1, 2 }, new[] { 0, 2, 3 });
        mesh["materials"] = Doc.Maps(Doc.Map(("key", "a")), Doc.Map(("key", "b"), ("key2", "c")));
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, mesh)));
        MeshComponent m = Get<MeshComponent>(p, 2);

        Assert.Equal(2, m.mesh!.subMeshCount);
        Assert.Equal([0, 2, 3], m.mesh.GetTriangles(1));
        Assert.Equal(QuadUv, m.mesh.uv2);
        Assert.All(m.mesh.colors32, c => Assert.Equal(new Color32(10, 20, 30, 127), c));
        Assert.Equal(2, m.materials.Length);
        Assert.NotSame(m.materials[0], m.materials[1]);
    }

    [Theory]
    [InlineData("en", 1f)]
    [InlineData("ru", 3f)]
    public void LocaleVariantIsChosenWithDefaultFallback(string locale, float expectedHalf)
    {
        using var harness = new PlayerHarness();
        // The locale is set before the build, because the variant is picked while the project is
        // being built. No "ru" entry exists, so that case falls back to "default" with a half side
        // of 3.
        harness.Player.locale = locale;
        BorMap variants = Doc.Map(("en", Square("en-pic", 1f)), ("default", Square("pic", 3f)));
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, variants)));
        MeshComponent m = Get<MeshComponent>(p, 2);

        // Vertex 2 is the top right corner of a square around the origin, so its X equals the half
        // side. The component's data must be the chosen variant, not the map of variants, hence
        // the check for "materials".
        Assert.Equal(expectedHalf, m.mesh!.vertices[2].X);
        Assert.True(m.data.ContainsKey("materials"));
    }

    [Fact]
    public void NodeOpacityReachesTheVertexColoursAndZeroHidesRendererAndCollider()
    {
        using var harness = new PlayerHarness();
        BorMap child = MeshNode(3, Square("b"));
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a"), ("nodes", Doc.Maps(child)))));
        Show(harness, p);
        Node parent = PlayerHarness.Ref<Node>(p, 2);
        MeshComponent inner = Get<MeshComponent>(p, 3);
        // The collider exists only once something counts on it, so the count is raised before
        // checking that opacity switches it.
        inner.ColliderReferenceCount = 1;
        Assert.True(inner.meshCollider!.enabled);

        // The child has no opacity of its own here, so what it shows comes from the parent: 0.5
        // gives alpha 127. At 0 both renderer and collider go off, so an invisible mesh cannot be
        // hit.
        parent.Opacity = 0.5f;
        Assert.All(inner.mesh!.colors32, c => Assert.Equal(127, c.a));
        Assert.True(inner.meshRenderer!.enabled);

        parent.Opacity = 0f;
        Assert.False(inner.meshRenderer.enabled);
        Assert.False(inner.meshCollider.enabled);
        Assert.False(inner.VisibleInHierarchy);
    }

    [Fact]
    public void PoolSharesMaterialsAndInstanceCopiesLiveUntilReset()
    {
        using var harness = new PlayerHarness();
        // Three meshes use two keys, so the pool holds two materials but three registrations, one
        // for each mesh.
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("atlas")), MeshNode(3, Square("atlas", 2f)), MeshNode(4, Square("other"))));
        MeshComponent a = Get<MeshComponent>(p, 2), b = Get<MeshComponent>(p, 3), c = Get<MeshComponent>(p, 4);
        Assert.Same(a.materials[0], b.materials[0]);
        Assert.NotSame(a.materials[0], c.materials[0]);
        MaterialPool pool = harness.Player.GetComponent<MaterialPool>()!;
        Assert.Equal(2, pool.materials.Count);
        Assert.Equal(3, pool.registrations.Count);

        // Asking for the clone gives this mesh a private copy and puts it on its renderer. The
        // other mesh keeps the shared material, and a property set on the copy must not appear
        // there.
        Material copy = a.MaterialsClone[0]!;
        Assert.NotSame(a.materials[0], copy);
        Assert.Same(copy, a.meshRenderer!.sharedMaterials[0]);
        Assert.Same(a.materials[0], b.meshRenderer!.sharedMaterials[0]);
        copy.SetFloat("_Glow", 1f);
        Assert.False(a.materials[0]!.HasProperty("_Glow"));

        // Reset returns the renderer to the shared material and discards the copy. The step in
        // between lets the destruction take effect before it is checked.
        a.Reset();
        harness.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(a.materials[0], a.meshRenderer.sharedMaterials[0]);

        pool.RemoveAll();
        harness.Step();
        Assert.True(b.materials[0]!.IsDestroyed);
        Assert.Empty(pool.materials);
        Assert.Empty(pool.registrations);
    }

    [Fact]
    public void ArrivingTextureFillsTheSharedMaterialAndTheInstanceCopy()
    {
        using var harness = new PlayerHarness();
        using var folder = new BookFolder();
        // Both nodes name the same picture, so one loaded texture must reach both through their
        // shared material.
        BorMap doc = OneScene("scene2d", MeshNode(2, Square("pic")), MeshNode(3, Square("pic")));
        doc["converter_version"] = 6;
        doc["files"] = Doc.Strings("pic.png");
        folder.WriteProject(doc).WriteFile("pic.png", Convert.FromBase64String(OnePixelPng));
        Assert.Null(harness.Load(folder.Path));
        Project p = harness.Player.project!;
        MeshComponent a = Get<MeshComponent>(p, 2);
        Texture? t = a.materials[0]!.mainTexture;
        Assert.NotNull(t);
        Assert.Equal(1, t.width);
        Assert.Same(t, Get<MeshComponent>(p, 3).materials[0]!.mainTexture);
        Assert.DoesNotContain(harness.Errors, e => e.StartsWith("Shader not found", StringComparison.Ordinal));
        // The copy is made after the texture has arrived and must carry it over from the shared
        // material.
        Material copy = a.MaterialsClone[0]!;
        Assert.Same(t, copy.mainTexture);
    }

    [Fact]
    public void UnknownShaderIsLoggedAndTheMeshStillDraws()
    {
        using var harness = new PlayerHarness();
        // Covers both ways of describing a mesh, general form and width with height, since each
        // must report its unknown shader.
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a", extra: [("shader", "Nope")])), MeshNode(3, Doc.Map(("width", 2f), ("height", 2f), ("shader", "AlsoNope")))));
        Show(harness, p);

        Assert.Contains("Shader not found: Fablet/Nope", harness.Errors);
        Assert.Contains("Shader not found: Fablet/AlsoNope", harness.Errors);
        MeshComponent m = Get<MeshComponent>(p, 2);
        // The material slot stays null, yet the renderer still counts as visible.
        Assert.Null(m.materials[0]);
        Assert.True(m.meshRenderer!.isVisible);
    }

    /// <summary>
    /// In a popup scene the shader name gains the suffix "Popup", including for DefaultDialog,
    /// which becomes DefaultDialogPopup. The empty error list proves that the shader was found
    /// under that name.
    /// </summary>
    [Theory]
    [InlineData("scene2d", "Default", "Fablet/Default")]
    [InlineData("popup", "Default", "Fablet/DefaultPopup")]
    [InlineData("scene2d", "Glow", "Fablet/Glow")]
    [InlineData("popup", "Glow", "Fablet/GlowPopup")]
    [InlineData("scene2d", "DefaultDialog", "Fablet/DefaultDialog")]
    [InlineData("popup", "DefaultDialog", "Fablet/DefaultDialogPopup")]
    public void PlayerShadersExistWithTheirPopupForms(string sceneType, string shader, string expected)
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene(sceneType, MeshNode(2, Square("a", extra: [("shader", shader)]))));
        Assert.Equal(expected, Get<MeshComponent>(p, 2).materials[0]!.shader.name);
        Assert.Empty(harness.Errors);
    }

    [Fact]
    public void ColliderIsMadeOnDemandAndHitFromBothSides()
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a", 1f, 5f, 0f))));
        Show(harness, p);
        MeshComponent m = Get<MeshComponent>(p, 2);
        // No collider exists before it is asked for, so a ray through the middle of the visible
        // square misses.
        Assert.Null(m.meshCollider);
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.UnitZ), out _));

        // The square is centred at x = 5 although its node is at the origin, so the hit at 5.5 and
        // the miss at 0 show that the collider follows the vertices.
        m.ColliderReferenceCount = 1;
        Assert.True(Physics.Raycast(new Ray(new Vector3(5.5f, 0.5f, -10), Vector3.UnitZ), out RaycastHit front));
        Assert.Same(m.sceneObject, front.sceneObject);
        Assert.True(Physics.Raycast(new Ray(new Vector3(5.5f, 0.5f, 10), -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out _));
        // The collider mesh holds the square's two triangles twice, once for each facing: 4 × 3 =
        // 12 indices. That is what lets the ray from behind hit.
        Assert.Equal(12, m.colliderMesh!.GetTriangles(0).Length);

        // A negative count is clamped to 0, which turns the collider off again.
        m.ColliderReferenceCount = -3;
        Assert.Equal(0, m.ColliderReferenceCount);
        Assert.False(Physics.Raycast(new Ray(new Vector3(5.5f, 0.5f, -10), Vector3.UnitZ), out _));

        // Visibility wins over the count: with two users the collider still stays disabled while
        // the mesh is hidden.
        m.Visible = false;
        m.ColliderReferenceCount = 2;
        Assert.False(m.meshCollider!.enabled);
    }

    [Fact]
    public void TapZoneIsAnInvisibleTenByTenBoxScaledByTheNode()
    {
        using var harness = new PlayerHarness();
        // The zone reaches 5 units from its centre, and the node scale doubles that in x to 10. So
        // (9, 4) is inside, (9, 6) is too high and (11, 0) too far right.
        Project p = harness.Build(OneScene("scene2d", Component(2, "tapzone", new BorMap(), ("scale", new Vector3(2, 1, 1)))));
        Show(harness, p);
        TapZoneComponent z = Get<TapZoneComponent>(p, 2);
        Assert.Null(z.meshRenderer);
        z.ColliderReferenceCount = 1;

        Assert.IsType<BoxCollider>(z.meshCollider);
        Assert.True(Physics.Raycast(new Ray(new Vector3(9, 4, -10), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(9, 6, -10), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(11, 0, -10), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// The value is render order × 1,000,000, plus a depth part, plus the hierarchy index. At z = 0
    /// that is 2,000,000 + 500,000 + 7. Smaller z gives a larger value, and the depth part stops at
    /// 0: z = 150 and z = 400 give the same result.
    /// </summary>
    [Theory]
    [InlineData(0f, 2500007)]
    [InlineData(150f, 2000007)]
    [InlineData(400f, 2000007)]
    [InlineData(-150f, 3000007)]
    public void RenderOrderValuePacksOrderDepthAndIndex(float z, int expected)
    {
        using var harness = new PlayerHarness();
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a"), ("render_order", 2), ("position", new Vector3(0, 0, z)))));
        Scene s = Show(harness, p);
        MeshComponent m = Get<MeshComponent>(p, 2);
        // Overwrites the index the scene gave the mesh, so that the last digits are known.
        m.hierarchyIndex = 7;

        Assert.Equal(expected, m.VirtualRenderOrder);
        Assert.Equal(s, m.GetScene());
    }

    [Fact]
    public void ShownMeshesJoinTheRenderOrderAndStackByHierarchy()
    {
        using var harness = new PlayerHarness();
        // Node 4 comes last in the hierarchy but has render order -1, so it must sort below the
        // others. The other two tie on order and depth, and the later one goes on top, ending at
        // 31999.
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a")), MeshNode(3, Square("b")), MeshNode(4, Square("c"), ("render_order", -1))));
        Show(harness, p);
        harness.Step();
        int a = Get<MeshComponent>(p, 2).meshRenderer!.sortingOrder;
        int b = Get<MeshComponent>(p, 3).meshRenderer!.sortingOrder;
        int c = Get<MeshComponent>(p, 4).meshRenderer!.sortingOrder;

        Assert.True(c < a && a < b, $"orders {a}, {b}, {c}");
        Assert.Equal(31999, b);
    }

    [Fact]
    public void TriggersReportOverlapsBetweenTwoMeshes()
    {
        using var harness = new PlayerHarness();
        // The second square's vertices are centred at x = 10, out of reach of the first, so no
        // overlap is reported at the start.
        Project p = harness.Build(OneScene("scene2d", MeshNode(2, Square("a")), MeshNode(3, Square("b", 1f, 10f))));
        Show(harness, p);
        MeshComponent a = Get<MeshComponent>(p, 2), b = Get<MeshComponent>(p, 3);
        int entered = 0, exited = 0;
        a.AddTrigger(b, () => entered++, () => exited++, () => { });
        harness.Step(2);
        Assert.Equal(0, entered);

        // Moving the node to -9.5 puts the square's centre at 10 - 9.5 = 0.5, well inside the
        // first one.
        PlayerHarness.Ref<Node>(p, 3).transform.localPosition = new Vector3(-9.5f, 0, 0);
        harness.Step(2);
        Assert.Equal(1, entered);

        // Hiding a mesh while it overlaps counts as leaving, so the exit callback must run
        // although nothing moved.
        PlayerHarness.Ref<Node>(p, 3).Visible = false;
        harness.Step(2);
        Assert.Equal(1, exited);
    }

    [Fact]
    public void FrameAnimationSwitchesGeometryByFrame()
    {
        using var harness = new PlayerHarness();
        // This frame has three vertices and no materials, so the vertex count identifies it, and
        // it has to borrow a material.
        BorMap triangle = Doc.Map(("vertices", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }), ("indices", Doc.List(new[] { 0, 1, 2 })));
        // The locale entry replaces frame 2 alone, keyed by its index as text. Its half side of 5
        // differs from the 3 of the plain frame, which shows which one was used.
        BorMap frames = Doc.Map(
            ("frames", Doc.Maps(Square("f0", 1f), triangle, Square("f2", 3f))),
            ("default_frame", 1),
            ("locales", Doc.Map(("en", Doc.Map(("2", Square("f2-en", 5f)))))));
        Project p = harness.Build(OneScene("scene2d", Component(2, "frame_animation", frames)));
        Show(harness, p);
        FrameAnimationComponent f = Get<FrameAnimationComponent>(p, 2);
        Assert.Equal(3, f.TotalFrames);
        Assert.Equal(1, f.CurrentFrame);
        Assert.Equal(3, f.mesh!.vertexCount);

        // The default frame has no materials of its own: it draws with the frame before it, not as a blank quad.
        Assert.EndsWith(".f0", f.meshRenderer!.sharedMaterials.Single()!.name, StringComparison.Ordinal);

        // The collider is requested before the frame changes, so the later ray also proves that it
        // is rebuilt. The point (4.5, 4.5) lies inside the localized square but outside the plain
        // one.
        f.ColliderReferenceCount = 1;
        // Past the end, the frame is clamped to the last index, 2.
        f.CurrentFrame = 99;
        Assert.Equal(2, f.CurrentFrame);
        Assert.Equal(5f, f.mesh.vertices[2].X);
        Assert.Equal(4, f.mesh.colors32.Length);
        Assert.True(Physics.Raycast(new Ray(new Vector3(4.5f, 4.5f, -10), Vector3.UnitZ), out _));
        Assert.EndsWith(".f2-en", f.meshRenderer.sharedMaterials[0]!.name, StringComparison.Ordinal);

        // Reset goes back to default_frame, the triangle, not to frame 0.
        f.Reset();
        Assert.Equal(1, f.CurrentFrame);
        Assert.Equal(3, f.mesh.vertexCount);
    }

    [Fact]
    public void FrameAnimationWithoutFramesStaysStill()
    {
        using var harness = new PlayerHarness();
        // Empty settings still report one frame in total, but setting a frame leaves the current
        // index at -1 and the component stays empty.
        Project p = harness.Build(OneScene("scene2d", Component(2, "frame_animation", new BorMap())));
        FrameAnimationComponent f = Get<FrameAnimationComponent>(p, 2);
        Assert.Equal(1, f.TotalFrames);
        f.CurrentFrame = 3;
        Assert.Equal(-1, f.CurrentFrame);
        Assert.True(f.IsEmpty);
    }

    // A 1 × 1 opaque PNG.
    internal const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
}
