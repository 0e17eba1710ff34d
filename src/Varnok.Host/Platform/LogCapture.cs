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

    /// <summary>
    /// Hands over the warnings and errors collected so far and forgets every line, so that a long run that reads its
    /// log as it goes holds only what it has not read yet.
    /// </summary>
    public (string[] Problems, string[] Errors) Drain()
    {
        lock (m_lines)
        {
            var taken = (AtLeast(LogLevel.Warning), AtLeast(LogLevel.Error));
            m_lines.Clear();
            return taken;
        }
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
