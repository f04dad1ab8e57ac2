using System.Globalization;
using System.Runtime.CompilerServices;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// Base of every scripted action. Actions never call each other directly: their relations name which action
/// to trigger at which exit point, with which entry point, and firing an exit point carries control (and
/// optionally a value) along them, synchronously.
/// </summary>
public abstract class BaseAction
{
    /// <summary>Deepest chain of nested firings before the chain is cut.</summary>
    public const int MAX_RELATION_DEPTH = 1000;

    // Firing is synchronous and re-entrant; a relation loop without an end would otherwise recurse until the
    // stack overflows and the process dies. Engines are per thread, so the depth is too.
    [ThreadStatic]
    private static int firingDepth;

    [ThreadStatic]
    private static int firingNest;

    [ThreadStatic]
    private static bool cuttingChain;

    public int id;

    public Player? player;

    public Project? project;

    public Scene? scene;

    /// <summary>The action's own record.</summary>
    public BorMap data = new();

    /// <summary>The enclosing action; null for a top-level action.</summary>
    public BaseAction? parent;

    /// <summary>Child actions parsed from the record's "actions" (never holds nulls).</summary>
    public BaseAction[] actions = [];

    /// <summary>Outgoing relations in record order; null when the record has none.</summary>
    public Relation[]? relations;

    /// <summary>The record's "time" in seconds; 0 when it has none.</summary>
    public float time;

    public Node? targetNode;

    public Node[] targetNodes = [];

    public bool autoStart;

    public string name = string.Empty;

    /// <summary>Completion listeners, called with <see cref="id"/> whenever "Complete" fires.</summary>
    public Action<int>? onComplete;

    public int targetObjectId = -1;

    public int[]? targetObjectIds;

    /// <summary>The tag this action's tweens carry: "scene-" + scene id + "-actions".</summary>
    public string tweenSceneTag = string.Empty;

    /// <summary>A relation value as a float: numbers convert, a node gives its attribute, anything else nothing.</summary>
    public static float? GetFloatValue(object? value) => value switch
    {
        int i => i,
        float f => f,
        double d => (float)d,
        Node n => n.attribute,
        _ => null,
    };

    /// <summary><see cref="GetFloatValue"/> rounded to the nearest integer, halves to even.</summary>
    public static int? GetIntValue(object? value) =>
        GetFloatValue(value) is float f ? (int)MathF.Round(f, MidpointRounding.ToEven) : null;

    /// <summary>Reads the common record keys; subclasses call it first, then read their own.</summary>
    public virtual void Initialize()
    {
        if (data.TryGetValue("relations", out BorValue list) && list.Kind == BorKind.List)
        {
            relations = [.. list.AsList.Where(r => r.Kind == BorKind.Map).Select(r => Relation.FromRecord(r.AsMap))];
        }

        if (data.ContainsKey("time"))
        {
            time = data.GetFloat("time", 0f);
        }

        targetObjectIds = ReadIds(data);
        targetObjectId = data.GetInt("object", -1);
        name = data.Get("name", string.Empty);
    }

    /// <summary>Resolves targets once every scene exists, then prepares the children.</summary>
    public virtual void Prepare()
    {
        if (targetObjectId >= 0)
        {
            targetNode = Lookup(targetObjectId) as Node;
        }

        targetNodes = targetObjectIds is null ? [] : [.. targetObjectIds.Select(i => Lookup(i) as Node).OfType<Node>()];
        foreach (BaseAction child in actions)
        {
            child.Prepare();
        }

        tweenSceneTag = "scene-" + (scene?.id ?? 0).ToString(CultureInfo.InvariantCulture) + "-actions";
    }

    public virtual void WakeUp()
    {
        foreach (BaseAction child in actions)
        {
            child.WakeUp();
        }
    }

    public virtual void AutoStart()
    {
        if (autoStart)
        {
            Begin();
        }
    }

    /// <summary>An entry point with a value; the base drops the value.</summary>
    public virtual void InvokeMethod(string? name, object? value) => InvokeMethod(name);

