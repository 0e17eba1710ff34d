using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// The crash benchmark's parked target: the box lorry's cab and chassis carrying an ambulance's box, in white. It
    /// stands on the benchmark's map only; the menus do not offer it.
    /// </summary>
    public static CarDesign Ambulance { get; } =
        Drover() with
        {
            File = "vq_ambulance.qorr",
            Key = "ambulance",
            Title = "Ambulance",
            Description = "Box ambulance",
            Paint = Color.FromHex(0xF4F4F0),
        };
}
