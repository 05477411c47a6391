using System.Globalization;

namespace Quarry.Engine.Diagnostics;

/// <summary>
/// The game's debug log: never shown to the player. Each line goes to the console, to the log
/// file of the run and to a ring of recent lines that tests read. Logging never throws into the
/// game: a file that cannot be written is dropped with one console line and the rest carries on.
/// Safe to call from any thread; one lock keeps lines whole.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string FileName = "quarry.log";
    public const int DefaultCapacity = 5_000;
    public const long DefaultMaxFileBytes = 64L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly LogEntry[] _ring;
    private readonly int[] _counts = new int[3];
    private readonly TextWriter? _console;
    private readonly bool _consoleColours;
    private readonly TimeProvider _clock;
    private LogFileSink? _file;
    private int _start;
    private int _count;

    internal DebugLog(TextWriter? console, bool consoleColours, TimeProvider clock, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _console = console;
        _consoleColours = consoleColours;
        _clock = clock;
        _ring = new LogEntry[capacity];
    }

    /// <summary>A log that only keeps lines in memory: no console, no file.</summary>
    public static DebugLog ForTests() => new(null, false, TimeProvider.System);

    /// <summary>
    /// The game's log: standard error plus "quarry.log" in the data folder (or the file given
    /// with --log). The previous run's file is kept as "quarry.prev.log".
    /// </summary>
    public static DebugLog OpenFile(string dataDir, string? logFileOverride = null)
    {
        var log = new DebugLog(Console.Error, ConsoleWantsColours(), TimeProvider.System);
        log.AttachFile(logFileOverride ?? Path.Combine(dataDir, FileName));
        return log;
    }

    /// <summary>Starts the file sink; when the file cannot be opened, says so once and goes on without it.</summary>
    internal void AttachFile(string path, long maxFileBytes = DefaultMaxFileBytes)
    {
        var sink = LogFileSink.TryOpen(path, maxFileBytes, out var failure);
        if (sink is null)
        {
            Warning($"<color=red>Log file disabled</color>: {path} could not be opened ({failure}). Logging to the console only.");
            return;
        }
        AttachFile(sink);
    }

    internal void AttachFile(LogFileSink sink)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = sink;
            WriteToFile(string.Create(CultureInfo.InvariantCulture, $"Quarry log, started {_clock.GetLocalNow():yyyy-MM-dd HH:mm:ss zzz}"));
        }
    }

    /// <summary>The log file being written, or null when there is none (or it failed).</summary>
    public string? FilePath
    {
        get
        {
            lock (_gate)
                return _file?.Path;
        }
    }

    /// <summary>The most recent lines, oldest first, with mark-up as logged. A copy: safe to keep.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_count];
                for (var i = 0; i < _count; i++)
                    lines[i] = _ring[(_start + i) % _ring.Length].Text;
                return lines;
            }
        }
    }

    /// <summary>The most recent entries with level and time, oldest first. A copy.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                var entries = new LogEntry[_count];
                for (var i = 0; i < _count; i++)
                    entries[i] = _ring[(_start + i) % _ring.Length];
                return entries;
            }
        }
    }

    /// <summary>How many lines of a level were logged since the start, including those the ring dropped.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate)
            return _counts[(int)level];
    }

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>An error caused by an exception: the console gets one line, the file the whole trace.</summary>
    public void Error(string message, Exception error) =>
        Write(LogLevel.Error, $"{message}: {error.GetType().Name}: {error.Message}", error.ToString());

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string? message, string? fileDetail)
    {
        message ??= "";
        var time = _clock.GetLocalNow();
        lock (_gate)
        {
            _counts[(int)level]++;
            AddToRing(new LogEntry(level, message, time));
            var safe = LogText.Escape(message);
            WriteToConsole(level, safe);
            if (_file is null)
                return;

            var line = string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {safe}");
            if (fileDetail is not null)
                line += "\n" + LogText.ContinuationIndent + LogText.Escape(fileDetail);
            WriteToFile(line);
        }
    }

    private void AddToRing(LogEntry entry)
    {
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = entry;
            _count++;
        }
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % _ring.Length;
        }
    }

    // Called with the lock held.
    private void WriteToFile(string line)
    {
        if (_file is null || _file.TryWrite(line, out var failure))
            return;

        var path = _file.Path;
        _file.Dispose();
        _file = null;
        var message = $"<color=red>Log file disabled</color>: writing {path} failed ({failure}). Logging to the console only.";
        _counts[(int)LogLevel.Warning]++;
        AddToRing(new LogEntry(LogLevel.Warning, message, _clock.GetLocalNow()));
        WriteToConsole(LogLevel.Warning, LogText.Escape(message));
    }

    // Called with the lock held.
    private void WriteToConsole(LogLevel level, string safeText)
    {
        if (_console is null)
            return;
        try
        {
            _console.WriteLine(_consoleColours ? ConsolePrefix(level, true) + RichTextMarkup.ToAnsi(safeText)
                                               : ConsolePrefix(level, false) + RichTextMarkup.Strip(safeText));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed console (for example a pipe whose reader quit) must not stop the game.
        }
    }

    private static string ConsolePrefix(LogLevel level, bool colours) => (level, colours) switch
    {
        (LogLevel.Warning, true) => "\u001b[33mwarning:\u001b[0m ",
        (LogLevel.Warning, false) => "warning: ",
        (LogLevel.Error, true) => "\u001b[31merror:\u001b[0m ",
        (LogLevel.Error, false) => "error: ",
        _ => "",
    };

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    private static bool ConsoleWantsColours()
    {
        if (Console.IsErrorRedirected)
            return false;
        // The informal conventions for "no colours, please".
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")))
            return false;
        return Environment.GetEnvironmentVariable("TERM") != "dumb";
    }
}
