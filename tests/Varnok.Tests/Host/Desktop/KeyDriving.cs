using System.Diagnostics;
using System.Globalization;
using Thread = System.Threading.Thread;

namespace Varnok.Tests.Host.Desktop;

/// <summary>
/// One report line of the car in a game that runs in a real window: "car", its speed in metres a second, its heading
/// in degrees, its place on the ground, "paused" or "running", and then any of "gear", "camera", "actor" and "dent"
/// each followed by its value.
/// </summary>
public readonly record struct CarReport(
    float Speed,
    float Heading,
    float X,
    float Z,
    bool Paused,
    int Gear,
    string Camera,
    int Actor,
    float Dent
)
{
    public const string Prefix = "car ";

    public static CarReport Parse(string line)
    {
        string[] parts = line.Split(' ');
        var named = new Dictionary<string, string>();
        for (int at = 6; at + 1 < parts.Length; at += 2)
            named[parts[at]] = parts[at + 1];
        return new CarReport(
            Number(parts[1]),
            Number(parts[2]),
            Number(parts[3]),
            Number(parts[4]),
            parts[5] == "paused",
            named.TryGetValue("gear", out string? gear) ? int.Parse(gear, CultureInfo.InvariantCulture) : 0,
            named.GetValueOrDefault("camera", ""),
            named.TryGetValue("actor", out string? actor) ? int.Parse(actor, CultureInfo.InvariantCulture) : -1,
            named.TryGetValue("dent", out string? dent) ? Number(dent) : 0
        );
    }

    public float Distance(CarReport other) => MathF.Sqrt((X - other.X) * (X - other.X) + (Z - other.Z) * (Z - other.Z));

    /// <summary>Degrees clockwise seen from above, -180..180.</summary>
    public static float Turn(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;

    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}

/// <summary>
/// Drives the car of a game in a real window with real key presses, and checks that W drives it, D turns it right,
/// A turns it left and S brakes it. Every wait is for the car's reports, never for a time, so a slow software screen
/// only makes it take longer.
/// </summary>
public sealed class KeyDriving(
    VirtualScreen screen,
    Func<string> window,
    Func<Process> game,
    Func<CarReport> latest,
    Func<string> log,
    TimeSpan patience
)
{
    /// <summary>Degrees of heading that count as a turn rather than a wobble of the road.</summary>
    private const float TurnDegrees = 4;

    /// <summary>Metres a second that count as driving rather than rolling.</summary>
    private const float DrivingSpeed = 3;

    /// <summary>Metres that the car must have covered from its start.</summary>
    private const float Covered = 5;

    public void DriveTurnAndBrake()
    {
        var start = latest();
        Assert.True(HoldUntil(now => now.Speed > DrivingSpeed, "w"), "W did not drive the car:\n" + log());
        var moving = latest();
        Assert.True(
            HoldUntil(now => CarReport.Turn(moving.Heading, now.Heading) > TurnDegrees, "w", "d"),
            "D did not turn right:\n" + log()
        );
        var right = latest();
        Assert.True(
            HoldUntil(now => CarReport.Turn(right.Heading, now.Heading) < -TurnDegrees, "w", "a"),
            "A did not turn left:\n" + log()
        );
        float fastest = latest().Speed;
        Assert.True(HoldUntil(now => now.Speed < fastest / 2, "s"), "S did not brake:\n" + log());
        Assert.True(start.Distance(latest()) > Covered, "The car did not get anywhere:\n" + log());
    }

    /// <summary>Holds the keys, as real presses into the focused window, until the car's reports meet the goal.</summary>
    public bool HoldUntil(Func<CarReport, bool> goal, params string[] keys)
    {
        screen.Xdo("windowfocus", "--sync", window());
        screen.Xdo(["keydown", .. keys]);
        bool met = WaitForCar(goal);
        screen.Xdo(["keyup", .. keys]);
        return met;
    }

    public bool WaitForCar(Func<CarReport, bool> goal)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience && !game().HasExited)
        {
            if (goal(latest()))
                return true;
            Thread.Sleep(250);
        }
        return false;
    }
}
