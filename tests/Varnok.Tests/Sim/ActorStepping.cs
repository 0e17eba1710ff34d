using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim;

/// <summary>Steps one actor on the test's thread, as a simulation task would.</summary>
public static class ActorStepping
{
    /// <summary>Runs the steps as one task.</summary>
    public static void Step(this Actor actor, int steps = 1)
    {
        actor.m_terrain.m_collisions.EnsureNativeData();
        for (int i = 0; i < steps; i++)
            actor.CalcForcesEulerCompute(doUpdate: i == 0, steps);
        actor.FlushSoaBeams();
        actor.calculateAveragePosition();
    }

    /// <summary>Runs for a while, in tasks of 10 ms.</summary>
    public static void Run(this Actor actor, float seconds)
    {
        const int StepsPerTask = 20;
        for (int left = (int)MathF.Round(seconds / SimConstants.PHYSICS_DT); left > 0; left -= StepsPerTask)
            actor.Step(Math.Min(left, StepsPerTask));
    }

    /// <summary>Gives the whole body a velocity that its node damping does not take for a vibration.</summary>
    public static void Launch(this Actor actor, Vector3 velocity)
    {
        foreach (ref node_t node in actor.Nodes)
            node.Velocity = node.nd_velocity_lp = velocity;
    }

    /// <summary>Puts one node somewhere else, at once.</summary>
    public static void Displace(this Actor actor, int node, Vector3 offset)
    {
        actor.ar_nodes[node].RelPosition += offset;
        actor.ar_nodes[node].AbsPosition += offset;
    }

    public static Vector3[] Positions(this Actor actor) => [.. actor.Nodes.ToArray().Select(node => node.AbsPosition)];
}
