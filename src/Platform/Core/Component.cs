namespace Platform.Core;

/// <summary>
/// A part attached to a <see cref="SceneObject"/>. Create components with <see cref="SceneObject.AddComponent{T}"/>;
/// subclasses need a parameterless constructor (it may be non-public).
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    protected Component()
        : base(Engine.Current)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => owner ?? throw new InvalidOperationException(
        GetType().Name + " is not attached to a scene object; create components with AddComponent.");

    /// <summary>The transform of <see cref="sceneObject"/>.</summary>
    public Transform transform => sceneObject.transform;

    /// <inheritdoc/>
    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set => sceneObject.name = value;
    }

    /// <summary>The tag of <see cref="sceneObject"/>.</summary>
    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    internal bool IsAttached => owner is not null;

    /// <summary>Whether the object carries <paramref name="value"/> as its tag.</summary>
    public bool CompareTag(string value) => sceneObject.CompareTag(value);

    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => sceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Called on a fresh clone after its settings were copied from <paramref name="original"/> and before it
    /// wakes; copy here what the field copy does not cover. <paramref name="map"/> leads from template objects to clones.
    /// </summary>
    protected virtual void OnCloned(Component original, CloneMap map)
    {
    }

    internal void CallOnCloned(Component original, CloneMap map) => OnCloned(original, map);

    /// <summary>
    /// Sets a setting's field and, when the value is new, tells the engine that what it shows changed
    /// (<see cref="OnSettingChanged"/>); setting the same value again costs nothing.
    /// </summary>
    private protected void SetSetting<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            OnSettingChanged();
        }
    }

    private protected virtual void OnSettingChanged() => Engine.MarkSceneChanged();

    internal void Attach(SceneObject target) => owner = target;

    // Hooks of the activation and destruction passes; Behaviour turns them into its callbacks.
    internal virtual void HandleActivated()
    {
    }

    internal virtual void HandleDeactivated()
    {
    }

    internal virtual void HandleDestroyed()
    {
    }
}
