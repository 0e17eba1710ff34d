using Varnok.Host.Platform;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// A press-and-hold control, such as a pedal, that tells when a pointer enters, leaves, presses and releases it.
/// Hidden while held, it lets go first, so that no pedal stays down behind a panel. Main thread.
/// </summary>
public sealed class ButtonCustom : UiControl
{
    public readonly List<Action> OnPointerEnterAction = [];
    public readonly List<Action> OnPointerExitAction = [];
    public readonly List<Action> OnPointerDownAction = [];
    public readonly List<Action> OnPointerUpAction = [];

    public bool PointerEnter { get; private set; }
    public bool Pressed { get; private set; }

    public override void OnPointerEnter(PointerEvent pointer)
    {
        base.OnPointerEnter(pointer);
        PointerEnter = true;
        Run(OnPointerEnterAction);
    }

    public override void OnPointerExit(PointerEvent pointer)
    {
        base.OnPointerExit(pointer);
        PointerEnter = false;
        Run(OnPointerExitAction);
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        Pressed = true;
        Run(OnPointerDownAction);
    }

    public override void OnPointerUp(PointerEvent pointer)
    {
        base.OnPointerUp(pointer);
        Pressed = false;
        Run(OnPointerUpAction);
    }

    protected override void OnDisabled()
    {
        if (Pressed)
        {
            Pressed = false;
            Run(OnPointerUpAction);
        }
        if (PointerEnter)
        {
            PointerEnter = false;
            Run(OnPointerExitAction);
        }
        base.OnDisabled();
    }

    private static void Run(List<Action> actions)
    {
        foreach (var action in actions)
            Guard.Raise(action);
    }
}
