using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace Tooling.Scripting;

/// <summary>
/// Replays a <see cref="Script"/> one frame at a time, in the window or headless: waits for objects and texts,
/// taps, holds and drags through the input device (so the event system delivers them as it would a mouse), keys,
/// screenshots and text dumps. The first step that fails ends the run; <see cref="ExitCode"/> is then 1. Waits
/// time out after <see cref="DEFAULT_TIMEOUT"/> seconds of engine time unless the script says otherwise.
/// </summary>
public sealed class ScriptRunner : Behaviour
{
    /// <summary>Timeout of a wait in seconds of engine time when the script gives none.</summary>
    public const float DEFAULT_TIMEOUT = 10f;

    /// <summary>The script to run (a setting).</summary>
    public Script? script;

    /// <summary>Screenshots are written only inside this folder (a setting).</summary>
    public string outputDirectory = string.Empty;

    /// <summary>Ask the application to quit when the script ends (a setting).</summary>
    public bool quitWhenDone = true;

    private InputInjector? input;
    private float timeout = DEFAULT_TIMEOUT;
    private string? failure;

    /// <summary>How a run stands.</summary>
    public enum Outcome
    {
        /// <summary>Not finished (or never started).</summary>
        Running,

        /// <summary>Every step succeeded.</summary>
        Passed,

        /// <summary>A step failed; see <see cref="FailureMessage"/>.</summary>
        Failed,
    }

    /// <summary>Raised once when the script ends, passed or failed.</summary>
    public event Action<ScriptRunner>? Finished;

    /// <summary>Where progress, printed texts and the result are written (standard output by default).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>How the run stands.</summary>
    public Outcome outcome { get; private set; }

    /// <summary>What went wrong, with the script line; null unless failed.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The step being run, or null.</summary>
    public ScriptStep? CurrentStep { get; private set; }

    /// <summary>0 when the script passed; 1 when it failed or did not finish.</summary>
    public int ExitCode => outcome == Outcome.Passed ? 0 : 1;

    /// <summary>
    /// Adds a runner for <paramref name="script"/> to the current engine on an object that survives scene loads;
    /// it starts with the next frame.
    /// </summary>
    public static ScriptRunner Attach(Script script, string outputDirectory, TextWriter? output = null, bool quitWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(script);
        var o = new SceneObject("ScriptRunner");
        DontDestroyOnLoad(o);
        ScriptRunner runner = o.AddComponent<ScriptRunner>();
        runner.script = script;
        runner.outputDirectory = outputDirectory ?? string.Empty;
        runner.quitWhenDone = quitWhenDone;
        if (output is not null)
        {
            runner.Output = output;
        }

        return runner;
    }

