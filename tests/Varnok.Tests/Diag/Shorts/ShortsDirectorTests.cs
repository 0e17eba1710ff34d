/*
 * Films staged crashes in the headless game and checks the files, log lines and car state that a
 * take leaves behind. TakeRun.Film boots a take, hands the director to a callback that can change
 * its settings, and returns it when the take is over; one test boots and steps the game itself in
 * order to break a shot midway. Several tests put a file or folder in the way before filming, so
 * that one write fails and the rest can be checked. Everything goes to a temporary folder of the
 * test's own.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Varnok.Game.Diag.Shorts;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Shorts;

namespace Varnok.Tests.Diag.Shorts;

/// <summary>The staged crashes filmed in the real game, from the packaged takes.</summary>
public sealed class ShortsDirectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no take meets the output of another.
    /// </summary>
    private readonly string m_out = Directory.CreateTempSubdirectory("varnok-shorts-").FullName;

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    public static TheoryData<string> Takes => [.. ShortsScenes.Takes()];

    [Theory, MemberData(nameof(Takes))]
    public void Each_staged_crash_runs_to_its_end_on_the_frame_clock_and_its_cars_collide(string take)
    {
        using var game = new HeadlessGame();
        bool held = false;
        // The settings changed here must be in place before the take uses them. The check of the
        // actor manager is made here as well, while the director is active.
        var director = TakeRun.Film(game, take, m_out, director =>
        {
            director.record = false;
            held = NubrikShortsDirector.Active && !App.GetGameContext().GetActorManager()!.CanKickEarly();
        });

        // On failure the last 30 log lines become the message, as they are the best hint at where
        // the take stopped.
        Assert.True(director is not null, string.Join('\n', game.Log.Lines.TakeLast(30)));
        Assert.True(held, "the simulation may start its steps early while a take is filmed");
        Assert.Empty(game.Log.Problems);
        // Without recording, the frame that reaches the take's end counts itself too.
        Assert.Equal((int)MathF.Ceiling(director.duration * director.fps) + 1, director.Frame);
        Assert.Equal(director.cars.Count, director.Drives.Count);
        // One car with broken beams is enough to show that the crash took place.
        Assert.Contains(director.Drives, drive => drive.actor.GetNumBrokenBeams() > 0);
        // Only the take's own cars are left: the map's player car was never spawned or was removed.
        Assert.Equal(director.cars.Count, App.GetGameContext().GetActorManager()!.GetActors().Count);

        string log = File.ReadAllText(Path.Combine(director.FramesDir, "log.txt"));
        // No shots are counted because recording is off, although the manifest below still lists
        // them.
        Assert.Contains($"launch: {director.cars.Count} cars, 0 shots, 60 fps", log);
        // The manifest lists the take's shots; only cameras that were set up have a place.
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(director.FramesDir, "take.json")));
        Assert.Equal(director.shots.Count, manifest.RootElement.GetProperty("shots").GetArrayLength());
        Assert.Empty(manifest.RootElement.GetProperty("shot_pos").EnumerateObject());
        // An impact is read at most once a car.
        foreach (var drive in director.Drives)
        {
            // A negative impact time means that no impact was read, and then the log must hold no
            // such line for the car.
            int impacts = log.Split('\n')
                .Count(line => line.Contains($"s {drive.car.name}: impact (", StringComparison.Ordinal));
            Assert.Equal(drive.impactTime >= 0 ? 1 : 0, impacts);
        }
        // A track sample every third frame of 60, one row a car.
        string[] rows = File.ReadAllLines(Path.Combine(director.FramesDir, "track.csv"));
        Assert.Equal(ShortsTakeFiles.TrackHeader, rows[0]);
        // The division rounds up, since frame 0 is sampled too: 121 frames give samples at 0, 3,
        // up to 120, which are 41 for each car. The header is not counted.
        Assert.Equal(director.Drives.Count * ((director.Frame + 2) / 3), rows.Length - 1);
        // The distance is taken between pairs of rows, so it has a meaning only for a take of two
        // cars.
        if (director.Drives.Count == 2)
            Assert.InRange(ClosestApproach(rows), 0, 4.5f);
    }

    /// <summary>The least distance between the two cars' centres over the track log, metres.</summary>
    private static float ClosestApproach(string[] rows)
    {
        var samples = rows.Skip(1).Select(row => row.Split(',')).ToList();
        // With no samples this value is returned and fails the range check, so an empty log cannot
        // pass.
        float closest = float.MaxValue;
        // Each sample writes one row a car, so rows 0 and 1 belong to the same moment, then rows 2
        // and 3.
        for (int i = 0; i + 1 < samples.Count; i += 2)
        {
            var (a, b) = (samples[i], samples[i + 1]);
            // Columns 7 and 8 hold the horizontal position; height is left out of the distance.
            float dx =
                float.Parse(a[7], CultureInfo.InvariantCulture) - float.Parse(b[7], CultureInfo.InvariantCulture);
            float dz =
                float.Parse(a[8], CultureInfo.InvariantCulture) - float.Parse(b[8], CultureInfo.InvariantCulture);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
        }
        return closest;
    }

    [Fact]
    public void A_second_of_a_take_is_sixty_distinct_portrait_frames_a_shot_with_its_files_and_its_sound()
    {
        using var window = new GameWindow("Test", 640, 360, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        // Set before the game is made, as the frames of this take must really be drawn.
        Gpu.Backend = renderer;
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (640, 360);

        // One second keeps the run short and makes the expected counts plain: 60 frames a shot and
        // one second of sound.
        var director = TakeRun.Film(game, "headon", m_out, director =>
            (director.duration, director.recordAudio) = (1, true)
        );

        Assert.NotNull(director);
        // The take fixes the clock to its own frame rate while it films, and must give that up at
        // the end.
        Assert.Equal(0, Clock.CaptureFrameRate);
        foreach (var shot in director.shots)
        {
            string[] files = Directory.GetFiles(Path.Combine(director.FramesDir, shot.name), "*.jpg");
            Assert.Equal(60, files.Length);
            // Sixty different hashes mean that no picture was written twice, as would happen if
            // the scene or the camera stood still.
            Assert.Equal(
                60,
                files.Select(file => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)))).Distinct().Count()
            );
            var first = Varnok.Host.Assets.ImageCodec.Decode(File.ReadAllBytes(files[0]))!;
            // The pictures are upright although the display is set to 640 by 360, so their size
            // does not follow the window.
            Assert.Equal((1080, 1920), (first.Width, first.Height));
        }

        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(director.FramesDir, "take.json")));
        Assert.Equal(60, manifest.RootElement.GetProperty("frames").GetInt32());
        Assert.True(manifest.RootElement.GetProperty("audio").GetBoolean());
        // The first frame filmed is the first frame driven: the track log starts at the start of the run.
        string[] track = File.ReadAllLines(Path.Combine(director.FramesDir, "track.csv"));
        Assert.StartsWith("0.000,", track[1]);

        byte[] wav = File.ReadAllBytes(Path.Combine(director.FramesDir, "audio.wav"));
        // The samples start after a header of 44 bytes and take 2 bytes each. The channels are
        // interleaved, so the count covers all of them.
        int samples = (wav.Length - 44) / 2;
        // One second of sound, with 5 percent either way for where the capture starts and stops.
        Assert.InRange(samples, 0.95 * Mixer.SampleRate * Mixer.Channels, 1.05 * Mixer.SampleRate * Mixer.Channels);
        int loud = Enumerable.Range(0, samples).Count(i => Math.Abs(BitConverter.ToInt16(wav, 44 + 2 * i)) > 100);
        // A silent file would have the right length too, so a tenth of the samples must rise above
        // a low level.
        Assert.True(loud > samples / 10, $"only {loud} of {samples} samples are heard");
    }

    [Fact]
    public void An_earlier_takes_frames_and_sound_are_deleted_and_other_files_kept()
    {
        string shotDir = Path.Combine(m_out, "headon", "_frames", "chase");
        Directory.CreateDirectory(shotDir);
        // A number far beyond the frames of this short take, so the file cannot be overwritten by
        // a new one: only deletion removes it.
        File.WriteAllText(Path.Combine(shotDir, "f_99999.jpg"), "old");
        File.WriteAllText(Path.Combine(shotDir, "notes.txt"), "keep");
        string sound = Path.Combine(m_out, "headon", "_frames", ShortsTakeFiles.SoundFile);
        File.WriteAllText(sound, "an earlier take's");
        using var game = new HeadlessGame();
        // One shot for 0.1 seconds at 60 fps makes the 6 frames counted below.
        var director = TakeRun.Film(game, "headon", m_out, director =>
            (director.shots, director.duration) = ([director.shots.Single(shot => shot.name == "chase")], 0.1f)
        );

        Assert.NotNull(director);

        Assert.False(File.Exists(Path.Combine(shotDir, "f_99999.jpg")));
        // Only the take's own kind of file is cleared from the folder; this one must survive.
        Assert.True(File.Exists(Path.Combine(shotDir, "notes.txt")));
        Assert.Equal(6, Directory.GetFiles(shotDir, "*.jpg").Length);
        // This take captured no sound, so no sound file may stand beside its manifest.
        Assert.False(File.Exists(sound));
        Assert.Contains("\"audio\": false", File.ReadAllText(Path.Combine(director.FramesDir, "take.json")));
    }

    [Fact]
    public void A_frame_that_cannot_be_read_is_left_out_and_said_and_the_manifest_names_only_filmed_shots()
    {
        // A file where one shot's folder belongs: that shot cannot be filmed.
        Directory.CreateDirectory(Path.Combine(m_out, "headon", "_frames"));
        File.WriteAllText(Path.Combine(m_out, "headon", "_frames", "blocked"), "");
        using var game = new HeadlessGame();
        // Booted here and not through TakeRun, because the test has to step in between the start
        // of filming and its end.
        game.Boot(ShortsScenes.ScenePrefix + "headon");
        var director = Stage.Find<NubrikShortsDirector>()!;
        director.outDir = m_out;
        var chase = director.shots.Single(shot => shot.name == "chase");
        // One shot that can be filmed, one whose name leads out of the take's folder, and one
        // whose folder name is taken by a file.
        director.shots = [chase, new ShortsShot { name = "../outside" }, new ShortsShot { name = "blocked" }];
        director.duration = 0.1f;
        Assert.True(game.RunUntil(() => director.CurrentStage >= NubrikShortsDirector.Stage.RUN, seconds: 60));
        // Lets a few frames be filmed first, so that the shot has both good and failed frames.
        game.Run(2);
        // Without its render target, the camera's remaining frames cannot be read.
        AssetRegistry.All<RenderTarget>().Single(target => target.Name == "ShortsCam_chase").Destroy();
        Assert.True(game.RunUntil(() => director.CurrentStage == NubrikShortsDirector.Stage.DONE, seconds: 5));

        int filmed = Directory.GetFiles(Path.Combine(director.FramesDir, "chase"), "*.jpg").Length;
        // A range, because the test does not fix how many frames were read before the target went
        // away.
        Assert.InRange(filmed, 1, 3);
        int said = game.Log.Lines.Count(line => line.Contains("frame read failed: shot chase frame "));
        // Each of the 6 frames must be accounted for, either by its picture or by a line in the
        // log. With 2 pictures, for example, there must be 4 lines.
        Assert.Equal(6, filmed + said);
        Assert.Single(game.Log.Lines, line => line.Contains("no folder for shot blocked: ", StringComparison.Ordinal));
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(director.FramesDir, "take.json")));
        Assert.Equal(
            ["chase"],
            manifest.RootElement.GetProperty("shots").EnumerateArray().Select(shot => shot.GetString())
        );
        // Both lists in the manifest leave out the two shots that had no folder, so a reader of it
        // finds pictures for every name.
        Assert.Equal(
            ["chase"],
            manifest.RootElement.GetProperty("shot_pos").EnumerateObject().Select(shot => shot.Name)
        );
    }

    [Fact]
    public void A_frame_that_cannot_be_written_is_left_out_and_said_and_the_take_goes_on()
    {
        // A folder where the third frame's file belongs: that frame's write fails, as on a full disk.
        string shotDir = Path.Combine(m_out, "headon", "_frames", "chase");
        // Frames are numbered from 0, so number 2 is the third.
        Directory.CreateDirectory(Path.Combine(shotDir, ShortsTakeFiles.FrameFile(2)));
        using var game = new HeadlessGame();
        var director = TakeRun.Film(game, "headon", m_out, director =>
            (director.shots, director.duration) = ([director.shots.Single(shot => shot.name == "chase")], 0.1f)
        );

        Assert.NotNull(director);
        // The failed write does not hold back the frame count, and later frames keep their own
        // numbers.
        Assert.Equal(6, director.Frame);
        // The names start with two characters before the number, which are cut off. The numbers
        // are sorted because the order of GetFiles is not guaranteed.
        Assert.Equal(
            [0, 1, 3, 4, 5],
            Directory
                .GetFiles(shotDir, "*.jpg")
                .Select(file => int.Parse(Path.GetFileNameWithoutExtension(file)[2..], CultureInfo.InvariantCulture))
                .Order()
        );
        Assert.Single(game.Log.Lines, line =>
            line.Contains("frame write failed: shot chase frame 2", StringComparison.Ordinal)
        );
        // The failure is an ordinary log line and must not be counted as a problem of the game.
        Assert.Empty(game.Log.Problems);
    }

    [Fact]
    public void A_take_file_that_cannot_be_written_is_said_once_and_the_others_are_written()
    {
        // A folder where the manifest belongs: its write fails, as on a full disk.
        string frames = Path.Combine(m_out, "headon", "_frames");
        Directory.CreateDirectory(Path.Combine(frames, "take.json"));
        using var game = new HeadlessGame();
        // No pictures are needed here: the manifest, the track and the log are written without
        // recording too.
        var director = TakeRun.Film(game, "headon", m_out, director =>
            (director.record, director.duration) = (false, 0.1f)
        );

        Assert.NotNull(director);
        // Runs on past the end, so that a write tried again in each frame would show as a second
        // line.
        game.Run(3);
        Assert.Single(game.Log.Lines, line => line.Contains("could not write take.json: ", StringComparison.Ordinal));
        // A take with a missing file must not be reported as done.
        Assert.DoesNotContain(game.Log.Lines, line => line.Contains("] done: ", StringComparison.Ordinal));
        Assert.Empty(game.Log.Problems);
        Assert.Equal(ShortsTakeFiles.TrackHeader, File.ReadLines(Path.Combine(frames, "track.csv")).First());
        // The take's own log is written after the failed manifest, or at least is still open to
        // it, so it can tell what is missing.
        Assert.Contains("could not write take.json", File.ReadAllText(Path.Combine(frames, "log.txt")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("")]
    public void A_take_whose_name_is_not_a_plain_folder_name_is_refused_before_any_car_or_file(string name)
    {
        // The take's folder holds frames that a new take deletes: a name may not reach out of the parent folder.
        string inside = Path.Combine(m_out, "inside");
        // The output folder given to the take is one level below the test's own. A take named ".."
        // would then put its frames folder directly into the test's folder, where the check below
        // looks for it.
        using var game = new HeadlessGame();
        var director = TakeRun.Film(game, "headon", inside, director => director.take = name);

        Assert.NotNull(director);
        Assert.Contains(game.Log.Lines, line =>
            line.Contains($"take name refused: \"{name}\"", StringComparison.Ordinal)
        );
        Assert.Empty(director.Drives);
        Assert.False(Directory.Exists(Path.Combine(m_out, "_frames")));
        // The refusal comes so early that not even the parent folder is made.
        Assert.False(Directory.Exists(inside));
    }

    [Fact]
    public void A_take_whose_folder_cannot_be_made_spawns_no_car_and_ends()
    {
        // The parent folder is a file, so no take folder can be made inside it.
        string blocked = Path.Combine(m_out, "blocked");
        // A file cannot hold a folder, so making the take's folder fails whatever the rights of
        // the user.
        File.WriteAllText(blocked, "");
        using var game = new HeadlessGame();
        var director = TakeRun.Film(game, "headon", blocked);

        Assert.NotNull(director);
        Assert.Single(game.Log.Lines, line =>
            line.Contains("cannot make the take's folder: ", StringComparison.Ordinal)
        );
        // The folder is tried before the cars are spawned, so the failed take leaves none behind.
        Assert.Empty(director.Drives);
        Assert.Empty(game.Log.Problems);
    }

    /// <summary>The particle systems of the crash effects by the demo effect that feeds them, by their names' start.</summary>
    private static readonly Dictionary<string, string> k_Emitters = new()
    {
        ["Sparks"] = "Sparks",
        ["Debris"] = "CrashDebris",
        ["GlassCrumbs"] = "GlassShards",
        ["GlassSplinters"] = "GlassShards",
        ["Drips"] = "FluidDrips",
    };

    /// <summary>Sparks live a moment, so they are seen by being there, not by growing; the rest pile up.</summary>
    private static int LiveParticles(string system) =>
        Stage
            .FindAll<ParticleEmitter>()
            .Where(emitter => emitter.Owner.Name.StartsWith(system, StringComparison.Ordinal))
            .Sum(emitter => emitter.Count);

    [Fact]
    public void The_demo_scene_plays_every_crash_effect_on_the_crash_ground()
    {
        using var game = new HeadlessGame();
        game.Boot(ShortsScenes.ParticleDemoScene);
        game.RunSeconds(1);
        var demo = Stage.Find<ParticleDemoController>()!;

        // The names and their order must match the enum, as the loop below looks up each emitter
        // by the effect's name.
        Assert.Equal(Enum.GetNames<DemoEffect.Kind>(), demo._ParticleEffects.Select(effect => effect.Name));
        for (int i = 0; i < demo._ParticleEffects.Count; i++)
        {
            // The first effect already shows when the scene starts, so D is pressed only from the
            // second one on.
            if (i > 0)
            {
                InputFeed.Key(Key.D, true);
                game.Run();
                InputFeed.Key(Key.D, false);
            }
            string effect = demo._ParticleEffects[i].Name;
            // Two of the effects feed the same emitters, so particles may be left from the one
            // before. Growth is measured from this count and not from zero.
            int before = LiveParticles(k_Emitters[effect]);
            game.RunSeconds(0.8f);
            Assert.True(demo._ParticleEffects[i].ActiveSelf);
            // Sparks are excused from growing because they die quickly; the next check still
            // requires some to be alive.
            Assert.True(LiveParticles(k_Emitters[effect]) > before || effect == "Sparks", $"{effect} threw nothing");
            Assert.True(LiveParticles(k_Emitters[effect]) > 0, $"{effect} shows nothing");
        }
        // One press for each effect after the first must end on the last index.
        Assert.Equal(demo._ParticleEffects.Count - 1, demo.ParticleToEnable);
        Assert.Empty(game.Log.Problems);
    }
}
