using System.Numerics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// Turns presses and drags inside a rectangle into the pointer's place in it, each coordinate 0 to 1 from the bottom
/// left, for the colour picker's square and hue strip. Main thread.
/// </summary>
public sealed class ModDragPad : Component, IPointerDown, IPointerUp, IDragPending, IDragStart, IDragMove
{
    public Action<Vector2>? Changed;
    public Action? Released;

    public void OnPointerDown(PointerEvent pointer) => Send(pointer);

    public void OnPointerUp(PointerEvent pointer) => Released?.Invoke();

    public void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public void OnDragStart(PointerEvent pointer) => Send(pointer);

    public void OnDragMove(PointerEvent pointer) => Send(pointer);

    /// <summary>The pointer's place in the rectangle, held to it.</summary>
    public void Send(PointerEvent pointer)
    {
        var rect = Owner.GetOrAdd<UiRect>();
        if (!Matrix4x4.Invert(Owner.LocalToWorld, out var toLocal))
            return;
        Vector2 local = Vector3.Transform(new Vector3(pointer.Position, 0), toLocal).AsVector2();
        var box = rect.Rect;
        Vector2 size = Vector2.Max(box.Size, Vector2.One);
        Changed?.Invoke(Vector2.Clamp((local - box.Min) / size, Vector2.Zero, Vector2.One));
    }
}
