/*
 * Each late update pins the rectangle to its parent's centre at the reference size and lets only
 * the scale follow the parent. Anchors, pivot, position, size and scale set elsewhere on this
 * object are therefore overwritten.
 */
using System.Numerics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Kit;

/// <summary>Fits a rectangle designed at a fixed size into its parent with one uniform scale, centred. Main thread.</summary>
public sealed class UIFitReference : Component
{
    private const float Tolerance = 1e-5f;
    private static readonly Vector2 Centre = new(0.5f);

    public Vector2 reference = new(1920, 1080);

    protected override void OnLateUpdate()
    {
        var rect = Owner.GetOrAdd<UiRect>();
        if (rect.ParentRect is not { } parent || parent.Width <= 1 || parent.Height <= 1)
            return;

        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Centre;
        rect.AnchoredPosition = Vector2.Zero;
        if (Vector2.DistanceSquared(rect.Size, reference) > Tolerance * Tolerance)
            rect.SetSize(reference);

        // The smaller ratio wins, so neither side overflows: a 2400 by 1080 parent gives min(1.25,
        // 1) = 1, leaving 240 units free left and right.
        float scale = MathF.Min(parent.Width / reference.X, parent.Height / reference.Y);
        if (MathF.Abs(Owner.LocalScale.X - scale) > Tolerance || MathF.Abs(Owner.LocalScale.Y - scale) > Tolerance)
            Owner.LocalScale = new Vector3(scale, scale, 1);
    }
}
