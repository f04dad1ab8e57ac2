/*
 * Turns the argument list into one settings object that the rest of the start-up reads. Parse
 * walks the list once with a single index; an option that takes a value moves the index past it,
 * so the loop always lands on the next option name. The first mistake ends the walk with null and
 * a message, and the half-filled object is dropped. Options left out keep their property's initial
 * value, and a repeated option keeps its last value. Setters are private, so nothing outside the
 * class changes the settings after parsing.
 */
using System.Globalization;

namespace App;

/// <summary>The command line of the application.</summary>
internal sealed class AppOptions
{
    /// <summary>
    /// The defaults named here are plain text, not read from the properties: a change to
    /// ScreenshotAfter's 30, for example, has to be made in both places.
    /// </summary>
    public const string Usage = """
        Usage: Fablet.App [options]

          --headless               run without a window (no drawing, no display needed)
          --frames N               run N frames, then exit
          --data-dir DIR           folder for persistent data (default: $XDG_DATA_HOME/fablet)
          --cache-dir DIR          folder for the cache (default: $XDG_CACHE_HOME/fablet)
          --state-dir DIR          folder for the log file (default: $XDG_STATE_HOME/fablet)
          --content-dir DIR        folder of the packaged content (default: StreamingAssets beside the program)
          --library DIR            sample library the embedded content server serves
                                   (default: content/build/server of the source tree)
          --server-bandwidth B     the embedded content server sends book files at most B bytes
                                   per second (to watch downloads progress; default: no limit)
          --content-url URL        use this content server instead of the embedded one
          --config-url URL         address of the server configuration document (default: none)
          --analytics on|off       report usage events (default: on; written to the state folder)
          --analytics-url URL      post usage events to this collector instead of the file
          --audio-out FILE.wav     record the sound to a WAV file instead of playing it
          --open-book DIR          open one book without the store: a book source folder (built here) or a
                                   built book (project folder, "book build" output folder or archive)
          --watch                  with --open-book on a source: rebuild and reload on every change
          --language CODE          the language to open the book in (default: the book's first)
          --gallery                show the gallery of drawing and interface controls
          --script FILE            replay the steps of FILE (clicks, waits, screenshots); exit 1 when one fails
          --script-out DIR         folder for the script's screenshots (default: beside the script)
          --screenshot FILE.png    write a screenshot of the window
          --screenshot-after N     ... after N frames (default 30)
          --help                   show this text
        """;

