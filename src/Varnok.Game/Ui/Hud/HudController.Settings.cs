using Varnok.Game.Sessions;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Ui.Touch;

namespace Varnok.Game.Ui.Hud;

/// <summary>Hands the player's control settings to the controls, the driving aid and the read-outs. Main thread.</summary>
public sealed partial class HudController
{
    private const int TiltMode = 2;

    private void ApplySettings()
    {
        int mode = GameSettings.GetInt(SettingKey.SteeringMode);
        m_tilt = mode == TiltMode && TiltSteer.Available;
        TiltSteer.SetActive(m_tilt);

        float sensitivity = Math.Clamp(GameSettings.Get(SettingKey.SteeringSensitivity), 0, 1);
        arrowSteerSpeed = 2 + 4 * sensitivity;
        m_tilt_lock = 38 - 22 * sensitivity;

        DriveAssist.Level = GameSettings.GetInt(SettingKey.DriveAssist);
        float assist = GameSettings.Get(SettingKey.SteeringAssist);
        DriveAssist.CountersteerScale = 2 * assist;
        if (steerAssist is not null)
        {
            steerAssist.Enabled = assist > 0.02f && DriveAssist.Level == 0;
            steerAssist.HelpDriftIntensity = 0.8f * Math.Clamp(assist, 0, 1);
            steerAssist.EnableSteerLimit = assist > 0.2f;
        }

        minimap?.SetActive(GameSettings.GetBool(SettingKey.ShowMinimap));
        mapIcon?.SetActive(FastTravel.Available);
        m_chase_locked = GameSettings.GetBool(SettingKey.ChaseCamera);
    }
}
