using System.Diagnostics;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Lab.Bench;

/// <summary>
/// What fresh processes of the game give: the time from the process's start to its main menu on the screen, and the
/// most memory that it holds while it plays a map, of all the maps. Main thread.
/// </summary>
internal sealed class StartBenchmark : IBenchmark
{
    private const int Starts = 3;
    private const double BytesPerMegabyte = 1 << 20;

    public IEnumerable<Figure> Measure()
    {
        var starts = Enumerable.Range(0, Starts).Select(_ => FreshProcess.Measure(MenuProbe.Name));
        yield return new Figure("menu_s", Sampling.Median(starts));
        double peak = MapScenes.Names().Max(scene => FreshProcess.Measure(MapMemoryProbe.Name, scene));
        yield return new Figure("peak_rss_mb", peak / BytesPerMegabyte);
    }
}

/// <summary>Seconds from the process's start to the first frame drawn of the main menu.</summary>
internal sealed class MenuProbe : IProbe
{
    public const string Name = "menu";
    public const string MenuScene = GameSession.MainMenuScene;

    private int m_menuFrames;

    public double? Poll()
    {
        // The frame before this one was drawn with the menu in it.
        if (Stage.SceneName == MenuScene && ++m_menuFrames == 2)
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        return null;
    }
}

/// <summary>
/// Starts a map from the menu as the player does, drives off, and gives the process's peak resident memory in bytes.
/// </summary>
internal sealed class MapMemoryProbe(string scene) : IProbe
{
    public const string Name = "map-memory";

    private const float Throttle = 0.5f;
    private const float DriveSeconds = 3;
    private const double BytesPerKilobyte = 1024;

    private bool m_asked;
    private float m_driveUntil = float.NaN;

    public double? Poll()
    {
        if (!m_asked)
        {
            m_asked = true;
            GameSession.StartFreeroam(scene);
            return null;
        }
        if (float.IsNaN(m_driveUntil))
        {
            if (!GameSession.IsLoading && GameSession.MapStarted(Stage.Find<SceneMap>()))
            {
                App.g_game_context!.GetActorManager()!.testAccelerate = Throttle;
                m_driveUntil = Clock.UnscaledTime + DriveSeconds;
            }
            return null;
        }
        return Clock.UnscaledTime >= m_driveUntil ? PeakResidentBytes() : null;
    }

    private static double PeakResidentBytes()
    {
        string line = File.ReadLines("/proc/self/status")
            .First(text => text.StartsWith("VmHWM:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * BytesPerKilobyte;
    }
}
