/*
 * Provides the touchable quad that the raycast tests place in scenes: Make builds the object with
 * its collider, the raycaster asks it for scene and order, and the press handler writes down what
 * arrived.
 */
using System.Numerics;
using Fablet;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;

namespace Fablet.Tests.RenderOrder;

/// <summary>A flat touchable quad of a scene: a box collider, a stacking value and a record of presses.</summary>
internal sealed class Touchable : Behaviour, IPhysicsRaycastable, IRenderOrder, IPointerDownHandler
{
    public Scene? Scene { get; set; }

    public int Order { get; set; }

    /// <summary>
    /// Gives the same number as GetSortingOrder, so stacking and hit sorting agree. The two
    /// settable orders below never feed back into it.
    /// </summary>
    public int VirtualRenderOrder => Order;

    public int SortingOrder { get; set; }

    public int RendererSortingOrder { get; set; }

    public List<string> Pressed { get; } = [];

    public static Touchable Make(Scene scene, string name, int order, Vector3 position, float size = 100f, int layer = 0)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.SetParent(scene.transform, false);
        // Set after parenting, so the value is a world position whatever the scene's own transform
        // is.
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, size, 0f);
        Touchable t = go.AddComponent<Touchable>();
        t.Scene = scene;
        t.Order = order;
        return t;
    }

    public Scene? GetScene() => Scene;

    public int GetSortingOrder() => Order;

    public void OnPointerDown(PointerEventData eventData) => Pressed.Add(name);
}
