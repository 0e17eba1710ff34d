using System.Numerics;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Lab.Soak;

/// <summary>
/// A player who knows nothing of the game: random keys held for a while, random clicks, and now and then a crash, a
/// change of car, map, weather or setting. The same seed plays the same game. Main thread, between frames.
/// </summary>
internal sealed partial class RandomPlayer(Random dice)
{
    // Chances per frame.
    private const double KeyChance = 0.05;
    private const double ClickChance = 0.02;
    private const double CrashChance = 1.0 / 300;
    private const double SettingChance = 1.0 / 600;
    private const double CarChance = 1.0 / 900;
    private const double MapChance = 1.0 / 1800;
    private const double WeatherChance = 1.0 / 1200;
    private const double MenuChance = 1.0 / 3600;

    private const int LongestHoldFrames = 90;
    private const float SlowestCrash = 8;
    private const float FastestCrash = 35;
    private const int HighestQuality = 3;
    private const int HighestFrameRate = 2;

    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(key => key != Key.None)];
    private const int RecentKept = 4;

    private readonly Dictionary<Key, int> m_held = [];
    private readonly Queue<string> m_recent = [];
    private bool m_buttonDown;
    private int m_frame;

    /// <summary>Does this frame's part, before the frame runs.</summary>
    public void Act()
    {
        m_frame++;
        ReleaseDueKeys();
        ReleaseButton();
        Maybe(KeyChance, PressKey);
        Maybe(ClickChance, Click);
        Maybe(CrashChance, Crash);
        if (RunErrand())
            return;
        MaybeStartErrand();
        Maybe(SettingChance, ChangeSetting);
        Maybe(CarChance, ChangeCar);
        Maybe(MapChance, ChangeMap);
        Maybe(WeatherChance, ChangeWeather);
        Maybe(MenuChance, () => GameSession.ReturnToMainMenu());
    }

    /// <summary>The last few things the player did, with the frame of each, oldest first, to trace a fault by.</summary>
    public string Recent => string.Join(", ", m_recent);

    private void Note(string what)
    {
        if (m_recent.Count == RecentKept)
            m_recent.Dequeue();
        m_recent.Enqueue($"{what} at {m_frame}");
    }

    private void Maybe(double chance, Action action)
    {
        if (dice.NextDouble() < chance)
            action();
    }

    private void PressKey()
    {
        var key = AllKeys[dice.Next(AllKeys.Length)];
        if (m_held.ContainsKey(key))
            return;
        InputFeed.Key(key, down: true);
        m_held[key] = m_frame + 1 + dice.Next(LongestHoldFrames);
    }

    private void ReleaseDueKeys()
    {
        foreach (var (key, due) in m_held.Where(pair => pair.Value <= m_frame).ToList())
        {
            InputFeed.Key(key, down: false);
            m_held.Remove(key);
        }
    }

    private void Click()
    {
        InputFeed.MovePointer(new Vector2(dice.NextSingle() * Display.Width, dice.NextSingle() * Display.Height));
        InputFeed.Button(MouseButton.Left, down: true);
        m_buttonDown = true;
    }

    private void ReleaseButton()
    {
        if (!m_buttonDown)
            return;
        InputFeed.Button(MouseButton.Left, down: false);
        m_buttonDown = false;
    }

    /// <summary>Throws the player's car along its heading, as a launch sled would, into whatever stands there.</summary>
    private void Crash()
    {
        if (GameSession.IsLoading || App.g_game_context?.GetPlayerActor() is not { } car || car.ar_num_nodes == 0)
            return;

        var heading = car.getDirection() with { Y = 0 };
        if (heading.LengthSquared() == 0)
            return;
        float speed = SlowestCrash + dice.NextSingle() * (FastestCrash - SlowestCrash);
        var velocity = Vector3.Normalize(heading) * speed;
        for (int i = 0; i < car.ar_num_nodes; i++)
            car.ar_nodes[i].Velocity = velocity;
        car.ar_sleep_counter = 0;
        car.ar_state = ActorState.LOCAL_SIMULATED;
        Note($"crash {speed:0} m/s");
    }

    private void ChangeSetting()
    {
        var keys = Enum.GetValues<SettingKey>();
        var key = keys[dice.Next(keys.Length)];
        float value = key switch
        {
            SettingKey.Quality => dice.Next(HighestQuality + 1),
            SettingKey.FrameRate => dice.Next(HighestFrameRate + 1),
            _ => MathF.Round(dice.NextSingle(), 1),
        };
        GameSettings.Set(key, value);
    }

    private void ChangeCar()
    {
        var vehicles = VehicleCatalog.Instance?.vehicles ?? [];
        if (vehicles.Count == 0 || GameSession.IsLoading)
            return;

        var choice = vehicles[dice.Next(vehicles.Count)];
        GameSession.SelectVehicle(choice.file, choice.config);
        Note($"car {choice.file}");

        // In the menus there is no game, and the choice waits for the next map.
        if (App.g_game_context?.GetTerrain() is not null)
            Stage.Find<SceneMap>()?.ReplacePlayerVehicle(GameContext.FindVehicle(choice.file), choice.config);
    }

    private void ChangeWeather() =>
        WeatherSystem.Pick(Stage.Find<SceneMap>(), dice.Next(WeatherSystem.Clear, WeatherSystem.Storm + 1));

    private void ChangeMap()
    {
        var maps = MapScenes.Names();
        string map = maps[dice.Next(maps.Count)];
        GameSession.StartFreeroam(map);
        Note($"map {map}");
    }
}
