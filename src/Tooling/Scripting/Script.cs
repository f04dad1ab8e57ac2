/*
 * Turns script text into a list of steps, checking it on the way, so that a mistake in a late line
 * surfaces before the caller has any step to run. TryLoad checks the file and hands its text to
 * Parse, which cuts it into lines, lets Split break each into words and has ParseStep make one
 * step of them. The small helpers below convert single words and throw through Where.Error, which
 * adds the place. Parse lets that exception out, while TryLoad turns it into false and a message.
 */
using System.Globalization;
using System.Text;
using Platform.Core;

namespace Tooling.Scripting;

/// <summary>
/// A list of steps that drive the application for tests and demos, read from a plain line format: one step per
/// line, words separated by spaces, "double quotes" around words with spaces (\" and \\ inside quotes),
/// "#" starting a comment. See <see cref="ScriptStepKind"/> for the steps.
/// </summary>
/// <example>
/// <code>
/// timeout 20
/// wait-gone LoadingScreen
/// click SettingsButton
/// wait-text SettingsPopup "v 1."
/// screenshot settings.png
/// key back
/// texts
/// </code>
/// </example>
public sealed class Script
{
    /// <summary>The largest script file read, in bytes.</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    private Script(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    /// <summary>Where the script came from (a file name), for messages.</summary>
    public string Name { get; }

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a script file; false with a message when it cannot be read or has a mistake.</summary>
    public static bool TryLoad(string path, out Script? script, out string? error)
    {
        // Set before anything can fail: the assignment from Parse happens only when it returns, so
        // each path that returns false leaves null here.
        script = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "script not found: " + path;
                return false;
            }

            // The length is checked before reading, so an oversized file is not loaded into
            // memory. A file of exactly 1,048,576 bytes still passes.
            if (info.Length > MAX_FILE_BYTES)
            {
                error = "script too large (more than " + MAX_FILE_BYTES + " bytes): " + path;
                return false;
            }

