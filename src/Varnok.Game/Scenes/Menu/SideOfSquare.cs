using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Scenes.Menu;

/// <summary>
/// Keeps a panel's left edge beside a square whose size follows the screen, so that the panel takes the width that
/// is left. Runs after the square is sized. Main thread.
/// </summary>
internal sealed class SideOfSquare : Component
{
    public UiRect? square;
    public float gap;

    public override int ExecutionOrder => 10;

    protected override void OnLateUpdate()
    {
        if (square is null)
            return;
        var rect = Owner.GetOrAdd<UiRect>();
        float left = square.AnchoredPosition.X + square.Width + gap;
        if (rect.OffsetMin.X != left)
            rect.OffsetMin = rect.OffsetMin with { X = left };
    }
}
