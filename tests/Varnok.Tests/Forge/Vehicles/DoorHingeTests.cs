using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class DoorHingeTests
{
    /// <summary>
    /// In a 100 km/h offset hit the wheel and the wing go back against the hinge pillar. The pickup's front doors lost
    /// every hinge tie and swung out on their latches, and the wagon's burst its latch, so that the cabin's side gaped
    /// at the windscreen pillar; now each front door stays shut on its pillars while the nose in front of it folds.
    /// </summary>
    [Theory]
    [InlineData("vq_grizzly.qorr")]
    [InlineData("vq_mammoth.qorr")]
    [InlineData("vq_kite_h.qorr")]
    [InlineData("vq_wren_76.qorr")]
    public void An_offset_hit_leaves_the_front_doors_shut_on_their_hinges(string file)
    {
        var design = Roster.Cars.First(car => car.File == file);
        var hinges = new CarBuild(design)
            .Frame.Beams.Where(beam => beam.Role == BeamRole.Hinge && beam.A.Part is "door_fl" or "door_fr")
            .Select(beam => (beam.A.Part, Ends: (Math.Min(beam.A.Id, beam.B.Id), Math.Max(beam.A.Id, beam.B.Id))))
            .ToList();
        using var ground = ProvingGround.With(file);
        ground.Game.RunSeconds(2);
        ground.LaunchAtWall(100 * ProvingGround.KmhToMs, overlap: 0.4f);
        ground.Game.RunSeconds(1);
        var car = ground.Car;
        var intact = car
            .Beams.ToArray()
            .Where(beam => !beam.bm_broken)
            .Select(beam => (Math.Min(beam.p1, beam.p2), Math.Max(beam.p1, beam.p2)))
            .ToHashSet();

        foreach (string name in (string[])["door_fl", "door_fr"])
        {
            int door = Array.FindIndex(car.m_panels!, panel => panel.name == name);
            Assert.False(car.DoorPanelReleased(door), name);
            Assert.False(car.DoorPanelLatchOpen(door), name);
            var own = hinges.Where(hinge => hinge.Part == name).ToList();
            Assert.NotEmpty(own);
            Assert.InRange(own.Count(hinge => intact.Contains(hinge.Ends)), own.Count / 2, own.Count);
        }
    }
}
