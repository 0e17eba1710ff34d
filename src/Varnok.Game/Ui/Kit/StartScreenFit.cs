using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Kit;

/// <summary>
/// Sizes the start screen's square map preview to the height there is, and keeps the weather row below it. On the
/// start screen's content rectangle; all measures in canvas units. Main thread.
/// </summary>
public sealed class StartScreenFit : Component
{
    private const float Tolerance = 0.01f;

    public UiRect? map;
    public UiRect? weatherTitle;
    public UiRect? weather;

    /// <summary>A card in the weather row that ends where the map ends, optional.</summary>
    public UiRect? traffic;
    public float top = 160;
    public float maxSize = 760;
    public float minSize = 420;
    public float reserve = 160;
    public float titleGap = 12;
    public float titleHeight = 26;

    protected override void OnEnabled() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        float h = Owner.GetOrAdd<UiRect>().Height;
        if (h <= 0 || map is null)
            return;

        float size = Scalar.Clamp(h - top - reserve, minSize, maxSize);
        if (MathF.Abs(map.Width - size) > Tolerance || MathF.Abs(map.Height - size) > Tolerance)
            map.SetSize(new Vector2(size));
        PlaceAt(weatherTitle, -(size + top + titleGap));
        PlaceAt(weather, -(size + top + titleGap + titleHeight));
        EndUnderTheMap(size);
    }

    private void EndUnderTheMap(float size)
    {
        if (traffic is null || map is null || weather is null)
            return;
        float left = weather.AnchoredPosition.X - map.AnchoredPosition.X + traffic.AnchoredPosition.X;
        float width = MathF.Max(size - left, 0);
        if (MathF.Abs(traffic.Width - width) > Tolerance)
            traffic.SetSize(new Vector2(width, traffic.Height));
    }

    private static void PlaceAt(UiRect? rect, float y)
    {
        if (rect is not null && MathF.Abs(rect.AnchoredPosition.Y - y) > Tolerance)
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }
}
