using System.Reflection;
using System.Runtime.InteropServices;
using App.Scenes;
using Tooling.Screenshots;
using Tooling.Scripting;
using Platform.Audio;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Raylib;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
        TimeTrace.Mark("main");
        AppOptions? options = AppOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("Fablet: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        Script? script = null;
        if (options.Script is not null && !Script.TryLoad(options.Script, out script, out string? scriptError))
        {
            Console.Error.WriteLine("Fablet: " + scriptError);
            return 2;
        }

        AppPaths defaults = AppPaths.FromEnvironment();
        AppPaths paths = defaults with
        {
            DataPath = options.DataDir ?? defaults.DataPath,
            CachePath = options.CacheDir ?? defaults.CachePath,
            StatePath = options.StateDir ?? defaults.StatePath,
            ContentPath = options.ContentDir ?? PackagedContent(defaults.ContentPath),
        };

        // The font sizes the last run drew are rasterised on workers while the window opens.
        string glyphList = Path.Combine(paths.CachePath, GlyphListFileName);
        if (!options.Headless)
        {
            GlyphBitmaps.PrepareListed(glyphList);
        }

        RaylibHost? host = null;
        StoreStartup? store = null;
        BookPreview? preview = null;

        // The embedded content server starts, and the store's sounds and icons are rendered, on workers while the
        // window and the sound device open.
        bool runsStore = !options.Gallery && options.OpenBook is null;
        Task<StoreStartup>? starting = runsStore ? Task.Run(() => StoreStartup.Start(options)) : null;
        if (runsStore)
        {
            BookStore.UI.Sound.StoreSounds.RenderAhead();
            BookStore.UI.Common.StoreArt.RenderAhead();
        }

        try
        {
            if (options.OpenBook is not null)
            {
                try
                {
                    preview = BookPreview.Prepare(options.OpenBook, options.Language, paths.CachePath);
                }
                catch (BookTool.Preview.PreviewException e)
                {
                    Console.Error.WriteLine("Fablet: " + e.Message);
                    return 1;
                }
            }

            BackendSet backends;
            if (options.Headless)
            {
                backends = BackendSet.CreateHeadless();
            }
            else
            {
                using (TimeTrace.Begin("window opened"))
                {
                    host = new RaylibHost(1280, 800, "Fablet");
                }

                backends = host.Backends;
            }

            if (script is not null)
            {
                // The script's pointer replaces the mouse, so a pointer resting in the window cannot interfere.
                backends = ScriptInputDevice.Wrap(backends);
            }

            IAudioSink audio;
            using (TimeTrace.Begin("sound device opened"))
            {
                audio = options.AudioOut is not null ? new WavAudioSink(options.AudioOut)
                    : options.Headless ? new NullAudioSink()
                    : RaylibAudioSink.OpenOrFallback();
            }

            using (TimeTrace.Begin("waited for the content server"))
            {
                store = starting?.GetAwaiter().GetResult();
            }

            StoreStartup? embedded = store is { UsesEmbeddedServer: true } ? store : null;
            using var engine = new Engine(new EngineOptions
            {
                Backends = backends,
                Paths = paths,
                Version = VersionText(),
                AudioSink = audio,

                // The embedded server lives in this process, so the store may reach it without a network.
                NetworkProbe = embedded is null ? null : () => true,
            });
            OpenLogFile(engine);
            SceneMemory.TrimAfterSceneLoads(engine, StoreScenes.PlayerSceneName);

            // Ctrl+C and SIGTERM end the frame loop the same way closing the window does, so settings are saved.
            Action<PosixSignalContext> quit = context =>
            {
                context.Cancel = true;
                engine.MainThread.Post(engine.App.Quit);
            };
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, quit);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit);
            Log.Info("Fablet " + engine.App.version + " starting" + (options.Headless ? " headless" : string.Empty));

            var shot = new ScreenshotRequest(options.Screenshot, options.ScreenshotAfter);
            GalleryScene.Register(engine);
            string first = preview is not null ? preview.Register(engine, options.Watch)
                : store is null ? GalleryScene.Name : store.Register(engine, options);
            using (TimeTrace.Begin("first scene loaded"))
            {
                engine.Scenes.LoadScene(first);
            }

            if (shot.Path is not null)
            {
                // Kept across scene loads: the store moves from its start-up scene to the menu on its own.
                var taker = new SceneObject("Screenshot");
                EngineObject.DontDestroyOnLoad(taker);
                taker.AddComponent<ScreenshotTaker>().Request = shot;
            }

            ScriptRunner? runner = script is null ? null
                : ScriptRunner.Attach(script, options.ScriptOut ?? Path.GetDirectoryName(options.Script)!, Console.Out);
            if (host is not null)
            {
                host.Run(engine, options.Frames);
            }
            else
            {
                // Scripts wait on the network and on worker threads, so they run at the real pace.
                HeadlessLoop.Run(engine, options.Frames, realTime: options.Frames is null || runner is not null);
            }

            if (runner is not null)
            {
                return runner.ExitCode;
            }

            if (shot.Path is not null && !shot.Written)
            {
                Log.Error("The screenshot was not written: " + shot.Path);
                return 1;
            }

            return 0;
        }
        catch (InvalidOperationException e) when (host is null && !options.Headless)
        {
            Log.Error(e.Message + "; run with --headless to go without a window");
            return 1;
        }
        finally
        {
            // A server started beside a window that failed to open is stopped as well.
            store ??= Started(starting);
            preview?.Dispose();
            store?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (host is not null)
            {
                GlyphBitmaps.Remember(glyphList);
            }

            host?.Dispose();
            Log.CloseFile();
        }
    }

    // The font sizes the window drew, in the cache folder: rasterised ahead at the next start.
    private const string GlyphListFileName = "glyph-atlases.txt";

    private static StoreStartup? Started(Task<StoreStartup>? starting)
    {
        try
        {
            return starting?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Starting the store");
            return null;
        }
    }

    // An installed application carries its packaged content beside the program; a build in the source tree
    // uses the copy that scripts/build-content writes.
    private static string PackagedContent(string besideProgram) =>
        Directory.Exists(besideProgram) ? besideProgram
            : ContentFolders.FindUpwards(Path.Combine("content", "build", "packaged")) ?? besideProgram;

    private static void OpenLogFile(Engine engine)
    {
        string path = Path.Combine(engine.App.stateDataPath, "fablet.log");
        try
        {
            Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot open the log file " + path + ": " + e.Message);
        }
    }

    private static string VersionText()
    {
        Assembly a = typeof(Program).Assembly;
        string? v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Drop the source revision the SDK appends after "+".
        return v?.Split('+')[0] ?? a.GetName().Version?.ToString() ?? "0.0.0";
    }
}
