/*
 * Spawns three AI cars beside the player's, launches them all at the wall between two frames, and
 * measures the next three seconds of sound. Play spawns and settles the cars one by one, then lets
 * them stand for two seconds. Launch places each car by its foremost node and hands it to
 * Stunts.Send. Clipped then counts the frames at full scale, and the session's notes take the
 * results.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Listen;

/// <summary>
/// Four cars side by side sent at the wall together at 80 km/h, noting the peak of the output, which must stay below
/// full scale. Main thread.
/// </summary>
internal sealed class PileupScene : IListening
{
    private const float ImpactKmh = 80;
    private const float Spacing = 2.6f;

    public string Name => "pileup";
    public string Vehicle => "vq_arden_c.qorr";

    public void Play(Session session)
    {
        var context = session.Game.Context;
        var start = session.Ground.Car.ar_nodes[0].AbsPosition;
        // Offsets across the heading, paired by index with the files below: with the player's car
        // at 0, the row stands at -2.6, 0, 2.6 and 5.2.
        float[] sides = [-Spacing, Spacing, 2 * Spacing];
        string[] others = ["vq_kite_h.qorr", "vq_ironclad.qorr", "vq_mammoth.qorr"];
        for (int i = 0; i < sides.Length; i++)
        {
            context.RequestSpawn(
                new ActorSpawnRequest
                {
                    asr_filename = others[i],
                    asr_position = start + new Vector3(0, 0, sides[i]),
                    asr_rotation = SceneMap.ActorRotation(Vector3.UnitX),
                    asr_origin = ActorSpawnRequest.Origin.AI,
                }
            );
            session.Game.Settle();
        }
        session.Run(2);

        var actors = context.GetActorManager()!.GetActors();
        session.Note($"{actors.Count} cars");
        foreach (var actor in actors)
            Launch(actor, ImpactKmh / 3.6f);
        // Taken after the launch, so the sound of spawning and settling stays out of the
        // measurements.
        int from = session.Now;
        session.Run(3);
        session.NoteLoudness("pile-up", from);
        session.Note($"frames at full scale: {Clipped(session.Recording, from)}");
    }

    private static int Clipped(Recording recording, int from)
    {
        int clipped = 0;
        // Each search starts one frame past the last hit, so hits at 100, 101 and 500 count as 3;
        // -1 ends the loop.
        for (int at = recording.FirstAbove(0.999f, from); at >= 0; at = recording.FirstAbove(0.999f, at + 1))
            clipped++;
        return clipped;
    }

    /// <summary>Puts the car just short of the wall and sends every node at it, as the proving ground does.</summary>
    private static void Launch(Actor car, float metresPerSecond)
    {
        var heading = Vector3.UnitX;
        float nose = float.MinValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            nose = MathF.Max(nose, car.ar_nodes[i].AbsPosition.X);
        // With the wall at 50 and the nose at 10, the gap is 39.7.
        float gap = ProvingGround.WallFaceX - 0.3f - nose;
        car.resetPosition(car.ar_nodes[0].AbsPosition + heading * gap, setInitPosition: false);
        // Sent after the move, because Send also updates the bounding boxes, which must match the
        // new place.
        Stunts.Send(car, heading * metresPerSecond);
    }
}
