/*
 * Checks that taps and pinches on the free area of the HUD move the chase camera only when they
 * should. The constructor runs the game for one second so that the HUD and the camera are up;
 * after that the tests call the handlers of HudCameraDrag directly and run no further frames. A
 * changed rotation or distance in the CameraManager can therefore only come from the gesture just
 * fed.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

/// <summary>
/// The gestures on the free area of the driving screen, fed as pointer events within one frame, so that the camera's
/// own update does not move it between the steps.
/// </summary>
public sealed class HudCameraDragTests : IDisposable
{
    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", map =>
        HudScene.Build(map.Owner)
    );

    public HudCameraDragTests() => m_game.RunSeconds(1);

    public void Dispose() => m_game.Dispose();

    private static HudCameraDrag Area => Stage.Find<HudCameraDrag>()!;

    private static CameraManager Camera => App.g_camera_manager!;

    /// <summary>Screen pixels for reference pixels of a 1080-high screen.</summary>
    private static float Px(float reference) => reference * MathF.Max(Display.Height, 1) / 1080;

    private static PointerEvent Finger(int id, Vector2 position, Vector2 delta = default) =>
        new(id, fingerId: id, MouseButton.Left) { Position = position, Delta = delta };

    private static void Tap(int id, Vector2 position)
    {
        Area.OnPointerDown(Finger(id, position));
        Area.OnPointerUp(Finger(id, position));
    }

    [Fact]
    public void Two_taps_close_together_recentre_the_chase_camera_once_and_a_third_starts_a_new_pair()
    {
        Assert.Equal(CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE, Camera.GetCurrentBehavior());
        var at = new Vector2(400, 300);
        // The 1 is a marker: recentring overwrites the rotation, so a value still at 1 means that
        // no recentring took place.
        Camera.m_cam_rot_x = 1;

        Tap(1, at);
        Assert.Equal(1, Camera.m_cam_rot_x);
        // The second tap may land some way off and still complete the pair: 100 reference pixels
        // are about 67 on a 720-high screen.
        Tap(2, at + new Vector2(Px(100), 0));
        Assert.NotEqual(1, Camera.m_cam_rot_x);

        Camera.m_cam_rot_x = 1;
        Tap(3, at);
        Assert.Equal(1, Camera.m_cam_rot_x);

        // A finger that strayed beyond the tap radius is no tap, even back where it started, and breaks the pair.
        Area.OnPointerDown(Finger(4, at));
        Area.OnDragMove(Finger(4, at + new Vector2(Px(29), 0)));
        Area.OnDragMove(Finger(4, at));
        Area.OnPointerUp(Finger(4, at));
        // Had the strayed finger left the pair open, this tap would complete the one begun by
        // finger 3 and recentre the camera.
        Tap(5, at);
        Assert.Equal(1, Camera.m_cam_rot_x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pinch_zooms_only_past_its_dead_zone_and_not_while_a_pedal_is_held(bool pedalHeld)
    {
        var hud = HudController.Current!;
        if (pedalHeld)
            hud.accelerator!.OnPointerDown(Finger(9, Vector2.Zero));
        var left = new Vector2(300, 300);
        float start = Px(200);
        Area.OnPointerDown(Finger(1, left));
        Area.OnPointerDown(Finger(2, left + new Vector2(start, 0)));
        float distance = Camera.m_cam_dist;

        Pinch(start);
        // Spreads of 45 and 46 reference pixels must both leave the distance as it was, while 60
        // must change it.
        Pinch(start + Px(45));
        Pinch(start + Px(46));
        Assert.Equal(distance, Camera.m_cam_dist);

        Pinch(start + Px(60));
        if (pedalHeld)
            Assert.Equal(distance, Camera.m_cam_dist);
        else
            Assert.True(
                Camera.m_cam_dist < distance,
                $"spreading the fingers left the camera at {Camera.m_cam_dist} m"
            );

        // The argument is the whole distance from finger 1, which stays at left, not a step. Delta
        // stays zero, so the zoom has to follow from the positions.
        void Pinch(float apart) => Area.OnDragMove(Finger(2, left + new Vector2(apart, 0)));
    }
}
