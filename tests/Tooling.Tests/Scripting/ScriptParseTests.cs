/*
 * Feeds script text to Script.Parse and script files to Script.TryLoad and checks the steps or the
 * error that comes back. Parse signals a mistake by throwing ScriptFormatException, while TryLoad
 * returns false and hands out the message. For a mistake in the text both messages begin with the
 * script's name and the line number, counted from one.
 */
using Platform.Core;
using Tooling.Scripting;

namespace Tooling.Tests.Scripting;

/// <summary>Reading the line format of scripts, and its mistakes.</summary>
public sealed class ScriptParseTests
{
    [Fact]
    public void EveryStepReadsWithItsValuesCommentsAndQuotes()
    {
        Script script = Script.Parse("""
            # a demo
            timeout 20
            wait 1.5
            wait-for Popups/AlertPopup 3
            wait-gone LoadingScreen
            wait-text * "Подождите, \"пожалуйста\"" # comment after a step
            click OkButton
            click-at 640 400
            hold Tile_1 1.2
            hold-at 10 20 0.5
            drag Shelf -600 0
            drag-at 900 400 300 410 0.8
            drag-to Page/Fish Page/Water 1.5
            key back
            key F5
            screenshot shots/one.png
            texts
            print hello   there
            click-text "Little Fish"
            """, "demo.txt");

        Assert.Equal("demo.txt", script.Name);
        ScriptStep[] s = [.. script.Steps];
        Assert.Equal(18, s.Length);
        Assert.Equal((ScriptStepKind.Timeout, 20f, 2), (s[0].Kind, s[0].Seconds, s[0].Line));
        Assert.Equal((ScriptStepKind.WaitFor, "Popups/AlertPopup", 3f), (s[2].Kind, s[2].Target, s[2].Timeout!.Value));
        Assert.Null(s[3].Timeout);
        Assert.Equal(("*", "Подождите, \"пожалуйста\""), (s[4].Target, s[4].Text));
        Assert.Equal((ScriptStepKind.ClickAt, 640f, 400f), (s[6].Kind, s[6].X, s[6].Y));
        // The script gives no duration for this drag, so the default applies; the drag-at below
        // names its own 0.8.
        Assert.Equal((ScriptStepKind.Drag, -600f, 0f, Script.DefaultDragSeconds), (s[9].Kind, s[9].X, s[9].Y, s[9].Seconds));
        Assert.Equal((300f, 410f, 0.8f), (s[10].X2, s[10].Y2, s[10].Seconds));
        // For drag-to, Target holds the object to pick up and Text the one to drop it on.
        Assert.Equal((ScriptStepKind.DragTo, "Page/Fish", "Page/Water", 1.5f), (s[11].Kind, s[11].Target, s[11].Text, s[11].Seconds));
        Assert.Equal((KeyCode.Escape, KeyCode.F5), (s[12].Key, s[13].Key));
        Assert.Equal("shots/one.png", s[14].Text);
        // The unquoted words come back joined with single spaces, so the three spaces shrink to
        // one.
        Assert.Equal("hello there", s[16].Text);
        Assert.Equal((ScriptStepKind.ClickText, "Little Fish"), (s[17].Kind, s[17].Text));
    }

    [Theory]
    [InlineData("jump 3", "unknown step")]
    [InlineData("wait soon", "not a number")]
    [InlineData("wait -1", "seconds")]
    [InlineData("timeout 0", "seconds")]
    [InlineData("click", "takes 1 value")]
    [InlineData("click-at 1 2 3", "takes 2 value")]
    [InlineData("click-text", "takes 1 value")]
    [InlineData("wait-text A \"open", "quote is not closed")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("key 5", "unknown key")]
    [InlineData("screenshot shot.bmp", ".png")]
    [InlineData("wait-for /A", "not an object name")]
    public void AMistakeNamesTheLine(string line, string problem)
    {
        var e = Assert.Throws<ScriptFormatException>(() => Script.Parse("wait 0\n\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:3: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void LoadingReportsMissingAndOversizedFilesWithoutThrowing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.False(Script.TryLoad(Path.Combine(dir, "none.txt"), out _, out string? missing));
            Assert.Contains("not found", missing);

            string big = Path.Combine(dir, "big.txt");
            // One byte over the limit, and made of '#' so that the text itself would read as a
            // comment and size is the only ground for refusal.
            File.WriteAllText(big, new string('#', Script.MAX_FILE_BYTES + 1));
            Assert.False(Script.TryLoad(big, out _, out string? tooLarge));
            Assert.Contains("too large", tooLarge);

            string ok = Path.Combine(dir, "ok.txt");
            File.WriteAllText(ok, "wait 1\nbogus");
            Assert.False(Script.TryLoad(ok, out _, out string? bad));
            // The message carries the bare file name, without the folder it was loaded from.
            Assert.StartsWith("ok.txt:2:", bad);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
