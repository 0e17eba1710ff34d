using Varnok.Host.Scene;

namespace Varnok.Game.Diag.Shorts;

/// <summary>Late in every frame, has its director film the frame. Main thread.</summary>
public sealed class NubrikShortsCapture : Component
{
    public NubrikShortsDirector? director;

    protected override void OnLateUpdate() => director?.CaptureFrame();
}
