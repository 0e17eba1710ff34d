using Varnok.Host.Assets;

namespace Varnok.Host.Graphics;

/// <summary>The graphics' share of the host loop, with or without a device. Main thread.</summary>
internal static class GraphicsLoop
{
    /// <summary>Forgets what was only meant for the frame that has just been drawn.</summary>
    public static void BeginFrame()
    {
        Screenshot.DeliverNone();
        Draw.Clear();
        ScreenOverlay.Clear();
        AssetRegistry.ReleaseDestroyed();
    }

    /// <summary>Brings what the frame's updates moved into shape for drawing.</summary>
    public static void BeforeDrawing() => SkinnedMeshView.PoseForFrame();

    public static void Reset()
    {
        BeginFrame();
        ShaderGlobals.Reset();
        Screenshot.Reset();
        SceneLighting.Current = new();
        RenderQuality.Current = new();
    }
}
