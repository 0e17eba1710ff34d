namespace Varnok.Forge.Vehicles;

/// <summary>
/// The game's own cars, each described by its lines, glass, panels, chassis and drivetrain in a file of its own.
/// </summary>
public static partial class Roster
{
    public static IReadOnlyList<CarDesign> Cars { get; } =
    [
        Arden(),
        Kite(),
        Ironclad(),
        Grizzly(),
        Mammoth(),
        Drover(),
        Brawler(),
        Wren(),
        Scythe(),
        Anvil(),
        Halcyon(),
        Calder(),
        Onyx(),
        Ravager(),
        Stormline(),
        Zenith(),
    ];
}
