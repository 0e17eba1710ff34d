namespace Varnok.Game.Sessions;

/// <summary>The player's settings, in their stored order; each is kept as one float.</summary>
public enum SettingKey
{
    Quality,
    FrameRate,
    RenderScale,
    Shadows,
    ViewDistance,
    PostEffects,
    BatterySaver,
    MasterVolume,
    MuteInBackground,
    SteeringMode,
    SteeringSensitivity,
    SteeringAssist,
    ButtonSize,
    ButtonOpacity,
    SpeedUnits,
    ShowMinimap,
    ShowFps,
    DriveAssist,
    ChaseCamera,
    CrashDummy,
}
