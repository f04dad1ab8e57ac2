using System.Numerics;
using BenchmarkDotNet.Attributes;
using FabletStandartAssets;
using Platform.Core;

namespace Bench.Formats;

/// <summary>
/// One frame of the tween manager with 5,000 live tweens: moves, rotations (Euler and around a point), scales,
/// value tweens with an update callback, delays, and moves still waiting for their start delay. Every tween
/// loops or waits long enough to stay live, so each frame walks the same list.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 5000;
    private const float Frame = 1f / 60f;

    private Engine engine = null!;
    private float sink;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions
        {
            Paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "tween-bench-" + Environment.ProcessId)),
            NetworkProbe = static () => false,
        });
        Action<float> onValue = v => sink += v;
        string[] tags = ["scene-1", "scene-1-actions"];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("o" + i);
            o.transform.localPosition = new Vector3(i, 0f, 0f);
            float time = 0.5f + (i % 7 * 0.25f);
            switch (i % 7)
            {
                case 0:
                    Tween.Move(o, time).To(i, 10f, 0f).Ease(Tween.EaseType.easeOutBack).PingPong.Loop.Tags(tags).Begin();
                    break;
                case 1:
                    Tween.Rotate(o, time).ToZ(350f).Ease(Tween.EaseType.easeInOutSine).Loop.Begin();
                    break;
                case 2:
                    Tween.Rotate(o, time).Around(Vector3.Zero, Vector3.UnitY, 90f).PingPong.Loop.Begin();
                    break;
                case 3:
                    Tween.Scale(o, time).To(2f, 2f, 2f).Ease(Tween.EaseType.easeOutElastic).PingPong.Loop.Begin();
                    break;
                case 4:
                    Tween.Value(time).From(0f).To(100f).OnUpdate(onValue).Loop.Target(o).Begin();
                    break;
                case 5:
                    Tween.Delay(1e9f, null).Target(o).Begin();
                    break;
                default:
                    Tween.Move(o, time, 1e9f).Global.ToY(5f).Snap.Begin();
                    break;
            }
        }

        // One frame so that every tween is past its start and the list is settled.
        engine.Step(Frame);
        if (Tween.count != Count)
        {
            throw new InvalidOperationException("expected " + Count + " live tweens, found " + Tween.count);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "Tween manager frame, 5,000 live tweens")]
    public int Frame5000()
    {
        Tween.RunFrame(Frame, Frame);
        return Tween.count;
    }
}
