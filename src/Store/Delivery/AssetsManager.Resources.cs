using Platform.Core;
using Platform.Net;
using Platform.Rendering;

namespace BookStore;

// Remote resources (covers, catalogue images, screenshots) by their path under the server root: the versioned
// cache first, then the copy packaged with the application, then the server, whose copies are cached.
public sealed partial class AssetsManager
{
    /// <summary>
    /// Turns downloaded image bytes into the engine's texture (uploaded for drawing only, no pixel copy kept).
    /// The application sets it to its image decoder; without one the texture form of <see cref="Load{TTexture}"/>
    /// answers null. Runs on the main thread; a throw or a null result counts as a failed load.
    /// </summary>
    public Func<byte[], object?>? textureFactory;

    /// <summary>
    /// Decodes downloaded picture bytes to pixels; thread-safe. With it set, the texture form decodes on a worker
    /// thread and only uploads on the main thread, with a mipmap chain, since covers and thumbnails are drawn
    /// smaller than their size; <see cref="textureFactory"/> is then not used for <see cref="Texture2D"/> answers.
    /// Null (the bytes are not a picture) counts as a failed load.
    /// </summary>
    public Func<byte[], DecodedImage?>? pictureDecoder;

    /// <summary>
    /// Loads <paramref name="file"/> (a path under the server root, beginning with "/") and answers once with the
    /// finished request, which the receiver owns, or with null on failure. The cache answers when it holds exactly
    /// <paramref name="version"/>, else the packaged copy, else the server, whose copy is cached with that version.
    /// <paramref name="forceReload"/> goes straight to the server.
    /// </summary>
    public void Load(string file, int version, Action<WebRequest?>? onComplete, bool forceReload)
    {
        file ??= string.Empty;
        if (!forceReload)
        {
            string cached = cachePath + "/" + file;
            if (File.Exists(cached) && CachedVersion(file) == version)
            {
                Fetch(cached, file, version, saveToCache: false, onComplete);
                return;
            }

            string packaged = streamingPath + "/" + file;
            if (packaged.Contains("://", StringComparison.Ordinal))
            {
                // Packaged content inside an application package is only reachable through a request.
                LoadRemote(packaged, request =>
                {
                    if (request is null || request.error is null)
                    {
                        Answer(onComplete, request, file);
                        return;
                    }

                    request.Dispose();
                    Fetch(MainUrl + file, file, version, saveToCache: true, onComplete);
                });
                return;
            }

            if (File.Exists(packaged))
            {
                Fetch(packaged, file, version, saveToCache: false, onComplete);
                return;
            }
        }

        Fetch(MainUrl + file, file, version, saveToCache: true, onComplete);
    }

    /// <summary>
    /// The texture form of <see cref="Load(string, int, Action{WebRequest?}, bool)"/>: answers with a texture made
    /// by <see cref="textureFactory"/> from the downloaded bytes, or null on failure. The request is released here.
    /// </summary>
    public void Load<TTexture>(string file, int version, Action<TTexture?>? onComplete, bool forceReload)
        where TTexture : class
    {
        file ??= string.Empty;
        Load(
            file,
            version,
            (WebRequest? request) =>
            {
                if (request is not null && pictureDecoder is { } decoder && typeof(TTexture).IsAssignableFrom(typeof(Texture2D)))
                {
                    byte[] bytes;
                    using (request)
                    {
                        bytes = request.data ?? [];
                    }

                    DecodeThenUpload(decoder, bytes, file, onComplete);
                    return;
                }

                TTexture? texture = null;
                if (request is not null)
                {
                    using (request)
                    {
                        texture = MakeTexture<TTexture>(request.data ?? [], file);
                    }
                }

                AnswerTexture(onComplete, texture, file);
            },
            forceReload);
    }

    private static void AnswerTexture<TTexture>(Action<TTexture?>? onComplete, TTexture? texture, string file)
        where TTexture : class
    {
        if (onComplete is null)
        {
            (texture as IDisposable)?.Dispose();
            return;
        }

        try
        {
            onComplete(texture);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetsManager texture answer for " + file);
        }
    }

