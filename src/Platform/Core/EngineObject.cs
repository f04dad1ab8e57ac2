using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Base of everything that lives in the engine's world: scene objects and their components. Destroying is
/// deferred to the end of the frame; a destroyed object stays a valid reference whose <see cref="IsDestroyed"/>
/// is true, so test with <see cref="IsAlive"/> where engine-style code would compare with null.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(Engine engine)
    {
        Engine = engine;
    }

    /// <summary>The engine this object belongs to.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name.</summary>
    public abstract string name { get; set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    // Set while the destruction callbacks run, so that they cannot start the same destruction again.
    internal bool Dying { get; set; }

    /// <summary>Whether <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the frame (after <paramref name="delay"/> seconds of scaled
    /// time, when given). Destroying a scene object destroys its children and components.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.Engine.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys <paramref name="obj"/> now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.Engine.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root object of a component) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject? target = obj switch
        {
            SceneObject o => o,
            Component c => c.sceneObject,
            _ => null,
        };
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target.transform.parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects: " + target.name);
            return;
        }

        target.Engine.Scenes.MoveToKeptScene(target);
    }

    /// <summary>Clones <paramref name="original"/> (a scene object with its subtree, or the object of a component).</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => Cloner.Instantiate(original, null, false, null);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/>.</summary>
    /// <param name="original">The template.</param>
    /// <param name="parent">The new parent, or null for a root object.</param>
    /// <param name="worldPositionStays">Keep the template's world placement instead of its local one.</param>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject => Cloner.Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Clones <paramref name="original"/> and places the clone at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Cloner.Instantiate(original, parent, false, (position, rotation));

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (SceneObject root in Engine.Current.Scenes.AllRootObjects())
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var all = new List<T>();
        foreach (SceneObject root in Engine.Current.Scenes.AllRootObjects())
        {
            all.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }

        return all.ToArray();
    }

    public override string ToString() => name;

    /// <summary>Frees what an asset holds outside the object graph; scene objects and components do nothing here.</summary>
    internal virtual void ReleaseAsset()
    {
    }
}
