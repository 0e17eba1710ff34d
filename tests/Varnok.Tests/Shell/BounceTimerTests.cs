/*
 * Checks that a control read with a bounce time reports true once, stays quiet during that time
 * and then reports again, with and without a vehicle.
 */
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Shell;

public sealed class BounceTimerTests
{
    // Nothing in the game reads this control, so only the test spends its bounce.
    private const events Unread = events.EV_SURVEY_MAP_CYCLE;

    [Theory]
    [InlineData("")]
    [InlineData(CarShot.DefaultCar)]
    public void A_bounced_control_comes_back_after_its_time_on_foot_and_at_the_wheel(string vehicle)
    {
        using var game = HeadlessGame.OnFlatGround(vehicle);
        Assert.Equal(vehicle == "" ? 0 : 1, game.Context.GetActorManager()!.GetActors().Count);
        // Holds the control down throughout, so only the bounce time can turn a reading false.
        InputEngine.setEventOverride(Unread, 1);

        Assert.True(InputEngine.getEventBoolValueBounce(Unread, 0.2f));
        Assert.False(InputEngine.getEventBoolValueBounce(Unread, 0.2f));
        // Half a second outlasts the 0.2 second bounce.
        game.RunSeconds(0.5f);

        Assert.True(InputEngine.getEventBoolValueBounce(Unread, 0.2f));
    }
}
