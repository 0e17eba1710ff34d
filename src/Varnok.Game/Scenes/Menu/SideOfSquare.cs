using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Scenes.Menu;

/// <summary>
/// Keeps a panel, stretched across its parent and pivoted on its left edge, beside a square whose size follows the
/// screen, so that the panel takes the width that is left. Runs after the square is sized. Main thread.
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
        rect.AnchoredPosition = rect.AnchoredPosition with { X = left };
        rect.SizeDelta = rect.SizeDelta with { X = -left };
    }
}
