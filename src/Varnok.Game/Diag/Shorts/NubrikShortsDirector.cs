using System.Globalization;
using System.Text;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.World.Maps;
using Varnok.Host.Audio;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using SceneStage = Varnok.Host.Scene.Stage;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// Stages and films a scripted crash for a short vertical video. In a map scene with a road path it waits for the
/// map, removes every vehicle, spawns its cars on the road, holds them while they settle, launches them, and drives
/// each along the road towards timed changes of lane, speed and steering, while its shot cameras film every frame on
/// a fixed frame clock: frame k is at k / <see cref="fps"/> seconds of take time. Main thread.
/// </summary>
public sealed partial class NubrikShortsDirector : Component
{
    public const string LogPrefix = "[NubrikShortsDirector] ";

    /// <summary>Seconds the map has to have been there before the cars are spawned.</summary>
    private const float WaitSeconds = 1.5f;

    /// <summary>Room for this many sound samples from the start.</summary>
    private const int AudioCapacity = 1048576;

    /// <summary>The road; when unset, the first one of the scene.</summary>
    public NubrikRoadPath? path;

    /// <summary>The take's name, and its folder below <see cref="outDir"/>.</summary>
    public string take = "take";

    /// <summary>The parent folder of takes.</summary>
    public string outDir = Path.Combine(Folders.Data, "shorts");

    /// <summary>Frame size in pixels, portrait.</summary>
    public int width = 1080;
    public int height = 1920;
    public int fps = 60;

    /// <summary>Seconds of take time that the run lasts.</summary>
    public float duration = 14;

    /// <summary>Seconds the spawned cars are held before the launch.</summary>
    public float settle = 1.5f;
    public int jpgQuality = 93;
    public bool record = true;

    /// <summary>Captures the game's sound too; only with <see cref="record"/>.</summary>
    public bool recordAudio;

    /// <summary>The shot whose camera carries the sound listener.</summary>
    public int audioShot;

    /// <summary>Track-log samples per second.</summary>
    public int trackHz = 20;

    /// <summary>The drive whose car the effects probe follows.</summary>
    public int fxCar;

    /// <summary>When set, the effects probe stays at this road coordinate instead.</summary>
    public float fxFocusT = float.NaN;

    /// <summary>Restarts the map's machines at the launch, <see cref="machineOffset"/> seconds into their cycles.</summary>
    public bool syncMachines = true;
    public float machineOffset;

    public List<ShortsCar> cars = [];
    public List<ShortsShot> shots = [];

    private Stage m_stage = Stage.WAIT;
    private float m_stage_time;
    private int m_frame;

    /// <summary>The last frame that the run has driven; only that frame is filmed.</summary>
    private int m_driven_frame = -1;
    private readonly List<Drive> m_drives = [];
    private readonly StringBuilder m_log = new();
    private readonly StringBuilder m_track = new();
    private readonly List<float> m_audio = new(AudioCapacity);
    private SceneObject? m_fx;

    /// <summary>Set while a director is enabled: the simulation then never starts its next step early.</summary>
    public static bool Active { get; private set; }

    public enum Stage
    {
        WAIT = 0,
        SPAWN = 1,
        SETTLE = 2,
        RUN = 3,
        FLUSH = 4,
        DONE = 5,
    }

    public Stage CurrentStage => m_stage;
    public int Frame => m_frame;
    public string TakeDir => Path.Combine(outDir, take);
    public string FramesDir => Path.Combine(TakeDir, "_frames");
    public IReadOnlyList<Drive> Drives => m_drives;

    public static void ResetStatics() => Active = false;

    /// <summary>Writes a line to the host's log and to the take's own.</summary>
    public void Log(string text)
    {
        Varnok.Host.Platform.Log.Info(LogPrefix + text);
        m_log.Append(text).Append('\n');
    }

    protected override void OnEnabled()
    {
        Active = true;
        if (SceneStage.Find<SceneMap>() is { } map)
            map.spawnVehicleOnLoad = false;
        path ??= SceneStage.Find<NubrikRoadPath>();
    }

    protected override void OnDisabled() => Active = false;

    protected override void OnDestroyed() => ReleaseCapture();

    protected override void OnUpdate()
    {
        m_stage_time += Clock.DeltaTime;
        switch (m_stage)
        {
            case Stage.WAIT:
                if (IsMapReady() && m_stage_time > WaitSeconds)
                    GoTo(AdmitTake());
                break;
            case Stage.SPAWN:
                SpawnCars();
                GoTo(Stage.SETTLE);
                break;
            case Stage.SETTLE:
                foreach (var drive in m_drives)
                    Hold(drive.actor);
                if (m_stage_time > settle)
                {
                    Launch();
                    GoTo(Stage.RUN);
                }
                break;
            case Stage.RUN:
                RunFrame();
                break;
            case Stage.FLUSH:
                Finish();
                GoTo(Stage.DONE);
                break;
        }
    }

    private void RunFrame()
    {
        m_driven_frame = m_frame;
        float time = (float)m_frame / fps;
        foreach (var drive in m_drives)
            DriveCar(drive, time);
        MoveProbe();
        if (m_frame % Math.Max(1, fps / Math.Max(1, trackHz)) == 0)
            TrackLog(time);
        if (m_audio_on)
            CaptureAudio();
        if (time >= duration)
            GoTo(Stage.FLUSH);
        if (!record)
            m_frame++;
    }

    private void GoTo(Stage stage) => (m_stage, m_stage_time) = (stage, 0);

    /// <summary>
    /// A take films only with a plain name and a folder that it can store its files in; otherwise it spawns no car
    /// and ends at once. A name that is not a plain folder name touches no files at all.
    /// </summary>
    private Stage AdmitTake()
    {
        if (!IsPlainName(take))
        {
            Log("take name refused: \"" + take + "\"");
            return Stage.DONE;
        }
        try
        {
            Directory.CreateDirectory(FramesDir);
            return Stage.SPAWN;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log("cannot make the take's folder: " + exception.Message);
            return Stage.DONE;
        }
    }

    private static bool IsMapReady() =>
        App.g_game_context is { } context && context.GetActorManager() is not null && context.GetTerrain() is not null;

    private static ActorManager Manager => App.GetGameContext().GetActorManager()!;

    /// <summary>Numbers as the device's locale writes them, for log lines.</summary>
    private static string Local(float value) => float.IsNaN(value) ? "NaN" : value.ToString(CultureInfo.CurrentCulture);

    /// <summary>The run-time state of one spawned car.</summary>
    public sealed class Drive(ShortsCar car, Actor actor)
    {
        public readonly ShortsCar car = car;
        public readonly Actor actor = actor;
        public float pathT;
        public float lat;
        public float latFrom;
        public float latTo;
        public float latStart;
        public float latBlend;

        /// <summary>Target speed, m/s.</summary>
        public float speed;

        /// <summary>The last steering of the road follower.</summary>
        public float steer;
        public float brake = -1;
        public float fixedSteer = float.NaN;
        public bool handbrake;
        public bool released;
        public bool launched;
        public int nextCue;
        public int aim = -1;
        public float impactTime = -1;
        public float fallTime = -1;

        /// <summary>Speed in the previous frame, m/s.</summary>
        public float prevSpeed;
        public float forgetUntil = -1;

        /// <summary>Coming frames that project onto the road without a hint.</summary>
        public int reproject;
    }
}