    /// <summary>"Start"/"On" begin, "Stop"/"Off" stop, "In" enters; other names are ignored.</summary>
    public virtual void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "Start":
            case "On":
                Begin();
                break;
            case "Stop":
            case "Off":
                Stop();
                break;
            case "In":
                In();
                break;
            default:
                break;
        }
    }

    /// <summary>Stops what the action runs (tweens, routines, sounds) without firing anything.</summary>
    public virtual void StopPlaying()
    {
    }

    public virtual void In()
    {
    }

    public virtual void Out()
    {
    }

    public virtual void Begin() => InvokeRelations("Start");

    public virtual void Stop()
    {
        StopPlaying();
        InvokeRelations("Stop");
    }

    public virtual void Complete()
    {
        StopPlaying();
        InvokeRelations("Complete");
    }

    /// <summary>Returns the action and its children to their initial state.</summary>
    public virtual void ResetAction()
    {
        StopPlaying();
        if (data.ContainsKey("time"))
        {
            time = data.GetFloat("time", 0f);
        }

        foreach (BaseAction child in actions)
        {
            child.ResetAction();
        }
    }

    public virtual void Pause() => player?.tweens?.SetPausedByTag(tweenSceneTag, true);

    public virtual void Unpause() => player?.tweens?.SetPausedByTag(tweenSceneTag, false);

    /// <summary>Per-frame work; the scene calls it only for the types that need it.</summary>
    public virtual void Tick()
    {
    }

    public bool HasRelation(string? exitPoint) =>
        relations is not null && relations.Any(r => string.Equals(r.exitPoint, exitPoint, StringComparison.Ordinal));

    public void InvokeRelations(string exitPoint) => Fire(exitPoint, null, withValue: false);

    public void InvokeRelations(string exitPoint, object? value) => Fire(exitPoint, value, withValue: true);

    /// <summary>The node, scene or action carrying <paramref name="targetId"/>, or null.</summary>
    protected object? Lookup(int targetId) =>
        project is not null && project.references.TryGetValue(targetId, out object? found) ? found : null;

    /// <summary>Invokes an entry point of another action, within the bound on nested firings.</summary>
    protected void Trigger(BaseAction target, string? inPoint, object? value, bool withValue)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!EnterFiring())
        {
            return;
        }

        try
        {
            if (withValue)
            {
                target.InvokeMethod(inPoint, value);
            }
            else
            {
                target.InvokeMethod(inPoint);
            }
        }
        finally
        {
            LeaveFiring();
        }
    }

    private static int[]? ReadIds(BorMap record)
    {
        if (!record.TryGetValue("objects", out BorValue value) || value.IsNull)
        {
            return null;
        }

        return value.Kind switch
        {
            BorKind.IntArray => (int[])value.AsIntArray.Clone(),
            BorKind.List => [.. value.AsList.Select(v => v.Kind == BorKind.Integer
                ? v.AsInt
                : throw new InvalidCastException("\"objects\" holds " + v.Kind + ", not an integer"))],
            _ => throw new InvalidCastException("\"objects\" is " + value.Kind + ", not a list of integers"),
        };
    }

    private bool EnterFiring()
    {
        if (cuttingChain)
        {
            return false;
        }

        if (firingDepth >= MAX_RELATION_DEPTH || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            // Cut the whole chain, not only this level: a loop that fans out would otherwise keep going.
            cuttingChain = true;
            Log.Error("Relation chain stopped: more than " + MAX_RELATION_DEPTH.ToString(CultureInfo.InvariantCulture)
                + " nested firings at action " + id.ToString(CultureInfo.InvariantCulture) + " (a relation loop in the book)");
            EndOfChain();
            return false;
        }

        firingDepth++;
        return true;
    }

    private static void LeaveFiring()
    {
        firingDepth--;
        EndOfChain();
    }

    // A cut chain stays cut until the outermost firing that started it has returned.
    private static void EndOfChain()
    {
        if (firingDepth == 0 && firingNest == 0)
        {
            cuttingChain = false;
        }
    }

    private void Fire(string exitPoint, object? value, bool withValue)
    {
        if (cuttingChain)
        {
            return;
        }

        firingNest++;
        try
        {
            for (int i = 0; relations is not null && i < relations.Length && !cuttingChain; i++)
            {
                Relation r = relations[i];
                if (!string.Equals(r.exitPoint, exitPoint, StringComparison.Ordinal))
                {
                    continue;
                }

                if (Lookup(r.actionId) is BaseAction target)
                {
                    Trigger(target, r.inPoint, value, withValue);
                }
            }

            if (exitPoint == "Complete" && !cuttingChain)
            {
                onComplete?.Invoke(id);
            }
        }
        finally
        {
            firingNest--;
            EndOfChain();
        }
    }
}
