/*
 * Runs each chosen scene on a proving ground of its own while a Recording taps the mixer, then
 * saves the sound and the notes. Run picks the scenes and turns their results into the exit code.
 * Record ties ground, recording and session together and plays the scene. Crash audio reports its
 * clips through one static hook, so scenes must run one at a time.
 */
using System.Diagnostics;
using Varnok.Game.Audio;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Listen;

/// <summary>
/// Plays named scenes in the real game, headless on a fixed clock, and writes what the mixer put out to
/// DIR/NAME.wav, with DIR/NAME.txt telling what happened when and what was measured. Main thread.
/// </summary>
internal sealed class ListenCommand : ILabCommand
{
    public string Name => "listen";

    public string Usage =>
        "DIR [NAME...]  records the mixer's output of the named scenes, or all, to DIR/NAME.wav and DIR/NAME.txt: "
        + string.Join(' ', Discover.All<IListening>().Select(scene => scene.Name));

    public int Run(string[] arguments)
    {
        if (arguments.Length == 0)
        {
            Console.Error.WriteLine($"./lab listen {Usage}");
            return 2;
        }

        var scenes = Discover.All<IListening>();
        // A folder alone selects all scenes; names after it only filter, so the order stays that
        // of discovery.
        var chosen = arguments.Length == 1 ? scenes : scenes.Where(scene => arguments[1..].Contains(scene.Name));
        string folder = arguments[0];
        Directory.CreateDirectory(folder);
        // Count calls Record for every chosen scene, so a failure does not stop those after it.
        int failures = chosen.Count(scene => !Record(scene, folder));
        return failures == 0 ? 0 : 1;
    }

    private static bool Record(IListening scene, string folder)
    {
        long start = Stopwatch.GetTimestamp();
        using var log = new StringWriter();
        using var ground = ProvingGround.With(scene.Vehicle);
        using var recording = new Recording();
        var session = new Session(ground, recording, log);
        CrashAudio.s_on_play = session.Played;
        try
        {
            scene.Play(session);
            session.Note($"peak {recording.Peak():0.000}, loudness {recording.Rms():0.000}");
            recording.Write(Path.Combine(folder, scene.Name + ".wav"));
            File.WriteAllText(Path.Combine(folder, scene.Name + ".txt"), log.ToString());
            Console.Error.WriteLine($"{scene.Name}: {Stopwatch.GetElapsedTime(start).TotalSeconds:0.0} s");
            return true;
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"{scene.Name} failed: {exception}");
            return false;
        }
        finally
        {
            // Cleared after a failure too, or the static hook would go on sending clips to this
            // finished session.
            CrashAudio.s_on_play = null;
            foreach (string problem in ground.Game.Log.Problems)
                Console.Error.WriteLine($"  {scene.Name}: {problem}");
        }
    }
}
