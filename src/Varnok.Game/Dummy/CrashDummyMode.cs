namespace Varnok.Game.Dummy;

/// <summary>What a crash-test dummy is doing; the dummy system's state machine moves it between these.</summary>
public enum CrashDummyMode
{
    /// <summary>Hidden, asleep, physics paused, no cabin.</summary>
    PARKED = 0,

    /// <summary>Posed on the seat of a car every frame while the crash watch samples the car.</summary>
    SEATED = 1,

    /// <summary>Reserved: no transition enters it.</summary>
    BLEND = 2,

    /// <summary>A free soft body held inside the car's cabin after an ejection started.</summary>
    CABIN = 3,

    /// <summary>A free soft body outside any cabin.</summary>
    FREE = 4,

    /// <summary>Asleep with physics paused: a placed prop, or a dummy that came to rest.</summary>
    FROZEN = 5,

    /// <summary>A prop dummy standing on its own as a soft body.</summary>
    STAND = 6,
}
