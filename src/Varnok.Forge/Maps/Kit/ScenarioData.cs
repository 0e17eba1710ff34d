using System.Numerics;

namespace Varnok.Forge.Maps.Kit;

// The packaged form of a scenario scene's challenge, as the game's map loader reads it: render space, members named
// as the loader's fields.

/// <summary>The referee's settings and what its rule needs: a course, gates, targets or rivals.</summary>
public sealed class ScenarioData
{
    /// <summary>The rules by the referee's numbers.</summary>
    public const int Race = 0,
        Gauntlet = 3,
        Hunt = 4,
        Smash = 5,
        Darts = 6,
        Derby = 7;

    public string ScenarioId { get; set; } = "";
    public int Rule { get; set; }
    public string StartTitle { get; set; } = "";
    public float StuckSeconds { get; set; } = 5;
    public List<Vector3> Path { get; set; } = [];
    public float StartDistance { get; set; } = 30;
    public float FinishDistance { get; set; } = 800;
    public float CorridorHalfWidth { get; set; } = 40;
    public float FallHeight { get; set; } = -1000;
    public float FallRespawnDelay { get; set; } = 1;
    public float StartRadius { get; set; } = 6;
    public List<CheckpointData> Checkpoints { get; } = [];
    public List<float> Stations { get; set; } = [];
    public float OffRoadDrop { get; set; } = 7;
    public float StoppedSeconds { get; set; } = 3;
    public string StationLabel { get; set; } = "HAMMER";
    public List<TargetData> Targets { get; } = [];
    public int Throws { get; set; } = 1;
    public float TimeLimit { get; set; }
    public float SettleSeconds { get; set; } = 3;
    public int ClearBonus { get; set; } = 50;
    public Vector3 DartCentre { get; set; }
    public List<float> DartRings { get; set; } = [];
    public List<int> DartPoints { get; set; } = [];
    public List<RivalData> Rivals { get; } = [];
}

/// <summary>A gate across a course, facing the way cars drive through it.</summary>
public sealed record CheckpointData(
    Pose Pose,
    float HalfWidth,
    float HalfDepth,
    float Height,
    string Label,
    Pose? Respawn
);

/// <summary>A place to touch within <paramref name="Radius"/>, or the group of boxes named <paramref name="Boxes"/>.</summary>
public sealed record TargetData(
    string Label,
    Pose Pose,
    string Boxes = "",
    int NeedMoved = 1,
    float MoveDistance = 1,
    float Radius = 0,
    int Points = 10
);

public sealed record RivalData(string Filename, string Config, Pose Pose);
