namespace Varnok.Game.Shell;

/// <summary>What <see cref="App.app_state"/> holds.</summary>
public enum AppState
{
    BOOTSTRAP,
    MAIN_MENU,
    SIMULATION,
    SHUTDOWN,
    PRINT_HELP_EXIT,
    PRINT_VERSION_EXIT,
}

/// <summary>What <see cref="App.sim_state"/> holds.</summary>
public enum SimState
{
    OFF,
    RUNNING,
    PAUSED,
    EDITOR_MODE,
}

/// <summary>What <see cref="App.mp_state"/> holds.</summary>
public enum MpState
{
    DISABLED,
    CONNECTING,
    CONNECTED,
    LOCAL_SCRIPT,
}

/// <summary>Whether the repair key also undoes damage.</summary>
public enum SimResetMode
{
    HARD,
    SOFT,
}
