using System.Numerics;
using System.Text;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using FrameWrite = System.Threading.Tasks.Task<string?>;
using SceneStage = Varnok.Host.Scene.Stage;

namespace Varnok.Game.Diag.Shorts;

// Filming: the shot cameras, each frame rendered and written as a numbered JPEG off the main thread, the sound, the
// track log, and the files written when the take ends.
public sealed partial class NubrikShortsDirector
{
    /// <summary>The most frame writes left pending after a frame.</summary>
    private const int MostPendingWrites = 24;

    private const float CameraNear = 0.15f;
    private const float CameraFar = 3500;

    /// <summary>How far above the tracked car's centre a camera's anchor is, metres.</summary>
    private const float AnchorLift = 0.6f;

    /// <summary>How far ahead of the car a chase camera looks, metres.</summary>
    private const float ChaseLookAhead = 4;

    /// <summary>A helicopter shot of a car still on the road stays this far above the road behind it, metres.</summary>
    private const float HeliClearance = 1.1f;

    private readonly List<Cam> m_cams = [];

    /// <summary>Shots that set-up could not film: they have no folder, so the manifest leaves them out.</summary>
    private readonly List<ShortsShot> m_unfilmed = [];

    /// <summary>Frame writes in flight, oldest first; each gives the log line of its failure, or none.</summary>
    private readonly Queue<FrameWrite> m_writes = new();
    private Color32[] m_read = [];
    private float[]? m_audio_buf;
    private bool m_audio_on;
    private SoundListener? m_listener;

    /// <summary>One shot's camera as set up for the take.</summary>
    private sealed class Cam(ShortsShot shot, Camera camera, RenderTarget target, string dir)
    {
        public readonly ShortsShot shot = shot;
        public readonly Camera cam = camera;
        public readonly RenderTarget rt = target;
        public Vector3 aim;
        public Vector3 pos;
        public bool init;
        public readonly string dir = dir;
    }

    /// <summary>
    /// A take or shot name becomes a folder whose old frames are deleted, so only a plain name is taken: not empty,
    /// no separator, not a parent reference.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Contains("..", StringComparison.Ordinal);

    private void SetupCameras()
    {
        m_read = new Color32[width * height];
        foreach (var shot in shots)
        {
            if (!IsPlainName(shot.name))
            {
                Log("shot name refused: \"" + shot.name + "\"");
                m_unfilmed.Add(shot);
                continue;
            }
            string dir = Path.Combine(FramesDir, shot.name);
            if (ClearShotFolder(dir) is { } why)
            {
                Log($"no folder for shot {shot.name}: {why}");
                m_unfilmed.Add(shot);
                continue;
            }
            if (RenderTarget.TryCreate("ShortsCam_" + shot.name, width, height) is not { } target)
            {
                Log("no render target for shot " + shot.name);
                m_unfilmed.Add(shot);
                continue;
            }
            var camera = new SceneObject("ShortsCam_" + shot.name).Add(
                new Camera
                {
                    Enabled = false,
                    FieldOfView = shot.fov,
                    NearClip = CameraNear,
                    FarClip = CameraFar,
                    Clear = CameraClear.Sky,
                    AllowMsaa = true,
                    PostProcessing = true,
                    Target = target,
                }
            );
            m_cams.Add(new Cam(shot, camera, target, dir));
        }
    }

