using Varnok.Host.Maths;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// The game's signature panel: a parallelogram with slanted sides and rounded corners, with a vertical gradient
/// and an outline, drawn as its own mesh with a soft edge. Its measures count canvas units as pixels. Main thread.
/// </summary>
public sealed partial class SlantedGraphic : UiVisual
{
    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit) => BuildShape(rect, Color, mesh);

    private void MarkShapeChanged() => MarkChanged();
}
