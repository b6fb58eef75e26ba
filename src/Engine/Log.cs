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

    private StreamWriter? _file;
    private string? _filePath;
    private bool _fileFailureReported;

    /// <summary>A log that keeps its lines in memory only, until the host attaches a file.</summary>
    public Log()
    {
    }

    public bool EchoToStandardError { get; set; }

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
    /// A file that cannot be opened or written is reported once on standard error and then left
    /// alone; the in-memory sink goes on regardless.
    /// </summary>
    public void AttachFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            CloseFile();
            _filePath = path;
            _fileFailureReported = false;
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length >= MaxFileBytes)
                    File.Move(path, path + ".1", overwrite: true);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
            catch (Exception e)
            {
                ReportFileFailure(e);
            }
        }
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

            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(Format(line));
                }
                catch (Exception e)
                {
                    CloseFile();
                    ReportFileFailure(e);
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
