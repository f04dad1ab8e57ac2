using Platform.Core;

namespace App.Scenes;

/// <summary>The scene shown until the store is in place: the gallery of drawing and UI controls.</summary>
internal static class PlaceholderScene
{
    public const string Name = "placeholder";

    public static void Register(Engine engine, ScreenshotRequest shot)
    {
        engine.Scenes.Register(Name, _ =>
        {
            engine.ClearColor = new Color(0.12f, 0.16f, 0.26f);
            Application.targetFrameRate = 60;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            GalleryScene.Build();
            if (shot.Path is not null)
            {
                new SceneObject("Screenshot").AddComponent<ScreenshotTaker>().Request = shot;
            }
        });
    }
}