            script = Parse(File.ReadAllText(path, Encoding.UTF8), Path.GetFileName(path));
            error = null;
            return true;
        }
        catch (ScriptFormatException e)
        {
            // The message already names the script and the line, so it goes on unchanged.
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Covers a malformed path as well as a file that vanishes or is locked between the
            // check above and the read. Other exception types reach the caller.
            error = "cannot read the script " + path + ": " + e.Message;
            return false;
        }
    }

    /// <summary>Reads the steps of <paramref name="text"/>.</summary>
    /// <exception cref="ScriptFormatException">A line is not a step; the message names it.</exception>
    public static Script Parse(string text, string name = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        // Windows line ends become plain ones first, so that both kinds of file split into the
        // same lines and give the same line numbers.
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            List<string> words = Split(line, name, i + 1);
            // Blank lines and lines with only a comment give no words. They are skipped but still
            // counted by i, so the numbers in messages match the file.
            if (words.Count == 0)
            {
                continue;
            }

            steps.Add(ParseStep(words, new Where(name, i + 1, line)));
        }

        return new Script(name, steps);
    }

    private readonly record struct Where(string Name, int Line, string Source)
    {
        public ScriptFormatException Error(string message) => new(Name + ":" + Line + ": " + message + " (" + Source + ")");
    }

    /// <summary>
    /// Builds one step from the words of a line, of which there is at least one. Each case calls
    /// Count before it indexes w, which is what makes w[1] and later words valid to read; a new
    /// case must keep that order.
    /// </summary>
    private static ScriptStep ParseStep(List<string> w, Where at)
    {
        // Only the verb ignores case; names and texts keep theirs.
        string verb = w[0].ToLowerInvariant();
        // Carries the line and source that each kind of step shares. The Kind given here is a
        // filler, as every case that returns sets its own.
        var step = new ScriptStep { Kind = ScriptStepKind.Print, Line = at.Line, Source = at.Source };
        switch (verb)
        {
            case "timeout":
                Count(w, at, 2, 2);
                return step with { Kind = ScriptStepKind.Timeout, Seconds = Seconds(w[1], at, allowZero: false) };
            case "wait":
                Count(w, at, 2, 2);
                return step with { Kind = ScriptStepKind.Wait, Seconds = Seconds(w[1], at, allowZero: true) };
            case "wait-for" or "wait-gone":
                // Counts include the verb, so 2 to 3 words mean a name and an optional time limit.
                // A limit left out stays null instead of getting a default here, unlike the
                // duration of a drag.
                Count(w, at, 2, 3);
                return step with
                {
                    Kind = verb == "wait-for" ? ScriptStepKind.WaitFor : ScriptStepKind.WaitGone,
                    Target = ObjectName(w[1], at),
                    Timeout = w.Count == 3 ? Seconds(w[2], at, allowZero: false) : null,
                };
            case "wait-text":
                Count(w, at, 3, 4);
                return step with
                {
                    Kind = ScriptStepKind.WaitText,
                    Target = ObjectName(w[1], at),
                    Text = w[2],
                    Timeout = w.Count == 4 ? Seconds(w[3], at, allowZero: false) : null,
                };
            case "click":
                Count(w, at, 2, 2);
                return step with { Kind = ScriptStepKind.Click, Target = ObjectName(w[1], at) };
            case "click-while":
                Count(w, at, 2, 3);
                // X holds the largest number of taps here, not a coordinate.
                return step with { Kind = ScriptStepKind.ClickWhile, Target = ObjectName(w[1], at), X = w.Count == 3 ? Taps(w[2], at) : DefaultClickWhileTaps };
            case "click-text":
                Count(w, at, 2, 2);
                return step with { Kind = ScriptStepKind.ClickText, Text = w[1] };
            case "click-at":
                Count(w, at, 3, 3);
                return step with { Kind = ScriptStepKind.ClickAt, X = Number(w[1], at), Y = Number(w[2], at) };
            case "hold":
                Count(w, at, 3, 3);
                return step with { Kind = ScriptStepKind.Hold, Target = ObjectName(w[1], at), Seconds = Seconds(w[2], at, allowZero: true) };
            case "hold-at":
                Count(w, at, 4, 4);
                return step with { Kind = ScriptStepKind.HoldAt, X = Number(w[1], at), Y = Number(w[2], at), Seconds = Seconds(w[3], at, allowZero: true) };
            case "drag":
                Count(w, at, 4, 5);
                return step with
                {
                    Kind = ScriptStepKind.Drag,
                    Target = ObjectName(w[1], at),
                    X = Number(w[2], at),
                    Y = Number(w[3], at),
                    Seconds = w.Count == 5 ? Seconds(w[4], at, allowZero: true) : DefaultDragSeconds,
                };
            case "drag-at":
                Count(w, at, 5, 6);
                return step with
                {
                    Kind = ScriptStepKind.DragAt,
                    X = Number(w[1], at),
                    Y = Number(w[2], at),
                    X2 = Number(w[3], at),
                    Y2 = Number(w[4], at),
                    Seconds = w.Count == 6 ? Seconds(w[5], at, allowZero: true) : DefaultDragSeconds,
                };
            case "drag-to":
                Count(w, at, 3, 4);
                // Text holds the name of the second object, so it passes the same name check as
                // Target.
                return step with
                {
                    Kind = ScriptStepKind.DragTo,
                    Target = ObjectName(w[1], at),
                    Text = ObjectName(w[2], at),
                    Seconds = w.Count == 4 ? Seconds(w[3], at, allowZero: true) : DefaultDragSeconds,
                };
            case "key":
                Count(w, at, 2, 2);
                return step with { Kind = ScriptStepKind.Key, Key = Key(w[1], at) };
            case "screenshot":
                Count(w, at, 2, 2);
                // Checked while parsing, so a wrong ending stops the script before it starts
                // rather than midway. Case is ignored: A.PNG passes.
                if (!w[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw at.Error("a screenshot is a .png file");
                }

                return step with { Kind = ScriptStepKind.Screenshot, Text = w[1] };
            case "texts":
                Count(w, at, 1, 1);
                return step with { Kind = ScriptStepKind.Texts };
            case "print":
                Count(w, at, 2, int.MaxValue);
                // Words are joined again with single spaces, so a run of spaces shrinks to one
                // unless it stood inside quotes.
                return step with { Kind = ScriptStepKind.Print, Text = string.Join(' ', w.Skip(1)) };
            default:
                throw at.Error("unknown step \"" + w[0] + "\"");
        }
    }

    /// <summary>Most taps "click-while" gives when the script does not say.</summary>
    public const int DefaultClickWhileTaps = 8;

    /// <summary>Seconds a drag takes when the script does not say.</summary>
    public const float DefaultDragSeconds = 0.3f;

    /// <summary>
    /// Both bounds are inclusive and count the verb, while the message leaves it out: 2 and 3 read
    /// as "1 to 2 value(s)", 2 and 2 as "1", and an open maximum as "at least 1".
    /// </summary>
    private static void Count(List<string> w, Where at, int min, int max)
    {
        if (w.Count < min || w.Count > max)
        {
            string wanted = min == max ? (min - 1).ToString(CultureInfo.InvariantCulture)
                : max == int.MaxValue ? "at least " + (min - 1)
                : (min - 1) + " to " + (max - 1);
            throw at.Error("\"" + w[0] + "\" takes " + wanted + " value(s)");
        }
    }

    /// <summary>
    /// Returns the name unchanged. A slash inside it passes, as in Panel/Button, but an empty name
    /// or a slash at either end is refused.
    /// </summary>
    private static string ObjectName(string value, Where at)
    {
        if (value.Length == 0 || value.StartsWith('/') || value.EndsWith('/'))
        {
            throw at.Error("not an object name: \"" + value + "\"");
        }

        return value;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5" and "1.5" fail to parse, as does a number too
    /// large for an int; 0 and 101 parse but fall outside the range.
    /// </summary>
    private static int Taps(string value, Where at) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 100
            ? n
            : throw at.Error("not a number of taps (1 to 100): \"" + value + "\"");

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on every machine, and "1,5" is refused.
    /// Signs and exponents are accepted. NaN and infinity can come out of a successful parse, hence
    /// the separate finite check.
    /// </summary>
    private static float Number(string value, Where at)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw at.Error("not a number: \"" + value + "\"");
        }

        return v;
    }

    /// <summary>
    /// Accepts up to one day, 86,400 seconds, inclusive. Callers pass allowZero as false for time
    /// limits and true for waits, holds and drags. Number has already refused NaN, which would slip
    /// through the comparisons below.
    /// </summary>
    private static float Seconds(string value, Where at, bool allowZero)
    {
        float v = Number(value, at);
        if (v < 0f || (!allowZero && v == 0f) || v > 24 * 3600f)
        {
            throw at.Error("not a usable number of seconds: \"" + value + "\"");
        }

        return v;
    }

    private static KeyCode Key(string value, Where at)
    {
        if (value.Equals("back", StringComparison.OrdinalIgnoreCase) || value.Equals("esc", StringComparison.OrdinalIgnoreCase))
        {
            return KeyCode.Escape;
        }

        if (value.Equals("enter", StringComparison.OrdinalIgnoreCase))
        {
            return KeyCode.Return;
        }

        // Enum.TryParse also takes numbers, so without the digit check "27" would become whatever
        // key has that value. None is a member of the enum but not a key to press, so it is
        // refused too.
        if (value.Length > 0 && !char.IsDigit(value[0]) && Enum.TryParse(value, ignoreCase: true, out KeyCode key) && key != KeyCode.None)
        {
            return key;
        }

        throw at.Error("unknown key \"" + value + "\"");
    }

    /// <summary>
    /// Walks the line once with two flags: quoted while between quotes, inWord once a word has
    /// begun. For example, click "Buy \"now\"" # go gives two words, click and Buy "now".
    /// </summary>
    private static List<string> Split(string line, string name, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false;
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // Only \" and \\ are escapes; a backslash before another character stays as it is,
                // so "a\b" keeps it. The increment consumes the escaped character, which keeps an
                // escaped quote from closing the word.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                {
                    word.Append(line[++i]);
                }
                else if (c == '"')
                {
                    // Closing a quote does not end the word; whitespace or the end of the line
                    // does. So ab"c d"e is the single word abc de.
                    quoted = false;
                }
                else
                {
                    word.Append(c);
                }

                continue;
            }

            // A # starts a comment only where a word could begin; in a#b it is an ordinary
            // character.
            if (c == '#' && !inWord)
            {
                break;
            }

            if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }

                continue;
            }

            // Set before the quote is looked at, so that "" counts as an empty word instead of
            // vanishing.
            inWord = true;
            if (c == '"')
            {
                quoted = true;
            }
            else
            {
                word.Append(c);
            }
        }

        // Each line is split by itself, so a quote cannot run on into the next line.
        if (quoted)
        {
            throw new ScriptFormatException(name + ":" + number + ": a quote is not closed (" + line + ")");
        }

        // The last word usually has no whitespace after it to end it, so it is added here.
        if (inWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }
}
