using Platform.Core;

namespace Fablet;

/// <summary>
/// A video player the host gives a video surface (<see cref="PlayerStoreBinding.GetVideoPlayer"/>): it opens a
/// file, plays it onto the materials of its target objects and reports when the clip is ready, when its first
/// picture is shown and when it ends.
/// </summary>
public interface MediaPlayerInterface
{
    /// <summary>The file to play.</summary>
    string m_strFileName { get; set; }

    /// <summary>Start playing as soon as the file is loaded.</summary>
    bool m_bAutoPlay { get; set; }

    /// <summary>Objects whose materials show the pictures.</summary>
    SceneObject[] m_TargetMaterial { get; set; }

    void Stop();

    /// <summary>Opens a file: a path inside the book, or a "file://" address.</summary>
    void Load(string path);

    /// <summary>Closes the file.</summary>
    void UnLoad();

    /// <summary>Moves to a position in milliseconds from the start.</summary>
    void SeekTo(int seek);

    void Play();

    void Pause();

    /// <summary>Sets what runs when the first picture is on the target materials.</summary>
    void OnVideoFirstFrameReady(Action callback);

    /// <summary>Sets what runs when the clip reaches its end.</summary>
    void OnEnd(Action callback);

    /// <summary>Sets what runs when the clip is loaded and can play.</summary>
    void OnReady(Action callback);
}
