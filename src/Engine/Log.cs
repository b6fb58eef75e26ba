namespace Coaster.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: info, warning and error lines kept in memory for tests and the state dump,
/// optionally echoed to standard error and appended to a file by the host.
/// Writing a line never throws: a log that can take the game down is worse than a lost line.
/// Safe to write from any thread; <see cref="LineWritten"/> runs on the writer's thread.
/// </summary>
public sealed class Log
{
    /// <summary>How many lines the in-memory sink keeps; older ones drop off the front.</summary>
    public const int Capacity = 5000;

    /// <summary>
    /// A log file already this large when attached is moved to <c>name.1</c> (replacing an older
    /// one) and started afresh, so the file of a game played for months stays small.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[Capacity];
    private int _start;
    private int _count;

    /// <summary>After the log file fails, how long until it is opened again (a full disk gets room, a share comes back).</summary>
    public static readonly TimeSpan FileRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>Without a wall clock, the file is opened again after this many lines instead.</summary>
    public const int FileRetryLines = 100;

    private StreamWriter? _file;
    private string? _filePath;
    private bool _fileFailureReported;
    private DateTimeOffset? _retryAt;
    private int _linesUntilRetry;

    /// <summary>A log that keeps its lines in memory only, until the host attaches a file.</summary>
    public Log()
    {
    }

    public bool EchoToStandardError { get; set; }

    /// <summary>
    /// The real date and time, from the host: it stamps every line of the log file and times the file's
    /// retries. The engine itself never reads the wall clock; without one, file lines go unstamped.
    /// </summary>
    public Func<DateTimeOffset>? WallClock { get; set; }

    /// <summary>Raised after a line has been stored, outside the log's lock.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A snapshot of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new LogLine[_count];
                for (int i = 0; i < _count; i++)
                    lines[i] = _ring[(_start + i) % Capacity];
                return lines;
            }
        }
    }

    /// <summary>The texts of the last <paramref name="count"/> lines, oldest first.</summary>
    public IReadOnlyList<string> Recent(int count)
    {
        lock (_gate)
        {
            int n = Math.Clamp(count, 0, _count);
            var texts = new string[n];
            int first = _count - n;
            for (int i = 0; i < n; i++)
                texts[i] = _ring[(_start + first + i) % Capacity].Text;
            return texts;
        }
    }

    /// <summary>True when any kept line's text is exactly <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
            {
                if (string.Equals(_ring[(_start + i) % Capacity].Text, text, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Also append every later line to <paramref name="path"/>, creating its folder; a file grown
    /// past <see cref="MaxFileBytes"/> is first moved aside.
    /// A file that cannot be opened or written is reported once on standard error and opened again
    /// after <see cref="FileRetryDelay"/>; the in-memory sink goes on regardless.
    /// </summary>
    public void AttachFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            CloseFile();
            _filePath = path;
            _fileFailureReported = false;
            OpenFile();
        }
    }

    private void OpenFile()
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(_filePath!));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var existing = new FileInfo(_filePath!);
            if (existing.Exists && existing.Length >= MaxFileBytes)
                File.Move(_filePath!, _filePath + ".1", overwrite: true);
            var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream) { AutoFlush = true };
            // Working again: a later failure is worth saying again.
            _fileFailureReported = false;
        }
        catch (Exception e)
        {
            FileFailed(e);
        }
    }

    private void FileFailed(Exception e)
    {
        CloseFile();
        ReportFileFailure(e);
        _retryAt = WallClock?.Invoke() + FileRetryDelay;
        _linesUntilRetry = FileRetryLines;
    }

    /// <summary>A file that failed is tried again once the retry delay (or, without a clock, line count) has passed.</summary>
    private bool RetryDue()
    {
        if (_retryAt is { } at && WallClock is { } clock) return clock() >= at;
        return --_linesUntilRetry <= 0;
    }

    private void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (_count < Capacity)
            {
                _ring[(_start + _count) % Capacity] = line;
                _count++;
            }
            else
            {
                _ring[_start] = line;
                _start = (_start + 1) % Capacity;
            }

            if (_file is null && _filePath is not null && RetryDue())
                OpenFile();
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(WallClock is { } clock
                        ? clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture) + " " + Format(line)
                        : Format(line));
                }
                catch (Exception e)
                {
                    FileFailed(e);
                }
            }

            if (EchoToStandardError)
            {
                try
                {
                    Console.Error.WriteLine(Format(line));
                }
                catch (IOException)
                {
                    // A closed standard error (a detached host) must not stop the game.
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    private static string Format(LogLine line)
    {
        string tag = line.Level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        return $"{tag}: {line.Text}";
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // Flushing the last buffered bytes failed; the failure was or will be reported.
        }
        _file = null;
    }

    private void ReportFileFailure(Exception e)
    {
        if (_fileFailureReported)
            return;
        _fileFailureReported = true;
        try
        {
            Console.Error.WriteLine($"coaster: cannot write the log file {_filePath}: {e.Message}; logging to memory only");
        }
        catch (IOException)
        {
        }
    }
}
