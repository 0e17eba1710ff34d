namespace Varnok.Host.Platform;

/// <summary>What one frame cost, in milliseconds. A plain value.</summary>
/// <param name="GpuMs">0 where the back end cannot measure it.</param>
/// <param name="MainMs">The main thread's whole frame, including the drawing and the wait to present.</param>
/// <param name="RenderMs">CPU time spent on issuing the drawing.</param>
public readonly record struct FrameTiming(float GpuMs, float MainMs, float RenderMs, float PresentWaitMs);
