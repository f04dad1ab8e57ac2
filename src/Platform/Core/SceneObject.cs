namespace Platform.Core;

/// <summary>
/// A named object in a scene: it has a <see cref="Transform"/> (and through it a parent and children), an
/// active flag, a layer, a tag and components. New objects go into the active scene (or the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>The tag objects carry unless given another.</summary>
    public const string DefaultTag = "Untagged";

    private readonly List<Component> components = [];
    private string objectName;
    private bool activeSelfFlag = true;
    private int layerIndex;

    public SceneObject()
        : this("New Object")
    {
    }

    public SceneObject(string name)
        : this(Engine.Current, name, typeof(Transform), deferActivation: false)
    {
    }

    /// <summary>Creates an object and adds components of the given types.</summary>
    public SceneObject(string name, params Type[] componentTypes)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        foreach (Type t in componentTypes)
        {
            AddComponent(t);
        }
    }

    internal SceneObject(Engine engine, string name, Type transformType, bool deferActivation)
        : base(engine)
    {
        objectName = name ?? string.Empty;
        Constructing = deferActivation;
        scene = engine.Scenes.SceneForNewObjects;
        transform = (Transform)CreateComponent(transformType);
        components.Add(transform);
        transform.Attach(this);
        if (!deferActivation)
        {
            scene.AddRoot(this);
            ActiveInHierarchyCached = true;
        }
    }

    /// <inheritdoc/>
    public override string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>The object's transform; every object has exactly one.</summary>
    public Transform transform { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool activeInHierarchy => ActiveInHierarchyCached;

    /// <summary>The render and ray-cast layer, 0 to 31.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error("Layer out of range 0..31: " + value + " on \"" + objectName + "\"");
                return;
            }

            layerIndex = value;
        }
    }

    /// <summary>A free label for finding objects.</summary>
    public string tag { get; set; } = DefaultTag;

    /// <summary>The scene the object belongs to (the scene of its root).</summary>
    public Scene scene { get; internal set; }

    internal bool ActiveInHierarchyCached { get; private set; }

    // Clones are assembled before any of their callbacks run.
    internal bool Constructing { get; set; }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object carries <paramref name="value"/> as its tag.</summary>
    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; the change reaches its children's callbacks.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelfFlag == value)
        {
            return;
        }

        activeSelfFlag = value;
        Engine.MarkSceneChanged();
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; it wakes at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException("Not a concrete component type: " + componentType.FullName, nameof(componentType));
        }

        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            return ReplaceTransform(componentType);
        }

        Component c = AddComponentUnawake(componentType);
        if (ActiveInHierarchyCached)
        {
            c.HandleActivated();
        }

        return c;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T found && !c.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < transform.childCount; i++)
        {
            T? found = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
            {
                continue;
            }

            T? found = t.sceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object named <paramref name="name"/> in the loaded scenes, depth first; inactive ones only when asked.</summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (SceneObject root in Engine.Current.Scenes.AllRootObjects())
        {
            SceneObject? found = FindIn(root, o => o.objectName == name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first active object carrying <paramref name="tag"/>.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in Engine.Current.Scenes.AllRootObjects())
        {
            SceneObject? found = FindIn(root, o => o.CompareTag(tag), includeInactive: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal Component AddComponentUnawake(Type componentType)
    {
        Component c = CreateComponent(componentType);
        components.Add(c);
        Engine.MarkSceneChanged();
        c.Attach(this);
        if (c is Behaviour b)
        {
            Engine.Register(b);
        }

        return c;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        Engine.MarkSceneChanged();
    }

    /// <summary>Re-evaluates activeInHierarchy after the own flag or the parent changed, and raises the callbacks.</summary>
    internal void RefreshActive()
    {
        Transform? parent = transform.parent;
        bool now = activeSelfFlag && !Constructing && !IsDestroyed && (parent is null || parent.sceneObject.ActiveInHierarchyCached);
        if (now == ActiveInHierarchyCached)
        {
            return;
        }

        ActiveInHierarchyCached = now;
        Component[] snapshot = [.. components];
        foreach (Component c in snapshot)
        {
            // A callback may have switched the object back or destroyed it.
            if (ActiveInHierarchyCached != now || IsDestroyed)
            {
                return;
            }

            if (!c.IsDestroyed)
            {
                if (now)
                {
                    c.HandleActivated();
                }
                else
                {
                    c.HandleDeactivated();
                }
            }
        }

        foreach (Transform child in transform.ChildrenSnapshot())
        {
            child.sceneObject.RefreshActive();
        }
    }

    internal void VisitSubtree(Action<SceneObject> visit)
    {
        visit(this);
        foreach (Transform child in transform.ChildrenSnapshot())
        {
            child.sceneObject.VisitSubtree(visit);
        }
    }

    private Transform ReplaceTransform(Type transformType)
    {
        if (transformType.IsInstanceOfType(transform))
        {
            return transform;
        }

        if (!transformType.IsSubclassOf(transform.GetType()))
        {
            throw new ArgumentException("An object has one transform; " + transformType.Name + " cannot replace " + transform.GetType().Name);
        }

        var replacement = (Transform)CreateComponent(transformType);
        replacement.Attach(this);
        replacement.TakeOver(transform);
        int index = components.IndexOf(transform);
        components[index] = replacement;
        transform.IsDestroyed = true;
        transform = replacement;
        return replacement;
    }

    private void CollectOwn<T>(List<T> into)
        where T : class
    {
        foreach (Component c in components)
        {
            if (c is T found && !c.IsDestroyed)
            {
                into.Add(found);
            }
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCached)
        {
            return;
        }

        CollectOwn(into);
        for (int i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.CollectInChildren(into, includeInactive);
        }
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchyCached))
        {
            return null;
        }

        if (match(o))
        {
            return o;
        }

        for (int i = 0; i < o.transform.childCount; i++)
        {
            SceneObject? found = FindIn(o.transform.GetChild(i).sceneObject, match, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private Component CreateComponent(Type type)
    {
        Engine.MakeCurrent();
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }
}
