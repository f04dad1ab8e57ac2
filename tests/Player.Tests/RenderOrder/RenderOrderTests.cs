/*
 * Checks how the render order manager turns the stacking values of registered objects into final
 * renderer orders. Objects are registered, the harness steps a frame, and the manager then hands
 * out numbers from 31999 downwards, starting with the highest value. Entry is a bare object whose
 * value a test can change at will, while OrderedMesh sits in a built scene and derives its value
 * from its place in the node tree. Changes have to be reported to the manager before a step takes
 * them into account.
 */
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.RenderOrder;

public sealed class RenderOrderTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    private RenderOrderManager Manager => h.Player.renderOrderManager!;

    /// <summary>
    /// The expected orders rank `a` above 1000005 and `board` below it, which gives a 31999, b
    /// 31998, c 31997 and board 31996. b and c share one value, so the one registered first gets
    /// the higher number. The callback passed to `board` hears its new order once.
    /// </summary>
    [Fact]
    public void TheHighestStackingValueIsDrawnLastAndTiesKeepRegistrationOrder()
    {
        var a = new Fablet.RenderOrder(2, null);
        var b = new Entry(1000005);
        var c = new Entry(1000005);
        var seen = new List<int>();
        var board = new Fablet.RenderOrder(1, seen.Add);
        Manager.Register(a);
        Manager.Register(b);
        Manager.Register(c);
        Manager.Register(board);

        h.Step();

        Assert.Equal([31999, 31998, 31997, 31996], new[] { a.RendererSortingOrder, b.RendererSortingOrder, c.RendererSortingOrder, board.RendererSortingOrder });
        Assert.Equal([31996], seen);
        Assert.False(Manager.updateRequired);
    }

    [Fact]
    public void OrdersAreResolvedAgainOnlyAfterAReportedChange()
    {
        var low = new Entry(1);
        var high = new Entry(2);
        Manager.Register(low);
        Manager.Register(high);
        h.Step();
        Assert.Equal((31998, 31999), (low.RendererSortingOrder, high.RendererSortingOrder));

        // A changed wish is ignored until reported.
        low.Wanted = 3;
        h.Step();
        Assert.Equal(31998, low.RendererSortingOrder);
        // The setter in Entry counts writes, so 1 shows that the second step assigned nothing, not
        // even the same number again.
        Assert.Equal(1, low.Assigned);

        // `high` still has the value 2 it was registered with, so reporting it raises no flag.
        // `low` went from 1 to 3, and reporting it makes the next step swap the two.
        Manager.UpdatePosition(high);
        Assert.False(Manager.updateRequired);
        Manager.UpdatePosition(low);
        h.Step();
        Assert.Equal((31999, 31998), (low.RendererSortingOrder, high.RendererSortingOrder));

        Manager.UnRegister(high);
        // Removing an object that is already gone has to pass without an exception.
        Manager.UnRegister(high);
        Manager.UpdateAll();
        h.Step();
        Assert.Equal(31999, low.RendererSortingOrder);

        Manager.RemoveAll();
        Assert.Empty(Manager.components);
        Assert.False(Manager.updateRequired);
    }

    [Fact]
    public void AHierarchyUpdateReachesEveryMeshBelowTheNode()
    {
        BorMap mesh = Doc.Map(("ordered_mesh", Doc.Map()));
        // The factory must know the type name before Build meets it in the document.
        ComponentFactory.Register("ordered_mesh", typeof(OrderedMesh));
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(
            Doc.Node(2, "parent", ("components", mesh), ("nodes", Doc.Maps(
                Doc.Node(3, "child", ("components", mesh), ("nodes", Doc.Maps(Doc.Node(4, "grandchild", ("components", mesh))))),
                Doc.Node(5, "plain")))),
            Doc.Node(6, "sibling", ("components", mesh))))))));
        OrderedMesh[] meshes = [.. PlayerHarness.ComponentsOf<OrderedMesh>(PlayerHarness.SceneOf(p, 1))];
        Assert.Equal(4, meshes.Length);
        foreach (OrderedMesh m in meshes)
        {
            Manager.Register(m);
        }

        h.Step();

        // The document's depth-first numbering stacks later meshes higher.
        Assert.Equal([31996, 31997, 31998, 31999], meshes.Select(m => m.RendererSortingOrder));

        // A drag lifts the parent with everything below it, but not its sibling.
        foreach (OrderedMesh m in meshes.Take(3))
        {
            // With shift 100 the value becomes 101 * 1000000 + index, far above the sibling's
            // 1000000 + index. The index still separates the three lifted meshes, so they keep
            // their order among themselves.
            m.shift = 100;
        }

        Manager.UpdateHierarchy(PlayerHarness.Ref<Node>(p, 2));
        h.Step();
        Assert.Equal([31997, 31998, 31999, 31996], meshes.Select(m => m.RendererSortingOrder));
    }

    private sealed class Entry(int wanted) : IRenderOrder
    {
        public int Wanted { get; set; } = wanted;

        public int Assigned { get; private set; }

        public int VirtualRenderOrder => Wanted;

        public int SortingOrder { get; set; } = wanted;

        public int RendererSortingOrder
        {
            get => field;
            set
            {
                field = value;
                Assigned++;
            }
        }
    }

    private sealed class OrderedMesh : BaseComponent, INodeMesh, IRenderOrder
    {
        public int shift;
        private int index;

        public float Opacity { get; set; } = 1f;

        public float DefaultOpacity { get; set; } = 1f;

        public int VirtualRenderOrder => ((shift + 1) * 1000000) + index;

        public int SortingOrder { get; set; }

        public int RendererSortingOrder { get; set; }

        public void UpdateVisibility(bool visible, float nodeOpacity)
        {
        }

        public void SetHierarchyIndex(int hierarchyIndex, int hieraryIndexParent)
        {
            // The index is stored first because VirtualRenderOrder is computed from it.
            index = hierarchyIndex;
            SortingOrder = VirtualRenderOrder;
        }
    }
}
