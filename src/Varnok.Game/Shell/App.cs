using System.Reflection;
using Varnok.Game.Shell.Variables;
using Console = Varnok.Game.Shell.Variables.Console;

namespace Varnok.Game.Shell;

/// <summary>The game's single instances and console variables. Written on the main thread, read from any.</summary>
public static partial class App
{
    public static Console? g_console;
    public static GameContext? g_game_context;

    public static IEnumerable<CVar> BuiltinVariables =>
        typeof(App)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(member => member.GetValue(null))
            .OfType<CVar>();

    /// <summary>A terrain is loaded.</summary>
    public static bool InSimulation => app_state.getEnum<AppState>() == AppState.SIMULATION;

    public static bool SimRunning => sim_state.getEnum<SimState>() == SimState.RUNNING;
    public static bool SimPaused => sim_state.getEnum<SimState>() == SimState.PAUSED;

    // The getters are for code that only runs once the game has started; other code tests the field for null.
    public static Console GetConsole() => g_console!;

    public static GameContext GetGameContext() => g_game_context!;

    public static void CreateConsole(Console console) => g_console = console;

    public static void CreateGameContext(GameContext context) => g_game_context = context;

    public static void ResetStatics()
    {
        g_console = null;
        g_game_context = null;
        foreach (var variable in BuiltinVariables)
            variable.RestoreDefault();
    }
}
