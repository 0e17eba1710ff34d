namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Who works the gearbox: AUTO picks gears and clutches, SEMI_AUTO only clutches, the rest do neither.</summary>
public enum SimGearboxMode
{
    AUTO,
    SEMI_AUTO,
    MANUAL,
    MANUAL_STICK,
    MANUAL_RANGES,
}
