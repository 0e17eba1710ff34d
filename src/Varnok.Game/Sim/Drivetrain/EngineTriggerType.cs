namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Which of the driver's controls an engine trigger beam works.</summary>
public enum EngineTriggerType
{
    TRG_ENGINE_CLUTCH,
    TRG_ENGINE_BRAKE,
    TRG_ENGINE_ACC,
    TRG_ENGINE_RPM,
    TRG_ENGINE_SHIFTUP,
    TRG_ENGINE_SHIFTDOWN,
}
