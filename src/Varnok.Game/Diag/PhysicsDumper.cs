using System.Diagnostics;
using System.Globalization;
using System.Text;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag;

/// <summary>
/// Steps the world a fixed number of frames from seeded generators and writes every actor's node positions and
/// velocities to a text file, so that two builds or two machines can be compared node by node. The numbers are
/// written the same way everywhere (the invariant culture, shortest round-trip form). Main thread.
/// </summary>
public static class PhysicsDumper
{
    /// <returns>The written file's path and the stepping time, or why nothing was written.</returns>
    public static string Dump(string label, int steps, float dt, int seed, string folder)
    {
        if (App.g_game_context?.GetActorManager().OrNull() is not { } actors)
            return "no ActorManager";

        actors.SyncWithSimThread();
        actors.ForgetCarriedTime();
        ApproxMath.Seed(seed);
        foreach (var actor in actors.GetActors())
            actor.ar_mirand = seed;

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            actors.UpdateActors(dt);
            actors.SyncWithSimThread();
        }
        watch.Stop();

        string ms = watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
        var text = new StringBuilder();
        text.Append($"label={label} steps={steps} dt={Float(dt)} ms={ms}\n");
        foreach (var actor in actors.GetActors())
        {
            text.Append($"actor {actor.ar_instance_id} {actor.ar_design_name} state={actor.ar_state}");
            text.Append($" nodes={actor.ar_num_nodes}\n");
            for (int n = 0; n < actor.ar_num_nodes; n++)
            {
                ref var node = ref actor.ar_nodes[n];
                var p = node.AbsPosition;
                var v = node.Velocity;
                text.Append(n.ToString(CultureInfo.InvariantCulture));
                text.Append($" {Float(p.X)} {Float(p.Y)} {Float(p.Z)} | {Float(v.X)} {Float(v.Y)} {Float(v.Z)}\n");
            }
        }

        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "QorPhys_" + label + ".txt");
        File.WriteAllText(path, text.ToString());
        return $"{path} ({ms} ms)";
    }

    /// <summary>The shortest decimal form that reads back to the same single-precision value.</summary>
    private static string Float(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
