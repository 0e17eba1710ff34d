using Varnok.Game.Diag.Shorts;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Lab.Shorts;

namespace Varnok.Lab.Shots;

/// <summary>
/// A contact sheet of the staged crashes: a row a take, and in it each shot's frame just before the first impact and
/// a second after it, filmed small so that the sheet stays quick. Main thread.
/// </summary>
internal sealed class ShortsSheetShot : IComposedShot
{
    private const int FrameWidth = 270;
    private const int FrameHeight = 480;

    /// <summary>Seconds of take time before and after the first impact at which frames are picked.</summary>
    private const float Before = 0.3f;
    private const float After = 1;

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "varnok-shorts-sheet");
    private readonly List<List<Picture>> m_rows = [];

    public string Name => "shorts-sheet";

    public Picture Picture { get; private set; } = new(1, 1);

    public void Stage(Studio studio)
    {
        // One game films every take: each boot starts it afresh in the take's scene.
        foreach (string take in ShortsScenes.Takes())
        {
            var director = TakeRun.Film(studio.Game, take, m_folder, director =>
                (director.width, director.height) = (FrameWidth, FrameHeight)
            ) ?? throw new InvalidOperationException($"The take {take} did not finish.");
            m_rows.Add(PickFrames(director));
        }
        Picture = Sheet(m_rows);
    }

    /// <summary>Each shot's frame before the first impact and after it; without an impact, a third and two thirds in.</summary>
    private static List<Picture> PickFrames(NubrikShortsDirector director)
    {
        float impact = director
            .Drives.Select(drive => drive.impactTime)
            .Where(time => time >= 0)
            .DefaultIfEmpty(-1)
            .Min();
        float[] times =
            impact >= 0 ? [impact - Before, impact + After] : [director.duration / 3, 2 * director.duration / 3];
        var frames = new List<Picture>();
        foreach (var shot in director.shots)
        {
            foreach (float time in times)
            {
                int frame = Math.Clamp((int)(time * director.fps), 0, director.Frame - 1);
                string file = Path.Combine(director.FramesDir, shot.name, ShortsTakeFiles.FrameFile(frame));
                frames.Add(ImageCodec.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException(file));
            }
        }
        return frames;
    }

    private static Picture Sheet(List<List<Picture>> rows)
    {
        int columns = rows.Max(row => row.Count);
        var sheet = new Picture(columns * FrameWidth, rows.Count * FrameHeight);
        for (int r = 0; r < rows.Count; r++)
        {
            // The sheet's rows start at the bottom; the first take goes at the top.
            int top = (rows.Count - 1 - r) * FrameHeight;
            for (int c = 0; c < rows[r].Count; c++)
            {
                var frame = rows[r][c];
                for (int y = 0; y < FrameHeight; y++)
                {
                    for (int x = 0; x < FrameWidth; x++)
                        sheet[c * FrameWidth + x, top + y] = frame[x, y];
                }
            }
        }
        return sheet;
    }
}
