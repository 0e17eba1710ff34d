using System.Numerics;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Hud.HudKit;

namespace Varnok.Game.Scenes.Hud;

/// <summary>
/// The wheel, arrows and pedals at the bottom corners, and the gauges above the pedals, so that the middle of the
/// screen, where the chase camera holds the car, stays clear. Main thread.
/// </summary>
public static partial class HudScene
{
    private const float DialSide = 300;
    private const float PedalMargin = 48;

    /// <summary>The height of the pedals' tallest stack, the handbrake over the brake.</summary>
    private const float PedalStack = 340;

    /// <summary>The scale of the driving controls at the largest button size of the settings.</summary>
    private const float LargestButtonScale = 1.15f;

    /// <summary>Clear of the pedals at the largest button size; down in the corner where there are none.</summary>
    private static readonly Vector2 GaugesOverPedals = new(
        -PedalMargin,
        PedalMargin + PedalStack * LargestButtonScale + 24
    );
    private static readonly Vector2 GaugesInCorner = new(-PedalMargin, PedalMargin);

    private static SceneObject BuildGauges(HudController hud, SceneObject root)
    {
        var cluster = At(root, "Gauges", BottomRight, GaugesOverPedals, new Vector2(DialSide, DialSide + 90));
        var dial = At(cluster, "Dial", Top, Vector2.Zero, new Vector2(DialSide, DialSide));
        Image(dial, "disc", Charcoal);
        var track = Stretch(dial, "Rev Track");
        var trackImage = Image(track, "dial_ring", new Color(1, 1, 1, 0.14f));
        Sweep(trackImage, hud.rpmSweep);
        var revs = Stretch(dial, "Rev Fill");
        hud.rpmFill = Image(revs, "dial_ring", Accent);
        Sweep(hud.rpmFill, 0);

        var speed = At(dial, "Speed", Middle, new Vector2(0, 28), new Vector2(240, 110));
        hud.speedLabel = Text(speed, "0", 104, UiFont.Black, UiAlign.Middle);
        var unit = At(dial, "Unit", Middle, new Vector2(0, -38), new Vector2(200, 34));
        hud.unitLabel = Text(unit, "km/h", 28, UiFont.Bold, UiAlign.Middle, Faint);
        var gear = At(dial, "Gear", Bottom, new Vector2(0, 20), new Vector2(64, 56));
        Image(gear, null, new Color(1, 1, 1, 0.1f));
        hud.gearLabel = Text(Stretch(gear, "Letter"), "N", 48, UiFont.Black, UiAlign.Middle, Accent);

        var bar = At(cluster, "Throttle", Bottom, new Vector2(0, 64), new Vector2(DialSide - 40, 10));
        Image(bar, null, new Color(1, 1, 1, 0.14f));
        var fill = Stretch(bar, "Fill");
        hud.throttleFill = Image(fill, null, Accent);
        (hud.throttleFill.Kind, hud.throttleFill.FillMethod, hud.throttleFill.FillOrigin) = (
            UiImageKind.Filled,
            UiFillMethod.Horizontal,
            UiEdge.Left
        );
        hud.throttleFill.FillAmount = 0;

        var icons = At(cluster, "Icons", Bottom, Vector2.Zero, new Vector2(DialSide, 48));
        UiImage Icon(string name, string sprite, float x)
        {
            var item = At(icons, name, Bottom, new Vector2(x, 0), new Vector2(40, 40));
            return Image(item, sprite, Color.White);
        }
        hud.signalLeftIcon = Icon("Left Signal", "signal_left", -125);
        hud.engineIcon = Icon("Engine", "engine", -75);
        hud.lightsIcon = Icon("Lights", "lights", -25);
        hud.handbrakeIcon = Icon("Handbrake", "handbrake", 25);
        hud.signalHazardIcon = Icon("Hazard", "hazard", 75);
        hud.signalRightIcon = Icon("Right Signal", "signal_right", 125);
        return cluster;
    }

