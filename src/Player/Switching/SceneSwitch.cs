using System.Collections;
using System.Numerics;
using Fablet.Actions;
using Fablet.SceneSwitchEffects;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Carries out every change of what the reader sees: turning to another page or scene, restarting the current
/// scene, opening and closing popups. It orders the steps that must not overlap — touches off, sound down, the
/// HUD out of the way, the old scene stopped, the new scene's resources loaded, the visual transition, the new
/// scene started, sound up, touches on — and leaves the visual part to an effect (<see cref="BaseEffect"/> and
/// its subclasses). The player refuses new requests while one runs, so sequences never overlap.
/// </summary>
public class SceneSwitch : Behaviour
{
    /// <summary>Mixer parameter of the page's sounds.</summary>
    public const string SCENE_VOLUME = "sceneVolume";

    /// <summary>Mixer parameter of the popup's sounds.</summary>
    public const string POPUP_VOLUME = "popupVolume";

    /// <summary>Tag of the HUD panels' slide tweens, which a switch waits for.</summary>
    public const string HUD_PANEL_TAG = "hud-panel";

    /// <summary>Volume in dB of a parameter faded to nothing.</summary>
    public const float SILENT_DB = -40f;

    /// <summary>Seconds the HUD is given to start moving its panels away.</summary>
    public const float HUD_WAIT = 0.2f;

    /// <summary>Resource tag of what a page turn still shows after the switch (the page pictures).</summary>
    public const string PAGE_TAG = "page";

    public Player? player;

    public BaseEffect? defaultEffect;

    /// <summary>The effects made so far, one per class.</summary>
    public Dictionary<Type, BaseEffect> effectsCache = [];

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

    /// <summary>Raised with the name of each step as a sequence reaches it (diagnostics and tests).</summary>
    public event Action<string>? onStep;

    /// <summary>The screen-space canvas the fade lies in: the player's overlay, or null when the scene set-up has none.</summary>
    public Transform? Overlay => player?.overlay is { IsDestroyed: false } given ? given : null;

    /// <summary>The screen-flip overlay of the player's screen set-up (made on first use without one).</summary>
    public ScreenFlip ScreenFlipOverlay
    {
        get
        {
            if (player?.screenFlip is { IsDestroyed: false } given)
            {
                return given;
            }

            ScreenFlip made = ScreenFlip.Create(transform, player);
            if (player is not null)
            {
                player.screenFlip = made;
            }

            return made;
        }
    }

    private IFlipBook? FlipBook => player?.flipBook;

    /// <summary>
    /// Chooses the default effect: the page turn for a 3D project with a flip-book (unless
    /// <paramref name="forceFade"/>), else the fade; a player default of <see cref="Effect.FlipBook"/> then becomes
    /// <see cref="Effect.Fade"/>.
    /// </summary>
    public void Initialize(bool forceFade)
    {
        if (player?.project is { Is3D: true } && FlipBook is not null && !forceFade)
        {
            defaultEffect = GetEffect<Flip3DBookEffect>();
            return;
        }

        defaultEffect = GetEffect<ScreenFadeEffect>();
        if (player is not null && player.defaultSceneSwitchEffect == Effect.FlipBook)
        {
            player.defaultSceneSwitchEffect = Effect.Fade;
        }
    }

    /// <summary>The single instance of effect class <typeparamref name="T"/>, made on first use.</summary>
    public T GetEffect<T>()
        where T : BaseEffect
    {
        if (effectsCache.TryGetValue(typeof(T), out BaseEffect? known) && !known.IsDestroyed)
        {
            return (T)known;
        }

        T made = sceneObject.AddComponent<T>();
        made.player = player;
        made.sceneSwitch = this;
        effectsCache[typeof(T)] = made;
        return made;
    }

    /// <summary>The effect a switch from <paramref name="oldScene"/> to <paramref name="newScene"/> uses.</summary>
    public BaseEffect ChooseEffect(Scene? oldScene, Scene newScene)
    {
        ArgumentNullException.ThrowIfNull(newScene);
        BaseEffect effect = defaultEffect ?? GetEffect<ScreenFadeEffect>();
        if (oldScene?.type == Scene.Type.MainMenu || newScene.type == Scene.Type.MainMenu)
        {
            effect = GetEffect<ScreenFadeEffect>();
        }

        switch (newScene.transition)
        {
            case Scene.Transition.None:
                effect = GetEffect<BaseEffect>();
                break;
            case Scene.Transition.Fade:
                effect = GetEffect<ScreenFadeEffect>();
                break;
            case Scene.Transition.ScreenFlip:
                effect = FlipBook is not null ? GetEffect<Flip3DBookEffect>() : GetEffect<ScreenFlipEffect>();
                break;
            default:
                break;
        }

        return effect;
    }

