using System.Text;
using Varnok.Host.Platform;
using Varnok.Lab.Fuzz;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// A frame of the whole game, the simulation's share joined, with the sample vehicle whose file repeats one beam line
/// between two cab nodes thousands of times: the cost of a node that holds a great many beams. Main thread.
/// </summary>
internal sealed class BeamCopiesBenchmark : IBenchmark
{
    private const string BeamsSection = "beams\n";
    private const string CabNodesBeam = "8, 9\n";
    private const int SettleFrames = 10;
    private const int Frames = 9;
    private static readonly int[] CopyCounts = [0, 32_000];

    public IEnumerable<Figure> Measure()
    {
        foreach (int copies in CopyCounts)
        {
            using var game = new HeadlessGame().WithVehicle(SampleBundle.Vehicle, "");
            foreach (var (name, bytes) in SampleBundle.Files)
                File.WriteAllBytes(Path.Combine(Folders.Streaming, name), bytes);
            File.WriteAllText(Path.Combine(Folders.Streaming, SampleBundle.Vehicle), WithCopies(copies));
            game.BootOnFlatGround(SampleBundle.Vehicle);
            game.Run(SettleFrames);

            // Few frames: where a frame took seconds, the usual warm-up and samples would take an hour.
            var frames = Enumerable.Range(0, Frames).Select(_ => FrameMilliseconds(game)).ToList();
            yield return new Figure($"beam_copies_{copies}_frame_ms", Sampling.Median(frames));
        }
    }

    private static double FrameMilliseconds(HeadlessGame game) => Sampling.Milliseconds(() => game.Run());

    private static string WithCopies(int copies)
    {
        string text = Encoding.UTF8.GetString(SampleBundle.Files[SampleBundle.Vehicle]);
        int beams = text.IndexOf(BeamsSection, StringComparison.Ordinal) + BeamsSection.Length;
        return text[..beams] + string.Concat(Enumerable.Repeat(CabNodesBeam, copies)) + text[beams..];
    }
}
