namespace Varnok.Game.Shell.Messages;

public enum MsgType
{
    MSG_INVALID,
    MSG_APP_SHUTDOWN_REQUESTED,
    MSG_APP_SCREENSHOT_REQUESTED,
    MSG_APP_DISPLAY_FULLSCREEN_REQUESTED,
    MSG_APP_DISPLAY_WINDOWED_REQUESTED,
    MSG_APP_MODCACHE_LOAD_REQUESTED,
    MSG_APP_MODCACHE_UPDATE_REQUESTED,
    MSG_APP_MODCACHE_PURGE_REQUESTED,
    MSG_APP_LOAD_SCRIPT_REQUESTED,
    MSG_NET_CONNECT_REQUESTED,
    MSG_NET_DISCONNECT_REQUESTED,
    MSG_SIM_PAUSE_REQUESTED,
    MSG_SIM_UNPAUSE_REQUESTED,

    /// <summary>The description is the terrain's name.</summary>
    MSG_SIM_LOAD_TERRAIN_REQUESTED,

    /// <summary>The description is the file's name.</summary>
    MSG_SIM_LOAD_SAVEGAME_REQUESTED,
    MSG_SIM_UNLOAD_TERRAIN_REQUESTED,

    /// <summary>The payload is an ActorSpawnRequest.</summary>
    MSG_SIM_SPAWN_ACTOR_REQUESTED,

    /// <summary>The payload is an ActorModifyRequest.</summary>
    MSG_SIM_MODIFY_ACTOR_REQUESTED,

    /// <summary>The payload is the Actor.</summary>
    MSG_SIM_DELETE_ACTOR_REQUESTED,

    /// <summary>The payload is the Actor, or null to leave the vehicle.</summary>
    MSG_SIM_SEAT_PLAYER_REQUESTED,

    /// <summary>The payload is a Vector3, of which x and z are read.</summary>
    MSG_SIM_TELEPORT_PLAYER_REQUESTED,
}

/// <summary>A request to change the world. Any thread makes one; the main thread handles it.</summary>
public sealed class Message(MsgType type)
{
    public readonly MsgType type = type;
    public readonly string description = "";
    public readonly object? payload;

    /// <summary>Queued, in order, only once this message was handled.</summary>
    public readonly List<Message> chain = [];

    public Message(MsgType type, string description)
        : this(type) => this.description = description;

    public Message(MsgType type, object? payload)
        : this(type) => this.payload = payload;
}
