using System.Diagnostics;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>
/// The host without a window, on a fixed clock and a temporary data folder, with its log captured. Where a back end is
/// set (an off-screen window, for pictures), every frame is also drawn. Main thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60;
    private readonly DirectoryInfo? m_temporary;

    /// <param name="step">The length of every frame in seconds.</param>
    /// <param name="dataFolder">A folder to use and keep, in place of a temporary one.</param>
    public HeadlessHost(float step = DefaultStep, string? dataFolder = null)
    {
        m_temporary = dataFolder is null ? Directory.CreateTempSubdirectory("varnok-") : null;
        HostLoop.Start(dataFolder ?? m_temporary!.FullName, step);
    }

    public LogCapture Log { get; } = new();

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            HostLoop.RunFrame();
            if (HostLoop.DrawsThisFrame)
                Draw();
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Clock.FixedStep!.Value));

    public void Dispose()
    {
        HostLoop.Stop();
        Log.Dispose();
        m_temporary?.Delete(recursive: true);
    }

    private static void Draw()
    {
        if (Gpu.Backend is not { } backend)
            return;

        long start = Stopwatch.GetTimestamp();
        backend.RenderFrame(Display.Width, Display.Height);
        float milliseconds = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        HostLoop.FrameDrawn(new FrameTiming(backend.GpuFrameMilliseconds, milliseconds, milliseconds, 0));
    }
}
