using System.Diagnostics;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// The wait for the garage over a running map: from CUSTOMIZE until the player can edit the car, which the garage
/// respawned with every part option, headless on flat ground. At most 2 s is the aim. Main thread.
/// </summary>
internal sealed class GarageBenchmark : IBenchmark
{
    private const string Coupe = "vq_arden_c.qorr";
    private const int Rounds = 3;
    private const float MostSeconds = 30;

    public IEnumerable<Figure> Measure()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var seconds = new List<double>();

        // The first round pays for the code's first compilation, and is not counted.
        for (int round = 0; round <= Rounds; round++)
        {
            long start = Stopwatch.GetTimestamp();
            ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
            if (!game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, MostSeconds))
                throw new InvalidOperationException(
                    $"The garage did not open:\n{string.Join('\n', game.Log.Problems)}"
                );
            if (round > 0)
                seconds.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            ModScreen.Current!.DoCancel();
            game.RunUntil(() => !ModScreen.IsOpen, MostSeconds);
        }
        yield return new Figure("garage_open_s", Sampling.Median(seconds));
    }
}
