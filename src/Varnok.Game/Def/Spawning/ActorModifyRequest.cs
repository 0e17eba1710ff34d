using System.Numerics;

namespace Varnok.Game.Def.Spawning;

/// <summary>The payload of a message that changes a live actor. Made on any thread, read by the main thread.</summary>
public sealed class ActorModifyRequest
{
    /// <summary>The change asked for.</summary>
    public enum Type
    {
        INVALID,
        RELOAD,
        RESET_ON_INIT_POS,
        RESET_ON_SPOT,
        SOFT_RESPAWN,
        SOFT_RESET,
        RESTORE_SAVED,
        WAKE_UP,
        REFRESH_VISUALS,
        RESET_ON_SAFE_SPOT,
        RESET_EXPLODED,
    }

    /// <summary>The actor's instance id.</summary>
    public int amr_actor = -1;
    public Type amr_type;

    /// <summary>The target pose of <see cref="Type.SOFT_RESPAWN"/>; its requester sets both.</summary>
    public Vector3 amr_softrespawn_position;
    public Quaternion amr_softrespawn_rotation;
}
