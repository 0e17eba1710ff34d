namespace Varnok.Game.Shell.Cameras;

public enum CameraCtxBehavior
{
    CAMCTX_BEHAVIOR_INVALID,
    CAMCTX_BEHAVIOR_EXTERNAL,
    CAMCTX_BEHAVIOR_VEHICLE_3rdPERSON,
    CAMCTX_BEHAVIOR_VEHICLE_SPLINE,
    CAMCTX_BEHAVIOR_VEHICLE_CINECAM,
}

/// <summary>The camera last used in one vehicle, which comes back when the player gets in again. Main thread.</summary>
public sealed class PerVehicleCameraContext
{
    public CameraCtxBehavior behavior = CameraCtxBehavior.CAMCTX_BEHAVIOR_EXTERNAL;
}
