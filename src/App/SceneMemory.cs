using System.Collections;
using System.Diagnostics;
using System.Runtime;
using Platform.Core;

namespace App;

/// <summary>
/// Gives the memory of a finished scene back to the system a little after the next scene is built in its place.
/// Loading the catalogue and building the shelf leave tens of megabytes of garbage (for a large catalogue) that no
/// later allocation would prompt the collector to take back while the shelf sits still, and a collection keeps the
/// emptied heap regions for reuse unless asked to return them. The collection waits until the new scene has
/// shown (its loading screen faded), so it does not lengthen the load. A book is left alone: the pause would land
/// in the middle of its first page's narration and motion, and the book's garbage is taken back once the shelf
/// is built again.
/// </summary>
internal sealed class SceneMemory : Behaviour
{
    /// <summary>Seconds after a single-mode scene load before the heap is compacted.</summary>
    public const float DELAY = 1f;

    private Coroutine? pending;

    /// <summary>
    /// Trims the heap after every single-mode scene load of the current engine but those of
    /// <paramref name="bookScene"/>, from a kept object.
    /// </summary>
    public static void TrimAfterSceneLoads(Engine engine, string bookScene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var o = new SceneObject("SceneMemory");
        DontDestroyOnLoad(o);
        SceneMemory trimmer = o.AddComponent<SceneMemory>();
        engine.Scenes.sceneLoaded += (scene, mode) =>
        {
            if (mode == LoadSceneMode.Single && IsAlive(trimmer))
            {
                trimmer.Schedule(scene.name == bookScene ? null : scene.name);
            }
        };
    }

    // A book opened before the trim fell due cancels it.
    private void Schedule(string? scene)
    {
        StopCoroutine(pending);
        pending = scene is null ? null : StartCoroutine(TrimLater(scene));
    }

    private IEnumerator TrimLater(string scene)
    {
        yield return new WaitForSecondsRealtime(DELAY);
        pending = null;
        long before = GC.GetTotalMemory(forceFullCollection: false);
        var clock = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info("Memory after loading " + scene + ": " + (GC.GetTotalMemory(forceFullCollection: false) >> 20) + " MiB managed (was "
            + (before >> 20) + " MiB), collected in " + clock.ElapsedMilliseconds + " ms");
    }
}
