using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Text;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World;

namespace Varnok.Game.Sim.Fluids;

/// <summary>One sine wave running across the water. Lengths are metres, the direction radians.</summary>
public readonly record struct WaveTrain(float amplitude, float maxheight, float wavelength, float direction)
{
    public readonly float wavespeed = 1.25f * MathF.Sqrt(wavelength);
    public readonly float dir_sin = MathF.Sin(direction);
    public readonly float dir_cos = MathF.Cos(direction);
}

/// <summary>
/// The water of a map: a surface grid where the map has one, otherwise a level with wave trains on it.
/// Written on the main thread between simulation tasks and read by every thread.
/// </summary>
public sealed class Wavefield
{
    public const float TWO_PI = 6.28318548f;

    private const string ConfigFile = "wavefield.cfg";
    private const float SmallMapMetres = 1500f;
    private const float GrowthAreaSquareMetres = 3000000f;
    private const float MinDragDepthMetres = 0.15f;

    // Wave files are tuned against this round figure, not against the exact 57.2958.
    private const float DegreesPerRadian = 57f;

    public float m_water_height;
    public SceneMapWaterSurface? m_surface;
    public float SurfaceDragScale = 1f;

    private readonly List<WaveTrain> m_wavetrain_defs;
    private readonly float m_waterplane_mesh_scale;
    private readonly Vector3 m_map_size;

    /// <summary>No wave rises higher than this above the static level.</summary>
    private readonly float m_max_ampl;
    private float m_waves_height;
    private float m_sim_time_counter;

    public Wavefield(Vector3 mapSize)
        : this(mapSize, ReadConfig()) { }

    internal Wavefield(Vector3 mapSize, string config)
    {
        m_map_size = mapSize;
        m_waterplane_mesh_scale = mapSize is { X: < SmallMapMetres, Z: < SmallMapMetres } ? 1.5f : 1f;
        m_wavetrain_defs = [.. ParseWaveTrains(config)];
        m_max_ampl = m_wavetrain_defs.Sum(train => train.maxheight);
    }

    private static bool WavesSwitchedOn => App.gfx_water_waves.getBool();

    private static MpState Network => (MpState)App.mp_state.getInt();

    /// <summary>Whether being under water depends on the waves and not only on the static level.</summary>
    private static bool WavesWet => WavesSwitchedOn && Network == MpState.DISABLED;

    public float GetStaticWaterHeight() => m_water_height;

    public void SetStaticWaterHeight(float height) => m_water_height = height;

    public void SetWavesHeight(float growth) => m_waves_height = growth;

    public SceneMapWaterSurface? GetSurfaceMap() => m_surface;

    public void SetSurfaceMap(SceneMapWaterSurface? surface) => m_surface = surface;

    public void FrameStepWaveField(float dt) => m_sim_time_counter += dt;

    public float CalcWavesHeight(Vector3 position, float timeshift = 0f)
    {
        if (m_surface is not null)
            return m_surface.HeightAt(position);
        if (!WavesReach(position))
            return m_water_height;

        float growth = GetWaveHeight(position);
        float height = m_water_height;
        foreach (WaveTrain train in m_wavetrain_defs)
            height += Amplitude(train, growth) * MathF.Sin(Phase(train, position, timeshift));
        return height;
    }

    public Vector3 CalcWavesVelocity(Vector3 position, float timeshift = 0f)
    {
        if (m_surface is not null || !WavesReach(position))
            return Vector3.Zero;

        float growth = GetWaveHeight(position);
        Vector3 velocity = Vector3.Zero;
        foreach (WaveTrain train in m_wavetrain_defs)
        {
            float speed = Amplitude(train, growth) * TWO_PI / (train.wavelength / train.wavespeed);
            var (sin, cos) = MathF.SinCos(Phase(train, position, timeshift));
            velocity += speed * new Vector3(train.dir_sin * sin, cos, train.dir_cos * sin);
        }
        return velocity;
    }

    public bool IsUnderWater(Vector3 position)
    {
        if (m_surface is not null)
            return position.Y < m_surface.HeightAt(position);
        if (!WavesWet)
            return position.Y < m_water_height;
        if (
            position.Y > m_water_height + m_max_ampl
            || position.Y > m_water_height + m_max_ampl * GetWaveHeight(position)
        )
            return false;

        return position.Y < CalcWavesHeight(position);
    }

    /// <summary>Gives a height above which nothing can be wet, unless waves make the surface vary.</summary>
    public bool TryGetDryAbove(out float height)
    {
        if (m_surface is null && WavesWet)
        {
            height = 0f;
            return false;
        }

        height = m_surface?.MaxHeight ?? m_water_height;
        return true;
    }

    /// <summary>Shallow water on a surface grid drags less, so a ford can be driven through.</summary>
    public float DragFactor(Vector3 position) =>
        m_surface is null
            ? 1f
            : SurfaceDragScale * OgreMath.Clamp(m_surface.HeightAt(position) - position.Y, MinDragDepthMetres, 1f);

    /// <summary>The factor by which waves grow with the distance from the middle of the map.</summary>
    public float GetWaveHeight(Vector3 position)
    {
        Vector3 middle = m_map_size * (m_waterplane_mesh_scale * 0.5f);
        middle.Y = m_water_height;
        return m_waves_height + Vector3.DistanceSquared(position, middle) / GrowthAreaSquareMetres;
    }

    private bool WavesReach(Vector3 position) =>
        WavesSwitchedOn && Network != MpState.CONNECTED && position.Y <= m_water_height + m_max_ampl;

    private static float Amplitude(in WaveTrain train, float growth) =>
        MathF.Min(growth * train.amplitude, train.maxheight);

    private float Phase(in WaveTrain train, Vector3 position, float timeshift)
    {
        float travelled = (m_sim_time_counter + timeshift) * train.wavespeed;
        return (travelled + position.X * train.dir_sin + position.Z * train.dir_cos) / train.wavelength * TWO_PI;
    }

    private static string ReadConfig()
    {
        if (QorContent.LoadText(QorContent.FindFile(QorContent.FindPack("config"), ConfigFile)) is { Length: > 0 } text)
            return text;

        string path = Path.Combine(App.sys_config_dir.getStr(), ConfigFile);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private static IEnumerable<WaveTrain> ParseWaveTrains(string config)
    {
        var values = new object?[4];
        foreach (string line in config.Split(['\n', '\r'], StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith(';') || CStdio.sscanf(line, "%f, %f, %f, %f", values) < 4)
                continue;

            yield return new WaveTrain(
                wavelength: (float)values[0]!,
                amplitude: (float)values[1]!,
                maxheight: (float)values[2]!,
                direction: (float)values[3]! / DegreesPerRadian
            );
        }
    }
}
