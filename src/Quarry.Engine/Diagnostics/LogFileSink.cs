using System.Text;

namespace Quarry.Engine.Diagnostics;

/// <summary>
/// The log file of this run. The previous run's file is kept beside it, so a player reporting
/// a crash after restarting the game still has the log of the run that crashed.
/// Each line is flushed to the operating system at once: a crash of the process loses nothing.
/// </summary>
internal sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly long _maxBytes;
    private long _written;

    private LogFileSink(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        _writer = writer;
        _maxBytes = maxBytes;
    }

    public string Path { get; }

    /// <summary>True once the size cap is reached; a log that runs away must not fill the disk.</summary>
    public bool Full { get; private set; }

    /// <summary>"quarry.log" keeps "quarry.prev.log"; "run.txt" keeps "run.prev.txt".</summary>
    public static string PreviousPath(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path) ?? "";
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Combine(dir, name + ".prev" + ext);
    }

    /// <summary>Opens the file, keeping the previous one; null with a reason when that fails.</summary>
    public static LogFileSink? TryOpen(string path, long maxBytes, out string? failure)
    {
        failure = null;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (File.Exists(full))
                File.Move(full, PreviousPath(full), overwrite: true);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            return new LogFileSink(full, writer, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>A sink over a stream that is already open, for tests that need a failing disk.</summary>
    internal static LogFileSink FromStream(string path, Stream stream, long maxBytes) =>
        new(path, new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true }, maxBytes);

    /// <summary>Writes one entry; false with a reason when the file can no longer be written.</summary>
    public bool TryWrite(string text, out string? failure)
    {
        failure = null;
        if (Full)
            return true;
        try
        {
            // Byte count is estimated from chars: the cap is a safety net, not an exact size.
            if (_written + text.Length + 1 > _maxBytes)
            {
                Full = true;
                _writer.WriteLine("(log file size limit reached; later lines go to the console only)");
                return true;
            }
            _writer.WriteLine(text);
            _written += text.Length + 1;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failure = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last lines were already flushed; nothing more can be saved.
        }
    }
}
