/*
 * Checks the curve that a profile draws through knots given as alternating position and value, and
 * the argument lists it refuses.
 */
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class ProfileTests
{
    [Fact]
    public void A_profile_passes_its_knots_holds_beyond_them_and_never_overshoots()
    {
        var profile = new Profile(0, 1, 1, 1, 2, 3, 3, 3);

        Assert.Equal(
            (1f, 1f, 3f, 3f, 1f, 3f),
            (profile[0], profile[1], profile[2], profile[3], profile[-5], profile[9])
        );
        for (float x = 0; x <= 3; x += 0.01f)
            Assert.InRange(profile[x], 1 - 1e-5f, 3 + 1e-5f);
        // The knots at 0 and 1 both hold 1, so the curve must run flat between them.
        Assert.Equal(1, profile[0.5f], 1e-6);
        Assert.Equal(3, profile[2.5f], 1e-6);
    }

    [Fact]
    public void Knots_out_of_order_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Profile(0, 1, 0, 2));
        Assert.Throws<ArgumentException>(() => new Profile(0, 1, 1));
    }
}
