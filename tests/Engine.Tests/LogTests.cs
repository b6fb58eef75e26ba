/*
 * Checks a log that keeps its newest lines in memory and can also raise an event, append to a file
 * and echo to standard error. LogTests covers the memory and file side, where the tests share
 * nothing. LogStandardErrorTests covers what is written to Console.Error, including the note about
 * a file that cannot be opened, and runs apart from other tests because it replaces that
 * process-wide writer. Attaching a file comes before the lines meant for it, since earlier lines
 * stay in memory only.
 */
namespace Coaster.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Lines_keep_levels_and_order()
    {
        var log = new Log();
        log.Info("one");
        log.Warning("two");
        log.Error("three");

        Assert.Equal(
            new[] { new LogLine(LogLevel.Info, "one"), new LogLine(LogLevel.Warning, "two"), new LogLine(LogLevel.Error, "three") },
            log.Lines);
    }

    [Fact]
    public void Memory_sink_keeps_the_newest_lines_when_full()
    {
        var log = new Log();
        for (int i = 0; i < Log.Capacity + 10; i++)
            log.Info($"line {i}");

        var lines = log.Lines;
        Assert.Equal(Log.Capacity, lines.Count);
        Assert.Equal("line 10", lines[0].Text);
        Assert.Equal($"line {Log.Capacity + 9}", lines[^1].Text);
        Assert.False(log.Contains("line 9"));
        Assert.Equal(new[] { $"line {Log.Capacity + 8}", $"line {Log.Capacity + 9}" }, log.Recent(2));
    }

    /// <summary>
    /// A count above the number of lines gives them all, and zero or a negative count gives an
    /// empty result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "b", "c" })]
    [InlineData(3, new[] { "a", "b", "c" })]
    [InlineData(50, new[] { "a", "b", "c" })]
    [InlineData(-1, new string[0])]
    public void Recent_returns_the_last_texts_oldest_first(int count, string[] expected)
    {
        var log = new Log();
        log.Info("a");
        log.Error("b");
        log.Warning("c");

        Assert.Equal(expected, log.Recent(count));
    }

    [Fact]
    public void Contains_matches_whole_texts_only()
    {
        var log = new Log();
        log.Info("Reward Received");

        Assert.True(log.Contains("Reward Received"));
        Assert.False(log.Contains("Reward"));
        Assert.False(log.Contains("reward received"));
    }

    [Fact]
    public void LineWritten_reports_each_line()
    {
        var log = new Log();
        var seen = new List<LogLine>();
        log.LineWritten += seen.Add;

        log.Warning("careful");

        Assert.Equal(new[] { new LogLine(LogLevel.Warning, "careful") }, seen);
    }

    [Fact]
    public void Attached_file_gets_later_lines_appended_and_its_folder_created()
    {
        using var temp = new TempFolder();
        string path = temp.File("logs/deeper/coaster.log");

        var first = new Log();
        first.Info("before the file");
        first.AttachFile(path);
        first.Info("from the first run");
        first.Error("it broke");

        var second = new Log();
        // A second Log on the same path plays the next run of the program and must append. Neither
        // log is closed before the file is read, so a line has to be on disk once the logging call
        // returns.
        second.AttachFile(path);
        second.Warning("from the second run");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("from the first run", lines[0]);
        Assert.Contains("error", lines[1]);
        Assert.EndsWith("it broke", lines[1]);
        Assert.EndsWith("from the second run", lines[2]);
    }

    [Fact]
    public void A_log_file_grown_too_large_is_moved_aside_when_attached()
    {
        using var temp = new TempFolder();
        string path = temp.File("coaster.log");
        // The letter x takes one byte in UTF-8, so the file is exactly MaxFileBytes long: reaching
        // the limit is enough to have it moved.
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes));
        File.WriteAllText(path + ".1", "the run before that");

        var log = new Log();
        log.AttachFile(path);
        log.Info("fresh start");

        // The length shows that the moved file replaced the older ".1" file, which held only a
        // short text.
        Assert.Equal(Log.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.Equal(new[] { "info: fresh start" }, File.ReadAllLines(path));
    }
}