    public bool Headless { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// Null means no frame limit; a headless run also keeps real-time pace then, while a given
    /// number without a script lets it run unpaced.
    /// </summary>
    public int? Frames { get; private set; }

    public string? DataDir { get; private set; }

    public string? CacheDir { get; private set; }

    public string? StateDir { get; private set; }

    /// <summary>
    /// Null makes start-up look beside the program first and then upwards through the parent
    /// folders.
    /// </summary>
    public string? ContentDir { get; private set; }

    public string? Screenshot { get; private set; }

    public string? Library { get; private set; }

    public string? ContentUrl { get; private set; }

    /// <summary>
    /// Not given is the empty string here and for AnalyticsUrl, but null for ContentUrl, so the
    /// tests for absence differ.
    /// </summary>
    public string ConfigUrl { get; private set; } = string.Empty;

    public bool Analytics { get; private set; } = true;

    public string AnalyticsUrl { get; private set; } = string.Empty;

    public string? AudioOut { get; private set; }

    public bool Gallery { get; private set; }

    /// <summary>The book to open without the store (--open-book).</summary>
    public string? OpenBook { get; private set; }

    /// <summary>Rebuild and reload the opened book when its source changes.</summary>
    public bool Watch { get; private set; }

    /// <summary>Language to open the book in; null: the book's first.</summary>
    public string? Language { get; private set; }

    public string? Script { get; private set; }

    public string? ScriptOut { get; private set; }

    public int ScreenshotAfter { get; private set; } = 30;

    /// <summary>Bytes per second the embedded server sends book files at; 0 = no limit.</summary>
    public long ServerBandwidth { get; private set; }

    /// <summary>Reads <paramref name="args"/>; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Names match exactly and case-sensitively, and a value must be a separate argument:
            // "--frames 5" is read, "--frames=5" ends in the unknown option error.
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake in a later argument still wins over
                    // the help request.
                    o.Help = true;
                    break;
                case "--gallery":
                    o.Gallery = true;
                    break;
                case "--watch":
                    o.Watch = true;
                    break;
                case "--language":
                    // Two to eight lowercase ASCII letters pass: "en" does, "EN", "e" and "en-us"
                    // do not. Whether the book has that language is not checked here.
                    if (i + 1 >= args.Count || args[i + 1].Length is < 2 or > 8 || !args[i + 1].All(char.IsAsciiLetterLower))
                    {
                        error = "--language needs a language code (en, ru …)";
                        return null;
                    }

                    o.Language = args[++i];
                    break;
                case "--analytics":
                    // The index moves before the value is checked, which does no harm because a
                    // bad value ends parsing. A missing value becomes null and fails the same test
                    // as a wrong word.
                    string? onOff = i + 1 < args.Count ? args[++i] : null;
                    if (onOff is not ("on" or "off"))
                    {
                        error = "--analytics needs on or off";
                        return null;
                    }

                    o.Analytics = onOff == "on";
                    break;
                case "--content-url" or "--config-url" or "--analytics-url":
                    if (i + 1 >= args.Count || !IsHttpUrl(args[i + 1]))
                    {
                        error = a + " needs an http or https address";
                        return null;
                    }

                    // All trailing slashes go, so the stored address never ends in one.
                    string url = args[++i].TrimEnd('/');
                    // The last branch catches whatever the outer case lets in without a branch of
                    // its own, so a new address option needs adding in both switches or its value
                    // lands in AnalyticsUrl.
                    switch (a)
                    {
                        case "--content-url": o.ContentUrl = url; break;
                        case "--config-url": o.ConfigUrl = url; break;
                        default: o.AnalyticsUrl = url; break;
                    }

                    break;
                case "--frames":
                    if (!TryCount(args, ref i, out int frames, ref error))
                    {
                        return null;
                    }

                    o.Frames = frames;
                    break;
                case "--server-bandwidth":
                    if (!TryCount(args, ref i, out int bandwidth, ref error))
                    {
                        return null;
                    }

                    // The number is parsed as an int, so the highest limit is 2147483647 bytes per
                    // second. An explicit 0 is refused; no limit is had by leaving the option out.
                    o.ServerBandwidth = bandwidth;
                    break;
                case "--screenshot-after":
                    if (!TryCount(args, ref i, out int after, ref error))
                    {
                        return null;
                    }

                    o.ScreenshotAfter = after;
                    break;
                case "--data-dir" or "--cache-dir" or "--state-dir" or "--content-dir" or "--screenshot" or "--library" or "--audio-out" or "--script" or "--script-out" or "--open-book":
                    // The empty text is turned away before GetFullPath, which would throw on it.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        error = a + " needs a path";
                        return null;
                    }

                    // Relative paths are resolved against the working directory at this moment, so
                    // a later change of directory does not move them. Nothing checks here that the
                    // path exists.
                    string value = Path.GetFullPath(args[++i]);
                    switch (a)
                    {
                        case "--data-dir": o.DataDir = value; break;
                        case "--cache-dir": o.CacheDir = value; break;
                        case "--state-dir": o.StateDir = value; break;
                        case "--content-dir": o.ContentDir = value; break;
                        case "--library": o.Library = value; break;
                        case "--audio-out": o.AudioOut = value; break;
                        case "--script": o.Script = value; break;
                        case "--script-out": o.ScriptOut = value; break;
                        case "--open-book": o.OpenBook = value; break;
                        default: o.Screenshot = value; break;
                    }

                    break;
                default:
                    error = "unknown option: " + a;
                    return null;
            }
        }

        // Checked after the loop so that --watch and --open-book may come in either order.
        if (o.Watch && o.OpenBook is null)
        {
            error = "--watch needs --open-book";
            return null;
        }

        return o;
    }

    /// <summary>
    /// Relative addresses and other schemes such as ftp fail. Uri lowercases the scheme, so "HTTP"
    /// passes as well.
    /// </summary>
    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Reads the number after the option at i. On success i is left on the number, and the loop's
    /// own increment then reaches the next option; on failure i stays put and error is set.
    /// </summary>
    private static bool TryCount(IReadOnlyList<string> args, ref int i, out int value, ref string? error)
    {
        string name = args[i];
        // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" fail, as does anything
        // above int.MaxValue; "0" parses but falls to the last test.
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = name + " needs a whole number above 0";
            // When the argument is missing, TryParse never runs, so the out value has to be set
            // here.
            value = 0;
            return false;
        }

        i++;
        return true;
    }
}
