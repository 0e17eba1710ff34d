using Varnok.Game.Sessions;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Bench;

/// <summary>
/// The first crash of a freshly started game: the default car launched square into a rigid wall, and the longest
/// that any frame of it takes the main thread, headless. Main thread.
/// </summary>
internal sealed class CrashBenchmark : IBenchmark
{
    private const int Games = 3;
    private const float SettleSeconds = 1;
    private const float MetresPerSecond = 56 / 3.6f;
    private const int CrashFrames = 120;

    public IEnumerable<Figure> Measure()
    {
        yield return new Figure(
            "crash_worst_ms",
            Sampling.Median(Enumerable.Range(0, Games).Select(_ => WorstFrame()))
        );
    }

    private static double WorstFrame()
    {
        using var ground = ProvingGround.With(GameSession.DefaultVehicle);
        ground.Game.RunSeconds(SettleSeconds);
        ground.LaunchAtWall(MetresPerSecond);
        return Enumerable.Range(0, CrashFrames).Max(_ => Sampling.MainThreadMilliseconds(ground.Game));
    }
}