/// <summary>Tests that swap the process's standard error, so they must not run beside others.</summary>
[CollectionDefinition(nameof(StandardErrorCollection), DisableParallelization = true)]
public class StandardErrorCollection
{
}

/// <summary>
/// The name has to match the collection definition's, or its ban on parallel running does not apply
/// to these tests.
/// </summary>
[Collection(nameof(StandardErrorCollection))]
public class LogStandardErrorTests
{
    /// <summary>
    /// Swaps Console.Error for a string writer while the action runs and returns what was written.
    /// The finally block restores the old writer even when an assertion inside the action throws,
    /// so later tests are not left writing into this buffer.
    /// </summary>
    private static string CaptureStandardError(Action action)
    {
        var original = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(original);
        }
        return capture.ToString();
    }

    [Fact]
    public void Echo_goes_to_standard_error_only_when_turned_on()
    {
        var log = new Log();
        string text = CaptureStandardError(() =>
        {
            log.Info("quiet");
            log.EchoToStandardError = true;
            log.Error("loud");
        });

        Assert.DoesNotContain("quiet", text);
        Assert.Contains("loud", text);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_noted_once_and_logging_goes_on()
    {
        using var temp = new TempFolder();
        // A plain file named "blocker" stands where the folder would have to be, so opening
        // "blocker/coaster.log" fails.
        File.WriteAllText(temp.File("blocker"), "a file where the log folder should be");
        var log = new Log();

        string text = CaptureStandardError(() =>
        {
            log.AttachFile(temp.File("blocker/coaster.log"));
            log.Info("first");
            log.Error("second");
        });

        // Echo is off, so the only text here is the note about the file. Two lines were logged
        // after the failed attach and still there is one note.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("blocker", text);
        Assert.Equal(new[] { "first", "second" }, log.Recent(10));
    }

    [Fact]
    public void A_log_file_that_failed_is_opened_again_after_the_retry_delay()
    {
        using var temp = new TempFolder();
        var now = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        File.WriteAllText(temp.File("logs"), "a file where the log folder should be");
        // The lambda captures the variable, not its value, so adding to now further down moves the
        // log's clock.
        var log = new Log { WallClock = () => now };
        CaptureStandardError(() =>
        {
            log.AttachFile(temp.File("logs/coaster.log"));
            log.Info("while it fails");
            // The folder can be made now, but the retry waits for its time.
            File.Delete(temp.File("logs"));
            now += TimeSpan.FromSeconds(10);
            log.Info("still too soon");
            Assert.False(File.Exists(temp.File("logs/coaster.log")));
            // The clock now stands 10 seconds plus the retry delay after the failure. The expected
            // stamp 10:00:40 follows from a delay of 30 seconds.
            now += Log.FileRetryDelay;
            log.Info("back again");
        });
        Assert.Equal(["2026-12-23T10:00:40.000+00:00 info: back again"], File.ReadAllLines(temp.File("logs/coaster.log")));
        // Lines logged while the file was unavailable are kept in memory but are not written to
        // the file later.
        Assert.Equal(["while it fails", "still too soon", "back again"], log.Recent(3));
    }

    [Fact]
    public void Without_a_clock_the_file_is_tried_again_after_a_number_of_lines()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("logs"), "in the way");
        var log = new Log();
        CaptureStandardError(() =>
        {
            log.AttachFile(temp.File("logs/coaster.log"));
            File.Delete(temp.File("logs"));
            // The obstacle is gone before the loop starts, so an earlier retry would succeed and
            // leave more lines. Only the line numbered FileRetryLines is found in the file: it
            // triggers the retry and is itself written.
            for (var i = 1; i <= Log.FileRetryLines; i++) log.Info("line " + i);
        });
        Assert.Equal(["info: line " + Log.FileRetryLines], File.ReadAllLines(temp.File("logs/coaster.log")));
    }
}
