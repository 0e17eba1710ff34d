using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Ties an on-screen wheel and up to three pedals to the touch input that they drive: the pedals set the throttle,
/// the brake and the handbrake, and the wheel's output becomes the steering target every frame. Main thread.
/// </summary>
public sealed class SteerWheelControls : Component
{
    /// <summary>The input to feed; found among the parents when left unset.</summary>
    public MobileVehicleInput? UserInput;
    public SteerWheelUI? SteerWheelUI;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;

    /// <summary>
    /// After the wheel and before the HUD, so that the HUD's keyboard steering, written later in the same frame,
    /// wins over an untouched wheel; and before the touch input, which reads the target.
    /// </summary>
    public const int Order = SteerWheelUI.Order + 5;

    public override int ExecutionOrder => Order;

    protected override void OnCreated()
    {
        UserInput ??= Owner.GetInParents<MobileVehicleInput>();
        if (UserInput is not { } input)
            return;

        AccelerationBtn?.OnPointerDownAction.Add(() => input.SetAcceleration(1));
        AccelerationBtn?.OnPointerUpAction.Add(() => input.SetAcceleration(0));
        BrakeReverseBtn?.OnPointerDownAction.Add(() => input.SetBrakeReverse(1));
        BrakeReverseBtn?.OnPointerUpAction.Add(() => input.SetBrakeReverse(0));
        HandBrakeBtn?.OnPointerEnterAction.Add(() => input.SetHandBrake(true));
        HandBrakeBtn?.OnPointerExitAction.Add(() => input.SetHandBrake(false));
    }

    protected override void OnUpdate()
    {
        if (UserInput is not null && SteerWheelUI is not null)
            UserInput.TargetHorizontal = SteerWheelUI.HorizontalControl;
    }
}
