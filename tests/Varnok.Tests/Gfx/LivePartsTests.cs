/*
 * Tests how a spawned car's optional parts are matched to a build. ModBaseName reduces a decorated
 * mesh name to its lower-case base, keeping the text whole if the decoration is unfinished or
 * nothing would remain. ApplyPartsLive hides or shows props by slot and option, and returns
 * whether anything changed.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Props;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Gfx;

public sealed class LivePartsTests
{
    [Theory]
    [InlineData("kit_rim_a (car.qorr [Instance ID 3])", "kit_rim_a")]
    [InlineData("Kit_Rim (unfinished", "kit_rim (unfinished")]
    [InlineData(" (car])", " (car])")]
    public void A_base_name_loses_only_the_decoration_of_its_vehicle(string name, string expected) =>
        Assert.Equal(expected, GfxActor.ModBaseName(name));

    [Fact]
    public void The_build_shows_the_options_it_wants_and_stock_where_the_car_lacks_them()
    {
        using var rig = new FlexRig();
        // Live switching works only on a car spawned with every option, which this flag marks; the
        // last test leaves it unset.
        rig.Actor.m_mod_edit_all = true;
        Prop stock = Part("stock");
        Prop sport = Part("sport");
        rig.Gfx.m_props.AddRange([stock, sport]);
        var build = new ModBuild();

        build.SetPart("bumper", "sport");
        Assert.True(rig.Gfx.ApplyPartsLive(build));
        Assert.Equal((true, false), (stock.pp_mod_hidden, sport.pp_mod_hidden));
        Assert.False(rig.Gfx.ApplyPartsLive(build));

        // The car has no "race" bumper, so stock returns and sport is hidden. The call reports a
        // change because sport was showing until now.
        build.SetPart("bumper", "race");
        Assert.True(rig.Gfx.ApplyPartsLive(build));
        Assert.Equal((false, true), (stock.pp_mod_hidden, sport.pp_mod_hidden));
    }

    [Fact]
    public void A_car_spawned_without_every_option_is_left_as_it_is()
    {
        using var rig = new FlexRig();
        Prop sport = Part("sport");
        rig.Gfx.m_props.Add(sport);
        Assert.False(rig.Gfx.ApplyPartsLive(new ModBuild()));
        Assert.False(sport.pp_mod_hidden);
    }

    private static Prop Part(string option) => new() { pp_part_slot = "bumper", pp_part_option = option };
}
