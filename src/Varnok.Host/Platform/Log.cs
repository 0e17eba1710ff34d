/*
 * Hands each log line to the listeners of Written and then, if a writer is set, to that writer
 * under a flood limit. The other entry points end in Write, which holds one lock throughout, so
 * listeners run one at a time and the counters need no guard of their own. Admit counts lines per
 * window, and StartWindow resets those counts.
 */
using System.Diagnostics;

namespace Varnok.Host.Platform;

/// <summary>
/// In ascending severity: LogCapture picks its lines with &gt;=, so the order of the members
/// matters.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The host's log. A line that repeats quickly is throttled. Any thread.</summary>
public static class Log
{
    private const int RepeatsPerWindow = 5;
    private const int LinesPerWindow = 5000;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> RepeatCounts = [];
    private static long s_windowStart = Stopwatch.GetTimestamp();
    private static int s_linesInWindow;
    private static int s_droppedInWindow;

    /// <summary>Raised for every line, before throttling, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Where the throttled lines go, besides the listeners of <see cref="Written"/>.</summary>
    public static TextWriter? Output { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Error(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            Written?.Invoke(level, text);
            if (Output is { } output && Admit(text, output))
                output.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {text}");
        }
    }

    private static bool Admit(string text, TextWriter output)
    {
        // A window ends only when a later line arrives, so the note on dropped lines appears just
        // before that line.
        if (Stopwatch.GetElapsedTime(s_windowStart) > Window)
            StartWindow(output);

        int repeats = RepeatCounts.GetValueOrDefault(text);
        // Of eight equal lines in one window, five are written and three are counted as dropped.
        // Refused texts add no entry, which keeps the table at 5000 entries or fewer.
        if (repeats >= RepeatsPerWindow || s_linesInWindow >= LinesPerWindow)
        {
            s_droppedInWindow++;
            return false;
        }

        RepeatCounts[text] = repeats + 1;
        s_linesInWindow++;
        return true;
    }

    private static void StartWindow(TextWriter output)
    {
        if (s_droppedInWindow > 0)
            output.WriteLine($"({s_droppedInWindow} lines of a flood left out)");
        RepeatCounts.Clear();
        s_windowStart = Stopwatch.GetTimestamp();
        s_linesInWindow = 0;
        s_droppedInWindow = 0;
    }
}