    /// <summary>
    /// Replaces <paramref name="oldScene"/> with <paramref name="newScene"/>. <paramref name="onMiddle"/> runs once
    /// the new scene is active and before its transition has finished, <paramref name="onComplete"/> when
    /// everything is done.
    /// </summary>
    public void Switch(Scene? oldScene, Scene newScene, Direction direction, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(newScene);
        BaseEffect effect = ChooseEffect(oldScene, newScene);
        StartCoroutine(SwitchRoutine(effect, oldScene, newScene, direction, immediate: false, onMiddle, onComplete));
    }

    /// <summary>
    /// Opens the first scene of a project while the host still covers the window (its loading screen): nothing
    /// is on screen to fade from and no HUD panel is out, so there is no HUD wait and a fade becomes a plain
    /// switch; the cover's own fade reveals the scene. Other effects (the flip-book's) run as usual.
    /// </summary>
    public void OpenUnderCover(Scene newScene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(newScene);
        BaseEffect effect = ChooseEffect(null, newScene);
        if (effect is ScreenFadeEffect)
        {
            effect = GetEffect<BaseEffect>();
        }

        StartCoroutine(SwitchRoutine(effect, null, newScene, Direction.Forward, immediate: true, onMiddle, onComplete));
    }

    /// <summary>The same with the default effect, without waiting for the HUD and without concealing the old page.</summary>
    public void ImmediateSwitch(Scene? oldScene, Scene newScene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(newScene);
        BaseEffect effect = defaultEffect ?? GetEffect<ScreenFadeEffect>();
        StartCoroutine(SwitchRoutine(effect, oldScene, newScene, Direction.Forward, immediate: true, onMiddle, onComplete));
    }

    /// <summary>Stops, resets and restarts <paramref name="scene"/> behind a fade, without reloading its resources.</summary>
    public void RestartScene(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        StartCoroutine(RestartRoutine(scene, onMiddle, onComplete));
    }

    /// <summary>Loads and opens a popup scene over the current scene; nothing for a scene without a popup controller.</summary>
    public void ShowPopup(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.popup is null)
        {
            return;
        }

        if (FlipBook is { } book)
        {
            book.accelerometerEnabled = false;
        }

