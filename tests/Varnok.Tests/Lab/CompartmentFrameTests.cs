using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// Which part of the body the frontal hits read the footwell's move against: the occupants' compartment that the hit
/// leaves whole, not a load box or bed behind a cab, nor a crumpling tail.
/// </summary>
public sealed class CompartmentFrameTests
{
    [Theory]
    // A saloon's cabin behind the centre pillar, ahead of the rear axle.
    [InlineData("vq_arden_c.qorr", 1.0f, true)]
    [InlineData("vq_arden_c.qorr", 1.4f, false)]
    [InlineData("vq_arden_c.qorr", 0.0f, false)]
    // A cab-over lorry's cab behind the footwell; the box behind the cab's back wall is not part of it.
    [InlineData("vq_drover.qorr", -1.9f, true)]
    [InlineData("vq_drover.qorr", -1.2f, false)]
    [InlineData("vq_drover.qorr", -2.3f, false)]
    // A pickup's rear seat row, but not its bed, which lies ahead of the rear axle.
    [InlineData("vq_grizzly.qorr", 0.3f, true)]
    [InlineData("vq_grizzly.qorr", 1.0f, false)]
    public void The_frame_is_the_compartment_the_occupants_sit_in(string file, float x, bool inFrame)
    {
        var design = Roster.Cars.First(car => car.File == file);
        Assert.Equal(inFrame, ProtocolTrials.InCompartment(design, new Vector3(x, 0.5f, 0)));
    }
}
