using System.Numerics;

namespace Varnok.Game.World;

/// <summary>The definition of the loaded map, built in memory from its scene. Positions are in simulation space.</summary>
public sealed class QorrTerrainDocument
{
    public string name = "";
    public Vector4 ambient_color = Vector4.One;
    public Vector3 start_position;

    /// <summary>Degrees.</summary>
    public float start_rotation;
    public bool start_rotation_specified;
    public string guid = "";
    public int version = 1;
    public float gravity = -9.807f;
    public float water_height;
    public float water_bottom_height;
    public List<QorrTerrainTelepoint> telepoints = [];
    public bool has_water;
}

/// <summary>A named place on the map.</summary>
public sealed record QorrTerrainTelepoint(Vector3 position, string name);
