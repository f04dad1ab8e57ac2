/*
 * Copies a scene object with its components and children in ordered passes. CopyTree first builds
 * the whole tree without waking it, filling a CloneMap and a list of component pairs; CopyFields
 * then fills in the settings, choosing fields by reflection and caching the choice per type, while
 * CopyValue decides what is copied, remapped or shared. After that come the OnCloned hooks, scene,
 * parent and placement, and activation is last, so that no callback sees a half-built copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform.Core;

/// <summary>
/// Deep copies of object subtrees. A component's settings are its public fields, its [SerializeField] fields and
/// its auto-properties with a public getter and setter (read-only, [NonSerialized] and delegate fields are left
/// out); references into the copied subtree are pointed at the copies, lists and arrays are copied, and
/// [Serializable] plain classes are copied field by field.
/// </summary>
/// <remarks>
/// An auto-property is copied through its hidden backing field, so no setter runs on a copy that has not woken
/// up yet; a property with a setter of its own keeps what it stands for in a field, which is [SerializeField]
/// when it is a setting.
/// </remarks>
internal static class Cloner
{
    /// <summary>
    /// Plain objects are not recorded in the map, so this limit is what ends a cycle among them. A
    /// node whose field points to itself is copied at depths 0 to 15, and the sixteenth copy then
    /// refers to the template's node.
    /// </summary>
    private const int MaxDepth = 16;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Settings = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot clone a destroyed object: " + original.name, nameof(original));
        }

        // Cloning a component clones the whole object it sits on, children included; the matching
        // component is picked out of the map at the end.
        SceneObject template = original switch
        {
            SceneObject o => o,
            Component c => c.sceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be cloned", nameof(original)),
        };

        Engine engine = template.Engine;
        // Component's constructor takes its engine from Engine.Current, so the template's engine
        // must be current before CopyTree creates any component.
        engine.MakeCurrent();
        var map = new CloneMap();
        var pairs = new List<(Component From, Component To)>();
        SceneObject clone = CopyTree(engine, template, null, map, pairs);
        clone.name = template.name + "(Clone)";

        // Starts only when the map is complete, because a field may refer to an object that comes
        // later in the tree; Remap would leave such a reference on the template.
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }

        // A separate pass, so that an OnCloned override finds the settings of every other copy
        // already filled in. An override that throws is logged and the rest still run.
        foreach ((Component from, Component to) in pairs)
        {
            try
            {
                to.CallOnCloned(from, map);
            }
            catch (Exception e)
            {
                Log.Exception(e, to.GetType().Name + ".OnCloned");
            }
        }

        Transform ct = clone.transform;
        Transform tt = template.transform;
        clone.scene = parent?.sceneObject.scene ?? engine.Scenes.SceneForNewObjects;
        clone.VisitSubtree(o => o.scene = clone.scene);
        if (parent is null)
        {
            clone.scene.AddRoot(clone);
        }
        else
        {
            ct.SetParentUnchecked(parent);
        }

        // An explicit placement wins over worldPositionStays; with neither, the clone keeps the
        // placement CopyTree took from the template. This follows the parenting so that the values
        // are set under the final parent.
        if (placement is { } p)
        {
            ct.position = p.Position;
            ct.rotation = p.Rotation;
        }
        else if (worldPositionStays)
        {
            ct.position = tt.position;
            ct.rotation = tt.rotation;
        }

        // Activation has to stay the last step: Awake and OnEnable may read settings, scene,
        // parent and position, all of which are final by now.
        clone.VisitSubtree(o => o.Constructing = false);
        clone.RefreshActive();
        return (T)(object)(original is SceneObject ? clone : map.Remap(original)!);
    }

    private static SceneObject CopyTree(Engine engine, SceneObject from, Transform? parent, CloneMap map, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(engine, from.name, from.transform.GetType(), deferActivation: true)
        {
            layer = from.layer,
            tag = from.tag,
        };
        if (!from.activeSelf)
        {
            to.SetActive(false);
        }

        to.transform.CopyPlacementFrom(from.transform);
        map.Add(from, to);
        map.Add(from.transform, to.transform);
        // For a plain Transform the pair matters only to OnCloned, since SettingsOf finds no
        // fields there; a Transform subclass also gets its own settings copied through it.
        pairs.Add((from.transform, to.transform));
        if (parent is not null)
        {
            to.transform.SetParentUnchecked(parent);
        }

        foreach (Component c in from.Components)
        {
            // The copy's transform was already created with its object, from the type given to the
            // constructor.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            Component copy = to.AddComponentUnawake(c.GetType());
            // The enabled flag is a private field of Behaviour, where the field copy does not
            // reach, so it is carried over by hand. The copy has not woken yet, so the setter
            // raises no OnEnable or OnDisable.
            if (c is Behaviour b)
            {
                ((Behaviour)copy).enabled = b.enabled;
            }

            map.Add(c, copy);
            pairs.Add((c, copy));
        }

        for (int i = 0; i < from.transform.childCount; i++)
        {
            CopyTree(engine, from.transform.GetChild(i).sceneObject, to.transform, map, pairs);
        }

        return to;
    }

    private static void CopyFields(object from, object to, CloneMap map)
    {
        foreach (FieldInfo f in SettingsOf(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
        }
    }

    // The settings of a component type, found once per type: templates are cloned again and again.
    private static FieldInfo[] SettingsOf(Type type) => Settings.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        // Goes up one class at a time because reflection does not return the private fields of
        // base classes. Stopping at the platform's classes keeps engine state, such as a
        // component's owner, from being overwritten with the template's.
        for (Type? t = type; t is not null && !IsPlatformBase(t); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSetting(f) || IsSettingProperty(t, f))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });

    // The backing field of an auto-property whose getter and setter are both public.
    private static bool IsSettingProperty(Type owner, FieldInfo f)
    {
        const string Suffix = ">k__BackingField";
        string name = f.Name;
        // The compiler names the backing field of Speed "<Speed>k__BackingField"; cutting the
        // first character and the suffix leaves "Speed" for the property look-up.
        if (f.IsPublic || !name.StartsWith('<') || !name.EndsWith(Suffix, StringComparison.Ordinal)
            || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
        {
            return false;
        }

        PropertyInfo? p = owner.GetProperty(name[1..^Suffix.Length], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is { GetMethod.IsPublic: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0;
    }

    private static bool IsPlatformBase(Type t) =>
        t == typeof(Transform) || t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object);

    private static bool IsSetting(FieldInfo f)
    {
        // Delegates are left out because a copied one would still call the template's subscribers.
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
        {
            return false;
        }

        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
    }

    private static object? CopyValue(object? value, CloneMap map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            // Must come before the general cases so that engine objects are never copied as data.
            // A reference inside the subtree becomes the clone, and one to an outside object stays
            // as it is.
            case EngineObject eo:
                return map.Remap(eo);
            case string:
                return value;
        }

        Type type = value.GetType();
        // A struct is taken whole, without looking at the references inside it.
        if (type.IsValueType || depth >= MaxDepth || value is Delegate)
        {
            return value;
        }

        // Elements go through CopyValue one by one: an array holding a child of the template and
        // an outside object becomes a new array with the child's clone and the same outside
        // object.
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }

            return list;
        }

        // Needs a parameterless constructor, which may be private; a class without one is shared.
        // The constructor runs first, so fields that IsSetting rejects keep the values it gives
        // them.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            object copy = ctor.Invoke(null);
            for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsSetting(f))
                    {
                        f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
                    }
                }
            }

            return copy;
        }

        // Anything else (dictionaries, services, native handles) is shared with the template.
        return value;
    }
}
