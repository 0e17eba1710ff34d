namespace Varnok.Game.Shell.Cameras;

/// <summary>What the camera does. The change-camera button cycles through those before the end mark.</summary>
public enum CameraBehaviors
{
    CAMERA_BEHAVIOR_INVALID = -1,
    CAMERA_BEHAVIOR_CHARACTER,
    CAMERA_BEHAVIOR_STATIC,
    CAMERA_BEHAVIOR_VEHICLE,
    CAMERA_BEHAVIOR_VEHICLE_SPLINE,
    CAMERA_BEHAVIOR_VEHICLE_CINECAM,
    CAMERA_BEHAVIOR_END,
    CAMERA_BEHAVIOR_FREE,
    CAMERA_BEHAVIOR_FIXED,
    CAMERA_BEHAVIOR_ISOMETRIC,
}
