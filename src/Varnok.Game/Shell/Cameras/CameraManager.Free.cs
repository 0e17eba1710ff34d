/*
 * Moves the flying camera from held keys, and turns the fixed camera towards the player when
 * tracking is switched on. Both act straight on m_camera_node, without the orbit's smoothing. A
 * flight step is a speed times m_cct_dt times the key boosts, and turning comes before moving, so
 * the step follows the new heading.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Input;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.Cameras;

// The flying camera, and the one that stays where it was left.
public sealed partial class CameraManager
{
    private static float HeldAxis(events positive, events negative) =>
        (Held(positive) ? 1 : 0) - (Held(negative) ? 1 : 0);

    /// <summary>
    /// The factors multiply: Shift and Ctrl together turn at 3 * 6 = 18 times the speed, and Alt on
    /// top brings that to 3.6.
    /// </summary>
    private static float FlightBoost(float withShift, float withCtrl) =>
        (ShiftHeld ? withShift : 1)
        * (InputEngine.isKeyDown(Key.LeftCtrl) ? withCtrl : 1)
        * (InputEngine.isKeyDown(Key.LeftAlt) ? 0.2f : 1);

    private void UpdateCameraBehaviorFree()
    {
        float turn = 5 * m_cct_rot_scale * m_cct_dt * FlightBoost(withShift: 3, withCtrl: 6);
        m_camera_node.yaw(turn * HeldAxis(EV_CHARACTER_LEFT, EV_CHARACTER_RIGHT));
        m_camera_node.pitch(turn * HeldAxis(EV_CHARACTER_ROT_UP, EV_CHARACTER_ROT_DOWN));

        float stride = 5 * m_cct_trans_scale * m_cct_dt * FlightBoost(withShift: 5, withCtrl: 10);
        var wish = new Vector3(
            HeldAxis(EV_CHARACTER_SIDESTEP_RIGHT, EV_CHARACTER_SIDESTEP_LEFT),
            HeldAxis(EV_CAMERA_UP, EV_CAMERA_DOWN),
            HeldAxis(EV_CHARACTER_BACKWARDS, EV_CHARACTER_FORWARD)
        );
        // Normalising keeps a diagonal wish such as (1, 0, -1) from flying faster than a single
        // axis.
        var course = OgreMath.Rotate(m_camera_node.m_orientation, OgreMath.NormalisedCopy(wish));
        m_camera_node.setPosition(m_camera_node.m_position + stride * course);
    }

    private void UpdateCameraBehaviorFixed()
    {
        if (!App.gfx_fixed_cam_tracking.getBool())
            return;

        m_camera_node.lookAt(
            m_cct_player_actor?.m_avg_node_position ?? App.GetGameContext().GetPlayerCharacter()!.m_character_position
        );
    }
}
