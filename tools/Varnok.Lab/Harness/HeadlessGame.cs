using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World.Maps;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Lab.Harness;

/// <summary>
/// The real game without a window, on a fixed clock and a temporary data folder. Between its frames no simulation
/// task runs, so the actors can be read and changed.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>Where the flat map starts the player, in render space, facing +x.</summary>
    public static readonly Vector3 FlatStart = new(200, 0, -1000);

    private const string FlatScene = "Flat";
    private readonly string m_usualStreaming = Folders.Streaming;

    /// <summary>Starts the host only, so that scenes and preferences can be set up before <see cref="Boot"/>.</summary>
    public HeadlessGame(float step = HeadlessHost.DefaultStep, string? dataFolder = null)
    {
        Host = new HeadlessHost(step, dataFolder);
        Dice.Seed(1);
    }

    public HeadlessHost Host { get; }
    public LogCapture Log => Host.Log;
    public GameContext Context => App.GetGameContext();
    public SceneMap Map => Stage.Find<SceneMap>()!;
    public Actor Player => Context.GetPlayerActor() ?? throw NoPlayer();

    /// <summary>Endless flat asphalt with the vehicle on it, or with none the player on foot.</summary>
    /// <param name="vehicle">A vehicle's file name, or "".</param>
    /// <param name="furnish">Changes the map or adds markers below it, before it loads.</param>
    public static HeadlessGame OnFlatGround(string vehicle = "", Action<SceneMap>? furnish = null) =>
        new HeadlessGame().BootOnFlatGround(vehicle, furnish);

    public HeadlessGame BootOnFlatGround(string vehicle = "", Action<SceneMap>? furnish = null)
    {
        Stage.Register(FlatScene, root => BuildFlat(root, vehicle, furnish));
        return Boot(FlatScene);
    }

    /// <summary>Starts the game in that scene, and runs until it has handled its messages.</summary>
    public HeadlessGame Boot(string scene)
    {
        GameBoot.Start(scene);
        Settle();
        return this;
    }

    /// <summary>Adds a vehicle file to the game's own, before it boots.</summary>
    public HeadlessGame WithVehicle(string filename, string text)
    {
        Folders.Streaming = Path.Combine(Folders.Data, "streaming");
        Directory.CreateDirectory(Folders.Streaming);
        File.WriteAllText(Path.Combine(Folders.Streaming, filename), text);
        return this;
    }

    public void Run(int frames = 1)
    {
        Host.Run(frames);
        App.g_game_context?.GetActorManager()?.SyncWithSimThread();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Clock.FixedStep!.Value));

    /// <summary>Gives false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        float end = Clock.UnscaledTime + seconds;
        while (!condition() && Clock.UnscaledTime < end)
            Run();
        return condition();
    }

    /// <summary>Runs at least one frame, and on until the message queue is empty.</summary>
    public void Settle()
    {
        Run();
        RunUntil(() => App.g_game_context?.HasMessages() != true, seconds: 2);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameBoot.ResetStatics();
        Folders.Streaming = m_usualStreaming;
    }

    private static IEnumerable<float> BuildFlat(SceneObject root, string vehicle, Action<SceneMap>? furnish)
    {
        new SceneObject("Main Camera", root).Add<Camera>().Owner.Add<SoundListener>();
        var map = new SceneObject("Map", root).Add<SceneMap>();
        map.mapName = FlatScene;
        map.groundModel = "asphalt";
        map.forceVehicle = vehicle;
        map.spawnVehicleOnLoad = vehicle != "";
        map.playerSpawn = new SceneObject("Start", map.Owner);
        map.playerSpawn.SetPose(FlatStart, Geometry.LookRotation(Vector3.UnitX));
        furnish?.Invoke(map);
        yield break;
    }

    private InvalidOperationException NoPlayer() =>
        new($"The player has no vehicle. The log says:\n{string.Join('\n', Log.Problems)}");
}
