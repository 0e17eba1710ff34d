using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Dummy;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Traffic;
using Varnok.Game.World.Maps;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Lab.Bench;

/// <summary>
/// What fresh processes of the game give: the time from the process's start to its main menu on the screen, and the
/// most memory that it holds while it plays a map with traffic, a seated dummy and a BUILD park, of all the maps with
/// lanes. Main thread.
/// </summary>
internal sealed class StartBenchmark : IBenchmark
{
    private const int Starts = 3;
    private const double BytesPerMegabyte = 1 << 20;

    public IEnumerable<Figure> Measure()
    {
        var starts = Enumerable.Range(0, Starts).Select(_ => FreshProcess.Measure(MenuProbe.Name));
        yield return new Figure("menu_s", Sampling.Median(starts));
        var trafficMaps = MapScenes.Names().Where(TrafficSystem.HasLanes).ToList();
        var maps = trafficMaps.Count > 0 ? trafficMaps : MapScenes.Names();
        double peak = maps.Max(scene => FreshProcess.Measure(MapMemoryProbe.Name, scene));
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
/// Starts a map from the menu as the player does, with road traffic and the crash dummy switched on where the map has
/// lanes: once the traffic's pool is warm and the dummy sits at the wheel, lays out a BUILD park of 150 props ahead of
/// the car, drives off, and gives the process's peak resident memory in bytes.
/// </summary>
internal sealed class MapMemoryProbe(string scene) : IProbe
{
    public const string Name = "map-memory";
    public const int ParkProps = 150;

    private const float Throttle = 0.5f;
    private const float DriveSeconds = 3;
    private const float MostWaitSeconds = 90;
    private const double BytesPerKilobyte = 1024;

    /// <summary>The park's rows across the car's heading, and the metres between props.</summary>
    private const int ParkColumns = 10;
    private const float ParkSpacing = 7;
    private const float ParkAhead = 25;

    private bool m_asked;
    private float m_readySince = float.NaN;
    private float m_driveUntil = float.NaN;

    public double? Poll()
    {
        if (!m_asked)
        {
            m_asked = true;
            bool traffic = TrafficSystem.HasLanes(scene);
            Prefs.SetInt(TrafficSystem.PREF_USER, traffic ? 1 : 0);
            TrafficSystem.ResetUserCache();
            GameSettings.Set(SettingKey.CrashDummy, true);
            GameSession.StartFreeroam(scene);
            return null;
        }
        if (float.IsNaN(m_readySince))
        {
            if (!GameSession.IsLoading && GameSession.MapStarted(Stage.Find<SceneMap>()))
                m_readySince = Clock.UnscaledTime;
            return null;
        }
        if (float.IsNaN(m_driveUntil))
        {
            bool waited = Clock.UnscaledTime - m_readySince >= MostWaitSeconds;
            if (!waited && (TrafficSystem.PoolPending || CrashDummySystem.Driver?.mode != CrashDummyMode.SEATED))
                return null;
            LayPark();
            App.g_game_context!.GetActorManager()!.testAccelerate = Throttle;
            m_driveUntil = Clock.UnscaledTime + DriveSeconds;
            return null;
        }
        return Clock.UnscaledTime >= m_driveUntil ? PeakResidentBytes() : null;
    }

    /// <summary>Props of every kind of the catalogue in turn, in rows ahead of the car, each on the ground.</summary>
    private static void LayPark()
    {
        if (UserPropLayer.Current is not { } layer || PropCatalog.Instance is not { entries.Length: > 0 } catalog)
            return;
        var player = App.GetGameContext().GetPlayerActor()!;
        var start = QorSpace.ToRender(player.m_avg_node_position);
        var forward = QorSpace.ToRender(player.getDirection()) with { Y = 0 };
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = new Vector3(forward.Z, 0, -forward.X);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));

        layer.BeginEdit();
        for (int i = 0; i < ParkProps; i++)
        {
            var entry = catalog.entries[i % catalog.entries.Length];
            float across = (i % ParkColumns - (ParkColumns - 1) / 2f) * ParkSpacing;
            var at = start + forward * (ParkAhead + i / ParkColumns * ParkSpacing) + side * across;
            at.Y = layer.SurfaceHeight(at, ParkSpacing) + entry.size.Y / 2;
            layer.Add(entry, at, heading);
        }
        layer.EndEdit();
    }

    private static double PeakResidentBytes()
    {
        string line = File.ReadLines("/proc/self/status")
            .First(text => text.StartsWith("VmHWM:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * BytesPerKilobyte;
    }
}
