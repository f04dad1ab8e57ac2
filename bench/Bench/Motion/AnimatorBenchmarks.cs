using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fablet;
using Fablet.Actions;
using FabletStandartAssets;
using Platform.Core;

namespace Bench.Motion;

/// <summary>
/// One frame of a keyframe timeline that moves, turns and scales 500 nodes (a looping 4 s timeline, three
/// tracks of three keyframes per node), stepped headless: the engine frame with the animator's clock tween
/// evaluating every track, against the same engine frame with the timeline paused (what the frame costs
/// without the animator). The figures are the time per frame and the bytes allocated per frame (the goal is 0
/// more than the paused frame).
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Objects = 500;
    private Engine? engine;
    private AnimatorAction? animator;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        engine = new Engine(new EngineOptions { Paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "animator-bench-" + Guid.NewGuid().ToString("N"))) });
        var go = new SceneObject("Player");
        var binding = go.AddComponent<PlayerStoreBinding>();
        Player player = go.AddComponent<Player>();
        player.playerStoreBinding = binding;
        binding.player = player;
        player.Initialize();
        player.state = [];

        var nodes = new List<BorValue>();
        var data = new List<BorValue>();
        for (int i = 0; i < Objects; i++)
        {
            int id = 1000 + i;
            nodes.Add(Map(("id", id), ("name", "n" + i), ("position", new Vector3(i % 25, i / 25, 0))));
            data.Add(Map(("object", id), ("properties", List(
                Track("position", Key(0f, new Vector3(0, 0, 0), "Bounce", "easeOut"), Key(2f, new Vector3(5, 3, 0), "Power2", "easeInOut"), Key(4f, new Vector3(0, 0, 0))),
                Track("rotation", Key(0f, new Vector3(0, 0, 0)), Key(2f, new Vector3(0, 0, 180), "Sine", "easeIn"), Key(4f, new Vector3(0, 0, 360))),
                Track("scale", Key(0f, Vector3.One), Key(1f, new Vector3(1.5f, 1.5f, 1)), Key(4f, Vector3.One))))));
        }

        BorMap scene = Map(("id", 2), ("type", "scene2d"), ("nodes", new BorValue(nodes)), ("actions", List(
            Map(("id", 1), ("type", "Animator"), ("loop", true), ("duration", 4f), ("data", new BorValue(data))))));
        BorMap document = Map(("uuid", "bench"), ("converter_version", 6), ("locales", List("en")), ("scenes", List(scene)));
        Project project = player.CreateChild<Project>(document);
        player.project = project;
        Fablet.Scene s = project.scenes[0];
        s.PreparePlaying();
        s.sceneObject.SetActive(true);
        s.AwakeActions();
        animator = (AnimatorAction)project.references[1];
        animator.Begin();
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }
    }

    [Benchmark(Description = "Animator: 500 nodes, one frame")]
    public void Frame()
    {
        animator!.tween!.paused = false;
        engine!.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "The same frame, timeline paused")]
    public void PausedFrame()
    {
        animator!.tween!.paused = true;
        engine!.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Dispose();

    private static BorMap Key(float time, Vector3 value, string? function = null, string? prefix = null)
    {
        BorMap k = Map(("time", time), ("value", value));
        if (function is not null)
        {
            k["animation_type"] = function;
            k["ease_type"] = prefix;
        }

        return k;
    }

    private static BorMap Track(string name, params BorMap[] keys) => Map(("name", name), ("points", List([.. keys.Select(k => (BorValue)k)])));

    private static BorValue List(params BorValue[] items) => new(items.ToList());

    private static BorMap Map(params (string Key, BorValue Value)[] entries)
    {
        var m = new BorMap();
        foreach ((string k, BorValue v) in entries)
        {
            m[k] = v;
        }

        return m;
    }
}
