using Varnok.Lab.Cars;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// Hit square in the driver's door by its twin at 50 km/h, a car keeps its door and centre pillar short of the seat.
/// On these cars the pillar, held only in the side's own plane, folded in at its middle while its sill and roof rail
/// stayed put, and the door went in with it past the 0.35 m that the protocol allows.
/// </summary>
public sealed class SideHitTests
{
    private const float MostIntrusion = 0.35f;

    [Theory]
    [InlineData("vq_anvil_69.qorr")]
    [InlineData("vq_kite_h.qorr")]
    [InlineData("vq_onyx_c.qorr")]
    public void A_twin_into_the_door_leaves_the_pillar_short_of_the_seat(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);

        var figures = ProtocolTrials.Side(design).ToDictionary(figure => figure.Name, figure => figure.Value);

        Assert.InRange(figures["side intrusion"], 0, MostIntrusion);
        Assert.True(figures["side seat gap"] > 0, "the door reached the seat's middle");
        Assert.InRange(figures["side inside"], 0, 0.03f);
    }
}
