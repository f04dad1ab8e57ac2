/*
 * Drives a video controller through one short clip: initialize, register callbacks, load, play to
 * the end and unload. The clip is made by ffmpeg in a folder of the test's own, and the engine is
 * stepped by hand. The controller and the platform player sit on the same scene object, so the
 * test can act on one and check the other.
 */
using System.Diagnostics;
using BookStore.Media;
using Platform.Core;
using Platform.Rendering;
using Platform.Video;

namespace Store.Tests.Media;

public sealed class VideoCtrlTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "videoctrl-" + Guid.NewGuid().ToString("N"));

    public VideoCtrlTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void The_controller_forwards_to_the_platform_player_and_runs_its_callbacks()
    {
        string clip = Path.Combine(folder, "clip.mov");
        ExternalTool.Run(
            "ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=yellow:s=32x32:r=20:d=0.5",
            "-f", "lavfi", "-i", "sine=f=330:d=0.5:r=48000", "-c:v", "mpeg4", "-c:a", "pcm_s16le", clip);
        using var engine = new Engine();
        var surface = new SceneObject("surface");
        var material = new Material("Fablet/Default");
        surface.AddComponent<MeshRenderer>().sharedMaterial = material;
        VideoCtrl ctrl = surface.AddComponent<VideoCtrl>().Initialize();
        VideoPlayer plugin = surface.GetComponent<VideoPlayer>()!;
        plugin.waitForFrames = true;
        var events = new List<string>();
        ctrl.OnReady(() => events.Add("ready"));
        ctrl.OnVideoFirstFrameReady(() => events.Add("first"));
        ctrl.OnEnd(() => events.Add("end"));
        ctrl.m_bAutoPlay = false;
        ctrl.m_TargetMaterial = [surface];
        // A second Initialize must return the same controller; the callbacks registered before it
        // still have to run below.
        Assert.Same(ctrl, ctrl.Initialize());

        ctrl.Load("file://" + clip);
        Assert.Equal("file://" + clip, ctrl.m_strFileName);
        var watch = Stopwatch.StartNew();
        // Opening is waited for in real time, since the number of steps it takes is not fixed. The
        // 20-second limit turns a clip that never opens into a failure instead of an endless loop.
        while (!events.Contains("first"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the clip did not open");
            engine.Step(1f / 60f);
            Thread.Yield();
        }

        Assert.Same(plugin.texture, material.mainTexture);
        ctrl.Play();
        // 45 steps of 1/60 s are 0.75 s, enough for the 0.5 s clip to reach its end. The exact
        // list below also fails if a callback runs twice.
        for (int i = 0; i < 45; i++)
        {
            engine.Step(1f / 60f);
        }

        Assert.Equal(["ready", "first", "end"], events);
        ctrl.UnLoad();
        Assert.Null(plugin.texture);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
