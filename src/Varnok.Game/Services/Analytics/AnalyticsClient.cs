namespace Varnok.Game.Services.Analytics;

/// <summary>The kind of one event parameter's value.</summary>
public enum ParameterKind
{
    Integer,
    Real,
    Text,
}

/// <summary>One typed event parameter as the analytics client takes it.</summary>
public readonly record struct AnalyticsParameter(
    string Name,
    ParameterKind Kind,
    long Integer,
    double Real,
    string Text
)
{
    public static AnalyticsParameter Of(string name, long value) => new(name, ParameterKind.Integer, value, 0, "");

    public static AnalyticsParameter Of(string name, double value) => new(name, ParameterKind.Real, 0, value, "");

    public static AnalyticsParameter Of(string name, string value) => new(name, ParameterKind.Text, 0, 0, value);
}

/// <summary>
/// The outside analytics client. Its readiness check answers later, on the main thread, with a status or a fault;
/// every other call may throw on failure.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and repairs) the client's dependencies; <paramref name="done"/> gets the status name and
    /// whether it is usable, or the fault's text.</summary>
    void CheckDependencies(Action<AnalyticsCheck> done);

    void SetCollection(bool enabled);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);
}

/// <summary>
/// The result of the readiness check: usable, or the reason it is not. <paramref name="NoClient"/> tells that the
/// platform has no analytics client at all, which is its normal state rather than a failure.
/// </summary>
public readonly record struct AnalyticsCheck(bool Available, string Status, string? Fault, bool NoClient = false);

/// <summary>The desktop has no analytics client: it reports itself unavailable and takes nothing.</summary>
public sealed class DesktopAnalyticsClient : IAnalyticsClient
{
    public void CheckDependencies(Action<AnalyticsCheck> done) =>
        done(new AnalyticsCheck(false, "Unavailable", null, NoClient: true));

    public void SetCollection(bool enabled) { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }

    public void SetUserProperty(string name, string value) { }
}
