/*
 * Loads a numbered run of pictures when the object is enabled and steps through them on a RawImage
 * with a looping tween. Pictures from Resources are read within OnEnable; packaged ones arrive
 * through coroutines that fill their slots later, and the cycle does not wait for them. The
 * textures array belongs to one enabled period: OnDisable stops the tween and the coroutines,
 * destroys the textures and drops the array. A coroutine compares the array it was given with the
 * field to tell whether its period is over.
 */
using System.Collections;
using System.Globalization;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Layout;

/// <summary>Cycles packaged pictures on a raw image, one every <see cref="animationTime"/> seconds.</summary>
public class LoopAnimation : Behaviour
{
    public LoadFrom loadFrom;
    public RawImage? image;
    public int animationStartNumber;
    public int animationCount;
    public float animationTime = 1f;
    public string resourceName = string.Empty;
    /// <summary>
    /// Applies to StreamingAssets; LoadResource appends ".png" itself.
    /// </summary>
    public string resourceExt = ".png";

    [NonSerialized]
    public Tween.TweenValue? animationTween;

    public EventSystem? eventSystem;
    public int index;

    [NonSerialized]
    public Texture2D?[]? textures;

    private readonly List<Coroutine> loads = [];

    /// <summary>Where the pictures are packaged.</summary>
    public enum LoadFrom
    {
        /// <summary>The application's own resources (the "Resources" folder of the packaged content), read at once.</summary>
        Resources = 0,

        /// <summary>The packaged content folder, read over frames.</summary>
        StreamingAssets = 1,
    }

    protected override void OnEnable()
    {
        animationTween?.Stop();
        // A negative count becomes 0, since an array cannot have a negative length.
        int count = Math.Max(0, animationCount);
        textures = new Texture2D?[count];
        string suffix = StoreController.instance?.retinaSuffix ?? string.Empty;
        for (int i = 0; i < count; i++)
        {
            string file = resourceName + (animationStartNumber + i).ToString(CultureInfo.InvariantCulture) + suffix;
            if (loadFrom == LoadFrom.Resources)
            {
                textures[i] = LoadResource(file);
            }
            else
            {
                loads.Add(StartCoroutine(LoadPackaged(Path.Combine(Application.streamingAssetsPath, file + resourceExt), textures, i)));
            }
        }

        index = 0;
        // A packaged picture may not have arrived yet; LoadPackaged calls Show again when the one
        // for the current index does.
        Show(0);
        if (count == 0)
        {
            return;
        }

        animationTween = Tween.Value(animationTime)
            .Loop
            .OnRepeat(() =>
            {
                // With three pictures the index runs 0, 1, 2, 0. A slot that failed or is still
                // loading keeps its turn and shows a null texture.
                index = (index + 1) % count;
                Show(index);
            })
            .Begin(this);
    }

    protected override void OnDisable()
    {
        animationTween?.Stop();
        animationTween = null;
        foreach (Coroutine c in loads)
        {
            StopCoroutine(c);
        }

        loads.Clear();
        if (textures is not null)
        {
            // The textures were created by this class from image bytes, so it also destroys them.
            foreach (Texture2D? t in textures)
            {
                if (t is { IsDestroyed: false })
                {
                    Destroy(t);
                }
            }
        }

        textures = null;
        if (image is { IsDestroyed: false })
        {
            // Keeps the image from holding on to a texture destroyed above.
            image.texture = null;
        }
    }

    private static Texture2D? LoadResource(string file)
    {
        string path = Path.Combine(Application.streamingAssetsPath, "Resources", file + ".png");
        try
        {
            // A missing file gives null without a log entry, while a failed read is logged.
            return File.Exists(path) ? Texture2D.FromImageBytes(File.ReadAllBytes(path), false, file) : null;
        }
        catch (IOException e)
        {
            Log.Error("Failed to load file " + path + "\n" + e.Message);
            return null;
        }
    }

    private void Show(int i)
    {
        if (image is { IsDestroyed: false } && textures is { } list && i < list.Length)
        {
            image.texture = list[i];
        }
    }

    private IEnumerator LoadPackaged(string path, Texture2D?[] into, int i)
    {
        // The request takes a URL, so the path is made absolute and turned into a file URI, which
        // escapes characters such as spaces.
        string url = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        using WebRequest request = WebRequest.Get(url, Engine.MainThread);
        yield return request.SendWebRequest();
        // An empty body counts as a failure too, and the slot stays null.
        if (request.error is not null || request.data is not { Length: > 0 } bytes)
        {
            Log.Error("Failed to load file " + url + "\n" + (request.error ?? "empty file"));
            yield break;
        }

        Texture2D? texture = Texture2D.FromImageBytes(bytes, false, url);
        if (textures != into)
        {
            // Hidden (and shown again) meanwhile: this list is gone.
            Destroy(texture);
            yield break;
        }

        into[i] = texture;
        if (i == index)
        {
            Show(i);
        }
    }
}
