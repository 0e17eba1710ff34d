using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Hides whatever below its object falls outside its rectangle, for drawing and for pointers. The clip is the upright
/// rectangle around it on the window, so it suits rectangles that are not turned. Main thread.
/// </summary>
public sealed class UiClip : Component
{
    public UiRect Frame => Owner.GetOrAdd<UiRect>();
}
