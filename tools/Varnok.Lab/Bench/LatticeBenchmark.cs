using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Scene;

namespace Varnok.Lab.Bench;

/// <summary>
/// The cost of the bare physics step, on a vibrating block of 8 x 6 x 10 nodes and 4000 beams that touches nothing:
/// its time on one thread, and what a step of the whole loop allocates on all threads. The time is taken in a process
/// of its own: earlier benchmarks leave the runtime compiling their code and collecting their heap for a while, beside
/// the one thread that is measured.
/// </summary>
internal sealed class LatticeBenchmark : IBenchmark
{
    private const int NodeCount = 480;
    private const int BeamCount = 4000;
    private const int StepsPerSample = 100;
    private const float Spacing = 0.25f;
    private const float NodeMass = 4;
    private const float Spring = 1e6f;
    private const float Damping = 100;
    private const float NeverReached = 1e12f;
    private const float GroundFarBelow = -1000;

    // Consecutive beams start this many nodes apart, and each round over the nodes reaches for another neighbour.
    private const int Stride = 101;
    private static readonly int[] Reach = [1, 8, 48, 9, 49, 56, 7, 47, 40];

    /// <summary>The name of the fresh process's probe that times the step.</summary>
    public const string ProbeName = "lattice";

    public IEnumerable<Figure> Measure()
    {
        yield return new Figure("lattice_step_us", FreshProcess.Measure(ProbeName));
        yield return new Figure("step_alloc_bytes", BytesPerStep(Terrain()));
    }

    /// <summary>The step's time in microseconds, measured on the calling thread.</summary>
    public static double StepMicroseconds()
    {
        var block = Block(0, Terrain());
        return Sampling.Median(() =>
        {
            Shake(block);
            return Sampling.Microseconds(() => Step(block)) / StepsPerSample;
        });
    }

    private static QorTerrain Terrain()
    {
        var terrain = new QorTerrain(GroundFarBelow) { m_cur_gravity = 0 };
        terrain.m_collisions.EnsureNativeData();
        return terrain;
    }

    private static void Step(Actor block)
    {
        for (int step = 0; step < StepsPerSample; step++)
            block.CalcForcesEulerCompute(doUpdate: step == 0, StepsPerSample);
    }

    // Two blocks, so that the hand-over to a worker is counted too.
    private static double BytesPerStep(QorTerrain terrain)
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Bench").Add(new ActorManager { autoSpawn = false });
        manager.SetTerrain(terrain);
        manager.SetTrucksForcedAwake(true);
        manager.AddActor(Block(0, terrain));
        manager.AddActor(Block(1, terrain));
        return Sampling.Median(() =>
        {
            manager.GetActors().ForEach(Shake);
            return Sampling.AllocatedBytes(RunTask) / manager.GetPhysicsSteps();
        });

        void RunTask()
        {
            manager.UpdateActors(StepsPerSample * SimConstants.PHYSICS_DT);
            manager.SyncWithSimThread();
        }
    }

    private static void Shake(Actor block)
    {
        foreach (ref var node in block.Nodes)
            node.Velocity = new Vector3(MathF.Sin(node.pos), MathF.Cos(node.pos), 0);
    }

    private static Actor Block(int id, QorTerrain terrain)
    {
        node_t[] nodes = [.. Enumerable.Range(0, NodeCount).Select(Node)];
        var block = new Actor(id, null, terrain)
        {
            ar_state = ActorState.LOCAL_SIMULATED,
            ar_disable_damage_model = true,
            ar_nodes = nodes,
            ar_num_nodes = NodeCount,
            ar_beams = [.. Enumerable.Range(0, BeamCount).Select(index => Beam(index, nodes))],
            ar_num_beams = BeamCount,
        };
        block.calcNodeConnectivityGraph();
        return block;
    }

    private static node_t Node(int index)
    {
        var position = Spacing * new Vector3(index % 8, index / 8 % 6, index / 48);
        return new node_t
        {
            pos = index,
            RelPosition = position,
            AbsPosition = position,
            mass = NodeMass,
            nd_coll_bbox_id = node_t.INVALID_BBOX,
        };
    }

    private static beam_t Beam(int index, node_t[] nodes)
    {
        int a = index * Stride % NodeCount;
        int b = (a + Reach[index / NodeCount]) % NodeCount;
        float length = Vector3.Distance(nodes[a].RelPosition, nodes[b].RelPosition);
        return new beam_t
        {
            p1 = a,
            p2 = b,
            k = Spring,
            d = Damping,
            L = length,
            refL = length,
            minmaxposnegstress = NeverReached,
            maxposstress = NeverReached,
            maxnegstress = -NeverReached,
            strength = NeverReached,
            shock = -1,
        };
    }
}
