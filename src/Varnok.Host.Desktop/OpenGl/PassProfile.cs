using System.Diagnostics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>
/// Where the frames' time goes, pass by pass, for the developers' profile. While it is on, the driver finishes each
/// pass before the next begins, so that the CPU's clock sees what the device spent on it; that costs some speed, and
/// is off in the game. With <see cref="PerDraw"/> every draw is finished and charged to its shader as well, which
/// costs far more but tells the shaders apart. With <see cref="MainThreadOnly"/> nothing is finished, and the clock
/// sees what each pass costs the calling thread, which a software device makes transform the vertices. Main thread.
/// </summary>
public static class PassProfile
{
    private static readonly Dictionary<string, Section> s_sections = [];
    private static string s_current = "";
    private static long s_since;
    private static long s_cpuSince;
    private static uint s_query;
    private static bool s_counting;

    public static bool Enabled { get; set; }

    public static bool PerDraw { get; set; }

    public static bool MainThreadOnly { get; set; }

    /// <summary>
    /// Seconds, draw calls, triangles and samples that passed the depth test (counted unless only the calling thread
    /// is timed or every draw is finished) of each pass since the last <see cref="Reset"/>, the costliest first.
    /// </summary>
    public static IEnumerable<(
        string Pass,
        double Seconds,
        double Processor,
        int Draws,
        long Triangles,
        long Shaded
    )> Sections =>
        s_sections
            .OrderByDescending(pair => pair.Value.Seconds)
            .Select(pair =>
                (
                    pair.Key,
                    pair.Value.Seconds,
                    pair.Value.ProcessorSeconds,
                    pair.Value.Draws,
                    pair.Value.Triangles,
                    pair.Value.Shaded
                )
            );

    public static void Reset()
    {
        s_sections.Clear();
        s_current = "";
    }

    /// <summary>Ends the pass that was running, which it returns, and starts <paramref name="pass"/>.</summary>
    internal static string Enter(GL gl, string pass)
    {
        string previous = s_current;
        if (!Enabled)
            return previous;

        if (!MainThreadOnly)
            gl.Finish();
        long now = Stopwatch.GetTimestamp();
        long cpu = ProcessorNanoseconds();
        if (previous.Length > 0)
        {
            SectionOf(previous).Seconds += Stopwatch.GetElapsedTime(s_since, now).TotalSeconds;
            SectionOf(previous).ProcessorSeconds += (cpu - s_cpuSince) * 1e-9;
        }
        CountShaded(gl, previous);
        s_current = pass;
        s_since = Stopwatch.GetTimestamp();
        s_cpuSince = ProcessorNanoseconds();
        return previous;
    }

    /// <summary>Ends the pass that was running, which it returns, and starts one named by a view and a step of it.</summary>
    internal static string Enter(GL gl, string view, string step) =>
        Enabled ? Enter(gl, string.Concat(view, " ", step)) : s_current;

    /// <summary>
    /// Counts a draw call and its triangles in the running pass, and with <see cref="PerDraw"/> times it under its
    /// shader and material.
    /// </summary>
    internal static void Drew(GL gl, Material material, int triangles)
    {
        if (!Enabled)
            return;

        SectionOf(s_current).Draws++;
        SectionOf(s_current).Triangles += triangles;
        if (!PerDraw || MainThreadOnly)
            return;

        string pass = s_current;
        long start = s_since;
        gl.Finish();
        long now = Stopwatch.GetTimestamp();
        SectionOf(pass).Seconds += Stopwatch.GetElapsedTime(start, now).TotalSeconds;
        var byShader = SectionOf(string.Concat("  shader ", material.Shader.Name, " ", material.Name));
        byShader.Seconds += Stopwatch.GetElapsedTime(start, now).TotalSeconds;
        byShader.Draws++;
        byShader.Triangles += triangles;
        s_since = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Ends the count of samples that passed the depth test, which shows how often a pass shades each pixel, and
    /// starts the next pass's. The count stays open once the profile is off, and is ended by the next one.
    /// </summary>
    private static void CountShaded(GL gl, string previous)
    {
        if (MainThreadOnly || PerDraw)
            return;
        if (s_query == 0)
            s_query = gl.GenQuery();
        if (s_counting)
        {
            gl.EndQuery(GLEnum.SamplesPassed);
            gl.GetQueryObject(s_query, GLEnum.QueryResult, out ulong samples);
            if (previous.Length > 0)
                SectionOf(previous).Shaded += (long)samples;
        }
        gl.BeginQuery(GLEnum.SamplesPassed, s_query);
        s_counting = true;
    }

    private static Section SectionOf(string pass)
    {
        if (!s_sections.TryGetValue(pass, out var section))
            s_sections[pass] = section = new Section();
        return section;
    }

    /// <summary>The processor time of the calling thread alone, which a software device's threads do not add to.</summary>
    public static long CallingThreadNanoseconds() => Nanoseconds(ThreadClock);

    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    /// <summary>The processor time of all the process's threads.</summary>
    private static long ProcessorNanoseconds() => Nanoseconds(ProcessClock);

    private static unsafe long Nanoseconds(int clock)
    {
        long* time = stackalloc long[2];
        return ClockGetTime(clock, time) == 0 ? time[0] * 1_000_000_000 + time[1] : 0;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern unsafe int ClockGetTime(int clock, long* time);

    private sealed class Section
    {
        public double ProcessorSeconds;
        public double Seconds;
        public int Draws;
        public long Triangles;
        public long Shaded;
    }
}
