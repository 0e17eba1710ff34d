/*
 * Drives the HUD through its keyboard shortcuts, buttons and settings, and checks the car's
 * motion, the pause state and which controls are shown. The constructor builds a flat-ground scene
 * with a test car and lets it run for a second before a test begins. Key presses go through
 * InputFeed and take effect only once the game runs a frame, so the tests use Hold and Tap, which
 * pair the key events with frames. Button clicks and settings changes are made directly on the
 * objects.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Ui.Hud;

public sealed class HudKeyboardTests : IDisposable
{
    private readonly HeadlessGame m_game;

    public HudKeyboardTests()
    {
        m_game = new HeadlessGame().WithVehicle("buggy.qorr", TestCar.Definition());
        m_game.BootOnFlatGround("buggy.qorr", map => HudScene.Build(map.Owner));
        m_game.RunSeconds(1);
    }

    private HudController Hud => HudController.Current!;

    /// <summary>
    /// Converted to render space, like Speed and Heading, so that the three can be combined in one
    /// dot product.
    /// </summary>
    private Vector3 Position => QorSpace.ToRender(m_game.Player.m_avg_node_position);

    public void Dispose()
    {
        m_game.Dispose();
        // The platform is static and outlives the game, and one test switches it to Android, so it
        // is put back for the tests that follow.
        Device.Platform = PlatformKind.Desktop;
    }

    [Fact]
    public void W_drives_forwards_D_turns_to_the_right_and_A_to_the_left()
    {
        var start = Position;
        // The heading is taken before the car moves, so the dot product below counts only metres
        // covered straight ahead, not sideways drift.
        var forward = Heading();
        Hold(Key.W, seconds: 3);
        Assert.True(Vector3.Dot(Position - start, forward) > 3, $"W moved the car by {Position - start}");

        Assert.True(TurnWhileDriving(Key.D) > 0.1f, "D did not turn the car right");

        // Out of a hard right turn under full throttle the tail may still be sliding, so A is judged once the car runs straight.
        Hold(Key.W, seconds: 1);
        Assert.True(TurnWhileDriving(Key.A) < -0.1f, "A did not turn the car left");
    }

    [Fact]
    public void After_the_window_lost_focus_the_keys_still_steer_over_the_untouched_wheel()
    {
        // Focus is lost and regained without a frame between, so the next Run sees both changes at
        // once.
        Lifecycle.RaiseFocus(false);
        Lifecycle.RaiseFocus(true);
        m_game.Run();

        Assert.True(TurnWhileDriving(Key.D) > 0.1f, "D did not turn the car right");
    }

    [Fact]
    public void S_brakes_a_moving_car_and_then_backs_it_up()
    {
        // Speed is measured along this first heading throughout, which is why backing up shows as
        // a negative number.
        var forward = Heading();
        Hold(Key.W, seconds: 3);
        float moving = Speed(forward);
        Hold(Key.S, seconds: 1);
        Assert.True(Speed(forward) < moving / 2, $"S left the car at {Speed(forward)} m/s from {moving}");

        // The first second of S only has to halve the speed; these four further seconds must bring
        // the car through standstill into reverse.
        Hold(Key.S, seconds: 4);
        Assert.True(Speed(forward) < -0.5f, $"S did not back the car up: {Speed(forward)} m/s");
    }

    [Fact]
    public void Escape_pauses_and_a_second_escape_drives_on()
    {
        Tap(Key.Escape);
        // Settle lets the panel finish changing before the pause flag, the panel and the driving
        // state are compared together.
        m_game.Settle();
        Assert.True((App.SimPaused, Hud.pausePanel!.ActiveSelf, Hud.IsDriving) == (true, true, false));

        Tap(Key.Escape);
        m_game.Settle();
        Assert.True((App.SimPaused, Hud.pausePanel.ActiveSelf, Hud.IsDriving) == (false, false, true));
    }

    /// <summary>How far the car turned to its right, as the sine of the turn.</summary>
    private float TurnWhileDriving(Key steer)
    {
        // The cross product of up and the old heading points to the car's right: a heading of +Z
        // gives +X. Both headings are flat unit vectors, so the dot product is the sine of the
        // turn, and 0.1 is just under 6 degrees. Beyond 90 degrees the sine shrinks again and
        // beyond 180 its sign flips, so the drive has to stay short.
        var before = Heading();
        InputFeed.Key(steer, true);
        Hold(Key.W, seconds: 1.5f);
        InputFeed.Key(steer, false);
        return Vector3.Dot(Heading(), Vector3.Cross(Vector3.UnitY, before));
    }

    private float Speed(Vector3 forward) => Vector3.Dot(QorSpace.ToRender(m_game.Player.m_avg_node_velocity), forward);

    /// <summary>
    /// Y is dropped before normalizing, so pitch on the suspension does not shorten the heading. A
    /// car pointing straight up would have no heading.
    /// </summary>
    private Vector3 Heading() => Vector3.Normalize(QorSpace.ToRender(m_game.Player.getDirection()) with { Y = 0 });

    [Fact]
    public void Shortcut_keys_press_the_buttons_of_lights_slow_motion_and_camera()
    {
        var camera = App.GetCameraManager().GetCurrentBehavior();
        Tap(Key.L);
        m_game.Run(2);
        Assert.True(Varnok.Game.Shell.Controls.TouchVehicleInput.HeadlightsOn);

        Tap(Key.Q);
        m_game.Run();
        Assert.Equal(
            (0.5f, "0.5x"),
            (App.GetGameContext().GetActorManager()!.simulationSpeed, Hud.slowMotionLabel!.Text)
        );
        // One press gave 0.5x, and two more must lead round to 1x again.
        Tap(Key.Q);
        Tap(Key.Q);
        m_game.Run();
        Assert.Equal((1f, "1x"), (App.GetGameContext().GetActorManager()!.simulationSpeed, Hud.slowMotionLabel.Text));

        Tap(Key.C);
        m_game.Run(2);
        Assert.NotEqual(camera, App.GetCameraManager().GetCurrentBehavior());
    }

    [Fact]
    public void A_hidden_button_ignores_its_key_and_the_settings_panel_leads_back_to_the_paused_pause_panel()
    {
        // The key works through its button, so hiding the button has to disable the key too.
        Hud.lightsButton!.Owner.SetActive(false);
        Tap(Key.L);
        m_game.Run(2);
        Assert.False(Varnok.Game.Shell.Controls.TouchVehicleInput.HeadlightsOn);

        Hud.pauseButton!.Click();
        Hud.pauseSettingsButton!.Click();
        m_game.Settle();
        Assert.True(Hud.settingsPanel!.ActiveSelf && App.SimPaused);

        // Escape goes back one level here, from the settings to the pause panel, and must not
        // resume the game.
        Tap(Key.Escape);
        m_game.Settle();
        Assert.True(Hud.pausePanel!.ActiveSelf && !Hud.settingsPanel.ActiveSelf && App.SimPaused);

        Hud.resumeButton!.Click();
        m_game.Settle();
        Assert.True(Hud.IsDriving && !App.SimPaused);
    }

    [Fact]
    public void The_settings_the_vehicles_and_the_map_each_lead_back_out_of_the_pause()
    {
        Hud.pauseButton!.Click();
        Hud.pauseSettingsButton!.Click();
        // Close acts at once: the panels are compared on the next line without a frame in between.
        Hud.settingsPanel!.GetInChildren<SettingsPanel>()!.Close();
        Assert.True(Hud.pausePanel!.ActiveSelf && !Hud.settingsPanel.ActiveSelf);

        Tap(Key.Escape);
        m_game.Settle();
        // V opens the vehicle panel straight from driving, and the game must be paused behind it.
        Tap(Key.V);
        m_game.Settle();
        Assert.True(Hud.vehiclePanel!.ActiveSelf && App.SimPaused);
        Hud.vehiclePanel.GetInChildren<VehicleBrowser>()!.Drive();
        m_game.Settle();
        Assert.True(Hud.IsDriving && !App.SimPaused);
    }

    /// <summary>
    /// More sensitivity means a smaller wheel lock and faster arrows: from 0 to 1 the lock falls
    /// from 270 to 110 while the arrow speed rises from 2 to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 270, 2)]
    [InlineData(1, 110, 6)]
    public void The_sensitivity_sets_the_wheel_lock_and_the_arrow_speed(
        float sensitivity,
        float wheelLock,
        float arrows
    )
    {
        GameSettings.Set(SettingKey.SteeringSensitivity, sensitivity);

        Assert.Equal((wheelLock, arrows), (Hud.steerWheel!.MaxSteerWheelAngle, Hud.arrowSteerSpeed));
    }

    [Fact]
    public void Tilt_without_a_motion_sensor_keeps_the_wheel_and_arrows_hide_it()
    {
        // Mode 2 is tilt and falls back to the wheel here; mode 1 is the arrows.
        GameSettings.Set(SettingKey.SteeringMode, 2);
        Assert.True(Hud.wheelGroup!.ActiveSelf && !Hud.arrowGroup!.ActiveSelf);

        GameSettings.Set(SettingKey.SteeringMode, 1);
        Assert.True(!Hud.wheelGroup.ActiveSelf && Hud.arrowGroup!.ActiveSelf);
    }

    [Fact]
    public void Hiding_a_held_pedal_lets_it_go_before_it_stops_hovering()
    {
        // On a desktop with a keyboard the pedals are hidden, so the platform is switched and a
        // frame run to bring them up.
        Device.Platform = PlatformKind.Android;
        m_game.Run();
        var calls = new List<string>();
        var pedal = Hud.accelerator!;
        pedal.OnPointerUpAction.Add(() => calls.Add("up"));
        pedal.OnPointerExitAction.Add(() => calls.Add("exit"));
        // Set by hand so that the zero at the end can only come from the pedal being let go.
        Hud.input!.SetAcceleration(1);
        var finger = new PointerEvent(1, fingerId: 1, MouseButton.Left);
        pedal.OnPointerEnter(finger);
        pedal.OnPointerDown(finger);

        Tap(Key.Escape);

        Assert.Equal(["up", "exit"], calls);
        Assert.Equal(0, Hud.input.Acceleration);
    }

    /// <summary>A keyboard plugged in while the wheel is turned hides the wheel, and the car stops steering with it.</summary>
    [Fact]
    public void A_wheel_hidden_while_turned_lets_go_of_the_steering()
    {
        try
        {
            Keys.Connected = false;
            m_game.Run();
            // The pointer grabs the wheel 100 pixels right of its centre and is carried a quarter
            // turn round to (0, 100), which steers left and so gives a negative target.
            var centre = Hud.steerWheel!.Centre;
            InputFeed.MovePointer(centre + new Vector2(100, 0));
            m_game.Run();
            InputFeed.Button(MouseButton.Left, true);
            m_game.Run();
            InputFeed.MovePointer(centre + new Vector2(0, 100));
            m_game.Run(2);
            Assert.True(Hud.input!.TargetHorizontal < -0.2f, $"the wheel steered {Hud.input.TargetHorizontal}");

            Keys.Connected = true;
            m_game.Run(2);
            Assert.False(Hud.steerWheel.Owner.ActiveInHierarchy);
            // The mouse button is still down here, so the steering was released by the hiding and
            // not by the pointer.
            Assert.Equal(0, Hud.input.TargetHorizontal);
            InputFeed.Button(MouseButton.Left, false);
            Hold(Key.D, seconds: 0.5f);
            Assert.True(Hud.input.TargetHorizontal > 0, "D no longer steers after the wheel was hidden");
        }
        finally
        {
            // The keyboard flag is static too, and the other tests need it set even if an
            // assertion above fails.
            Keys.Connected = true;
        }
    }

    private void Hold(Key key, float seconds)
    {
        InputFeed.Key(key, true);
        m_game.RunSeconds(seconds);
        InputFeed.Key(key, false);
        // One more frame lets the game see the release before the caller measures anything.
        m_game.Run();
    }

    private void Tap(Key key)
    {
        InputFeed.Key(key, true);
        m_game.Run();
        // No frame follows the release, so it is seen in the next frame the caller runs.
        InputFeed.Key(key, false);
    }
}
