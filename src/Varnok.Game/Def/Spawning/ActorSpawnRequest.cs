using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Def.Spawning;

/// <summary>The payload of a spawn message. Made on any thread, read by the main thread.</summary>
public sealed class ActorSpawnRequest
{
    /// <summary>Who asks. It decides how the vehicle is placed and whether the player enters it.</summary>
    public enum Origin
    {
        UNKNOWN,
        CONFIG_FILE,
        TERRAIN_DEF,
        USER,
        SAVEGAME,
        NETWORK,
        AI,
    }

    /// <summary>When none, the handler looks <see cref="asr_filename"/> up.</summary>
    public CacheEntry? asr_cache_entry;
    public string asr_filename = "";

    /// <summary>A module name, optionally followed by "|mod:" and the reference of a garage build.</summary>
    public string asr_config = "";

    /// <summary>Simulation space.</summary>
    public Vector3 asr_position;
    public Quaternion asr_rotation = Quaternion.Identity;
    public Origin asr_origin;

    /// <summary>Places the vehicle exactly at the position instead of settling it on the ground.</summary>
    public bool asr_free_position;

    /// <summary>The actor that this request made, once the spawn path has made it; its owner tells it from others.</summary>
    public Actor? asr_actor;

    public ActorSpawnRequest Clone() => (ActorSpawnRequest)MemberwiseClone();
}
