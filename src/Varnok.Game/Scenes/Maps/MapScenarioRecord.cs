using System.Numerics;

namespace Varnok.Game.Scenes.Maps;

/// <summary>
/// The challenge that a scenario scene's map holds: the controller's settings, its course and gates, its targets and
/// the derby's rivals, in render space. Read on the main thread while the scene is built.
/// </summary>
public sealed class MapScenarioRecord
{
    public string scenarioId = "";

    /// <summary>The number of the controller's rule.</summary>
    public int rule;
    public string startTitle = "";
    public float stuckSeconds = 5;
    public List<Vector3> path = [];
    public float startDistance = 30;
    public float finishDistance = 800;
    public float corridorHalfWidth = 40;
    public float fallHeight = -1000;
    public float fallRespawnDelay = 1;
    public float startRadius = 6;
    public List<MapCheckpointRecord> checkpoints = [];
    public List<float> stations = [];
    public float offRoadDrop = 7;
    public float stoppedSeconds = 3;
    public string stationLabel = "HAMMER";
    public List<MapTargetRecord> targets = [];
    public int throws = 1;
    public float timeLimit;
    public float settleSeconds = 3;
    public int clearBonus = 50;
    public Vector3 dartCentre;
    public List<float> dartRings = [];
    public List<int> dartPoints = [];

    /// <summary>The derby's rival cars, in the order in which they are kept when fewer are chosen.</summary>
    public List<MapRivalRecord> rivals = [];
}

/// <summary>A gate of a course; the car is put back at <see cref="respawn"/> after passing it, or at the gate.</summary>
public sealed class MapCheckpointRecord
{
    public MapPose pose = new();
    public float halfWidth = 6;
    public float halfDepth = 4;
    public float height = 8;
    public string label = "CHECKPOINT";
    public MapPose? respawn;
}

/// <summary>A target: a place to touch, or the group of the map's boxes named <see cref="boxes"/>.</summary>
public sealed class MapTargetRecord
{
    public string label = "TARGET";
    public MapPose pose = new();
    public string boxes = "";
    public int needMoved = 1;
    public float moveDistance = 1;
    public float radius;
    public int points = 10;
}

/// <summary>A rival car of a derby, standing where its marker is.</summary>
public sealed class MapRivalRecord
{
    public string filename = "";
    public string config = "";
    public MapPose pose = new();
}
