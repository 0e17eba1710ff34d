using System.Numerics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// Grows a button a little while the pointer is over it or it has the focus, and shrinks it while pressed; a button
/// that is not interactable stays at its size. Main thread.
/// </summary>
public sealed class UIHoverScale
    : Component,
        IPointerEnter,
        IPointerExit,
        IPointerDown,
        IPointerUp,
        IFocusGained,
        IFocusLost
{
    /// <summary>The object's own rectangle when not set.</summary>
    public UiRect? target;
    public float hoverScale = 1.03f;
    public float pressScale = 0.97f;
    public float sharpness = 18;

    private bool m_Hover;
    private bool m_Press;
    private bool m_Selected;
    private UiControl? m_Selectable;

    public void OnPointerEnter(PointerEvent pointer) => m_Hover = true;

    public void OnPointerExit(PointerEvent pointer) => m_Hover = m_Press = false;

    public void OnPointerDown(PointerEvent pointer) => m_Press = true;

    public void OnPointerUp(PointerEvent pointer) => m_Press = false;

    public void OnFocusGained() => m_Selected = true;

    public void OnFocusLost() => m_Selected = false;

    protected override void OnCreated()
    {
        target ??= Owner.GetOrAdd<UiRect>();
        m_Selectable = Owner.Get<UiControl>();
    }

    protected override void OnUpdate()
    {
        float goal =
            m_Selectable is { IsInteractable: false } ? 1
            : m_Press ? pressScale
            : m_Hover || m_Selected ? hoverScale
            : 1;
        float scale = UITween.Damp(target!.Owner.LocalScale.X, goal, sharpness, Clock.UnscaledDeltaTime);
        target.Owner.LocalScale = new Vector3(scale, scale, 1);
    }

    protected override void OnDisabled()
    {
        m_Hover = m_Press = m_Selected = false;
        target?.Owner.LocalScale = Vector3.One;
    }
}
