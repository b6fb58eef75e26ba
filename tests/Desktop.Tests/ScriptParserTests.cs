/*
 * Pins the script language as ScriptParser reads it: which step each line yields, how lines are
 * numbered, and the exact wording of refusals. Parse takes the text and optionally a name for the
 * messages, while ParseFile takes a path and also checks that the file exists and is not too
 * large. Bad input ends in a ScriptException in these tests, so they assert on its message.
 */
using Coaster.Desktop.Scripting;
using Coaster.Engine;

namespace Coaster.Desktop.Tests;

public class ScriptParserTests
{
    /// <summary>
    /// Each row pairs a line with the step it must equal; the leading 1 is the line number, since
    /// each line is parsed alone. The largest values are accepted: 86400 seconds is a day, and
    /// 5184000 frames is the same day at 60 frames a second. A key step keeps the name as typed
    /// beside the GameKey it maps to, and case does not stop "up" from matching.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "load GamePlay", new LoadStep(1, "GamePlay") },
        { "set-int ModeValue 1", new SetIntStep(1, "ModeValue", 1) },
        { "set-int Amount -20", new SetIntStep(1, "Amount", -20) },
        { "set-float SoundSet 0.5", new SetFloatStep(1, "SoundSet", 0.5f) },
        { "set-string a \"two words\"", new SetStringStep(1, "a", "two words") },
        { "set-string a \"\"", new SetStringStep(1, "a", "") },
        { "wait 2.5", new WaitStep(1, 2.5f) },
        { "frames 10", new FramesStep(1, 10) },
        { "frames 5184000", new FramesStep(1, 5_184_000) },
        { "wait 86400", new WaitStep(1, 86400f) },
        { "skip 90", new SkipStep(1, 90f) },
        { "click Canvas/Controls/Pause", new ClickStep(1, "Canvas/Controls/Pause") },
        { "click \"Canvas/Level Complete/Next\"", new ClickStep(1, "Canvas/Level Complete/Next") },
        { "hold Canvas/Controls/Brake 1.5", new HoldStep(1, "Canvas/Controls/Brake", 1.5f) },
        { "slide Canvas/Controls/Speed 0.8", new SlideStep(1, "Canvas/Controls/Speed", 0.8f) },
        { "key Space 1.0", new KeyStep(1, "Space", GameKey.Brake, 1f) },
        { "key up 0.5", new KeyStep(1, "up", GameKey.SpeedUp, 0.5f) },
        { "key S 0.5", new KeyStep(1, "S", GameKey.SpeedDown, 0.5f) },
        { "key Escape 0", new KeyStep(1, "Escape", GameKey.Pause, 0f) },
        { "key Enter 0.1", new KeyStep(1, "Enter", GameKey.Confirm, 0.1f) },
        { "wait-until Canvas/LevelComplete active 120", new WaitUntilStep(1, "Canvas/LevelComplete", true, 120f) },
        { "wait-until Canvas/Loading inactive 5", new WaitUntilStep(1, "Canvas/Loading", false, 5f) },
        { "screenshot shots/ride.png", new ScreenshotStep(1, "shots/ride.png") },
        { "dump state.json   # after the ride", new DumpStep(1, "state.json") },
        { "drag 640 360 740.5 360 0.2", new DragStep(1, new(640, 360), new(740.5f, 360), 0.2f) },
        { "wait-log \"Reward Received\" 10", new WaitLogStep(1, "Reward Received", 10f) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_step_reads_as_written(string line, ScriptStep expected)
    {
        var steps = ScriptParser.Parse(line);
        // Assert.Single also fails if the line yields no step or more than one.
        Assert.Equal(expected, Assert.Single(steps));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_kept()
    {
        // The text has five lines: a comment, a blank, load, an indented comment and wait. Skipped
        // lines still count, which gives 3 and 5, and the \r before the newline must not become
        // part of the scene name.
        var steps = ScriptParser.Parse("# a ride\n\nload GamePlay\r\n   # indented comment\nwait 1\n");
        Assert.Equal([new LoadStep(3, "GamePlay"), new WaitStep(5, 1f)], steps);
    }

    [Theory]
    [InlineData("jump 3", "line 2: unknown step 'jump'")]
    [InlineData("wait", "line 2: 'wait' takes 1 argument (wait SECONDS), got 0")]
    [InlineData("wait soon", "line 2: expected a number, got 'soon'")]
    [InlineData("wait -1", "line 2: expected seconds from 0 to 86400 (a day), got '-1'")]
    [InlineData("wait 86401", "line 2: expected seconds from 0 to 86400 (a day), got '86401'")]
    [InlineData("hold Canvas/B 1e9", "line 2: expected seconds from 0 to 86400 (a day)")]
    [InlineData("frames 5184001", "line 2: expected a whole number of frames from 0 to 5184000, got '5184001'")]
    [InlineData("jump\u001b[2J", "line 2: unknown step 'jump\\u001B[2J'")]
    [InlineData("key \"Tab\tKey\" 1", "line 2: unknown key 'Tab\\tKey'")]
    [InlineData("wait NaN", "line 2: expected a number, got 'NaN'")]
    [InlineData("frames 2.5", "line 2: expected a whole number of frames")]
    [InlineData("frames -3", "line 2: expected a whole number of frames")]
    [InlineData("set-int Amount lots", "line 2: expected a whole number, got 'lots'")]
    [InlineData("set-int Amount", "line 2: 'set-int' takes 2 arguments")]
    [InlineData("slide Canvas/Speed 1.5", "line 2: slide needs a fraction from 0 to 1, got '1.5'")]
    [InlineData("key Tab 1", "line 2: unknown key 'Tab'")]
    [InlineData("wait-until Canvas/X visible 3", "line 2: wait-until needs 'active' or 'inactive', got 'visible'")]
    [InlineData("click Canvas/A extra", "line 2: 'click' takes 1 argument (click PATH), got 2")]
    [InlineData("click \"Canvas/unclosed", "line 2: a quoted argument is not closed")]
    [InlineData("drag 1 2 3 4", "line 2: 'drag' takes 5 arguments (drag X1 Y1 X2 Y2 SECONDS), got 4")]
    [InlineData("drag 1 2 x 4 1", "line 2: expected a number, got 'x'")]
    [InlineData("wait-log \"\" 3", "line 2: wait-log needs a text to look for")]
    [InlineData("wait-log Ready", "line 2: 'wait-log' takes 2 arguments")]
    public void A_malformed_line_is_refused_with_its_number_and_the_reason(string bad, string message)
    {
        // Valid lines stand before and after the bad one, so the number 2 has to come from
        // counting. The second argument is the name that starts the message.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("frames 1\n" + bad + "\nframes 1", "ride.txt"));
        Assert.Contains("ride.txt " + message, e.Message);
    }

    [Fact]
    public void A_missing_script_file_is_a_clear_error()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile("/nonexistent/ride.txt"));
        Assert.Contains("/nonexistent/ride.txt", e.Message);
    }

    [Fact]
    public void A_runaway_word_is_shown_only_in_part()
    {
        // The word is 4000 nines and an x, 4001 characters. The message shows the first 200 and
        // counts the other 3801.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait " + new string('9', 4000) + "x"));
        Assert.Contains("got '" + new string('9', 200) + "' (and 3801 more characters)", e.Message);
        // Bounds the whole message, so the long word cannot slip in a second time elsewhere in the
        // text.
        Assert.True(e.Message.Length < 400, e.Message);
    }

    [Fact]
    public void A_script_file_over_16_MiB_is_refused_by_name()
    {
        using var folder = new TempFolder();
        var path = folder.File("huge.txt");
        // SetLength makes the file one byte too long without writing any content. The inner using
        // closes it before the parser opens it.
        using (var f = File.Create(path)) f.SetLength(ScriptParser.MaxFileBytes + 1);
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("16 MiB at most", e.Message);
    }
}
