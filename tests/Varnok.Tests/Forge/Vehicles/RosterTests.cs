using Varnok.Forge.Vehicles;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class RosterTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    [Theory, MemberData(nameof(Roster))]
    public void A_car_spawns_without_a_warning_at_its_weight_and_within_its_budget(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(1);
        var car = game.Player;

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.InRange(car.ar_total_mass, design.Chassis.Mass * 0.95f, design.Chassis.Mass * 1.05f);
        Assert.InRange(car.ar_num_nodes, 300, 560);
        Assert.InRange(car.ar_num_beams, 1500, 4000);
        Assert.Equal(4, car.ar_num_wheels);
    }

    [Theory, MemberData(nameof(Roster))]
    public void Every_exhaust_tip_of_the_effects_table_lands_on_a_pipe(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var build = new CarBuild(design);

        Assert.Equal(
            Varnok.Forge.Vehicles.Structure.ExhaustTips.Of(file).Count,
            build.Pipes.Count(pipe => design.ExhaustOutlets.Any(outlet => (outlet - pipe.Tip).Length() < 0.02f))
        );
    }
}
