namespace Varnok.Forge.Sounds;

/// <summary>The engines of the built-in sound scripts, each with the speeds at which it is recorded.</summary>
internal static class Engines
{
    /// <summary>A big eight with a cross-plane crank: its two banks fire unevenly, which gives the burble.</summary>
    public static readonly EngineVoice Coupe = new(
        "coupe",
        Cylinders: 8,
        TwoStroke: false,
        PulseSeconds: 0.0011f,
        Exhaust: [new(92, 0.045f, 1), new(255, 0.028f, 0.55f), new(610, 0.014f, 0.35f), new(1450, 0.006f, 0.16f)],
        IntakeWeight: 0.25f,
        AirboxHertz: 480,
        SnorkelHertz: 1600,
        Clatter: [],
        ClatterWeight: 0,
        FiringOffsets: [0, 0.09f, -0.05f, 0.04f, 0.07f, -0.08f, 0.02f, -0.03f],
        FiringWeights: [1, 0.72f, 0.95f, 0.8f, 0.88f, 1, 0.7f, 0.9f],
        Roughness: 0.12f,
        Seed: 101
    );

    /// <summary>A small, free-revving four with a short pipe: thinner, buzzier and breathier.</summary>
    public static readonly EngineVoice Compact = new(
        "compact",
        Cylinders: 4,
        TwoStroke: false,
        PulseSeconds: 0.0008f,
        Exhaust: [new(150, 0.024f, 0.8f), new(430, 0.016f, 0.75f), new(1150, 0.008f, 0.5f), new(2700, 0.004f, 0.25f)],
        IntakeWeight: 0.45f,
        AirboxHertz: 900,
        SnorkelHertz: 2600,
        Clatter: [],
        ClatterWeight: 0,
        FiringOffsets: [0, 0.01f, -0.01f, 0.005f],
        FiringWeights: [1, 0.93f, 0.97f, 0.9f],
        Roughness: 0.08f,
        Seed: 202
    );

    /// <summary>A six-cylinder diesel: a deep, slow pipe and the clatter of each injection.</summary>
    public static readonly EngineVoice Diesel = new(
        "diesel",
        Cylinders: 6,
        TwoStroke: false,
        PulseSeconds: 0.0022f,
        Exhaust: [new(58, 0.07f, 1), new(165, 0.035f, 0.6f), new(430, 0.016f, 0.3f)],
        IntakeWeight: 0.25f,
        AirboxHertz: 350,
        SnorkelHertz: 1300,
        Clatter: [new(2350, 0.004f, 1), new(3450, 0.003f, 0.8f), new(5200, 0.002f, 0.5f), new(1720, 0.006f, 0.4f)],
        ClatterWeight: 0.9f,
        FiringOffsets: [0, 0.02f, -0.015f, 0.01f, -0.02f, 0.015f],
        FiringWeights: [1, 0.9f, 0.95f, 0.85f, 1, 0.92f],
        Roughness: 0.2f,
        Seed: 303
    );

    /// <summary>The diesel's load: the same pipes, driven hard, with the turbocharger's rush and no clatter.</summary>
    public static readonly EngineVoice DieselLoad = Diesel with
    {
        Name = "force",
        PulseSeconds = 0.0035f,
        IntakeWeight = 0.6f,
        AirboxHertz = 260,
        SnorkelHertz = 900,
        Clatter = [],
        Roughness = 0.3f,
        Seed = 404,
    };

    /// <summary>A small two-stroke outboard: one pulse per turn, nasal and raspy.</summary>
    public static readonly EngineVoice Outboard = new(
        "marine_small",
        Cylinders: 2,
        TwoStroke: true,
        PulseSeconds: 0.0009f,
        Exhaust: [new(240, 0.02f, 0.9f), new(780, 0.012f, 0.7f), new(1900, 0.006f, 0.4f)],
        IntakeWeight: 0.35f,
        AirboxHertz: 700,
        SnorkelHertz: 2200,
        Clatter: [],
        ClatterWeight: 0,
        FiringOffsets: [0, 0.02f],
        FiringWeights: [1, 0.9f],
        Roughness: 0.15f,
        Seed: 505
    );

    /// <summary>A big inboard diesel: slow, deep and wet.</summary>
    public static readonly EngineVoice Inboard = Diesel with
    {
        Name = "marine_large",
        Exhaust = [new(44, 0.09f, 1), new(120, 0.05f, 0.6f), new(300, 0.02f, 0.25f)],
        ClatterWeight = 0.35f,
        IntakeWeight = 0.25f,
        SnorkelHertz = 800,
        Seed = 606,
    };

    public static readonly float[] CarRpm = [900, 1800, 3000, 4400, 5800, 7200];
    public static readonly float[] DieselRpm = [600, 1000, 1450, 1900, 2500];

    /// <summary>The propeller's throttle reads 50 at rest and 100 at full; the engines turn this many times as fast.</summary>
    public static readonly float[] MarineThrottle = [50, 75, 100];
    public const float OutboardRpmPerThrottle = 45;
    public const float InboardRpmPerThrottle = 14;
}
