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
/// so many entries, this gives the start to the main menu, the first map load, the slowest of the loads after it, and
/// the listing alone. Main thread.
/// </summary>
internal sealed class PackBenchmark : IBenchmark
{
    private const int LaterLoads = 2;
    private const int Listings = 5;
    private const int PreviewEvery = 10;

    // The first, empty, archive pays for the code's first compilation.
    private static readonly int[] EntryCounts = [0, 2_500, 20_000, 100_000];

    public IEnumerable<Figure> Measure()
    {
        foreach (int entries in EntryCounts)
        {
            using var game = new HeadlessGame();
            Folders.Streaming = Directory.CreateDirectory(Path.Combine(Folders.Data, "streaming")).FullName;
            WriteArchive(Path.Combine(Folders.Streaming, "crowd.zip"), entries);

            long start = Stopwatch.GetTimestamp();
            game.Boot(GameSession.MainMenuScene);
            yield return new Figure($"pack_{entries}_menu_s", Stopwatch.GetElapsedTime(start).TotalSeconds);

            string map = MapScenes.Names().First();
            yield return new Figure($"pack_{entries}_first_map_load_s", LoadBenchmark.LoadSeconds(game, map));
            double later = Enumerable.Range(0, LaterLoads).Max(_ => LoadBenchmark.LoadSeconds(game, map));
            yield return new Figure($"pack_{entries}_map_load_s", later);
            var listings = Enumerable.Range(0, Listings).Select(_ => ListingSeconds(game));
            yield return new Figure($"pack_{entries}_listing_s", Sampling.Median(listings));
        }
    }

    /// <summary>
    /// The listing alone, with the archive opened anew, and the log as the desktop game keeps it: written to a file,
    /// with no capture of every line, which costs the headless game more than the listing's own work.
    /// </summary>
    private static double ListingSeconds(HeadlessGame game)
    {
        game.Log.Dispose();
        using var file = new StreamWriter(Path.Combine(Folders.Data, "listing.log")) { AutoFlush = true };
        Log.Output = file;
        try
        {
            ContentFiles.ResetStatics();
            long start = Stopwatch.GetTimestamp();
            new CacheSystem().LoadModCache();
            return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        finally
        {
            Log.Output = null;
        }
    }

    /// <summary>So many entries: vehicle files, and a preview picture beside one vehicle in ten.</summary>
    private static void WriteArchive(string path, int entries)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int n = 0, written = 0; written < entries; n++, written++)
        {
            archive.CreateEntry($"v{n}.qorr", CompressionLevel.NoCompression);
            if (n % PreviewEvery == 0 && ++written < entries)
                archive.CreateEntry($"pictures/v{n}-mini.png", CompressionLevel.NoCompression);
        }
    }
}
