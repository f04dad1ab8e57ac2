/*
 * Drives a video component through a fake media player that records each command as text and
 * raises the ready, first-frame and end callbacks on demand, so a test decides the order of
 * events. The fake must be installed on the harness binding before the project is built, because
 * the component takes its player during the build. Showing the scene then triggers the load, and
 * the tests compare the recorded command list or the completion count.
 */
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;
using static Fablet.Tests.Components.ComponentDocs;

namespace Fablet.Tests.Components;

public class VideoComponentTests
{
    [Fact]
    public void PlayBeforeReadyStartsFromTheBeginningOnceReadyAndTheMeshShowsWithTheFirstPicture()
    {
        using var h = new PlayerHarness();
        var fake = new FakeMediaPlayer();
        h.Binding.GetVideoPlayer = go => fake.On(go);
        Project p = h.Build(OneScene("scene2d", VideoNode(2, "clips/river")));
        VideoComponent v = Get<VideoComponent>(p, 2);
        // The fake starts with "unset" and autoplay on, so these values prove that building the
        // component configured the player.
        Assert.Equal(string.Empty, fake.m_strFileName);
        Assert.False(fake.m_bAutoPlay);
        Assert.Equal([v.sceneObject], fake.m_TargetMaterial);
        Assert.False(v.meshRenderer!.enabled);
        // Set between build and show: the load below uses this address instead of one resolved
        // from the node's key.
        v.path = "file:///book/clips/river.mov";

        Show(h, p);
        Assert.Equal(["Stop", "Load file:///book/clips/river.mov"], fake.Calls);
        Assert.True(v.isPrepared);

        v.Play();
        // Three frames pass without a ready callback, so the play request has to stay pending
        // rather than reach the player.
        h.Step(3);
        Assert.DoesNotContain("Play", fake.Calls);

        fake.RaiseReady();
        h.Step();
        Assert.Equal(["Stop", "Load file:///book/clips/river.mov", "Pause", "SeekTo 0", "Play"], fake.Calls);
        // Play alone must not reveal the mesh; it stays hidden until the player reports a picture.
        Assert.False(v.meshRenderer.enabled);
        fake.RaiseFirstFrame();
        Assert.True(v.meshRenderer.enabled);
    }

    [Fact]
    public void APausedVideoResumesWithoutRewindingAndStopRewindsTheNextPlay()
    {
        using var h = new PlayerHarness();
        var fake = new FakeMediaPlayer();
        h.Binding.GetVideoPlayer = go => fake.On(go);
        Project p = h.Build(OneScene("scene2d", VideoNode(2, "clip")));
        VideoComponent v = Get<VideoComponent>(p, 2);
        Show(h, p);
        fake.RaiseReady();
        // Drops the load and ready commands, leaving only what the five calls below produce.
        fake.Calls.Clear();

        v.Play();
        v.Pause();
        v.Play();
        v.Stop();
        v.Play();
        // The first Play seeks to 0, the Play after Pause has no seek, and the one after Stop
        // seeks to 0 again.
        Assert.Equal(["SeekTo 0", "Play", "Pause", "Play", "Stop", "SeekTo 0", "Play"], fake.Calls);
    }

    [Fact]
    public void TheVideoActionCompletesOnceAtTheEnd()
    {
        using var h = new PlayerHarness();
        var fake = new FakeMediaPlayer();
        h.Binding.GetVideoPlayer = go => fake.On(go);
        // Action 10's Complete output is wired to Start on probe 11, so the probe's journal shows
        // how often the video action completed.
        Project p = h.Build(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d", "S",
            ("nodes", Doc.Maps(VideoNode(2, "clip"))),
            ("actions", Doc.Maps(
                Doc.Action(10, "Video", ("object", 2), ("relations", Doc.Rels(Doc.Rel(11, "Start", "Complete")))),
                Doc.Action(11, "Probe")))))));
        Show(h, p);
        fake.RaiseReady();
        var video = (VideoAction)p.references[10];
        video.InvokeMethod("Start");
        Assert.True(video.isActive);
        Assert.Contains("Play", fake.Calls);

        fake.RaiseEnd();
        // A repeated end callback must not start the probe a second time.
        fake.RaiseEnd();
        Assert.Equal(1, ProbeAction.Journal.Count(e => e == "11.Begin"));
        Assert.False(video.isActive);
    }

    [Fact]
    public void WithoutAPlayerAPendingCompletionRunsAtActivation()
    {
        using var h = new PlayerHarness();
        Project p = h.Build(OneScene("scene2d", VideoNode(2, "clip")));
        VideoComponent v = Get<VideoComponent>(p, 2);
        Assert.Null(v.mediaPlayer);
        int completed = 0;
        // With no player there is no end callback to wait for, so the component itself must run
        // this once and then clear it.
        v.onComplete = () => completed++;
        v.Play();
        Show(h, p);
        Assert.Equal(1, completed);
        Assert.Null(v.onComplete);
    }

    [Theory]
    [InlineData("/book", "clip", "file:///book/clip.mov")]
    [InlineData("C:/book", "clip", "file://C:/book/clip.mov")]
    [InlineData("books/one", "clip", "books/one/clip.mov")]
    [InlineData("/book", "../escape", "")]
    [InlineData("/book", "/etc/passwd", "")]
    [InlineData("/book", "", "")]
    public void ThePathComesFromTheBookAndAbsolutePathsBecomeFileAddresses(string folder, string key, string expected)
    {
        using var h = new PlayerHarness();
        Project p = h.Build(OneScene("scene2d", VideoNode(2, "clip")));
        VideoComponent v = Get<VideoComponent>(p, 2);
        // Changed after the build, so the expected paths hold only if the folder is read when the
        // path is resolved.
        h.Assets.path = folder;
        Assert.Equal(expected, v.ResolvePath(key));
        // An empty key also gives an empty path, but no logged refusal is required for it.
        if (expected.Length == 0 && key.Length > 0)
        {
            Assert.Contains(h.Errors, e => e.StartsWith("Resource name refused", StringComparison.Ordinal));
        }
    }

    private static BorMap VideoNode(int id, string key) =>
        Component(id, "video", Doc.Map(("key", key), ("width", 4f), ("height", 3f)));

    private sealed class FakeMediaPlayer : MediaPlayerInterface
    {
        private Action? ready;
        private Action? first;
        private Action? end;

        public List<string> Calls { get; } = [];

        public string m_strFileName { get; set; } = "unset";

        public bool m_bAutoPlay { get; set; } = true;

        public SceneObject[] m_TargetMaterial { get; set; } = [];

        /// <summary>
        /// Hands back the same instance for whichever object asks, so one fake suits one video
        /// component; a second would replace the first one's callbacks.
        /// </summary>
        public FakeMediaPlayer On(SceneObject go)
        {
            _ = go;
            return this;
        }

        /// <summary>
        /// Does nothing until the component has registered its callback; the same goes for the
        /// other two.
        /// </summary>
        public void RaiseReady() => ready?.Invoke();

        public void RaiseFirstFrame() => first?.Invoke();

        public void RaiseEnd() => end?.Invoke();

        public void Stop() => Calls.Add("Stop");

        public void Load(string path) => Calls.Add("Load " + path);

        public void UnLoad() => Calls.Add("UnLoad");

        public void SeekTo(int seek) => Calls.Add("SeekTo " + seek);

        public void Play() => Calls.Add("Play");

        public void Pause() => Calls.Add("Pause");

        public void OnVideoFirstFrameReady(Action callback) => first = callback;

        public void OnEnd(Action callback) => end = callback;

        public void OnReady(Action callback) => ready = callback;
    }
}
