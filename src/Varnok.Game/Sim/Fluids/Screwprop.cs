/*
 * Pushes a boat along by adding a force to one node of its actor while that node is in water. The
 * setters store throttle as a size plus a reverse flag, and the rudder as an angle; updateForces
 * combines them with the current positions of the three nodes. Each call adds to the node's force
 * rather than replacing it.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Fluids;

/// <summary>A boat's propeller and rudder. Set on the main thread between tasks, and stepped with its actor.</summary>
public sealed class Screwprop
{
    private const float FullRudderDegrees = 45f;

    private readonly Actor m_actor;
    private readonly int noderef;
    private readonly int nodeback;
    private readonly int nodeup;

    /// <summary>Newtons at full throttle.</summary>
    private float fullpower;
    /// <summary>
    /// In degrees, from -45 to 45; setRudder and getRudder convert from and to the range -1 to 1.
    /// </summary>
    private float rudder;
    private float throtle;
    private bool reverse;

    public Screwprop(Actor actor, int noderef, int nodeback, int nodeup, float fullpower)
    {
        m_actor = actor;
        this.noderef = noderef;
        this.nodeback = nodeback;
        this.nodeup = nodeup;
        this.fullpower = fullpower;
        // Must come after m_actor is stored, because reset reaches the actor's sound through
        // setThrottle.
        reset();
    }

    public int GetRefNode() => noderef;

    public int GetBackNode() => nodeback;

    public int GetUpNode() => nodeup;

    public bool getReverse() => reverse;

    public float getThrottle() => reverse ? -throtle : throtle;

    public float getRudder() => rudder / FullRudderDegrees;

    public float getMaxPower() => fullpower;

    public void setMaxPower(float power)
    {
        if (power >= 0f)
            fullpower = power;
    }

    public void setThrottle(float value)
    {
        value = OgreMath.Clamp(value, -1f, 1f);
        // The sign alone picks the direction, and 0 counts as forward, so this overrides an
        // earlier toggleReverse. A value of -0.4 stores 0.4 with reverse set, and sends 70 to the
        // engine sound.
        reverse = value < 0f;
        throtle = MathF.Abs(value);
        m_actor.ModulateSound(SoundModulation.SS_MOD_ENGINE, (throtle * 0.5f + 0.5f) * 100f);
    }

    public void setRudder(float value) => rudder = OgreMath.Clamp(value, -1f, 1f) * FullRudderDegrees;

    public void toggleReverse()
    {
        throtle = 0f;
        reverse = !reverse;
    }

    public void reset()
    {
        setThrottle(0f);
        rudder = 0f;
    }

    public void updateForces()
    {
        node_t[] nodes = m_actor.ar_nodes;
        ref node_t screw = ref nodes[noderef];
        if (
            m_actor.m_terrain?.m_wavefield is not { } water
            || water.CalcWavesHeight(screw.AbsPosition) < screw.AbsPosition.Y
        )
            return;

        Vector3 thrust = OgreMath.NormalisedCopy(nodes[nodeback].RelPosition - screw.RelPosition);
        // The rudder swings the thrust about the line from the up node to the screw, so the push
        // turns with the hull.
        Vector3 rudderAxis = OgreMath.NormalisedCopy(screw.RelPosition - nodes[nodeup].RelPosition);
        Quaternion turn = OgreMath.FromAngleAxis(float.DegreesToRadians(rudder), rudderAxis);
        screw.Forces += getThrottle() * fullpower * OgreMath.Rotate(turn, thrust);
    }
}