    /// <summary>
    /// The window point (pixels, origin top left) at the centre of the object's rectangle; for an object of the
    /// scene (not of a canvas), where the topmost camera that draws its layer shows its position. Null when
    /// neither applies.
    /// </summary>
    public static Vector2? CentreOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.transform is not RectTransform rt)
        {
            Camera? shows = Camera.allCameras.Where(c => c.isActiveAndEnabled && (c.cullingMask & (1 << target.layer)) != 0)
                .OrderByDescending(static c => c.depth).FirstOrDefault();
            if (shows is null)
            {
                return null;
            }

            Vector3 p = shows.WorldToScreenPoint(target.transform.position);
            return new Vector2(p.X, target.Engine.Backends.Window.Height - p.Y);
        }

        Canvas.ForceUpdateCanvases();
        Rect r = rt.worldRect;
        var centre = new Vector3(r.center.X, r.center.Y, 0f);
        Vector2 screen = new(centre.X, centre.Y);
        if (target.GetComponentInParent<Canvas>() is { renderMode: RenderMode.ScreenSpaceCamera, worldCamera: { IsDestroyed: false } cam })
        {
            Vector3 s = cam.WorldToScreenPoint(centre);
            screen = new Vector2(s.X, s.Y);
        }

        // Screen points have their origin at the bottom left; the input device takes window pixels from the top.
        return new Vector2(screen.X, target.Engine.Backends.Window.Height - screen.Y);
    }

    /// <summary>
    /// The first object active in the hierarchy named <paramref name="path"/>; "A/B" names an object B whose parent
    /// is A (any ancestors above).
    /// </summary>
    public static SceneObject? FindActive(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] parts = path.Split('/');
        foreach (Transform t in FindObjectsOfType<Transform>())
        {
            if (t.name == parts[^1] && PathMatches(t, parts))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    protected override void Start()
    {
        input = InputInjector.For(Engine.Backends.Input);
        if (Engine.Backends.Input is ScriptInputDevice device)
        {
            device.OverridePointer = true;
        }

        StartCoroutine(RunAll());
    }

    protected override void OnApplicationQuit()
    {
        if (outcome == Outcome.Running)
        {
            string where = CurrentStep is { } s ? " at line " + s.Line + " (" + s.Source + ")" : string.Empty;
            Write("script: stopped before the end" + where);
        }
    }

    private static bool PathMatches(Transform t, string[] parts)
    {
        Transform? at = t;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (at is null || at.name != parts[i])
            {
                return false;
            }

            at = at.parent;
        }

        return true;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (Transform? at = t; at is not null; at = at.parent)
        {
            names.Add(at.name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private IEnumerator RunAll()
    {
        if (script is null)
        {
            failure = "no script to run";
            Finish();
            yield break;
        }

        Write("script: " + script.Name + ", " + script.Steps.Count + " steps");
        foreach (ScriptStep step in script.Steps)
        {
            CurrentStep = step;
            IEnumerator run = Execute(step);
            while (true)
            {
                bool more;
                try
                {
                    more = run.MoveNext();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    failure = e.Message;
                    more = false;
                }

                if (!more)
                {
                    break;
                }

                yield return run.Current;
            }

            if (failure is not null)
            {
                break;
            }
        }

        Finish();
    }

    private IEnumerator Execute(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Timeout:
                timeout = step.Seconds;
                yield break;
            case ScriptStepKind.Wait:
                for (float left = step.Seconds; left > 0f; left -= Time.unscaledDeltaTime)
                {
                    yield return null;
                }

                yield break;
            case ScriptStepKind.WaitFor:
                foreach (object? x in Until(() => FindActive(step.Target) is not null, step.Timeout, "\"" + step.Target + "\" to appear"))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.WaitGone:
                foreach (object? x in Until(() => FindActive(step.Target) is null, step.Timeout, "\"" + step.Target + "\" to go"))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.WaitText:
                foreach (object? x in Until(() => HasText(step.Target, step.Text), step.Timeout, "a text containing \"" + step.Text + "\" in \"" + step.Target + "\""))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.Click or ScriptStepKind.ClickText or ScriptStepKind.Hold or ScriptStepKind.Drag or ScriptStepKind.DragTo:
                foreach (object? x in OnObject(step))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.ClickWhile:
                foreach (object? x in ClickWhile(step))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.ClickAt:
                foreach (object? x in Press(new Vector2(step.X, step.Y), new Vector2(step.X, step.Y), 0f))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.HoldAt:
                foreach (object? x in Press(new Vector2(step.X, step.Y), new Vector2(step.X, step.Y), step.Seconds))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.DragAt:
                foreach (object? x in Press(new Vector2(step.X, step.Y), new Vector2(step.X2, step.Y2), step.Seconds))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.Key:
                if (input is null)
                {
                    failure = NoInput;
                    yield break;
                }

                input.Tap(step.Key);

                // One frame sees the key, the next lets what it started run.
                yield return null;
                yield return null;
                yield break;
            case ScriptStepKind.Screenshot:
                foreach (object? x in Screenshot(step.Text))
                {
                    yield return x;
                }

                yield break;
            case ScriptStepKind.Texts:
                PrintTexts();
                yield break;
            case ScriptStepKind.Print:
                Write(step.Text);
                yield break;
        }
    }

    private string NoInput => "the input device " + Engine.Backends.Input.GetType().Name + " cannot take scripted input; wrap it in " + nameof(ScriptInputDevice);

    private IEnumerable<object?> Until(Func<bool> done, float? ownTimeout, string what)
    {
        float limit = ownTimeout ?? timeout;
        float waited = 0f;
        while (!done())
        {
            if (waited >= limit)
            {
                failure = "timed out after " + limit.ToString(CultureInfo.InvariantCulture) + " s waiting for " + what;
                yield break;
            }

            yield return null;
            waited += Time.unscaledDeltaTime;
        }
    }

    private static SceneObject? FindShownText(string text)
    {
        foreach (Text t in FindObjectsOfType<Text>())
        {
            if (t.isActiveAndEnabled && t.text.Contains(text, StringComparison.Ordinal))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    private IEnumerable<object?> OnObject(ScriptStep step)
    {
        // Taps are dropped while the event system is off (popups fading), so a tap waits for it as well.
        Vector2? point = null;
        string? why = null;
        bool Ready()
        {
            SceneObject? o = step.Kind == ScriptStepKind.ClickText ? FindShownText(step.Text) : FindActive(step.Target);
            if (o is null)
            {
                why = "it is not active";
                return false;
            }

            point = CentreOf(o);
            if (point is null)
            {
                why = "it has no rectangle";
                return false;
            }

            if (EventSystem.current is null)
            {
                why = "input is off";
                return false;
            }

            return true;
        }

        string what = step.Kind == ScriptStepKind.ClickText ? "a text with \"" + step.Text + "\"" : "\"" + step.Target + "\"";
        foreach (object? x in Until(Ready, null, what + " to take a " + step.Kind.ToString().ToLowerInvariant()))
        {
            yield return x;
        }

        if (failure is not null)
        {
            failure += " (" + why + ")";
            yield break;
        }

        Vector2 from = point!.Value;
        Vector2 to = step.Kind switch
        {
            ScriptStepKind.Drag => from + new Vector2(step.X, step.Y),
            ScriptStepKind.DragTo when FindActive(step.Text) is { } goal && CentreOf(goal) is Vector2 there => there,
            _ => from,
        };
        if (step.Kind == ScriptStepKind.DragTo && to == from)
        {
            failure = "\"" + step.Text + "\" is not active or cannot be seen, so \"" + step.Target + "\" cannot be dragged onto it";
            yield break;
        }

        float seconds = step.Kind is ScriptStepKind.Click or ScriptStepKind.ClickText ? 0f : step.Seconds;
        foreach (object? x in Press(from, to, seconds))
        {
            yield return x;
        }
    }

    // Taps the object while it is active, each tap followed by time for what it started to finish.
    private IEnumerable<object?> ClickWhile(ScriptStep step)
    {
        const float Settle = 0.45f;
        int taps = (int)step.X;
        for (int i = 0; i < taps && FindActive(step.Target) is not null; i++)
        {
            foreach (object? x in OnObject(step with { Kind = ScriptStepKind.Click }))
            {
                yield return x;
            }

            if (failure is not null)
            {
                yield break;
            }

            for (float left = Settle; left > 0f; left -= Time.unscaledDeltaTime)
            {
                yield return null;
            }
        }

        if (FindActive(step.Target) is not null)
        {
            failure = "\"" + step.Target + "\" is still shown after " + taps.ToString(CultureInfo.InvariantCulture) + " taps";
        }
    }

    // A press at "from", moved to "to" over "seconds" (held in place when they are the same), then released.
    private IEnumerable<object?> Press(Vector2 from, Vector2 to, float seconds)
    {
        if (input is null)
        {
            failure = NoInput;
            yield break;
        }

        input.Move(from);
        yield return null;
        input.Press();
        yield return null;
        for (float t = 0f; t < seconds; t += Time.unscaledDeltaTime)
        {
            input.Move(Vector2.Lerp(from, to, seconds > 0f ? Math.Clamp(t / seconds, 0f, 1f) : 1f));
            yield return null;
        }

        input.Move(to);
        yield return null;
        input.Release();
        yield return null;
    }

    private IEnumerable<object?> Screenshot(string relative)
    {
        string root = Path.GetFullPath(outputDirectory.Length > 0 ? outputDirectory : Directory.GetCurrentDirectory());
        if (Path.IsPathRooted(relative))
        {
            failure = "a screenshot path must be relative to the output folder: " + relative;
            yield break;
        }

        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            failure = "a screenshot must stay inside the output folder " + root + ": " + relative;
            yield break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        yield return new WaitForEndOfFrame();
        if (Engine.Backends.Graphics.CaptureScreen(full))
        {
            Write("screenshot " + full);
        }
        else if (Engine.Backends.Graphics is HeadlessGraphicsDevice)
        {
            Write("screenshot skipped (no window): " + relative);
        }
        else
        {
            failure = "the screenshot could not be written: " + full;
        }
    }

    private static bool HasText(string target, string needle)
    {
        IEnumerable<string> texts;
        if (target == "*")
        {
            texts = AllTexts().Select(static t => t.Text);
        }
        else if (FindActive(target) is { } o)
        {
            texts = o.GetComponentsInChildren<Text>().Where(static t => t.isActiveAndEnabled).Select(static t => t.text ?? string.Empty)
                .Concat(o.GetComponentsInChildren<TextMesh>().Where(static m => m.isActiveAndEnabled).Select(static m => m.plainText));
        }
        else
        {
            return false;
        }

        return texts.Any(t => t.Contains(needle, StringComparison.Ordinal));
    }

    // The visible texts: interface texts, and the text meshes a book page draws (without their highlighting tags).
    private static IEnumerable<(Transform Where, string Text)> AllTexts() =>
        FindObjectsOfType<Text>().Where(static t => t.isActiveAndEnabled).Select(static t => (t.transform, t.text ?? string.Empty))
            .Concat(FindObjectsOfType<TextMesh>().Where(static m => m.isActiveAndEnabled).Select(static m => (m.transform, m.plainText)));

    private void PrintTexts()
    {
        foreach ((Transform where, string text) in AllTexts())
        {
            if (text.Length > 0)
            {
                Write("text " + PathOf(where) + ": " + text.Replace('\n', ' '));
            }
        }
    }

    private void Finish()
    {
        if (failure is null)
        {
            outcome = Outcome.Passed;
            Write("script: passed");
            Log.Info("Script " + (script?.Name ?? string.Empty) + " passed");
        }
        else
        {
            outcome = Outcome.Failed;
            string where = CurrentStep is { } s ? (script?.Name ?? "script") + ":" + s.Line + ": " + s.Source + ": " : string.Empty;
            FailureMessage = where + failure;
            Write("script: FAILED " + FailureMessage);
            Log.Error("Script failed: " + FailureMessage);
        }

        CurrentStep = null;
        try
        {
            Finished?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ScriptRunner.Finished");
        }

        if (quitWhenDone)
        {
            Application.Quit();
        }
    }

    private void Write(string line)
    {
        try
        {
            Output.WriteLine(line);
            Output.Flush();
        }
        catch (IOException)
        {
            // A closed output (a pipe that went away) must not stop the run.
        }
    }
}
