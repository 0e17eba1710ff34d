using System.Diagnostics;
using System.IO.Compression;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// What a player's archive of many vehicles costs. The first map of a run lists the asset folder; with one archive of
/// so many vehicle files, each with a preview, this gives the start to the main menu, the first map load and the
/// slowest of the loads after it. Main thread.
/// </summary>
internal sealed class PackBenchmark : IBenchmark
{
    private const int LaterLoads = 2;
    private const int Listings = 5;

    // The first, empty, archive pays for the code's first compilation.
    private static readonly int[] VehicleCounts = [0, 2_500, 20_000, 100_000];

    public IEnumerable<Figure> Measure()
    {
        foreach (int vehicles in VehicleCounts)
        {
            using var game = new HeadlessGame();
            Folders.Streaming = Directory.CreateDirectory(Path.Combine(Folders.Data, "streaming")).FullName;
            WriteArchive(Path.Combine(Folders.Streaming, "crowd.zip"), vehicles);

            long start = Stopwatch.GetTimestamp();
            game.Boot(GameSession.MainMenuScene);
            yield return new Figure($"pack_{vehicles}_menu_s", Stopwatch.GetElapsedTime(start).TotalSeconds);

            string map = MapScenes.Names().First();
            yield return new Figure($"pack_{vehicles}_first_map_load_s", LoadBenchmark.LoadSeconds(game, map));
            double later = Enumerable.Range(0, LaterLoads).Max(_ => LoadBenchmark.LoadSeconds(game, map));
            yield return new Figure($"pack_{vehicles}_map_load_s", later);
            var listings = Enumerable.Range(0, Listings).Select(_ => ListingSeconds());
            yield return new Figure($"pack_{vehicles}_listing_s", Sampling.Median(listings));
        }
    }

    /// <summary>The listing alone, with the archive opened anew.</summary>
    private static double ListingSeconds()
    {
        ContentFiles.ResetStatics();
        long start = Stopwatch.GetTimestamp();
        new CacheSystem().LoadModCache();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static void WriteArchive(string path, int vehicles)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int n = 0; n < vehicles; n++)
        {
            archive.CreateEntry($"v{n}.qorr", CompressionLevel.NoCompression);
            archive.CreateEntry($"pictures/v{n}-mini.png", CompressionLevel.NoCompression);
        }
    }
}
