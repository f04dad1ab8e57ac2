using BookStore.Media;
using Platform.Audio;
using Platform.Core;
using Tooling.Screenshots;

namespace App.Scenes;

/// <summary>The scene shown until the store is in place: the gallery of drawing and UI controls.</summary>
internal static class PlaceholderScene
{
    public const string Name = "placeholder";

    /// <summary>Plays the chime shipped with the application through the Opus clip path and the mixer, on a loop.</summary>
    private static void PlayChime()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "placeholder.opus");
        if (!File.Exists(path) || OpusCtrl.GetOpusAudioClip(path, null) is not { audioClip: { } clip } opus)
        {
            Log.Warning("The gallery chime could not be loaded from " + path);
            return;
        }

        var source = new SceneObject("Chime").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = 0.5f;
        source.Play();
        Application.quitting += opus.Dispose;
    }

    public static void Register(Engine engine, ScreenshotRequest shot)
    {
        engine.Scenes.Register(Name, _ =>
        {
            engine.ClearColor = new Color(0.12f, 0.16f, 0.26f);
            Application.targetFrameRate = 60;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            GalleryScene.Build();
            PlayChime();
        });
    }
}
