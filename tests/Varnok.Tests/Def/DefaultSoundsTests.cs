/*
 * Checks which default sound scripts DefaultSounds.For picks for a spawned cart, and on which
 * node, as an engine, engine options and screwprops are added to its text. xUnit makes a new
 * instance for every row, so each cart comes from its own Workshop, disposed afterwards.
 */
using Varnok.Game.Def.Spawning;
using Varnok.Game.Def.Spawning.Sounds;

namespace Varnok.Tests.Def;

public sealed class DefaultSoundsTests : IDisposable
{
    private const string Engine = "engine\n800 6000 200 3 2 1 3\n";

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    [Theory]
    [InlineData("", "antilock tractioncontrol break creak")]
    [InlineData(
        Engine,
        "diesel@12 force@12 brakes parkbrakes reverse_beep turbo_mid@12 turbo_bov@12 wastegate_flutter@12 air_purge starter turn_signal horn shift antilock tractioncontrol break creak"
    )]
    [InlineData(
        Engine + "engoption\n1, c\ntractioncontrol 5, 1, 0, 0, mode: off & notoggle",
        "car@12 starter turn_signal horn shift antilock break creak"
    )]
    [InlineData(
        Engine + "engoption\n1, e\nscrewprops\n0, 4, 8, 100",
        "starter turn_signal antilock tractioncontrol break creak marine_small@12"
    )]
    public void A_vehicle_gets_the_sounds_of_what_it_is_made_of(string sections, string expected)
    {
        var cart = m_shop.Spawn("nodes2\nexhaust, 1, 0, 0, x\n" + sections);

        var sounds = DefaultSounds
            .For(cart)
            .Select(sound => sound.Node == 0 ? sound.Script : $"{sound.Script}@{sound.Node}");
        Assert.Equal(expected, string.Join(' ', sounds).Replace("tracks/default_", ""));
    }
}
