using System.Globalization;
using System.Text;

namespace Bonecrash.Engine;

/// <summary>
/// The platform log: timestamped lines in a file of the data folder ("bonecrash.log"), echoed to the
/// console when run from a terminal. Safe from any thread; never throws into the game. A file that
/// cannot be opened or written leaves the console as the only output.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly bool _echo;
    private readonly long _rollAt;
    private StreamWriter? _writer;
    private long _length;
    private bool _consoleFallback;

    /// <param name="path">Log file, usually "bonecrash.log" in the data folder.</param>
    /// <param name="echoToConsole">Also write every line to the console (stderr for errors).</param>
    /// <param name="rollAt">Size in bytes past which the file becomes "path.1" (two old files are kept), at start-up and while running.</param>
    public FileLog(string path, bool echoToConsole, long rollAt = RollingFile.DefaultLimit)
    {
        Path = path;
        _echo = echoToConsole;
        _rollAt = rollAt;
        try
        {
            // A FIFO or device in the log's place would block the start or swallow the lines.
            var foreign = BoundedFile.NotARegularFile(path);
            var info = new FileInfo(path);
            if ((foreign != null && !Directory.Exists(path)) || (info.Exists && info.Length > rollAt))
            {
                RollingFile.Roll(path);
            }

            Open();
            if (foreign != null)
            {
                Write("WARN", $"{System.IO.Path.GetFileName(path)} was {foreign}; moved it to {System.IO.Path.GetFileName(RollingFile.OldPath(path, 1))}", error: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _consoleFallback = true;
            WriteConsole(Format("WARN", $"log file {path} could not be opened ({ex.Message}); logging to the console only"), error: true);
        }
    }

    public string Path { get; }

    /// <summary>False when lines only go to the console (the file could not be opened or written).</summary>
    public bool WritesToFile
    {
        get
        {
            lock (_gate)
            {
                return _writer != null;
            }
        }
    }

    public void Info(string message) => Write("INFO", message, error: false);
    public void Warn(string message) => Write("WARN", message, error: false);
    public void Error(string message) => Write("ERROR", message, error: true);

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
            {
                // closing a log must not fail the shutdown (a full disk or the file-size limit)
            }

            _writer = null;
        }
    }

    /// <summary>"2026-12-22 19:40:01.250 INFO  text"; continuation lines of a multi-line message are indented.</summary>
    internal static string Format(string level, string? message, DateTime? at = null)
    {
        var time = (at ?? DateTime.Now).ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var text = LogText.Clean(message).TrimEnd('\n').Replace("\n", "\n    ", StringComparison.Ordinal);
        return $"{time} {level,-5} {text}";
    }

    private void Write(string level, string message, bool error)
    {
        var line = Format(level, message);
        lock (_gate)
        {
            if (_writer != null)
            {
                try
                {
                    _writer.WriteLine(line);
                    _length += s_utf8.GetByteCount(line) + 1;
                    if (_length > _rollAt)
                    {
                        _writer.Dispose();
                        _writer = null;
                        var rolled = TryRoll();
                        Open();
                        if (!rolled)
                        {
                            _length = 0; // keep appending; try again after as much again
                        }
                    }
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or ArgumentOutOfRangeException)
                {
                    _writer = null;
                    _consoleFallback = true;
                    WriteConsole(Format("WARN", $"log file {Path} failed ({FileSizeLimit.Reason(ex)}); logging to the console only"), error: true);
                }
            }

            if (_echo || _consoleFallback)
            {
                WriteConsole(line, error);
            }
        }
    }

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private bool TryRoll()
    {
        try
        {
            RollingFile.Roll(Path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        _writer = new StreamWriter(stream, s_utf8) { AutoFlush = true, NewLine = "\n" };
    }

    private static void WriteConsole(string line, bool error)
    {
        try
        {
            (error ? Console.Error : Console.Out).WriteLine(line);
        }
        catch (IOException)
        {
            // a closed terminal is no reason to stop the game
        }
    }
}