        Step("fade-audio " + SCENE_VOLUME + " 0");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 0f);
        StartCoroutine(scene.fullscreen ? ShowFullScreenPopupRoutine(scene, onMiddle, onComplete) : ShowPopupRoutine(scene, onMiddle, onComplete));
    }

    /// <summary>Closes a popup scene and releases its resources.</summary>
    public void HidePopup(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene? hudPopup = HudPopupOf(scene);
        if (hudPopup is not null && hudPopup.sceneObject.activeInHierarchy)
        {
            PopupCamera(hudPopup)?.HidePopup(null);
        }

        Step("fade-audio " + POPUP_VOLUME + " 0");
        FadeAudio(player?.audioMixer, POPUP_VOLUME, 0f);
        if (scene.fullscreen)
        {
            StartCoroutine(HideFullScreenPopupRoutine(scene, hudPopup, onMiddle, onComplete));
            return;
        }

        Step("middle");
        onMiddle?.Invoke();
        Step("fade-audio " + SCENE_VOLUME + " 1");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 1f);
        Step("camera-hide");
        CallCamera(scene, open: false, () =>
        {
            ClosePopupScenes(scene, hudPopup);
            Step("complete");
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// Fades the mixer parameter <paramref name="name"/> (dB) towards <paramref name="targetVolume"/> (0 to 1, as
    /// −40 dB × (1 − volume)): 0.5 s up to full volume, 1 s otherwise. Nothing when the mixer lacks the parameter.
    /// </summary>
    public static void FadeAudio(AudioMixer? audioMixer, string name, float targetVolume)
    {
        if (audioMixer is null || string.IsNullOrEmpty(name) || !audioMixer.GetFloat(name, out float current))
        {
            return;
        }

        Tween.Stop([name]);
        float target = SILENT_DB * (1f - Math.Clamp(targetVolume, 0f, 1f));
        float seconds = targetVolume >= 1f ? 0.5f : 1f;
        Tween.Value(seconds).From(current).To(target).OnUpdate(v => audioMixer.SetFloat(name, v)).Tags(name).Begin();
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

    /// <summary>
    /// The visible 3D objects of a page that pop up in turn: every visible top-level node with a visible mesh,
    /// ordered from the bottom of the stack up (10 × sorting order − depth).
    /// </summary>
    public static List<VisibleNode> GetVisibleNodes(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var list = new List<VisibleNode>();
        foreach (BaseBehaviour child in scene.children)
        {
            if (child is not Node node || !node.visible || node.meshComponent is not { } mesh || mesh.Opacity <= 0f)
            {
                continue;
            }

            List<Node> below = [.. node.ChildrenEnumerator().OfType<Node>().Where(n => n.visible && n.meshComponent is not null)];
            float z = node.transform.position.Z;
            if (below.Count > 0 && IsEmptyMesh(node))
            {
                z = below.Average(n => n.transform.position.Z);
            }

            int sorting = mesh is IRenderOrder ordered ? ordered.RendererSortingOrder : 0;
            list.Add(new VisibleNode(node, (10f * sorting) - z, below));
        }

        // Stable, so equal orders keep the document's order.
        return [.. list.OrderBy(v => v.order)];
    }

    /// <summary>Seconds between the starts of two objects' pop-ups.</summary>
    public static float RevealStep(int count) => count <= 0 ? 0f : Math.Min(1f / count, 0.25f);

    private static bool IsEmptyMesh(Node node) =>
        node.GetComponent<Platform.Rendering.MeshFilter>()?.sharedMesh is not { vertexCount: > 0 };

    private static void Activate(Scene scene)
    {
        scene.PreparePlaying();
        scene.sceneObject.SetActive(true);
        scene.AwakeActions();
    }

    private static IPopupCamera? PopupCamera(Scene scene) => scene.sceneObject.GetComponentInChildren<IPopupCamera>(includeInactive: true);

    private static IEnumerator Wait(Action<Action> start)
    {
        bool done = false;
        start(() => done = true);
        while (!done)
        {
            yield return null;
        }
    }

    private static void CallCamera(Scene scene, bool open, Action onComplete)
    {
        if (PopupCamera(scene) is not { } cam)
        {
            onComplete();
            return;
        }

        bool called = false;
        void Once()
        {
            if (!called)
            {
                called = true;
                onComplete();
            }
        }

        if (open)
        {
            cam.OpenPopup(Once);
        }
        else
        {
            cam.HidePopup(Once);
        }
    }

    private void Step(string name) => onStep?.Invoke(name);

    private void TouchesOff()
    {
        Step("touches-off");
        player?.SetGlobalRaycasterScene(null);
    }

    private Scene? HudPopupOf(Scene popup) =>
        popup.fullscreen ? player?.project?.hudFullScreenPopupScene : player?.project?.hudPopupScene;

    private IEnumerator WaitForHud()
    {
        Step("hud-wait");
        yield return new WaitForSeconds(HUD_WAIT);
        string[] tags = [HUD_PANEL_TAG];
        while (Tween.IsRunning(tags))
        {
            yield return new WaitForEndOfFrame();
        }
    }

    private IEnumerator Load(Scene? oldScene, Scene? newScene, Func<string, string?, bool>? release)
    {
        Step("resources");
        if (player?.assetsManager is not { } assets)
        {
            yield break;
        }

        yield return Wait(done => assets.SwitchScene(oldScene, newScene, done, null, release));
    }

    private IEnumerator SwitchRoutine(BaseEffect effect, Scene? oldScene, Scene newScene, Direction direction, bool immediate, Action? onMiddle, Action? onComplete)
    {
        effect.oldScene = oldScene;
        effect.newScene = newScene;
        effect.direction = direction;
        bool reveal = effect.ObjectsRevealingRequired;
        if (oldScene is not null && oldScene != newScene)
        {
            FlipBook?.FreezePage(oldScene);
        }

        TouchesOff();
        Step("fade-audio " + SCENE_VOLUME + " 0");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 0f);
        if (!immediate)
        {
            yield return WaitForHud();
        }

        Step("stop");
        oldScene?.StopPlaying();
        if (!immediate && reveal && oldScene?.type == Scene.Type.Scene3D)
        {
            Step("conceal");
            yield return Conceal(oldScene);
        }

        Step("pre-process");
        yield return Wait(effect.PreProcess);

        // What the page turn still shows stays loaded until the turn is over.
        bool hasOld = oldScene is not null && oldScene != newScene;
        yield return Load(hasOld ? oldScene : null, newScene, static (_, tag) => tag != PAGE_TAG);

        Step("activate");
        if (hasOld)
        {
            oldScene!.sceneObject.SetActive(false);
        }

        Activate(newScene);
        player?.project?.UpdateEnvironmentVisibility(newScene);
        bool revealNew = reveal && newScene.type == Scene.Type.Scene3D;
        List<VisibleNode>? revealed = revealNew ? PrepareReveal(newScene) : null;
        FlipBook?.SetFrontView(newScene.type == Scene.Type.Scene3D);
        Step("middle");
        onMiddle?.Invoke();
        InvokeChangeSceneActions(newScene);

        Step("process");
        yield return Wait(effect.Process);
        FlipBook?.UpdatePages();
        Step("post-process");
        yield return Wait(effect.PostProcess);

        Step("release-page");
        if (hasOld && player?.assetsManager is { } assets)
        {
            assets.Unload(oldScene!, null, null, static (_, tag) => tag == PAGE_TAG);
        }

        Step("fade-audio " + SCENE_VOLUME + " 1");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 1f);
        if (revealed is not null)
        {
            Step("reveal");
            yield return Reveal(revealed);
        }

        Step("touches-on");
        player?.SetGlobalRaycasterScene(newScene);
        Step("start");
        newScene.StartPlaying();
        Step("complete");
        onComplete?.Invoke();
    }

    private IEnumerator RestartRoutine(Scene scene, Action? onMiddle, Action? onComplete)
    {
        ScreenFadeEffect fade = GetEffect<ScreenFadeEffect>();
        fade.oldScene = scene;
        fade.newScene = scene;
        fade.direction = Direction.Forward;
        TouchesOff();
        Step("fade-audio " + SCENE_VOLUME + " 0");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 0f);
        yield return WaitForHud();
        Step("stop");
        scene.StopPlaying();
        Step("pre-process");
        yield return Wait(fade.PreProcess);
        Step("activate");
        Activate(scene);
        Step("middle");
        onMiddle?.Invoke();
        Step("post-process");
        yield return Wait(fade.PostProcess);
        Step("fade-audio " + SCENE_VOLUME + " 1");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 1f);
        Step("touches-on");
        player?.SetGlobalRaycasterScene(scene);
        Step("start");
        scene.StartPlaying();
        Step("complete");
        onComplete?.Invoke();
    }

    private IEnumerator LoadPopupResources(Scene popup, Scene? hudPopup)
    {
        if (hudPopup is not null)
        {
            yield return Load(null, hudPopup, null);
        }

        yield return Load(null, popup, null);
    }

    // Shared by both kinds of popup: its resources, its HUD popup, the popup mixer group and its camera's slide-in.
    private IEnumerator OpenPopupScenes(Scene popup)
    {
        Scene? hudPopup = HudPopupOf(popup);
        yield return LoadPopupResources(popup, hudPopup);
        Step("activate");
        if (hudPopup is not null)
        {
            Activate(hudPopup);
            PopupCamera(hudPopup)?.OpenPopup(null);
        }

        Activate(popup);
        Step("fade-audio " + POPUP_VOLUME + " 1");
        FadeAudio(player?.audioMixer, POPUP_VOLUME, 1f);
        Step("camera-open");
        yield return Wait(done => CallCamera(popup, open: true, done));
    }

    private IEnumerator ShowPopupRoutine(Scene popup, Action? onMiddle, Action? onComplete)
    {
        yield return OpenPopupScenes(popup);
        Step("middle");
        onMiddle?.Invoke();
        Step("start");
        popup.StartPlaying();
        Step("complete");
        onComplete?.Invoke();
    }

    private IEnumerator ShowFullScreenPopupRoutine(Scene popup, Action? onMiddle, Action? onComplete)
    {
        ScreenFadeEffect fade = GetEffect<ScreenFadeEffect>();
        fade.oldScene = null;
        fade.newScene = popup;
        Step("pre-process");
        yield return Wait(fade.PreProcess);
        yield return OpenPopupScenes(popup);
        Step("middle");
        onMiddle?.Invoke();
        Step("post-process");
        yield return Wait(fade.PostProcess);
        Step("start");
        popup.StartPlaying();
        Step("complete");
        onComplete?.Invoke();
    }

    private IEnumerator HideFullScreenPopupRoutine(Scene popup, Scene? hudPopup, Action? onMiddle, Action? onComplete)
    {
        ScreenFadeEffect fade = GetEffect<ScreenFadeEffect>();
        fade.oldScene = null;
        fade.newScene = player?.currentScene;
        Step("pre-process");
        yield return Wait(fade.PreProcess);
        Step("camera-hide");
        yield return Wait(done => CallCamera(popup, open: false, done));
        ClosePopupScenes(popup, hudPopup);
        Step("middle");
        onMiddle?.Invoke();
        Step("fade-audio " + SCENE_VOLUME + " 1");
        FadeAudio(player?.audioMixer, SCENE_VOLUME, 1f);
        Step("post-process");
        yield return Wait(fade.PostProcess);
        Step("complete");
        onComplete?.Invoke();
    }

    private void ClosePopupScenes(Scene popup, Scene? hudPopup)
    {
        Step("close");
        popup.StopPlaying();
        popup.sceneObject.SetActive(false);
        if (hudPopup is not null)
        {
            hudPopup.StopPlaying();
            hudPopup.sceneObject.SetActive(false);
        }

        Step("release");
        if (player?.assetsManager is { } assets)
        {
            assets.Unload(popup, null);
            if (hudPopup is not null)
            {
                assets.Unload(hudPopup, null);
            }
        }
    }

    private static List<VisibleNode> PrepareReveal(Scene scene)
    {
        List<VisibleNode> nodes = GetVisibleNodes(scene);
        foreach (VisibleNode v in nodes)
        {
            v.node.localRotation = v.node.localRotation with { X = -90f };
            Node.UpdateChildrenVisibility(v.node, false, 0f);
        }

        return nodes;
    }

    private IEnumerator Reveal(List<VisibleNode> nodes)
    {
        int n = nodes.Count;
        if (n == 0)
        {
            yield break;
        }

        float step = RevealStep(n);
        for (int i = 0; i < n; i++)
        {
            Node node = nodes[i].node;
            Vector3 rotation = node.data?.Get("rotation", Vector3.Zero) ?? Vector3.Zero;
            Vector3 flat = node.localRotation;
            Tween.Value(0.1f, i * step).OnUpdate(a => Node.UpdateChildrenVisibility(node, true, a)).OnFinal(node.UpdateVisibility).Begin();
            Tween.Value(0.2f, i * step).OnUpdate(a => node.localRotation = Vector3.Lerp(flat, rotation, a)).Begin();
            Bounce(node, i * step);
        }

        yield return new WaitForSeconds(Math.Max(0f, ((n - 1) * step) + 0.25f - (1f / n)));
    }

    private IEnumerator Conceal(Scene scene)
    {
        List<VisibleNode> nodes = GetVisibleNodes(scene);
        int n = nodes.Count;
        if (n == 0)
        {
            yield break;
        }

        float step = RevealStep(n);
        float total = n < 4 ? n * step : 1f;
        for (int i = 0; i < n; i++)
        {
            Node node = nodes[i].node;
            Vector3 upright = node.localRotation;
            Vector3 flat = upright with { X = -90f };
            Tween.Value(0.1f, i * step).From(1f).To(0f).OnUpdate(a => Node.UpdateChildrenVisibility(node, a > 0f, a)).Begin();
            Tween.Value(0.2f, i * step).OnUpdate(a => node.localRotation = Vector3.Lerp(upright, flat, a)).Begin();
            Bounce(node, i * step);
        }

        yield return new WaitForSeconds(total + 0.25f);
    }

    private static void Bounce(Node node, float delay)
    {
        Vector3 scale = node.data?.Get("scale", Vector3.One) ?? Vector3.One;
        var squashed = new Vector3(scale.X * 0.85f, scale.Y * 1.15f, scale.Z);
        Tween.Value(0.15f, delay).OnUpdate(a =>
        {
            // Out and back within the 0.15 s.
            float k = a < 0.5f ? a * 2f : (1f - a) * 2f;
            node.transform.localScale = Vector3.Lerp(scale, squashed, k);
        }).Begin();
    }

    /// <summary>A 3D page object that pops up with its visible descendants.</summary>
    public sealed record VisibleNode(Node node, float order, List<Node> children);
}
