using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// The crash benchmark's parked target: the box lorry's cab and chassis carrying an ambulance's box, in white with
    /// red side stripes, a blue light bar on the roof and beacons at the tail. It stands on the benchmark's map only;
    /// the menus do not offer it.
    /// </summary>
    public static CarDesign Ambulance { get; } =
        Drover() with
        {
            File = "vq_ambulance.qorr",
            Key = "ambulance",
            Title = "Ambulance",
            Description = "Box ambulance",
            Paint = Color.FromHex(0xF4F4F0),
            Emergency = new EmergencyKit(
                BarX: -1.7f,
                RoofHeight: 2.89f,
                StripeLow: 1.35f,
                StripeHigh: 1.75f,
                Stripe: Color.FromHex(0xC8102E)
            ),
        };
}
