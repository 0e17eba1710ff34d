using System.Numerics;

namespace Varnok.Host.Input;

public enum SensorKind
{
    Accelerometer,

    /// <summary>Gravity alone, without the device's own acceleration.</summary>
    Gravity,
    Gyroscope,
    Other,
}

/// <summary>
/// One motion sensor of the device. It reads only while enabled. Once removed it stays disconnected, so that whoever
/// still holds it can tell. Main thread.
/// </summary>
public sealed class MotionSensor
{
    private readonly Action<bool>? m_power;

    /// <param name="power">Starts (true) or stops (false) the device's readings; none for a sensor faked in tests.</param>
    internal MotionSensor(SensorKind kind, string name, Action<bool>? power)
    {
        Kind = kind;
        Name = name;
        m_power = power;
    }

    public SensorKind Kind { get; }
    public string Name { get; }
    public bool Connected { get; private set; } = true;
    public bool Enabled { get; private set; }

    /// <summary>
    /// In the screen's frame: x to its right, y to its top, z out of it. An accelerometer or a gravity sensor gives
    /// where gravity pulls, in g; a gyroscope its turn about each axis in radians per second. Zero until the first
    /// reading after the sensor was enabled.
    /// </summary>
    public Vector3 Reading { get; private set; }

    public void Enable()
    {
        if (Enabled || !Connected)
            return;
        Enabled = true;
        m_power?.Invoke(true);
    }

    public void Disable()
    {
        if (!Enabled)
            return;
        Enabled = false;
        Reading = default;
        m_power?.Invoke(false);
    }

    internal void Report(Vector3 reading)
    {
        if (Enabled)
            Reading = reading;
    }

    /// <summary>The device is gone, so there is nothing left to stop.</summary>
    internal void Lose()
    {
        Connected = false;
        Enabled = false;
        Reading = default;
    }
}

/// <summary>The device's motion sensors, as the back end finds them come and go. Main thread.</summary>
public static class Motion
{
    private static readonly List<MotionSensor> Connected = [];

    public static IReadOnlyList<MotionSensor> Sensors => Connected;

    /// <summary>The first connected sensor of the kind, or null.</summary>
    public static MotionSensor? Find(SensorKind kind)
    {
        foreach (var sensor in Connected)
        {
            if (sensor.Kind == kind)
                return sensor;
        }
        return null;
    }

    internal static MotionSensor Connect(SensorKind kind, string name, Action<bool>? power = null)
    {
        var sensor = new MotionSensor(kind, name, power);
        Connected.Add(sensor);
        return sensor;
    }

    internal static void Disconnect(MotionSensor sensor)
    {
        sensor.Lose();
        Connected.Remove(sensor);
    }

    internal static void Reset()
    {
        foreach (var sensor in Connected)
            sensor.Lose();
        Connected.Clear();
    }
}
