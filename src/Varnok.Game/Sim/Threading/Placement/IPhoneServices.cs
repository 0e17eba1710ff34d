namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>What a phone offers for keeping the simulation fast. A service that it lacks is null. Main thread.</summary>
public interface IPhoneServices
{
    int ApiLevel { get; }
    bool SustainedPerformanceSupported { get; }

    /// <summary>Result code of the iOS quality-of-service request, once one was made.</summary>
    int? IosQosResult { get; }

    IPerformanceHints? Hints { get; }

    /// <summary>Null while the service is not active.</summary>
    IThermalService? Thermal { get; }

    IJobWorkers? Jobs { get; }
}

/// <summary>Lets the platform raise the clocks for a thread that misses its target.</summary>
public interface IPerformanceHints
{
    long PreferredUpdateRateNanos { get; }

    IHintSession? CreateSession(int threadId, long targetNanos);
}

/// <summary>The hints about one thread.</summary>
public interface IHintSession : IDisposable
{
    void UpdateTarget(long nanos);

    void ReportWork(long nanos);
}

public enum ThermalWarningLevel
{
    NoWarning,
    ThrottlingImminent,
    Throttling,
}

[Flags]
public enum ThermalFeatures
{
    None = 0,
    WarningLevel = 1,
    TemperatureLevel = 2,
    PerformanceMode = 4096,
}

/// <summary>The device's thermal state.</summary>
public interface IThermalService
{
    ThermalWarningLevel Warning { get; }
    float TemperatureLevel { get; }

    /// <summary>What the service keeps up to date. Taking a feature away stops its queries.</summary>
    ThermalFeatures Features { get; set; }
}

/// <summary>The platform's own pool of job threads.</summary>
public interface IJobWorkers
{
    int Count { get; set; }
    int Maximum { get; }

    void ResetCount();
}

/// <summary>The desktop's answer: none of it is available.</summary>
public sealed class NoPhoneServices : IPhoneServices
{
    public int ApiLevel => 0;
    public bool SustainedPerformanceSupported => false;
    public int? IosQosResult => null;
    public IPerformanceHints? Hints => null;
    public IThermalService? Thermal => null;
    public IJobWorkers? Jobs => null;
}
