/*
 * Checks that the debug log keeps working when its file cannot be opened, fills up or reaches its
 * limit, and that its output stays readable under hostile text and many threads. A log writes to
 * an optional console and an attached file, and also keeps lines and counts per level in memory.
 * Tests compare these outputs, so a lost file must not cost the console or the counts anything.
 * Where the file is read back, the log is disposed first.
 */
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Diagnostics;

public class DebugLogRobustnessTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// A fixed time makes the stamp on each line predictable, so whole lines can be matched.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 12, 23, 5, 15, 0, TimeSpan.Zero));
    /// <summary>
    /// A fixed newline lets the tests split and compare console text the same way on each platform.
    /// </summary>
    private readonly StringWriter _console = new() { NewLine = "\n" };

    public void Dispose() => _temp.Dispose();

    /// <summary>A disk that takes a few bytes and then reports itself full.</summary>
    private sealed class FillingStream(int capacity) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that does not fit is refused whole, so the stream never goes over its
            // capacity.
            if (Length + count > capacity)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both overloads check the limit, whichever one the writer happens to use.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > capacity)
                throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_file_that_stops_taking_lines_is_dropped_with_one_console_line_and_logging_goes_on()
    {
        var log = new DebugLog(_console, false, _clock);
        // Twenty lines of at least 39 characters far exceed 200 bytes, so the stream fails partway
        // through the loop.
        log.AttachFile(LogFileSink.FromStream("/fake/quarry.log", new FillingStream(200), DebugLog.DefaultMaxFileBytes));

        for (var i = 0; i < 20; i++)
            log.Info($"line {i} with some words to fill the disk");

        // A null path shows that the file was detached, which is why the later lines do not repeat
        // the error.
        Assert.Null(log.FilePath);
        var disabled = _console.ToString().Split('\n').Where(l => l.Contains("Log file disabled", StringComparison.Ordinal)).ToArray();
        Assert.Contains("No space left on device", Assert.Single(disabled), StringComparison.Ordinal);
        Assert.Equal(20, log.Count(LogLevel.Info));
        Assert.Contains("line 19 with some words to fill the disk", _console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_costs_one_warning_and_nothing_else()
    {
        // A directory already has the log's name, so opening it as a file fails.
        Directory.CreateDirectory(_temp.File("quarry.log"));
        var log = new DebugLog(_console, false, _clock);

        log.AttachFile(_temp.File("quarry.log"));
        log.Info("still here");

        Assert.Null(log.FilePath);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.StartsWith("warning: Log file disabled", _console.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("still here\n", _console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_runaway_log_stops_growing_the_file_at_its_size_limit()
    {
        var log = new DebugLog(null, false, _clock);
        log.AttachFile(_temp.File("quarry.log"), maxFileBytes: 4_000);

        for (var i = 0; i < 1_000; i++)
            log.Error("the same error every frame");
        log.Dispose();

        var size = new FileInfo(_temp.File("quarry.log")).Length;
        // The upper bound leaves 200 bytes over the limit for the closing notice; the lower one
        // shows that the file was filled before writing stopped.
        Assert.InRange(size, 3_000, 4_200);
        Assert.Contains("size limit reached", File.ReadAllText(_temp.File("quarry.log")), StringComparison.Ordinal);
        // Errors past the size limit still count.
        Assert.Equal(1_000, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Control_characters_from_outside_text_cannot_forge_lines_or_drive_the_terminal()
    {
        var log = new DebugLog(_console, true, _clock);
        log.AttachFile(_temp.File("quarry.log"));

        // The text holds a line break followed by a fake log entry, a terminal escape sequence and
        // a trailing line break.
        log.Warning("key \"x\n2026-12-23 05:15:00.000 ERROR fake\" and \u001b[2J escape\r\n");
        log.Dispose();

        var file = File.ReadAllLines(_temp.File("quarry.log"));
        // One opening line plus two for the message; the trailing break adds none.
        Assert.Equal(3, file.Length);
        // The continuation is indented, so the fake entry cannot pass for a line with its own
        // timestamp.
        Assert.StartsWith("    2026-12-23", file[2], StringComparison.Ordinal);
        Assert.DoesNotContain("\u001b[2J", _console.ToString(), StringComparison.Ordinal);
        Assert.Contains("\\u001B[2J", _console.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(file, l => l.Contains('\u001b'));
    }

    [Fact]
    public async Task Lines_from_many_threads_arrive_whole()
    {
        // The capacity exceeds the 4,000 lines written, so memory keeps them all for the last
        // check.
        var log = new DebugLog(null, false, _clock, capacity: 10_000);
        log.AttachFile(_temp.File("quarry.log"));

        var writers = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
                log.Info($"thread {t} line {i} " + new string((char)('a' + t), 40));
        }));
        await Task.WhenAll(writers);
        log.Dispose();

        var file = File.ReadAllLines(_temp.File("quarry.log"));
        Assert.Equal(4_001, file.Length);
        // Each thread repeats its own letter 40 times. The pattern wants one letter and 39 more of
        // the same, so text mixed in from another thread would not match. The file's opening line
        // is skipped.
        Assert.All(file.Skip(1), l => Assert.Matches(@"^2026-12-23 05:15:00\.000 INFO  thread (\d) line \d+ ([a-h])\2{39}$", l));
        Assert.Equal(4_000, log.Lines.Count);
    }
}
