using System.Diagnostics;
using System.Numerics;
using SDL;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using static SDL.SDL3;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>
/// Keeps the host's motion sensors in step with the system's: finds them come and go, opens one while the game has it
/// enabled, and turns its readings into the screen's frame. Main thread.
/// </summary>
internal sealed unsafe class SensorPump : IDisposable
{
    private const float StandardGravity = 9.80665f;

    /// <summary>The system tells of no sensor being added or removed, so the list is looked at this often.</summary>
    private static readonly TimeSpan ListPeriod = TimeSpan.FromSeconds(1);

    private readonly bool m_started;
    private readonly Dictionary<SDL_SensorID, Device> m_devices = [];
    private readonly HashSet<SDL_SensorID> m_listed = [];
    private readonly List<SDL_SensorID> m_gone = [];
    private long m_listed_at;
    private int m_quarter_turns;

    public SensorPump()
    {
        m_started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        if (!m_started)
            Log.Info($"No motion sensors: {SDL_GetError()}");
        Relist();
    }

    /// <param name="display">The window's display, whose turn from its natural orientation the readings follow.</param>
    public void BeginFrame(SDL_DisplayID display)
    {
        m_quarter_turns = QuarterTurns(
            SDL_GetNaturalDisplayOrientation(display),
            SDL_GetCurrentDisplayOrientation(display)
        );
        if (Stopwatch.GetElapsedTime(m_listed_at) >= ListPeriod)
            Relist();
    }

    public void Report(SDL_SensorEvent* reading)
    {
        if (!m_devices.TryGetValue(reading->which, out var device))
            return;

        var raw = new Vector3(reading->data[0], reading->data[1], reading->data[2]);
        var turned = ToScreen(raw, m_quarter_turns);
        // An accelerometer at rest reads the push that holds it up against gravity.
        device.Sensor.Report(device.Sensor.Kind == SensorKind.Accelerometer ? -turned / StandardGravity : turned);
    }

    public void Dispose()
    {
        foreach (var device in m_devices.Values)
            device.Close();
        m_devices.Clear();
        if (m_started)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
    }

    /// <summary>
    /// Quarter turns of the screen, counter-clockwise, from the device's natural orientation, in which the system gives
    /// the readings. Landscape has the right side up, seen from portrait.
    /// </summary>
    internal static int QuarterTurns(SDL_DisplayOrientation natural, SDL_DisplayOrientation current)
    {
        if (TurnsFromPortrait(natural) is not { } from || TurnsFromPortrait(current) is not { } to)
            return 0;
        return (to - from + 4) % 4;
    }

    /// <summary>A device reading, turned into the frame of a screen that is turned counter-clockwise from the device.</summary>
    internal static Vector3 ToScreen(Vector3 reading, int quarterTurns) =>
        quarterTurns switch
        {
            1 => new Vector3(-reading.Y, reading.X, reading.Z),
            2 => new Vector3(-reading.X, -reading.Y, reading.Z),
            3 => new Vector3(reading.Y, -reading.X, reading.Z),
            _ => reading,
        };

    private static int? TurnsFromPortrait(SDL_DisplayOrientation orientation) =>
        orientation switch
        {
            SDL_DisplayOrientation.SDL_ORIENTATION_PORTRAIT => 0,
            SDL_DisplayOrientation.SDL_ORIENTATION_LANDSCAPE => 1,
            SDL_DisplayOrientation.SDL_ORIENTATION_PORTRAIT_FLIPPED => 2,
            SDL_DisplayOrientation.SDL_ORIENTATION_LANDSCAPE_FLIPPED => 3,
            _ => null,
        };

    private static SensorKind KindOf(SDL_SensorType type) =>
        type switch
        {
            SDL_SensorType.SDL_SENSOR_ACCEL => SensorKind.Accelerometer,
            SDL_SensorType.SDL_SENSOR_GYRO => SensorKind.Gyroscope,
            _ => SensorKind.Other,
        };

    private void Relist()
    {
        m_listed_at = Stopwatch.GetTimestamp();
        if (!m_started)
            return;

        m_listed.Clear();
        using var sensors = SDL_GetSensors();
        for (int i = 0; i < sensors?.Count; i++)
            m_listed.Add(sensors[i]);

        foreach (var id in m_listed)
        {
            if (!m_devices.ContainsKey(id))
                m_devices[id] = new Device(id);
        }

        m_gone.Clear();
        foreach (var id in m_devices.Keys)
        {
            if (!m_listed.Contains(id))
                m_gone.Add(id);
        }
        foreach (var id in m_gone)
        {
            m_devices[id].Remove();
            m_devices.Remove(id);
        }
    }

    /// <summary>One of the system's sensors, open while the game has it enabled.</summary>
    private sealed class Device
    {
        private readonly SDL_SensorID m_id;
        private SDL_Sensor* m_open;

        public Device(SDL_SensorID id)
        {
            m_id = id;
            string name = SDL_GetSensorNameForID(id) ?? "sensor";
            Sensor = Motion.Connect(KindOf(SDL_GetSensorTypeForID(id)), name, Power);
        }

        public MotionSensor Sensor { get; }

        public void Remove()
        {
            Close();
            Motion.Disconnect(Sensor);
        }

        public void Close()
        {
            if (m_open is not null)
                SDL_CloseSensor(m_open);
            m_open = null;
        }

        private void Power(bool on)
        {
            if (!on)
            {
                Close();
                return;
            }

            m_open = SDL_OpenSensor(m_id);
            if (m_open is null)
                Log.Warning($"The sensor {Sensor.Name} would not open: {SDL_GetError()}");
        }
    }
}
