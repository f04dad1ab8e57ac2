namespace Platform.Core;

/// <summary>A loaded (or unloaded) scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    /// <summary>The name the scene was registered under.</summary>
    public string name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int handle { get; }

    /// <summary>True from the end of its load until it is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    public int rootCount => roots.Count;

    /// <summary>The root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => [.. roots];

    internal IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (roots.Remove(o))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        }
    }

    public override string ToString() => name;
}
