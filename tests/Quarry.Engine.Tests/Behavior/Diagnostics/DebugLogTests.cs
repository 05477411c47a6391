/*
 * Checks what one DebugLog call leaves in each of its outputs. The lines in memory and the file
 * keep colour mark-up as it was logged, while the console turns it into terminal colours or strips
 * it. A fixed clock makes the time stamps exact, and a temporary folder, removed in Dispose, holds
 * the files. Tests that read a log file first dispose the log that wrote it.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Behavior.Diagnostics;

public class DebugLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The 250 milliseconds show that the file's stamps keep three decimals.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 12, 23, 5, 15, 0, 250, TimeSpan.Zero));

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Lines_keep_each_message_as_logged_and_counts_follow_the_levels()
    {
        var log = DebugLog.ForTests();

        log.Info("Done");
        log.Warning("<color=red>Missing clip</color> on Deer");
        log.Error("boom");
        log.Info("value 0.5");

        Assert.Equal(["Done", "<color=red>Missing clip</color> on Deer", "boom", "value 0.5"], log.Lines);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info], log.Entries.Select(e => e.Level));
        Assert.Equal(2, log.Count(LogLevel.Info));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Null(log.FilePath);
    }

    [Fact]
    public void The_ring_keeps_the_newest_lines_while_counts_keep_everything()
    {
        var log = new DebugLog(null, false, _clock, capacity: 3);

        for (var i = 0; i < 10; i++)
            log.Info("line " + i);

        // Ten lines go through a ring of three, so 7 to 9 remain. The count below is 10, so it
        // cannot be taken from the ring.
        Assert.Equal(["line 7", "line 8", "line 9"], log.Lines);
        Assert.Equal(10, log.Count(LogLevel.Info));
    }

    [Theory]
    [InlineData(false, "Done\nwarning: Missing clip on Deer\nerror: boom\n")]
    [InlineData(true, "Done\n\u001b[33mwarning:\u001b[0m \u001b[31mMissing clip\u001b[0m on Deer\n\u001b[31merror:\u001b[0m boom\n")]
    public void The_console_shows_level_prefixes_and_colours_only_on_a_terminal(bool terminal, string expected)
    {
        // A fixed line ending lets one expected text serve on every platform.
        var console = new StringWriter { NewLine = "\n" };
        var log = new DebugLog(console, terminal, _clock);

        // Info has no prefix. On a terminal the warning prefix is yellow (33) and the error prefix
        // red (31), each with its own reset, so the message after it starts in the default colour.
        log.Info("Done");
        log.Warning("<color=red>Missing clip</color> on Deer");
        log.Error("boom");

        Assert.Equal(expected, console.ToString());
    }

    [Fact]
    public void The_file_gets_time_and_level_on_each_line_and_keeps_the_mark_up()
    {
        var path = _temp.File("quarry.log");
        // The block closes the log before the file is read, so its lines are written out and the
        // file is released.
        using (var log = new DebugLog(null, false, _clock))
        {
            log.AttachFile(path);
            log.Info("Done");
            log.Warning("<color=red>Missing clip</color> on Deer");
            Assert.Equal(path, log.FilePath);
        }

        var lines = File.ReadAllLines(path);
        Assert.StartsWith("Quarry log, started 2026-12-23 05:15:00", lines[0], StringComparison.Ordinal);
        Assert.Equal("2026-12-23 05:15:00.250 INFO  Done", lines[1]);
        Assert.Equal("2026-12-23 05:15:00.250 WARN  <color=red>Missing clip</color> on Deer", lines[2]);
        // One header line and two messages; nothing else may be added on closing.
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void Each_run_keeps_the_previous_runs_log_beside_its_own()
    {
        var custom = _temp.File("logs/run.txt");
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Both logs are disposed at the end of each pass, so the next pass can move their
            // files aside. The third run pushes the second into the previous file, and the first
            // is lost.
            using var log = DebugLog.OpenFile(_temp.Path);
            log.Info(run + " run");
            // A custom path has its own history: opening it leaves quarry.log alone, and the
            // previous file keeps the extension, run.txt becoming run.prev.txt.
            using var other = DebugLog.OpenFile(_temp.Path, custom);
            other.Info(run + " custom");
        }

        Assert.Contains("third run", File.ReadAllText(_temp.File("quarry.log")), StringComparison.Ordinal);
        Assert.Contains("second run", File.ReadAllText(_temp.File("quarry.prev.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("first", File.ReadAllText(_temp.File("quarry.prev.log")), StringComparison.Ordinal);
        Assert.Contains("third custom", File.ReadAllText(custom), StringComparison.Ordinal);
        Assert.Contains("second custom", File.ReadAllText(_temp.File("logs/run.prev.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_gives_one_console_line_and_the_whole_trace_in_the_file()
    {
        var console = new StringWriter { NewLine = "\n" };
        var log = new DebugLog(console, false, _clock);
        log.AttachFile(_temp.File("quarry.log"));
        Exception thrown;
        try
        {
            // Really thrown, not just constructed, because only a thrown exception has a stack
            // trace, and the last check looks for this method's name in it.
            throw new InvalidOperationException("no target", new TimeoutException("inner cause"));
        }
        catch (Exception e)
        {
            thrown = e;
        }

        log.Error("Deer.OnFrame threw", thrown);
        log.Dispose();

        Assert.Equal("error: Deer.OnFrame threw: InvalidOperationException: no target\n", console.ToString());
        Assert.Equal("Deer.OnFrame threw: InvalidOperationException: no target", Assert.Single(log.Lines));
        var file = File.ReadAllLines(_temp.File("quarry.log"));
        Assert.Equal("2026-12-23 05:15:00.250 ERROR Deer.OnFrame threw: InvalidOperationException: no target", file[1]);
        // Trace lines are indented by four spaces, which sets them apart from stamped entries; the
        // inner exception must be among them.
        Assert.Contains(file, l => l.StartsWith("    ", StringComparison.Ordinal) && l.Contains("inner cause", StringComparison.Ordinal));
        Assert.Contains(file, l => l.StartsWith("    ", StringComparison.Ordinal) && l.Contains(nameof(An_exception_gives_one_console_line_and_the_whole_trace_in_the_file), StringComparison.Ordinal));
    }
}
