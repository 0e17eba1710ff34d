using Varnok.Game.Sessions;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

public sealed class SteadyFrameTests
{
    private const float Throttle = 0.35f;
    private const int Frames = 30;

    // Some bytes a frame stay for things that change rarely, such as a HUD figure that ticks over.
    private const long BytesPerFrame = 256;

    [Fact]
    public void A_frame_of_steady_driving_leaves_next_to_nothing_for_the_collector()
    {
        using var game = HeadlessGame.OnFlatGround(GameSession.DefaultVehicle);
        game.Context.GetActorManager()!.testAccelerate = Throttle;
        game.RunSeconds(2);

        long bytes = Allocations.Of(() => game.Run(Frames));

        Assert.InRange(bytes, 0, Frames * BytesPerFrame);
    }
}
