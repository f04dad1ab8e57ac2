using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Common base of the player's tree (<see cref="Project"/>, <see cref="Scene"/>, <see cref="Node"/> and the
/// <see cref="Player"/> itself). Every behaviour sits on its own scene object, and the scene objects form the
/// same hierarchy as the behaviours, so placement is relative to the parent.
/// </summary>
public class BaseBehaviour : Behaviour
{
    /// <summary>The document's "id"; unique within a project and shared with action ids.</summary>
    public int id;

    public Player? player;

    public Project? project;

    public Scene? scene;

    public BaseBehaviour? parent;

    /// <summary>Child behaviours: scenes for the project, nodes otherwise.</summary>
    public BaseBehaviour[] children = [];

    /// <summary>The node's mesh component; every component of the node is in <see cref="components"/>.</summary>
    public INodeMesh? meshComponent;

    /// <summary>Every component created from the document, in creation order.</summary>
    public List<BaseComponent> components = [];

    /// <summary>This behaviour's part of the project document.</summary>
    public BorMap? data;

    /// <summary>The last rotation set through <see cref="localRotation"/>, in the authoring convention (degrees).</summary>
    public Vector3 _localRotation;

    /// <summary>
    /// The local rotation in the authoring tool's convention: right-handed, Euler angles in degrees applied
    /// in the order x, y, z. Setting it converts to the engine's left-handed convention.
    /// </summary>
    public Vector3 localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            try
            {
                transform.localRotation = ToEngineRotation(value);
            }
            catch (Exception e) when (e is ArithmeticException or InvalidOperationException or ArgumentException)
            {
                string where = string.Join(" / ", PathNames());
                Log.Exception(e, "Rotation of " + where);
                (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.OnCatchError(where + ": " + e.Message, e.StackTrace ?? string.Empty);
            }
        }
    }

    /// <summary>
    /// Converts authored angles. The authoring quaternion is qx·qy·qz from the half angles; mirroring the z axis
    /// to go from right- to left-handed coordinates turns the angles about x and y around and keeps the one
    /// about z, which is the same as negating x and y of its Euler angles in the engine's order.
    /// </summary>
    public static Quaternion ToEngineRotation(Vector3 degrees)
    {
        const float HalfDegToRad = MathF.PI / 360f;
        float c1 = MathF.Cos(degrees.X * HalfDegToRad), s1 = MathF.Sin(degrees.X * HalfDegToRad);
        float c2 = MathF.Cos(degrees.Y * HalfDegToRad), s2 = MathF.Sin(degrees.Y * HalfDegToRad);
        float c3 = MathF.Cos(degrees.Z * HalfDegToRad), s3 = MathF.Sin(degrees.Z * HalfDegToRad);
        var authored = new Quaternion(
            (s1 * c2 * c3) + (c1 * s2 * s3),
            (c1 * s2 * c3) - (s1 * c2 * s3),
            (c1 * c2 * s3) + (s1 * s2 * c3),
            (c1 * c2 * c3) - (s1 * s2 * s3));
        Vector3 e = EulerAngles.FromQuaternion(authored);
        return EulerAngles.ToQuaternion(-e.X, -e.Y, e.Z);
    }

    /// <summary>Builds a child behaviour of class <typeparamref name="T"/> on a new scene object under this one.</summary>
    public T CreateChild<T>(BorMap childData)
        where T : BaseBehaviour
    {
        ArgumentNullException.ThrowIfNull(childData);
        string childName = childData.Get("name", string.Empty);
        if (string.IsNullOrEmpty(childName))
        {
            childName = typeof(T).Name;
        }

        var go = new SceneObject(childName);
        go.transform.SetParent(transform, false);
        if (typeof(Scene).IsAssignableFrom(typeof(T)))
        {
            // Scenes stay inactive until the scene switch shows them.
            go.SetActive(false);
        }

        T child = go.AddComponent<T>();
        child.id = childData.GetInt("id", 0);
        child.parent = this;
        child.player = player;
        child.project = project;
        child.scene = child is Scene self ? self : this is Scene mine ? mine : scene;
        child.data = childData;
        child.Initialize();
        if (project is not null)
        {
            project.references[child.id] = child;
        }

        return child;
    }

    /// <summary>Creates the components and the child nodes of the document.</summary>
    public virtual void Initialize()
    {
        if (data is null)
        {
            return;
        }

        CreateComponents(data);
        if (data.TryGetValue("nodes", out BorValue nodes) && nodes.Kind == BorKind.List)
        {
            var built = new List<BaseBehaviour>();
            foreach (BorValue entry in nodes.AsList)
            {
                if (entry.Kind == BorKind.Map)
                {
                    built.Add(CreateChild<Node>(entry.AsMap));
                }
            }

            children = [.. built];
        }
    }

    /// <summary>Returns placement, components and children to the document's values.</summary>
    public virtual void Reset()
    {
        if (data is not null)
        {
            transform.localPosition = data.Get("position", Vector3.Zero);
            transform.localScale = data.Get("scale", Vector3.One);
            localRotation = data.Get("rotation", Vector3.Zero);
        }

        foreach (BaseComponent c in components)
        {
            try
            {
                c.Reset();
            }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
            {
                Log.Exception(e, c.GetType().Name + ".Reset on \"" + name + "\"");
            }
        }

        foreach (BaseBehaviour child in children)
        {
            child.Reset();
        }
    }

    /// <summary>Every descendant behaviour, pre-order.</summary>
    public IEnumerable<BaseBehaviour> ChildrenEnumerator()
    {
        foreach (BaseBehaviour child in children)
        {
            yield return child;
            foreach (BaseBehaviour below in child.ChildrenEnumerator())
            {
                yield return below;
            }
        }
    }

    private void CreateComponents(BorMap source)
    {
        if (!source.TryGetValue("components", out BorValue value) || value.Kind != BorKind.Map)
        {
            return;
        }

        var created = new List<BaseComponent>();
        foreach (KeyValuePair<BorValue, BorValue> entry in value.AsMap)
        {
            if (entry.Value.IsNull)
            {
                continue;
            }

            string key = entry.Key.Kind == BorKind.String ? entry.Key.AsString : entry.Key.ToString();
            Type? type = ComponentFactory.Find(key);
            if (type is null || entry.Value.Kind != BorKind.Map)
            {
                Log.Error("Unknown component: " + key);
                continue;
            }

            SceneObject target = sceneObject;
            if (key == "camera")
            {
                var holder = new SceneObject("Empty " + name);
                holder.transform.SetParent(transform.parent, false);
                holder.transform.localPosition = Vector3.Zero;
                holder.transform.localRotation = Quaternion.Identity;
                holder.transform.localScale = Vector3.One;
                holder.transform.SetParent(transform);
                target = holder;
            }

            var component = (BaseComponent)target.AddComponent(type);
            component.data = entry.Value.AsMap;
            component.node = this as Node;
            component.owner = this;
            component.Initialize();
            components.Add(component);
            created.Add(component);
            if (component is INodeMesh mesh)
            {
                meshComponent = mesh;
            }
        }

        foreach (BaseComponent component in created)
        {
            component.PostInitialize();
        }
    }

    private List<string> PathNames()
    {
        var names = new List<string>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            names.Insert(0, t.sceneObject.name);
        }

        return names;
    }
}
