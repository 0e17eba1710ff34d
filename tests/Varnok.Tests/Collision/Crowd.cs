using System.Numerics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Tests.Sim;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Collision;

/// <summary>Actors with cabs in open space, stepped together on the test's thread.</summary>
public sealed class Crowd
{
    private readonly QorTerrain _terrain = ActorBuilder.Void();
    private readonly InterBroadphase _broadphase = new();
    private readonly PartnerPass _pass = new();
    private long _serial;

    /// <summary>Where the pass between actors searches ahead; none to search as it goes.</summary>
    public ThreadPool? SearchPool { get; set; }

    public List<Actor> Actors { get; } = [];

    /// <summary>Adds a body whose every node touches its own and others' cabs.</summary>
    public Actor Add(ActorBuilder body, params IEnumerable<int> cabs)
    {
        Actor actor = body.Build(_terrain, id: 10 + Actors.Count);
        foreach (ref node_t node in actor.Nodes)
            node.nd_contacter = true;
        actor.ar_num_contacters = actor.ar_num_contactable_nodes = actor.ar_num_nodes;
        foreach (int[] corners in cabs.Chunk(3))
        {
            corners.CopyTo(actor.ar_cabs, 3 * actor.ar_num_cabs);
            actor.ar_collcabs[actor.ar_num_collcabs++] = actor.ar_num_cabs++;
        }

        actor.ar_submesh_ground_model = _terrain.m_collisions.defaultgm;
        actor.m_inter_point_col_detector = new PointColDetector(actor, Actors);
        actor.m_intra_point_col_detector = new PointColDetector(actor, Actors);
        actor.m_paint_hit = new float[actor.ar_num_nodes];
        actor.ar_update_physics = true;
        actor.ar_vector_index = Actors.Count;
        Actors.Add(actor);
        _terrain.m_collisions.EnsureNativeData();
        return actor;
    }

    /// <summary>Adds a cube of 4 x 4 x 4 nodes and 0.9 m that yields under a crash, skinned with cabs.</summary>
    public Actor AddCube(Vector3 corner)
    {
        const int Side = 4;
        int[] strides = [1, Side, Side * Side];
        var cabs = new List<int>();
        for (int axis = 0; axis < 3; axis++)
        {
            (int u, int v) = (strides[(axis + 1) % 3], strides[(axis + 2) % 3]);
            for (int cell = 0; cell < 2 * 9; cell++)
            {
                int first = cell / 9 * (Side - 1) * strides[axis] + cell % 3 * u + cell / 3 % 3 * v;
                cabs.AddRange(first, first + u, first + u + v, first, first + u + v, first + v);
            }
        }
        return Add(
            ActorBuilder.Block((Side, Side, Side), corner, spacing: 0.3f, mass: 5, k: 1e6f, d: 300, deform: 15_000),
            cabs
        );
    }

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            foreach (Actor actor in Actors)
            {
                if (actor.ar_update_physics)
                    actor.Step();
            }
            Collide();
        }
    }

    /// <summary>Only the pass of contact between the actors.</summary>
    public void Collide()
    {
        _serial++;
        _broadphase.Fill(Actors);
        _pass.Run(Actors, EngineFixes.inter_broadphase ? _broadphase : null, _serial, SearchPool);
    }
}
