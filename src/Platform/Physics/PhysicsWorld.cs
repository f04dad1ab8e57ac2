using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// The colliders of one <see cref="Engine"/> with their ray casts and trigger overlaps. Each engine has its own
/// world, made on first use, so engines side by side (tests in parallel) never see each other's colliders.
/// </summary>
/// <remarks>
/// Once a frame, after Update, the world finds every overlapping pair of active, enabled colliders of which at
/// least one is a trigger (colliders of the same object are not paired) and reports Exit for pairs that ended,
/// Enter for new pairs and Stay for lasting ones, in that order, to the <see cref="ITriggerHandler"/> components
/// of both objects (pairs and their sides in the order the colliders first took part). Overlaps are exact for the shapes (separating axes); a mesh is a surface, so a box wholly
/// inside a closed mesh does not overlap it.
/// </remarks>
public sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Engine, PhysicsWorld> Worlds = [];

    private static readonly Comparison<RaycastHit> NearestFirst = static (x, y) =>
    {
        int byDistance = x.distance.CompareTo(y.distance);
        return byDistance != 0 ? byDistance : x.collider!.Id.CompareTo(y.collider!.Id);
    };

    private readonly List<Collider> colliders = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly List<ITriggerHandler> scratchHandlers = [];
    private readonly List<RaycastHit> scratchHits = [];
    private List<ColliderPair> pairs = [];
    private HashSet<ColliderPair> pairSet = [];
    private List<ColliderPair> nextPairs = [];
    private HashSet<ColliderPair> nextPairSet = [];
    private long nextId = 1;

    private PhysicsWorld(Engine engine)
    {
        engine.PhysicsStepping += Step;
    }

    /// <summary>Whether ray casts that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (default true).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Number of colliders taking part now (active and enabled).</summary>
    public int colliderCount => colliders.Count;

    /// <summary>The world of <paramref name="engine"/>.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Worlds.GetValue(engine, static e => new PhysicsWorld(e));
    }

    /// <summary>The nearest hit along <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        bool found = false;
        foreach (Collider c in Candidates(ray, maxDistance, layerMask, queryTriggerInteraction))
        {
            // Colliders come in registration order, so the earlier of two equally near hits wins.
            if (CastOne(c, ray, found ? hitInfo.distance : maxDistance, out RaycastHit hit) && (!found || hit.distance < hitInfo.distance))
            {
                hitInfo = hit;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every collider along <paramref name="ray"/>, one hit each (its nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        RaycastHit[] result = [.. scratchHits];
        scratchHits.Clear();
        return result;
    }

    /// <summary>
    /// Like <see cref="RaycastAll"/>, into <paramref name="results"/> without allocating: the nearest hits that fit,
    /// nearest first. Returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(ray, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, scratchHits.Count);
        scratchHits.CopyTo(0, results, 0, n);
        scratchHits.Clear();
        return n;
    }

    internal void Register(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = nextId++;
        }

        c.Registered = true;

        // Kept in id order, so that reports and ties do not depend on how often a collider was switched.
        int at = colliders.Count;
        while (at > 0 && colliders[at - 1].Id > c.Id)
        {
            at--;
        }

        colliders.Insert(at, c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        colliders.Remove(c);
    }

    private static bool CastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        try
        {
            return c.Raycast(ray, out hit, maxDistance);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "Ray cast against \"" + c.name + "\"");
            return false;
        }
    }

    private List<Collider> Candidates(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction query)
    {
        scratchColliders.Clear();
        if (ray.direction == System.Numerics.Vector3.Zero || !(maxDistance >= 0f))
        {
            return scratchColliders;
        }

        bool hitTriggers = query switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };
        foreach (Collider c in colliders)
        {
            if (c.isActiveAndEnabled && (layerMask & (1 << c.layer)) != 0 && (hitTriggers || !c.isTrigger))
            {
                scratchColliders.Add(c);
            }
        }

        return scratchColliders;
    }

    private void CollectHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction query)
    {
        scratchHits.Clear();
        foreach (Collider c in Candidates(ray, maxDistance, layerMask, query))
        {
            if (CastOne(c, ray, maxDistance, out RaycastHit hit))
            {
                scratchHits.Add(hit);
            }
        }

        // Equally near hits keep the order of registration.
        scratchHits.Sort(NearestFirst);
    }

    private void Step()
    {
        nextPairs.Clear();
        nextPairSet.Clear();
        FindPairs();
        if (pairs.Count == 0 && nextPairs.Count == 0)
        {
            return;
        }

        (pairs, nextPairs) = (nextPairs, pairs);
        (pairSet, nextPairSet) = (nextPairSet, pairSet);

        // Now pairs holds this step's overlaps and nextPairs the previous step's.
        foreach (ColliderPair old in nextPairs)
        {
            if (!pairSet.Contains(old))
            {
                Report(old, TriggerEvent.Exit);
            }
        }

        foreach (ColliderPair now in pairs)
        {
            if (!nextPairSet.Contains(now))
            {
                Report(now, TriggerEvent.Enter);
            }
        }

        foreach (ColliderPair now in pairs)
        {
            if (nextPairSet.Contains(now))
            {
                Report(now, TriggerEvent.Stay);
            }
        }
    }

    private void FindPairs()
    {
        bool anyTrigger = false;
        foreach (Collider c in colliders)
        {
            anyTrigger |= c.isTrigger;
        }

        if (!anyTrigger)
        {
            return;
        }

        Collider[] now = [.. colliders];
        foreach (Collider c in now)
        {
            c.Refresh();
        }

        for (int i = 0; i < now.Length; i++)
        {
            Collider a = now[i];
            for (int j = i + 1; j < now.Length; j++)
            {
                Collider b = now[j];
                if ((!a.isTrigger && !b.isTrigger) || a.sceneObject == b.sceneObject)
                {
                    continue;
                }

                bool overlapping;
                try
                {
                    overlapping = Overlap.Test(a, b);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e, "Overlap of \"" + a.name + "\" and \"" + b.name + "\"");
                    overlapping = false;
                }

                if (overlapping)
                {
                    var pair = new ColliderPair(a, b);
                    nextPairs.Add(pair);
                    nextPairSet.Add(pair);
                }
            }
        }
    }

    private void Report(ColliderPair pair, TriggerEvent kind)
    {
        Deliver(pair.First, pair.Second, kind);
        Deliver(pair.Second, pair.First, kind);
    }

    private void Deliver(Collider own, Collider other, TriggerEvent kind)
    {
        SceneObject target = own.sceneObject;
        if (target.IsDestroyed)
        {
            return;
        }

        scratchHandlers.Clear();
        foreach (Component c in target.Components)
        {
            if (c is not ITriggerHandler handler || c.IsDestroyed)
            {
                continue;
            }

            bool live = c is Behaviour b ? b.isActiveAndEnabled : target.activeInHierarchy;
            if (kind == TriggerEvent.Exit || live)
            {
                scratchHandlers.Add(handler);
            }
        }

        // Handlers may add or remove components, so they are called from the list taken above.
        ITriggerHandler[] handlers = [.. scratchHandlers];
        scratchHandlers.Clear();
        foreach (ITriggerHandler h in handlers)
        {
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter:
                        h.OnTriggerEnter(other);
                        break;
                    case TriggerEvent.Stay:
                        h.OnTriggerStay(other);
                        break;
                    default:
                        h.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, h.GetType().Name + ".OnTrigger" + kind + " on \"" + target.name + "\"");
            }
        }
    }

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct ColliderPair(Collider First, Collider Second);
}
