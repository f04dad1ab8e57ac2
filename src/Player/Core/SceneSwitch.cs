using System.Collections;
using Fablet.Actions;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Carries out every change of what the reader sees. This is the plain form without visual transitions: the
/// old scene is stopped, the new scene's resources are loaded (the old scene's released after), the old scene
/// is hidden and the new one prepared, shown and started. The transition effects (fade, screen flip, the 3D
/// book) replace the middle of these sequences.
/// </summary>
public class SceneSwitch : Behaviour
{
    public Player? player;

    /// <summary>Which way the reader moves through the book.</summary>
    public enum Direction
    {
        Forward = 0,
        Backward = 1,
    }

    /// <summary>The player's configured default transition.</summary>
    public enum Effect
    {
        Fade = 0,
        FlipBook = 1,
        FlipScreen = 2,
    }

    /// <summary>Chooses the default effect for the project; the plain form has none to choose.</summary>
    public void Initialize(bool forceFade)
    {
    }

    /// <summary>
    /// Replaces <paramref name="oldScene"/> with <paramref name="newScene"/>. <paramref name="onMiddle"/> runs once
    /// the new scene is active, <paramref name="onComplete"/> when everything is done.
    /// </summary>
    public void Switch(Scene? oldScene, Scene newScene, Direction direction, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(newScene);
        StartCoroutine(SwitchRoutine(oldScene, newScene, onMiddle, onComplete));
    }

    /// <summary>The same without waiting for anything but the resources.</summary>
    public void ImmediateSwitch(Scene? oldScene, Scene newScene, Action? onMiddle, Action? onComplete) =>
        Switch(oldScene, newScene, Direction.Forward, onMiddle, onComplete);

    /// <summary>Stops, resets and restarts <paramref name="scene"/> without reloading its resources.</summary>
    public void RestartScene(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        player?.SetGlobalRaycasterScene(null);
        scene.StopPlaying();
        Activate(scene);
        onMiddle?.Invoke();
        player?.SetGlobalRaycasterScene(scene);
        scene.StartPlaying();
        onComplete?.Invoke();
    }

    /// <summary>Loads and opens a popup scene over the current scene.</summary>
    public void ShowPopup(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.popup is null)
        {
            return;
        }

        StartCoroutine(ShowPopupRoutine(scene, onMiddle, onComplete));
    }

    /// <summary>Closes a popup scene and releases its resources.</summary>
    public void HidePopup(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        onMiddle?.Invoke();
        scene.StopPlaying();
        scene.sceneObject.SetActive(false);
        Scene? hudPopup = scene.fullscreen ? player?.project?.hudFullScreenPopupScene : player?.project?.hudPopupScene;
        if (hudPopup is not null)
        {
            hudPopup.StopPlaying();
            hudPopup.sceneObject.SetActive(false);
        }

        AssetsManager? assets = player?.assetsManager;
        if (assets is null)
        {
            onComplete?.Invoke();
            return;
        }

        assets.Unload(scene, () =>
        {
            if (hudPopup is not null)
            {
                assets.Unload(hudPopup, onComplete);
            }
            else
            {
                onComplete?.Invoke();
            }
        });
    }

    /// <summary>Tells the scene actions of every shown scene that <paramref name="newScene"/> is coming.</summary>
    public void InvokeChangeSceneActions(Scene newScene)
    {
        Project? project = player?.project;
        if (project is null)
        {
            return;
        }

        string type = typeof(SceneAction).FullName!;
        foreach (Scene s in project.scenes.ToArray())
        {
            if (!s.sceneObject.activeInHierarchy || s.GetActionsList(type) is not { } list)
            {
                continue;
            }

            foreach (BaseAction action in list.ToArray())
            {
                ((SceneAction)action).OnSceneChange(newScene);
            }
        }
    }

    private static void Activate(Scene scene)
    {
        scene.PreparePlaying();
        scene.sceneObject.SetActive(true);
        scene.AwakeActions();
    }

    private IEnumerator SwitchRoutine(Scene? oldScene, Scene newScene, Action? onMiddle, Action? onComplete)
    {
        // A change always takes at least one frame, as every transition does.
        player?.SetGlobalRaycasterScene(null);
        yield return null;
        oldScene?.StopPlaying();

        bool loaded = false;
        AssetsManager? assets = player?.assetsManager;
        if (assets is not null)
        {
            assets.SwitchScene(oldScene, newScene, () => loaded = true);
            while (!loaded)
            {
                yield return null;
            }
        }

        if (oldScene is not null && oldScene != newScene)
        {
            oldScene.sceneObject.SetActive(false);
        }

        Activate(newScene);
        player?.project?.UpdateEnvironmentVisibility(newScene);
        onMiddle?.Invoke();
        InvokeChangeSceneActions(newScene);
        player?.SetGlobalRaycasterScene(newScene);
        newScene.StartPlaying();
        onComplete?.Invoke();
    }

    private IEnumerator ShowPopupRoutine(Scene scene, Action? onMiddle, Action? onComplete)
    {
        Scene? hudPopup = scene.fullscreen ? player?.project?.hudFullScreenPopupScene : player?.project?.hudPopupScene;
        AssetsManager? assets = player?.assetsManager;
        if (assets is not null)
        {
            bool loaded = hudPopup is null;
            if (hudPopup is not null)
            {
                assets.Load(hudPopup, () => loaded = true);
            }

            while (!loaded)
            {
                yield return null;
            }

            loaded = false;
            assets.Load(scene, () => loaded = true);
            while (!loaded)
            {
                yield return null;
            }
        }

        if (hudPopup is not null)
        {
            Activate(hudPopup);
        }

        Activate(scene);
        onMiddle?.Invoke();
        scene.StartPlaying();
        onComplete?.Invoke();
    }
}