    // The pixels are decoded on the thread pool; the texture is made and uploaded on the main thread, in the frame
    // after the decode ends.
    private void DecodeThenUpload<TTexture>(Func<byte[], DecodedImage?> decoder, byte[] bytes, string file, Action<TTexture?>? onComplete)
        where TTexture : class
    {
        MainThreadQueue queue = Engine.MainThread;
        _ = Task.Run(() =>
        {
            DecodedImage? image = null;
            try
            {
                image = decoder(bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AssetsManager: decoding " + file);
            }

            queue.Post(() =>
            {
                if (image is null)
                {
                    Log.Error("AssetsManager: " + file + " is not an image that can be decoded");
                    AnswerTexture<TTexture>(onComplete, null, file);
                    return;
                }

                var texture = Texture2D.FromDecoded(image, mipChain: true, readable: false, name: file) as TTexture;
                AnswerTexture(onComplete, texture, file);
            });
        });
    }

    /// <summary>Makes sure the cache holds version 1 of <paramref name="file"/>; completes after success and failure alike.</summary>
    public void LoadResources(string file, Action? onComplete) => LoadResources(file, 1, onComplete);

    /// <summary>
    /// Makes sure the cache holds <paramref name="version"/> of <paramref name="file"/> (only its first line counts);
    /// completes after success and failure alike, logging a failure.
    /// </summary>
    public void LoadResources(string file, int version, Action? onComplete)
    {
        file ??= string.Empty;
        int lineBreak = file.IndexOf('\n', StringComparison.Ordinal);
        string path = (lineBreak >= 0 ? file[..lineBreak] : file).Trim();

        if (File.Exists(cachePath + "/" + path) && CachedVersion(path) == version)
        {
            Complete(onComplete, path);
            return;
        }

        // A packaged copy on the file system would be served as it is and never cached, so reading it here would
        // only be thrown away; at start-up that was one read per cover of the catalogue.
        string packaged = streamingPath + "/" + path;
        if (!packaged.Contains("://", StringComparison.Ordinal) && File.Exists(packaged))
        {
            Complete(onComplete, path);
            return;
        }

        Load(path, version, (WebRequest? request) =>
        {
            if (request is null)
            {
                Log.Error("onLoad file: " + path + ". www.Error: ");
            }
            else
            {
                request.Dispose();
            }

            Complete(onComplete, path);
        }, false);
    }

    private static void Complete(Action? onComplete, string path)
    {
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetsManager.LoadResources answer for " + path);
        }
    }

    /// <summary>The version the cache holds for <paramref name="file"/>; 0 when none is recorded.</summary>
    private int CachedVersion(string file) => prefs?.Get(file, 0) ?? 0;

    private void Fetch(string path, string file, int version, bool saveToCache, Action<WebRequest?>? onComplete)
    {
        LoadRemote(path, request =>
        {
            if (request is null || request.error is not null)
            {
                request?.Dispose();
                Answer(onComplete, null, file);
                return;
            }

            if (saveToCache && request.data is { Length: > 0 } body)
            {
                StoreInCache(file, version, body);
            }

            Answer(onComplete, request, file);
        });
    }

    private void StoreInCache(string file, int version, byte[] body)
    {
        string path = cachePath + "/" + file;

        // Through a temporary file, so a cut write never leaves a torn copy under the resource's name.
        string temp = path + ".part";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (folder is not null && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (folder is null || Directory.Exists(folder))
            {
                File.WriteAllBytes(temp, body);
                File.Move(temp, path, overwrite: true);
                prefs?.Set(file, version);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Exception(e, "AssetsManager: caching " + file);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning("AssetsManager: cannot remove " + temp + ": " + cleanup.Message);
            }
        }
    }

    private TTexture? MakeTexture<TTexture>(byte[] bytes, string file)
        where TTexture : class
    {
        Func<byte[], object?>? factory = textureFactory;
        if (factory is null)
        {
            Log.Error("AssetsManager: no texture factory is set; " + file + " cannot be made into a texture");
            return null;
        }

        object? made;
        try
        {
            made = factory(bytes);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AssetsManager: texture from " + file);
            return null;
        }

        if (made is TTexture texture)
        {
            return texture;
        }

        if (made is null)
        {
            Log.Error("AssetsManager: " + file + " is not an image that can be decoded");
        }
        else
        {
            Log.Error("AssetsManager: the texture factory made a " + made.GetType().Name + ", not a " + typeof(TTexture).Name);
            (made as IDisposable)?.Dispose();
        }

        return null;
    }
}
