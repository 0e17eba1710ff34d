using System.Numerics;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// A staged crash as it is packaged: the map it is filmed on, its road, and the director's settings, cars and shots.
/// Positions are in render space.
/// </summary>
public sealed class ShortsTakeRecord
{
    /// <summary>The map's scene name.</summary>
    public string map = "";
    public float step = 1;
    public List<Vector3> road = [];
    public int width = 1080;
    public int height = 1920;
    public int fps = 60;
    public float duration = 14;
    public float settle = 1.5f;
    public int jpgQuality = 93;
    public bool recordAudio;
    public int audioShot;
    public int trackHz = 20;
    public int fxCar;
    public float fxFocusT = float.NaN;
    public bool syncMachines = true;
    public float machineOffset;
    public List<ShortsCar> cars = [];
    public List<ShortsShot> shots = [];

    /// <summary>Scenery and props that the take stands on the map for itself, such as a ramp; none for none.</summary>
    public MapRecord? staging;
}

/// <summary>
/// Offers every packaged take as a scene: its map with the road and a director on top, named "Shorts-" and the take.
/// Main thread.
/// </summary>
public static class ShortsScenes
{
    public const string Folder = "Shorts/Takes";
    public const string ScenePrefix = "Shorts-";

    /// <summary>The scene that shows the crash effects one at a time, on the crash-test ground.</summary>
    public const string ParticleDemoScene = "ParticleDemo";
    private const string ParticleDemoMap = "Map5";

    /// <summary>Where the effects play from the map's start: ahead, to the left and up, metres, beside the car in view.</summary>
    private const float DemoAhead = 4;
    private const float DemoLeft = 3.5f;
    private const float DemoHeight = 1.2f;

    /// <summary>The takes' names, sorted.</summary>
    public static List<string> Takes() =>
        [.. Packaged.List(Folder).Select(path => path[(path.LastIndexOf('/') + 1)..])];

    /// <summary>A load-time hook: registers a scene for each take.</summary>
    public static void RegisterAll()
    {
        foreach (string take in Takes())
            Stage.Register(ScenePrefix + take, root => Build(root, take));
        Stage.Register(ParticleDemoScene, BuildParticleDemo);
    }

    private static IEnumerable<float> BuildParticleDemo(SceneObject root)
    {
        foreach (float progress in MapSceneBuilder.Build(root, $"{MapRecord.Folder}/{ParticleDemoMap}"))
            yield return progress;
        var start = MapOf(root).playerSpawn!;
        var demo = new SceneObject("Particle demo", root);
        var left = -start.TransformDirection(Vector3.UnitX);
        var at = start.Position + start.Forward * DemoAhead + left * DemoLeft + Vector3.UnitY * DemoHeight;
        demo.SetPose(at, start.Rotation);
        var controller = demo.Add<ParticleDemoController>();
        foreach (var kind in Enum.GetValues<DemoEffect.Kind>())
        {
            var effect = new SceneObject(kind.ToString(), demo);
            effect.Add(new DemoEffect { kind = kind });
            effect.SetActive(controller._ParticleEffects.Count == 0);
            controller._ParticleEffects.Add(effect);
        }
        controller.CurrentParticleEffectName = DemoLabel(root);
    }

    /// <summary>The map that the map's builder has just made below the scene's root.</summary>
    private static SceneMap MapOf(SceneObject root) =>
        root.GetAllInChildren<SceneMap>(includeInactive: true).FirstOrDefault()
        ?? throw new InvalidOperationException("The scene has no map.");

    /// <summary>A line along the top of the screen that names the effect shown.</summary>
    private static UiText DemoLabel(SceneObject root)
    {
        var overlay = new SceneObject("Particle demo label", root);
        overlay.Add<UiCanvas>();
        overlay.Add<UiScaler>().Match = 1;
        var line = new SceneObject("Name", overlay);
        line.Add<UiRect>().Pin(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1200, 60));
        var text = line.Add<UiText>();
        (text.FontSize, text.Align, text.Color, text.PointerTarget) = (34, UiAlign.Middle, Color.White, false);
        text.Text = "D next effect, A previous";
        return text;
    }

    private static IEnumerable<float> Build(SceneObject root, string take)
    {
        var record = Packaged.Load<ShortsTakeRecord>($"{Folder}/{take}")
            ?? throw new FileNotFoundException($"There is no take '{take}'.");
        var director = AddDirector(root, take, record);
        foreach (float progress in MapSceneBuilder.Build(root, $"{MapRecord.Folder}/{record.map}"))
            yield return progress;
        if (record.staging is { } staging)
            MapSceneBuilder.AddStaging(MapOf(root), staging);
        director.Owner.SetActive(true);
        Log.Info($"{NubrikShortsDirector.LogPrefix}scene {ScenePrefix}{take} on {record.map}");
    }

    /// <summary>The road and the director, switched on only once the map's objects stand.</summary>
    private static NubrikShortsDirector AddDirector(SceneObject root, string take, ShortsTakeRecord record)
    {
        var owner = new SceneObject("Shorts director", root);
        owner.SetActive(false);
        var road = owner.Add(new NubrikRoadPath { step = record.step, points = [.. record.road] });
        return owner.Add(
            new NubrikShortsDirector
            {
                path = road,
                take = take,
                width = record.width,
                height = record.height,
                fps = record.fps,
                duration = record.duration,
                settle = record.settle,
                jpgQuality = record.jpgQuality,
                recordAudio = record.recordAudio,
                audioShot = record.audioShot,
                trackHz = record.trackHz,
                fxCar = record.fxCar,
                fxFocusT = record.fxFocusT,
                syncMachines = record.syncMachines,
                machineOffset = record.machineOffset,
                cars = record.cars,
                shots = record.shots,
            }
        );
    }
}