    /// <summary>A ring that fills clockwise from half past seven, so that full revs end at half past four.</summary>
    private static void Sweep(UiImage ring, float amount)
    {
        ring.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
        (ring.Kind, ring.FillMethod, ring.FillOrigin, ring.FillClockwise) = (
            UiImageKind.Filled,
            UiFillMethod.Radial,
            UiEdge.Bottom,
            true
        );
        ring.FillAmount = amount;
    }

    /// <summary>
    /// The touch input, which the keyboard feeds too, and the wheel, arrows and pedals, which show only where touch
    /// play is wanted; the gauges then stand above the pedals, and otherwise in their corner.
    /// </summary>
    private static void BuildDrivingControls(HudController hud, SceneObject controls, SceneObject gauges)
    {
        var input = controls.Add<MobileVehicleInput>();
        hud.steerAssist = controls.Add<SteerAssist>();
        input.SteerAssist = hud.steerAssist;
        hud.input = input;

        var touch = Stretch(controls, "Touch Controls");
        var gate = new TouchControlsGate
        {
            follower = gauges.Get<UiRect>(),
            withControls = GaugesOverPedals,
            withoutControls = GaugesInCorner,
        };
        gate.controls.Add(touch);
        controls.Add(gate);
        var left = At(touch, "Steering", BottomLeft, new Vector2(PedalMargin, PedalMargin), new Vector2(420, 420));
        var right = At(touch, "Pedals", BottomRight, new Vector2(-PedalMargin, PedalMargin), new Vector2(420, 420));
        hud.scaledGroups.AddRange([left, right]);

        hud.wheelGroup = Stretch(left, "Wheel Group");
        var wheel = At(hud.wheelGroup, "Wheel", Middle, Vector2.Zero, new Vector2(380, 380));
        Image(wheel, "steering_wheel", new Color(1, 1, 1, 0.9f), pointerTarget: true);
        hud.steerWheel = wheel.Add<SteerWheelUI>();
        // The pedals keep the HUD's own bindings, whose handbrake holds on while a finger slides off it.
        hud.wheelGroup.Add(new SteerWheelControls { SteerWheelUI = hud.steerWheel });

        hud.arrowGroup = Stretch(left, "Arrow Group", active: false);
        hud.steerLeft = Pedal(
            hud.arrowGroup,
            "Steer Left",
            "steer_left",
            "A",
            BottomLeft,
            Vector2.Zero,
            new Vector2(190, 190)
        );
        hud.steerRight = Pedal(
            hud.arrowGroup,
            "Steer Right",
            "steer_right",
            "D",
            BottomLeft,
            new Vector2(214, 0),
            new Vector2(190, 190)
        );

        hud.accelerator = Pedal(right, "Accelerator", "gas", "W", BottomRight, Vector2.Zero, new Vector2(150, 270));
        hud.brake = Pedal(right, "Brake", "brake", "S", BottomRight, new Vector2(-170, 0), new Vector2(200, 170));
        hud.handbrake = Pedal(
            right,
            "Handbrake",
            "handbrake",
            "SPACE",
            BottomRight,
            new Vector2(-195, 190),
            new Vector2(150, 150)
        );
        hud.tiltBrakeSlot = At(left, "Tilt Brake Slot", BottomLeft, Vector2.Zero, new Vector2(200, 170));
        hud.tiltHandbrakeSlot = At(
            left,
            "Tilt Handbrake Slot",
            BottomLeft,
            new Vector2(25, 190),
            new Vector2(150, 150)
        );
    }

    private static ButtonCustom Pedal(
        SceneObject parent,
        string name,
        string icon,
        string key,
        Vector2 point,
        Vector2 position,
        Vector2 size
    )
    {
        var item = At(parent, name, point, position, size);
        var plate = Image(item, null, Plate, pointerTarget: true);
        var pedal = item.Add<ButtonCustom>();
        (pedal.Target, pedal.PressedTint) = (plate, Accent);
        var glyph = At(item, "Icon", Middle, Vector2.Zero, size * 0.62f);
        Image(glyph, icon, Color.White);
        KeyBadge(item, key, MathF.Min(size.X, size.Y));
        return pedal;
    }
}
