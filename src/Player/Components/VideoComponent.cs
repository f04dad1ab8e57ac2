using System.Collections;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// "video": a mesh that shows a clip from the book ("key" + ".mov") through the host's video player. The clip is
/// loaded when the scene becomes active and held at its first picture; the mesh appears with that picture.
/// <see cref="Play"/> before the clip is ready plays it from the start once it is; a paused clip resumes where it
/// was; the end runs the pending <see cref="onComplete"/> once.
/// </summary>
public class VideoComponent : MeshComponent
{
    public const string Extension = ".mov";

    public string path = string.Empty;

    public MediaPlayerInterface? mediaPlayer;

    /// <summary>Runs once at the end of the clip (or at activation when there is no player), then is cleared.</summary>
    public Action? onComplete;

    public bool isPlaying;

    public bool isPaused;

    public bool isReady;

    public bool isPrepared;

    private Material? videoMaterial;
    private Coroutine? waitingForReady;

    public override void CreateMesh()
    {
        base.CreateMesh();
        videoMaterial = new Material(PlayerShaders.Prefix + "Default") { name = PlayerShaders.Prefix + "Default" };
        materials = [videoMaterial];
        path = ResolvePath(data.Get("key", string.Empty));
        Player? player = PlayerServices.PlayerOf(this);
        mediaPlayer = (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.CreateMediaCtrl(sceneObject);
        if (mediaPlayer is not null)
        {
            mediaPlayer.m_strFileName = string.Empty;
            mediaPlayer.m_bAutoPlay = false;
            mediaPlayer.m_TargetMaterial = [sceneObject];
        }

        internalVisible = false;
    }

    public override void CreateRenderer()
    {
        base.CreateRenderer();
        if (meshRenderer is not null)
        {
            meshRenderer.enabled = false;
        }
    }

    /// <summary>Plays from the start, or from where a pause left it; waits for the clip when it is not ready yet.</summary>
    public void Play()
    {
        if (mediaPlayer is null)
        {
            return;
        }

        if (!isReady)
        {
            StopWaiting();
            waitingForReady = StartCoroutine(PlayWhenReady());
            return;
        }

        if (!isPlaying)
        {
            mediaPlayer.SeekTo(0);
        }

        mediaPlayer.Play();
        isPlaying = true;
        isPaused = false;
    }

    public void Stop()
    {
        if (isPlaying)
        {
            mediaPlayer?.Stop();
            isPlaying = false;
            isPaused = false;
        }

        StopWaiting();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            mediaPlayer?.Pause();
            isPaused = true;
        }

        StopWaiting();
    }

    public override void Reset()
    {
        base.Reset();
        StopWaiting();
        mediaPlayer?.Stop();
        internalVisible = false;
        if (meshRenderer is not null)
        {
            meshRenderer.enabled = false;
        }

        isPlaying = false;
        isPaused = false;
        isPrepared = false;
    }

    /// <summary>The clip's address: the book's file, as a "file://" address when the path is absolute; empty when refused.</summary>
    internal string ResolvePath(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return string.Empty;
        }

        string name = key + Extension;
        AssetsManager? assets = PlayerServices.PlayerOf(this)?.assetsManager;
        string folder = assets?.path ?? string.Empty;
        if (!ResourceName.IsSafe(folder, name))
        {
            Log.Error("Resource name refused: \"" + name + "\" would resolve outside the project folder");
            return string.Empty;
        }

        return ResourceName.ToUrl(assets is null ? name : assets.GetAssetPath(name));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        isReady = false;
        if (isPrepared)
        {
            return;
        }

        if (mediaPlayer is null)
        {
            Action? pending = onComplete;
            onComplete = null;
            pending?.Invoke();
            return;
        }

        mediaPlayer.OnVideoFirstFrameReady(FirstFrameReady);
        mediaPlayer.OnReady(Ready);
        mediaPlayer.OnEnd(End);
        mediaPlayer.Load(path);
        isPrepared = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopWaiting();
        mediaPlayer?.UnLoad();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy(videoMaterial);
        videoMaterial = null;
    }

    private void FirstFrameReady()
    {
        internalVisible = true;
        if (node is not null)
        {
            node.UpdateVisibility();
        }
        else if (meshRenderer is not null)
        {
            meshRenderer.enabled = rendererEnabled;
        }
    }

    private void Ready()
    {
        mediaPlayer?.Pause();
        isReady = true;
    }

    private void End()
    {
        if (isPlaying)
        {
            mediaPlayer?.Pause();
        }

        Action? pending = onComplete;
        onComplete = null;
        pending?.Invoke();
    }

    private IEnumerator PlayWhenReady()
    {
        while (!isReady)
        {
            yield return null;
        }

        waitingForReady = null;
        Play();
    }

    private void StopWaiting()
    {
        if (waitingForReady is not null)
        {
            StopCoroutine(waitingForReady);
            waitingForReady = null;
        }
    }
}
