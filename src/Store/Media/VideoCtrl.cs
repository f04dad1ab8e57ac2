using Fablet;
using Fablet.Components;
using Platform.Core;
using Platform.Video;

namespace BookStore.Media;

/// <summary>
/// The store's video player for the book player: a thin adapter over the platform's <see cref="VideoPlayer"/>
/// on the same object. Each member forwards to the player's own; the callbacks run on its ready, end and
/// first-picture events. The clip's sound plays through the player's scene or popup mixer group, so it fades
/// with the page.
/// </summary>
public sealed class VideoCtrl : Behaviour, MediaPlayerInterface
{
    private VideoPlayer? plugin;
    private Action? onFirstFrame;
    private Action? onEnd;
    private Action? onReady;

    public string m_strFileName { get; set; } = string.Empty;

    public bool m_bAutoPlay
    {
        get => Plugin.autoPlay;
        set => Plugin.autoPlay = value;
    }

    public SceneObject[] m_TargetMaterial
    {
        get => Plugin.targets;
        set => Plugin.targets = value ?? [];
    }

    private VideoPlayer Plugin => plugin ?? throw new InvalidOperationException("VideoCtrl used before Initialize");

    /// <summary>Adds the platform player to this object and wires its events; returns this controller.</summary>
    public VideoCtrl Initialize()
    {
        if (plugin is not null)
        {
            return this;
        }

        plugin = sceneObject.GetComponent<VideoPlayer>() ?? sceneObject.AddComponent<VideoPlayer>();
        plugin.prepareCompleted += () => onReady?.Invoke();
        plugin.firstFrameReady += () => onFirstFrame?.Invoke();
        plugin.loopPointReached += () => onEnd?.Invoke();
        if (sceneObject.GetComponent<VideoComponent>() is { } surface && PlayerServices.PlayerOf(surface) is { } player)
        {
            plugin.outputAudioMixerGroup = surface.GetScene()?.type == Fablet.Scene.Type.Popup ? player.popupAudioGroup : player.sceneAudioGroup;
        }

        return this;
    }

    public void Stop() => Plugin.Stop();

    public void Load(string path)
    {
        m_strFileName = path ?? string.Empty;
        Plugin.Load(m_strFileName);
    }

    public void UnLoad() => Plugin.UnLoad();

    public void SeekTo(int seek) => Plugin.SeekTo(seek);

    public void Play() => Plugin.Play();

    public void Pause() => Plugin.Pause();

    public void OnVideoFirstFrameReady(Action callback) => onFirstFrame = callback;

    public void OnEnd(Action callback) => onEnd = callback;

    public void OnReady(Action callback) => onReady = callback;
}
