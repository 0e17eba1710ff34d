/*
 * Propellers are updated on their own, fuselage drag is left in ar_fusedrag as one node's share,
 * and buoyancy is added straight to the forces of the hull's nodes. Buoyancy needs
 * CacheBuoyantNodes to have run first, as that fills the node lists and the corner ids SampleWater
 * looks up. Every tenth step the water's forces are found for the present and for a projected
 * position ten steps ahead, and the steps between blend the two.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The forces of air and water: fuselage drag, propellers and the buoyancy of a hull.
public sealed partial class Actor
{
    /// <summary>Steps between two samples of the water's forces, which are too costly to find every step.</summary>
    public const int BUOYANCY_SAMPLING_INTERVAL = 10;

    /// <summary>Runs the propellers.</summary>
    public void CalcAircraftForces()
    {
        foreach (Screwprop? screw in ar_screwprops.AsSpan(0, ar_num_screwprops))
            screw?.updateForces();
    }

    public void CalcFuseDrag()
    {
        if (m_fusealge_airfoil is null || m_fusealge_width <= 0f)
            return;

        ref readonly node_t front = ref ar_nodes[m_fusealge_front];
        Vector3 wind = -front.Velocity;
        Vector3 axis = front.RelPosition - ar_nodes[m_fusealge_back].RelPosition;
        // W of a rotation is the cosine of half its angle, so about 0.966 means an attack of 30
        // degrees. Rounding can take it to 1 or beyond, where Acos would yield 0 or NaN; such
        // values count as 0 degrees.
        float halfCosine = OgreMath.GetRotationTo(axis, wind).W;
        float attack = MathF.Abs(halfCosine) < 1f ? float.RadiansToDegrees(2f * MathF.Acos(halfCosine)) : 0f;

        double width = m_fusealge_width;
        double dragArea =
            width * width * 0.5 + axis.Length() * width * m_fusealge_airfoil.getparams(attack, 1f, 0f).Drag;
        // Multiplying the wind by its own length makes the drag grow with the square of the speed.
        // The division spreads it evenly over the nodes.
        ar_fusedrag = wind * (float)(dragArea * 0.5 * AirDensity(front.AbsPosition.Y) * wind.Length() / ar_num_nodes);
    }

    public void CalcBuoyance()
    {
        if (ar_num_buoycabs == 0 || m_buoyance is not { } hull || m_terrain.m_wavefield is not { } water)
            return;

        Span<BuoyCachedNode> now = CollectionsMarshal.AsSpan(hull.buoy_cached_nodes);
        Span<BuoyCachedNode> ahead = CollectionsMarshal.AsSpan(hull.buoy_projected_nodes);
        // Step 0 passes this test, so a sample exists before the first blend.
        if (hull.buoy_total_steps % BUOYANCY_SAMPLING_INTERVAL == 0)
        {
            hull.water = water;
            hull.buoy_last_sample_steps = hull.buoy_total_steps;
            SampleWater(hull, now, secondsAhead: 0f);
            SampleWater(hull, ahead, BUOYANCY_SAMPLING_INTERVAL * SimConstants.PHYSICS_DT);
        }

        // Runs from 0 to 0.9 between samples: at step 23, with the last sample at 20, it is 0.3.
        // The next sample then starts again at 0.
        float blend = (float)(hull.buoy_total_steps - hull.buoy_last_sample_steps) / BUOYANCY_SAMPLING_INTERVAL;
        // The same index must mean the same node in both lists, as the node number is taken from
        // the present one only.
        for (int i = 0; i < now.Length; i++)
            ar_nodes[now[i].nodenum].Forces += Vector3.Lerp(now[i].Forces, ahead[i].Forces, blend);
        hull.buoy_total_steps++;
    }

    /// <summary>Enters the corners of the buoyant cabs in the hull's node lists. Once, after the spawn.</summary>
    public void CacheBuoyantNodes()
    {
        if (m_buoyance is null)
            return;

        foreach (int cab in ar_buoycabs.AsSpan(0, ar_num_buoycabs))
        {
            // Each cab owns three consecutive entries, so cab 4 has 12 to 14. The ids use the same
            // positions as ar_cabs.
            for (int corner = 3 * cab; corner < 3 * cab + 3; corner++)
                ar_cabs_buoy_cache_ids[corner] = m_buoyance.cacheBuoycabNode(ar_cabs[corner]);
        }
    }

    /// <summary>kg/m³ in the standard atmosphere.</summary>
    private static double AirDensity(float altitude) =>
        ApproxMath.approx_pow(1f + altitude * -0.0065f / 288.1f, 5.24947f) * 101325.0 * 1.20896e-5;

    private void SampleWater(Buoyance hull, Span<BuoyCachedNode> sample, float secondsAhead)
    {
        foreach (ref BuoyCachedNode cached in sample)
        {
            ref readonly node_t node = ref ar_nodes[cached.nodenum];
            cached.AbsPosition = node.AbsPosition + secondsAhead * node.Velocity;
            cached.Velocity = node.Velocity;
            // Neighbouring cabs can share a corner, so forces are cleared once per node here,
            // ahead of the loop over the cabs.
            cached.Forces = Vector3.Zero;
        }

        for (int i = 0; i < ar_num_buoycabs; i++)
        {
            ReadOnlySpan<int> corners = ar_cabs_buoy_cache_ids.AsSpan(3 * ar_buoycabs[i], 3);
            hull.computeNodeForce(
                ref sample[corners[0]],
                ref sample[corners[1]],
                ref sample[corners[2]],
                ar_buoycab_types[i]
            );
        }
    }
}
