namespace Varnok.Game.Sim.Records;

/// <summary>What kind of vehicle an actor is, which decides the controls it gets.</summary>
public enum ActorType
{
    NOT_DRIVEABLE,
    TRUCK,
    AIRPLANE,
    BOAT,
    MACHINE,
    AI,
}

/// <summary>Whether an actor is stepped. Callers compare by order: all states below sleeping are live.</summary>
public enum ActorState
{
    LOCAL_SIMULATED,
    NETWORKED_OK,
    NETWORKED_HIDDEN,
    LOCAL_REPLAY,
    LOCAL_SLEEPING,
    DISPOSED,
}
