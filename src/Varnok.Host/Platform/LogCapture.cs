namespace Varnok.Host.Platform;

/// <summary>Collects the log's lines until it is disposed. Any thread.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> m_lines = [];

    public LogCapture() => Log.Written += Add;

    public IReadOnlyList<string> Lines => AtLeast(LogLevel.Info);

    /// <summary>Warnings and errors.</summary>
    public IReadOnlyList<string> Problems => AtLeast(LogLevel.Warning);

    public IReadOnlyList<string> Errors => AtLeast(LogLevel.Error);

    public void Clear()
    {
        lock (m_lines)
            m_lines.Clear();
    }

    public void Dispose() => Log.Written -= Add;

    private void Add(LogLevel level, string text)
    {
        lock (m_lines)
            m_lines.Add((level, text));
    }

    private string[] AtLeast(LogLevel level)
    {
        lock (m_lines)
            return [.. m_lines.Where(line => line.Level >= level).Select(line => line.Text)];
    }
}