    /// <summary>
    /// Empties a shot's folder of an earlier take's frames, other files staying, and makes it when it is missing; or
    /// gives the reason it cannot, when the shot is not filmed: its old frames would mix with the new ones.
    /// </summary>
    private static string? ClearShotFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                foreach (string old in Directory.GetFiles(dir, "*.jpg"))
                    File.Delete(old);
            }
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return exception.Message;
        }
    }

    /// <summary>Moves a shot's camera for take time <paramref name="time"/>, by its kind.</summary>
    private void UpdateCam(Cam cam, float time)
    {
        var shot = cam.shot;
        float dt = 1f / fps;
        var tracked = shot.track >= 0 && shot.track < m_drives.Count ? m_drives[shot.track] : null;
        var anchor = tracked is null ? Vector3.Zero : Position(tracked.actor) + Vector3.UnitY * AnchorLift;
        var (wanted, look) = Framing(shot, tracked, anchor, time);
        if (!cam.init)
            (cam.pos, cam.aim, cam.init) = (wanted, look, true);

        float k = Math.Clamp(1 - MathF.Exp(-shot.smooth * dt), 0, 1);
        cam.pos = shot.kind == ShotKind.Fixed ? wanted : cam.pos + (wanted - cam.pos) * k;
        float aimGain = shot.kind == ShotKind.Heli ? Math.Clamp(1 - MathF.Exp(-4 * shot.smooth * dt), 0, 1) : k;
        cam.aim += (look - cam.aim) * aimGain;

        var rotation = Geometry.LookRotation(cam.aim - cam.pos, Vector3.UnitY);
        if (shot.shake > 0)
        {
            float pitch = (Noise.Perlin(0.7f * time, 1.3f) - 0.5f) * shot.shake;
            float yaw = (Noise.Perlin(2.1f, 0.6f * time) - 0.5f) * shot.shake;
            rotation *= Geometry.Euler(pitch, yaw, 0);
        }
        cam.cam.Owner.SetPose(cam.pos, rotation);
    }

    /// <summary>Where a shot's camera wants to be and what it wants to look at.</summary>
    private (Vector3 Position, Vector3 Look) Framing(ShortsShot shot, Drive? tracked, Vector3 anchor, float time)
    {
        var offset = shot.offset;
        switch (shot.kind)
        {
            case ShotKind.Orbit:
            {
                float theta = (shot.lookT + offset.X * time) * MathF.PI / 180;
                return (
                    anchor + new Vector3(MathF.Sin(theta) * offset.Z, offset.Y, MathF.Cos(theta) * offset.Z),
                    anchor
                );
            }
            case ShotKind.Heli:
            {
                float s = tracked?.pathT ?? shot.t;
                var forward = path!.Fwd(s);
                var at =
                    anchor + NubrikRoadPath.LeftOf(forward) * offset.X + Vector3.UnitY * offset.Y - forward * offset.Z;
                if (tracked is not null && anchor.Y > path.Pos(s).Y - 1)
                    at.Y = MathF.Max(at.Y, path.Pos(s - offset.Z).Y + HeliClearance + offset.Y);
                return (at, anchor);
            }
            case ShotKind.Chase:
                return ChaseFraming(tracked, anchor, offset);
            default:
            {
                var at = path!.Pos(shot.t, shot.lat, shot.up);
                var road = path.Pos(shot.lookT, shot.lookLat, shot.lookUp);
                var look = tracked is null ? road : road + (anchor - road) * Math.Clamp(shot.trackWeight, 0, 1);
                return (at, look);
            }
        }
    }

    /// <summary>
    /// Behind the car and to its right, looking a little ahead of it. Without a tracked car the chase camera stands
    /// over the road's start, looking along the road.
    /// </summary>
    private (Vector3 Position, Vector3 Look) ChaseFraming(Drive? tracked, Vector3 anchor, Vector3 offset)
    {
        if (tracked is null)
        {
            var start = path!.Pos(0) + Vector3.UnitY * offset.Y;
            return (start, start + path.Fwd(0) * offset.Z);
        }
        var forward = Heading(tracked.actor);
        var right = new Vector3(forward.Z, 0, -forward.X);
        var at = anchor + right * offset.X + Vector3.UnitY * offset.Y - forward * offset.Z;
        return (at, anchor + forward * ChaseLookAhead);
    }

    /// <summary>
    /// Late in every frame of the run: renders each shot and hands its pixels to a background write. The hook is added
    /// in the frame of the launch, before the run has driven its first frame: a frame is filmed once it is driven.
    /// </summary>
    public void CaptureFrame()
    {
        if (m_stage != Stage.RUN || m_driven_frame != m_frame)
            return;
        float time = (float)m_frame / fps;
        foreach (var cam in m_cams)
        {
            UpdateCam(cam, time);
            cam.cam.Render();
            var pixels = Gpu.ReadPixels(cam.rt);
            if (pixels.Length != m_read.Length)
            {
                // The last frame read would stand in for this one: leave the gap, and say so.
                Log($"frame read failed: shot {cam.shot.name} frame {m_frame}");
                continue;
            }
            pixels.CopyTo(m_read, 0);
            var copy = new Picture(width, height, [.. m_read]);
            string file = Path.Combine(cam.dir, ShortsTakeFiles.FrameFile(m_frame));
            int quality = jpgQuality;
            string failed = $"frame write failed: shot {cam.shot.name} frame {m_frame}: ";
            m_writes.Enqueue(
                BackgroundWork.Run(() =>
                    ShortsTakeFiles.TryWrite(file, ImageCodec.EncodeJpeg(copy, quality)) is { } why
                        ? failed + why
                        : null
                )
            );
        }
        if (m_listener is not null && audioShot >= 0 && audioShot < m_cams.Count)
            m_listener.Owner.SetPose(m_cams[audioShot].cam.Owner.Position, m_cams[audioShot].cam.Owner.Rotation);
        while (m_writes.Count > MostPendingWrites)
            AwaitOldestWrite();
        m_frame++;
    }

    /// <summary>
    /// Waits for the oldest frame write. One that failed leaves a gap that the log names, as a frame that could not
    /// be read does, and the take goes on.
    /// </summary>
    private void AwaitOldestWrite()
    {
        if (m_writes.Dequeue().Result is { } failure)
            Log(failure);
    }

    private void StartAudio()
    {
        foreach (var listener in SceneStage.FindAll<SoundListener>())
            listener.Enabled = false;
        m_listener = new SceneObject("ShortsMic").Add<SoundListener>();
        m_audio_on = Mixer.StartCapture();
        if (!m_audio_on)
            Log("audio capture start failed, no audio");
    }

    private void CaptureAudio()
    {
        int count = Mixer.CapturedFrameSamples * Mixer.Channels;
        if (count < 1)
            return;
        if (m_audio_buf is null || m_audio_buf.Length != count)
            m_audio_buf = new float[count];
        if (Mixer.RenderCaptured(m_audio_buf))
            m_audio.AddRange(m_audio_buf);
    }

    /// <summary>One row of the track log for every car, at take time <paramref name="time"/>.</summary>
    private void TrackLog(float time)
    {
        foreach (var drive in m_drives)
        {
            var actor = drive.actor;
            var position = Position(actor);
            var (roadT, lateral) = path!.Project(position, drive.pathT);
            var velocity = QorSpace.ToRender(actor.m_avg_node_velocity);
            m_track
                .Append(
                    ShortsTakeFiles.TrackRow(
                        time,
                        drive.car.name,
                        roadT,
                        lateral,
                        actor.getSpeed() * 3.6f,
                        actor.ar_hydro_dir_command,
                        position,
                        actor.GetNumBrokenBeams(),
                        velocity.Y
                    )
                )
                .Append('\n');
        }
    }

    private void Finish()
    {
        Clock.CaptureFrameRate = 0;
        while (m_writes.Count > 0)
            AwaitOldestWrite();
        bool audio = false;
        if (m_audio_on)
        {
            Mixer.StopCapture();
            m_audio_on = false;
            audio = Store(ShortsTakeFiles.SoundFile, ShortsTakeFiles.Wav(m_audio, Mixer.SampleRate, Mixer.Channels));
        }
        if (!audio)
        {
            // An earlier take's sound in this folder would pass for this take's, which has none.
            ShortsTakeFiles.Remove(Path.Combine(FramesDir, ShortsTakeFiles.SoundFile));
        }
        m_audio_buf = null;

        var places = m_cams.ConvertAll(cam => new ShortsTakeFiles.ShotPlace(
            cam.shot.name,
            cam.cam.Owner.Position,
            cam.cam.Owner.Forward
        ));
        var results = m_drives.ConvertAll(drive => new ShortsTakeFiles.CarResult(
            drive.car.name,
            drive.impactTime,
            drive.fallTime,
            drive.actor.GetNumBrokenBeams(),
            drive.car.file
        ));
        string manifest = ShortsTakeFiles.Manifest(
            take,
            fps,
            m_frame,
            width,
            height,
            audio,
            [.. shots.Except(m_unfilmed).Select(shot => shot.name)],
            places,
            results
        );
        // Each file is written even when one before it could not be; the log, written last, names what is missing.
        bool stored = Store("take.json", manifest);
        stored &= Store("track.csv", ShortsTakeFiles.TrackHeader + "\n" + m_track);
        stored &= Store("log.txt", m_log.ToString());
        Log(
            stored ? $"done: {m_frame} frames -> {TakeDir}" : $"done with files missing: {m_frame} frames -> {TakeDir}"
        );
    }

    /// <summary>Writes one of the take's files, or says why not; then none of it is left.</summary>
    private bool Store(string name, byte[] bytes)
    {
        if (ShortsTakeFiles.TryWrite(Path.Combine(FramesDir, name), bytes) is not { } why)
            return true;
        Log($"could not write {name}: {why}");
        return false;
    }

    private bool Store(string name, string text) => Store(name, Encoding.UTF8.GetBytes(text));

    /// <summary>When the director goes: the sound capture, the cameras' targets and the frame clock let go.</summary>
    private void ReleaseCapture()
    {
        if (m_audio_on)
            Mixer.StopCapture();
        m_audio_on = false;
        m_audio_buf = null;
        foreach (var cam in m_cams)
            cam.rt.Destroy();
        Clock.CaptureFrameRate = 0;
    }
}
