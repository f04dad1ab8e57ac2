using System.Reflection;
using App.Scenes;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Raylib;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        AppPaths defaults = AppPaths.FromEnvironment();
        AppPaths paths = defaults with
        {
            DataPath = options.DataDir ?? defaults.DataPath,
            CachePath = options.CacheDir ?? defaults.CachePath,
            StatePath = options.StateDir ?? defaults.StatePath,
            ContentPath = options.ContentDir ?? defaults.ContentPath,
        };

        RaylibHost? host = null;
        try
        {
            BackendSet backends;
            if (options.Headless)
            {
                backends = BackendSet.CreateHeadless();
            }
            else
            {
                host = new RaylibHost(1280, 800, "Fablet");
                backends = host.Backends;
            }

            using var engine = new Engine(new EngineOptions { Backends = backends, Paths = paths, Version = VersionText() });
            OpenLogFile(engine);
            Log.Info("Fablet " + engine.App.version + " starting" + (options.Headless ? " headless" : string.Empty));

            var shot = new ScreenshotRequest(options.Screenshot, options.ScreenshotAfter);
            PlaceholderScene.Register(engine, shot);
            engine.Scenes.LoadScene(PlaceholderScene.Name);

            if (host is not null)
            {
                host.Run(engine, options.Frames);
            }
            else
            {
                HeadlessLoop.Run(engine, options.Frames, realTime: options.Frames is null);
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
            host?.Dispose();
            Log.CloseFile();
        }
    }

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
