namespace Coaster.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Temporary in-memory log; the file-backed one replaces it.</summary>
public sealed class Log
{
    readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines => lines;
    public bool EchoToStandardError { get; set; }
    public event Action<LogLine>? LineWritten;
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public bool Contains(string text) => lines.Exists(l => l.Text == text);
    public IReadOnlyList<string> Recent(int count) => lines.Skip(Math.Max(0, lines.Count - count)).Select(l => l.Text).ToList();
    public void AttachFile(string path) { }
    void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lines.Add(line);
        if (EchoToStandardError) Console.Error.WriteLine(text);
        LineWritten?.Invoke(line);
    }
}
